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
    public RenderFrame(GpuCache gpu, LitProgram lit, OutlineProgram outline, SpriteProgram sprite)
    {
        Gpu = gpu;
        Lit = lit;
        Outline = outline;
        Sprite = sprite;
    }

    public readonly GpuCache Gpu;
    public readonly LitProgram Lit;
    public readonly OutlineProgram Outline;
    public readonly SpriteProgram Sprite;

    public CameraView Camera;
    public int Width, Height;
    public float Aspect;
    public Matrix4x4 ViewProj;
    /// <summary>Whether outlines are drawn at all this view.</summary>
    public bool Outlines;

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
        Raylib.SetShaderValueMatrix(shader, modelLoc, Matrix4x4.Transpose(world));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(tint);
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
