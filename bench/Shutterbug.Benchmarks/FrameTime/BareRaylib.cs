using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>
/// The floor we measure ourselves against: Raylib's own default material drawing the scene's meshes with
/// the scene's camera, with no game, UI, sky, outlines, shadows or particles around it.
/// </summary>
internal sealed unsafe class BareRaylib : IDisposable
{
    private readonly List<DrawItem> _items = new();
    private readonly Dictionary<Platform.Rendering.Mesh, RlMesh> _uploaded = new();
    private readonly Material _material = Raylib.LoadMaterialDefault();
    private readonly Matrix4x4 _view, _projection;
    private readonly Matrix4x4[] _worlds;

    /// <summary>
    /// Takes the scene's draw list and camera as they are now and uploads the meshes once. Culled, it keeps
    /// only the meshes the game's view shows (the frustum, as far as the fog lets anything show): the fair
    /// reference for a renderer that culls. Unculled, it draws every mesh of the scene.
    /// </summary>
    /// <remarks>
    /// Culled, it also draws the copies of far things' meshes the game's view draws (see
    /// <see cref="MeshDetail"/>), unless <paramref name="fullDetail"/>.
    /// </remarks>
    public BareRaylib(IRenderWorld world, int width, int height, bool culled = true, bool fullDetail = false)
    {
        world.TryGetCamera(out var cam);
        if (!fullDetail) cam.PixelSize = Platform.Desktop.RaylibRenderer.PixelSize(cam.FieldOfView, height);
        var aspect = width / (float)height;
        if (culled)
        {
            var all = new List<DrawItem>();
            world.Collect(all, new List<BillboardItem>(), cam, aspect);
            var reach = RenderSettings.ViewDistance(cam.Far);
            var planes = new Plane[6];
            GeometryUtility.CalculateFrustumPlanes(cam.ViewMatrix * Camera.Perspective(cam.FieldOfView, aspect, MathF.Min(cam.Near, reach * 0.5f), reach), planes);
            foreach (var it in all)
                if (it.Mesh is { } m && m.Triangles.Length > 0 && GeometryUtility.TestPlanesAABB(planes, m.Bounds.Transformed(it.World))) _items.Add(it);
        }
        else world.Collect(_items, new List<BillboardItem>());
        foreach (var it in _items)
            if (it.Mesh is { } m && m.Triangles.Length > 0 && !_uploaded.ContainsKey(m)) _uploaded[m] = Upload(m);
        _view = Matrix4x4.Transpose(cam.ViewMatrix);
        _projection = Matrix4x4.Transpose(cam.ProjectionMatrix(width / (float)height));
        _worlds = _items.Select(i => Matrix4x4.Transpose(i.World)).ToArray();
    }

    /// <summary>One whole frame: clear, every mesh with Raylib's default material, present.</summary>
    public void Frame(string? screenshot = null)
    {
        var material = _material;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 225, 245, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_projection);
        Rlgl.SetMatrixModelView(_view);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _items.Count; i++)
        {
            if (!_uploaded.TryGetValue(_items[i].Mesh, out var mesh)) continue;
            var c = _items[i].Tint;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R8, c.G8, c.B8, c.A8);
            Raylib.DrawMesh(mesh, material, _worlds[i]);
        }
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        if (screenshot is not null)
        {
            var img = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(img, screenshot);
            Raylib.UnloadImage(img);
        }
        Raylib.EndDrawing();
    }

    /// <summary>The floor of any frame: clear and present, nothing drawn.</summary>
    public static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(200, 225, 245, 255));
        Raylib.EndDrawing();
    }

    public int DrawCount => _items.Count(i => _uploaded.ContainsKey(i.Mesh));

    /// <summary>How much it draws a frame, for the report.</summary>
    public string Describe()
    {
        long triangles = 0;
        var draws = 0;
        foreach (var it in _items)
        {
            if (!_uploaded.TryGetValue(it.Mesh, out var m)) continue;
            draws++;
            triangles += m.TriangleCount;
        }
        return FormattableString.Invariant($"{draws} mesh draws, {triangles} triangles");
    }

    public void Dispose()
    {
        foreach (var m in _uploaded.Values) Raylib.UnloadMesh(m);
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
