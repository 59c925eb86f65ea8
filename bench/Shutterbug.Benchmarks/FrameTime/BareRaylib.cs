using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Hosting;
using RlMesh = Raylib_cs.Mesh;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>
/// The floor we measure ourselves against: Raylib's own default material drawing the scene's meshes with
/// the scene's camera, with no game, UI, sky, outlines, shadows or particles around it.
/// </summary>
internal static unsafe class BareRaylib
{
    public static FrameSeries Run(IRenderWorld world, int width, int height, int frames, string? screenshot = null)
    {
        var items = new List<DrawItem>();
        world.Collect(items, new List<BillboardItem>());
        world.TryGetCamera(out var cam);
        var uploaded = new Dictionary<Platform.Rendering.Mesh, RlMesh>();
        foreach (var it in items)
            if (it.Mesh is { } m && m.Triangles.Length > 0 && !uploaded.ContainsKey(m)) uploaded[m] = Upload(m);
        var material = Raylib.LoadMaterialDefault();
        var view = Matrix4x4.Transpose(cam.ViewMatrix);
        var projection = Matrix4x4.Transpose(cam.ProjectionMatrix(width / (float)height));
        var worlds = items.Select(i => Matrix4x4.Transpose(i.World)).ToArray();

        var series = new FrameSeries("bare raylib, fixed view");
        series.Begin();
        for (var f = 0; f < frames; f++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(200, 225, 245, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            for (var i = 0; i < items.Count; i++)
            {
                if (!uploaded.TryGetValue(items[i].Mesh, out var mesh)) continue;
                var c = items[i].Tint;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R8, c.G8, c.B8, c.A8);
                Raylib.DrawMesh(mesh, material, worlds[i]);
            }
            Rlgl.DisableDepthTest();
            Rlgl.EnableBackfaceCulling();
            if (f == frames - 1 && screenshot is not null)
            {
                // Outside the timing's interest: the last frame only, to check both draw the same view.
                var img = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(img, screenshot);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            FrameTimeHarness.GlFinish();
            var us = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            series.Add(default, us, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        series.End();
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);
        return series;
    }

    private static RlMesh Upload(Platform.Rendering.Mesh m)
    {
        var indexed = m.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? m.Vertices.Length : m.Triangles.Length;
        var mesh = new RlMesh(count, m.Triangles.Length / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : m.Triangles[i];
            var v = m.Vertices[src];
            var n = src < m.Normals.Length ? m.Normals[src] : Vector3.UnitY;
            var c = src < m.Colors.Length ? m.Colors[src] : Platform.Core.Color.White;
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.Colors[i * 4] = c.R8; mesh.Colors[i * 4 + 1] = c.G8; mesh.Colors[i * 4 + 2] = c.B8; mesh.Colors[i * 4 + 3] = c.A8;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
            for (var i = 0; i < m.Triangles.Length; i++) mesh.Indices[i] = (ushort)m.Triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
