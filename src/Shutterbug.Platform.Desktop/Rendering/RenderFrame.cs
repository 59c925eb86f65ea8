using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;
using Color = Shutterbug.Platform.Core.Color;
using Mesh = Shutterbug.Platform.Rendering.Mesh;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// What the passes of one drawn view share: the camera, the items collected from the render world, which
/// of them are in view and in what order, and the programs to draw with. Made once per renderer and
/// refilled every view, so drawing allocates nothing in steady state.
/// </summary>
internal sealed unsafe class RenderFrame
{
    public RenderFrame(GpuCache gpu, LitProgram lit, OutlineProgram outline, SpriteProgram sprite, LitProgram litBatch, OutlineProgram outlineBatch)
    {
        Gpu = gpu;
        Lit = lit;
        Outline = outline;
        Sprite = sprite;
        LitBatch = litBatch;
        OutlineBatch = outlineBatch;
    }

    public readonly GpuCache Gpu;
    /// <summary>The lit programs of this view (per pixel or per corner, see <see cref="PerPixel"/>).</summary>
    public LitProgram Lit;
    public readonly OutlineProgram Outline;
    public LitProgram LitBatch;
    /// <summary>The batch program for merged meshes whose corners are shared among flat faces (lit per pixel only; null otherwise).</summary>
    public LitProgram? LitBatchFlat;
    public readonly OutlineProgram OutlineBatch;
    public readonly SpriteProgram Sprite;

    public CameraView Camera;
    public int Width, Height;
    public float Aspect;
    public Matrix4x4 ViewProj;
    /// <summary>Whether this view is lit per pixel (else per corner: see RaylibRenderer.PerPixelLimit).</summary>
    public bool PerPixel = true;
    /// <summary>Whether outlines are drawn at all this view.</summary>
    public bool Outlines;
    /// <summary>Whether closed meshes skip their faces turned away from the eye.</summary>
    public bool CullClosed = true;

    public readonly List<DrawItem> Items = new(256);
    public readonly List<BillboardItem> Billboards = new(256);
    /// <summary>The view's frustum, as far as anything but fog shows.</summary>
    public readonly Plane[] Planes = new Plane[6];
    /// <summary>Per item (by index in <see cref="Items"/>): inside the camera's frustum.</summary>
    public readonly List<bool> InView = new(256);
    /// <summary>Item indices nearest first, and their squared distances (arrays grow, never shrink).</summary>
    public int[] Order = new int[256];
    public float[] Distance = new float[256];

    /// <summary>Mesh draws of this view (outlines and sprites included).</summary>
    public int DrawCalls;
    public int Triangles;
    public int Corners;

    /// <summary>Whether <see cref="Flush"/> flushes (on a software rasteriser; see there).</summary>
    public bool FlushEarly;

    /// <summary>
    /// A software rasteriser (llvmpipe) transforms and bins triangles on this thread and its raster threads
    /// start on them only once the GL is flushed; left to the swap, the whole frame's rasterising waits
    /// until everything is binned. Flushing at a few points of the frame lets them rasterise what came
    /// before while this thread works on what follows. A GPU needs none of it.
    /// </summary>
    public void Flush()
    {
        if (!FlushEarly) return;
        Rlgl.DrawRenderBatchActive();
        SoftwareGl.Flush();
    }

    public void DrawLit(Mesh mesh, Matrix4x4 world, Color tint) =>
        Draw(mesh, world, tint, Lit.Shader, Lit.Model, ref Lit.Material);

    /// <summary>Draws with another lit program (the dithered one), whose uniforms the caller has set.</summary>
    public void DrawLit(LitProgram program, Mesh mesh, Matrix4x4 world, Color tint) =>
        Draw(mesh, world, tint, program.Shader, program.Model, ref program.Material);

    public void DrawHull(Mesh mesh, Matrix4x4 world, Color colour) =>
        Draw(mesh, world, colour, Outline.Shader, Outline.Model, ref Outline.Material);

    private void Draw(Mesh mesh, Matrix4x4 world, Color tint, Shader shader, int modelLoc, ref Material material)
    {
        var gpu = Gpu.GetMesh(mesh);
        DrawCalls++;
        Triangles += gpu.TriangleCount;
        Corners += gpu.VertexCount;
        Raylib.SetShaderValueMatrix(shader, modelLoc, Matrix4x4.Transpose(world));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(tint);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Identity);
    }

    // Members' uniforms of one batch draw: five vec4 a member at most (the hull's layout).
    private readonly Vector4[] _parts = new Vector4[5 * MeshBatch.MaxMembers];

    /// <summary>A batch's members that draw this view, lit, in one draw.</summary>
    public void DrawBatch(MeshBatch b, float detail)
    {
        var n = b.Count;
        var parts = _parts;
        for (var i = 0; i < n; i++)
        {
            if (!Rows(b, i, parts, i * 4)) continue;
            var t = b.Tint[i];
            parts[i * 4 + 3] = new Vector4(t.R8 / 255f, t.G8 / 255f, t.B8 / 255f, t.A8 / 255f);
        }
        var (gpu, flat) = Gpu.GetBatch(b, detail, shared: LitBatchFlat is not null);
        var program = flat ? LitBatchFlat! : LitBatch;
        DrawMerged(gpu, program.Shader, program.Parts, ref program.Material, n * 4);
    }

    /// <summary>
    /// The grown hulls of a batch's members in one draw; <paramref name="pixel"/> is the world size of one
    /// pixel at unit distance (a hull never gets narrower on screen than its outline's minimum).
    /// </summary>
    public void DrawBatchHull(MeshBatch b, float pixel, float detail)
    {
        var n = b.Count;
        var parts = _parts;
        var eye = Camera.Position;
        for (var i = 0; i < n; i++)
        {
            if (!Rows(b, i, parts, i * 5)) continue;
            var w = b.World[i];
            var c = b.OutlineColor[i];
            var distance = Vector3.Distance(eye, Vector3.Transform(b.MeshOf(i).Bounds.Center, w));
            var grow = MathF.Max(b.OutlineWidth[i], b.OutlineMinPixels[i] * pixel * distance);
            var scale = new Vector3(w.M11, w.M12, w.M13).Length();
            parts[i * 5 + 3] = new Vector4(c.R8 / 255f, c.G8 / 255f, c.B8 / 255f, c.A8 / 255f);
            parts[i * 5 + 4] = new Vector4(grow / MathF.Max(scale, 1e-4f), 0, 0, 0);
        }
        DrawMerged(Gpu.GetBatchHull(b, detail), OutlineBatch.Shader, OutlineBatch.Parts, ref OutlineBatch.Material, n * 5);
    }

    // A member's world matrix as three rows of an affine map (a member left out gets zeros: its
    // triangles collapse to a point and draw nothing).
    private static bool Rows(MeshBatch b, int i, Vector4[] parts, int at)
    {
        if (!b.Drawn[i])
        {
            parts[at] = parts[at + 1] = parts[at + 2] = default;
            return false;
        }
        var w = b.World[i];
        parts[at] = new Vector4(w.M11, w.M21, w.M31, w.M41);
        parts[at + 1] = new Vector4(w.M12, w.M22, w.M32, w.M42);
        parts[at + 2] = new Vector4(w.M13, w.M23, w.M33, w.M43);
        return true;
    }

    private void DrawMerged(Raylib_cs.Mesh gpu, Shader shader, int partsLoc, ref Material material, int vectors)
    {
        DrawCalls++;
        Triangles += gpu.TriangleCount;
        Corners += gpu.VertexCount;
        Raylib.SetShaderValueV(shader, partsLoc, _parts.AsSpan(0, vectors), ShaderUniformDataType.Vec4, vectors);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Identity);
    }

    public void DrawSpriteQuad(Matrix4x4 world, Color c)
    {
        Raylib.SetShaderValueMatrix(Sprite.Shader, Sprite.Model, Matrix4x4.Transpose(world));
        Sprite.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(c);
        DrawCalls++;
        Raylib.DrawMesh(Sprite.Quad, Sprite.Material, Matrix4x4.Identity);
    }
}
