using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using Color = Shutterbug.Platform.Core.Color;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Draws the world into the current target (window or render texture) as a fixed row of passes: sky,
/// visibility, opaque meshes, outlined meshes, faded meshes, see-through tints, blob shadows, particles. Meshes and
/// textures reach the GPU through the <see cref="GpuCache"/>.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly LitProgram _lit = new(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
    private readonly LitProgram _cornerLit = new(RaylibShaders.CornerLitVertex, RaylibShaders.CornerLitFragment);
    private readonly OutlineProgram _outline = new();
    private readonly LitProgram _litBatch = new(RaylibShaders.LitBatchVertex(RaylibShaders.LitVertex), RaylibShaders.LitFragment);
    private readonly LitProgram _litBatchFlat = new(RaylibShaders.Flat(RaylibShaders.LitBatchVertex(RaylibShaders.LitVertex)), RaylibShaders.Flat(RaylibShaders.LitFragment));
    private readonly LitProgram _cornerLitBatch = new(RaylibShaders.LitBatchVertex(RaylibShaders.CornerLitVertex), RaylibShaders.CornerLitFragment);
    private readonly bool _software = SoftwareGl.IsActive;

    /// <summary>
    /// Most pixels a view is lit per pixel for on a software rasteriser. Per pixel, llvmpipe's one vertex
    /// thread has less to do and its raster threads more: at 540×960 the frame is 3 to 6 % cheaper, at
    /// 1920×1080 a fifth dearer, so bigger targets are lit per corner. The pictures differ by less than a
    /// step of colour. A GPU always lights per pixel.
    /// </summary>
    public const int PerPixelLimit = 640 * 1024;
    private readonly OutlineProgram _outlineBatch = new(RaylibShaders.OutlineBatchVertex, RaylibShaders.OutlineBatchFragment);
    private readonly SpriteProgram _sprite = new();
    private readonly RenderFrame _frame;
    private readonly ShadowPass _shadows = new();
    private readonly FadedPass _faded = new();
    private readonly VisibilityPass _visibility = new();
    private readonly IRenderPass[] _passes;

    public RaylibRenderer()
    {
        Gpu = new GpuCache();
        Identity = new GpuIdentityPass(Gpu);
        _frame = new RenderFrame(Gpu, _lit, _outline, _sprite, _litBatch, _outlineBatch) { FlushEarly = _software };
        _passes = [new SkyPass(), _visibility, new OpaquePass(), new OutlinePass(), _faded, new TransparentPass(), _shadows, new ParticlePass()];
    }

    public GpuCache Gpu { get; }
    /// <summary>The photo's identity pass, on the same meshes as the view.</summary>
    public GpuIdentityPass Identity { get; }
    public int UploadedMeshes => Gpu.UploadedMeshes;
    public int UploadedTextures => Gpu.UploadedTextures;
    /// <summary>Mesh draws of the last world drawn (outlines and sprites included).</summary>
    public int DrawCalls => _frame.DrawCalls;
    public int Triangles => _frame.Triangles;
    /// <summary>Corners handed to the GL for the last world drawn (what software GL's vertex work grows with).</summary>
    public int Corners => _frame.Corners;

    /// <summary>
    /// Whether renderers that can share a draw are merged into batches (the default); off, every mesh is
    /// its own draw, which is how batches are checked against what they replace.
    /// </summary>
    public bool Batching { get; set; } = true;

    /// <summary>
    /// Whether the view is flushed to the GL at a few points while it is drawn (on by default on a software
    /// rasteriser, off on a GPU; see <see cref="RenderFrame.Flush"/>).
    /// </summary>
    public bool FlushEarly { get => _frame.FlushEarly; set => _frame.FlushEarly = value; }

    /// <summary>
    /// Draws every mesh fine however small it is on screen; by default a thing far enough away that a
    /// coarser copy strays under half a pixel is drawn from that copy (see <see cref="MeshDetail"/>; for
    /// comparing pictures and frame times).
    /// </summary>
    public bool FullDetail { get; set; }

    /// <summary>World size of one pixel at unit distance for a vertical field of view over <paramref name="rows"/> pixels.</summary>
    public static float PixelSize(float fieldOfView, float rows) =>
        2f * MathF.Tan(fieldOfView * Core.MathUtil.Deg2Rad / 2f) / MathF.Max(1, rows);

    /// <summary>Lights every view per corner, whatever its size (see <see cref="PerPixelLimit"/>; for comparing pictures).</summary>
    public bool CornerLighting { get; set; }

    /// <summary>Whether closed meshes skip the faces turned away from the eye (the default); see <see cref="Batching"/>.</summary>
    public bool CullClosed { get => _frame.CullClosed; set => _frame.CullClosed = value; }

    /// <summary>The GPU texture of an in-memory texture (see <see cref="GpuCache.GetTexture"/>).</summary>
    public Raylib_cs.Texture2D GetTexture(Texture2D t) => Gpu.GetTexture(t);

    /// <summary>Sky and 3D view into the current target of the given size, from the world's camera unless one is given.</summary>
    /// <remarks>
    /// <paramref name="pixels"/>: how many pixels the target really has, where that is more than
    /// <paramref name="width"/> × <paramref name="height"/> (the window on a HiDPI screen, sized in points);
    /// it decides where the lighting is worked out on a software rasteriser.
    /// </remarks>
    public void DrawWorld(IRenderWorld? world, int width, int height, CameraView? camera = null, int pixels = 0)
    {
        var f = _frame;
        if (camera is { } given) f.Camera = given;
        else if (world is null || !world.TryGetCamera(out f.Camera))
        {
            Raylib.ClearBackground(ToRl(RenderSettings.SkyHorizon));
            return;
        }
        Gpu.Sweep();
        f.PerPixel = !CornerLighting && (!_software || Math.Max(pixels, width * height) <= PerPixelLimit);
        f.Lit = f.PerPixel ? _lit : _cornerLit;
        f.LitBatch = f.PerPixel ? _litBatch : _cornerLitBatch;
        // Lit per corner, a face's corners differ (the way to the eye): no corners are shared then.
        f.LitBatchFlat = f.PerPixel ? _litBatchFlat : null;
        f.LitBatchFlat?.SetLighting();
        f.Lit.SetLighting();
        f.LitBatch.SetLighting();
        f.DrawCalls = 0;
        f.Triangles = 0;
        f.Corners = 0;
        f.Items.Clear();
        f.Billboards.Clear();
        f.Width = width;
        f.Height = height;
        f.Aspect = width / (float)Math.Max(1, height);
        // The target's pixels decide how coarse a far thing may be drawn (a HiDPI window has more than its points).
        var rows = height * MathF.Sqrt(Math.Max(1, Math.Max(pixels, width * height)) / (float)Math.Max(1, width * height));
        f.Camera.PixelSize = FullDetail ? 0 : PixelSize(f.Camera.FieldOfView, rows);
        if (Batching) world?.CollectBatched(f.Items, f.Billboards, f.Camera, f.Aspect);
        else world?.Collect(f.Items, f.Billboards, f.Camera, f.Aspect);
        f.ViewProj = f.Camera.ViewMatrix * f.Camera.ProjectionMatrix(f.Aspect);
        f.Outlines = RenderSettings.OutlinesVisible;
        SetViewUniforms(f);

        for (var i = 0; i < _passes.Length; i++) _passes[i].Draw(f);

        // Back to Raylib's 2D defaults for the UI that follows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    /// <summary>
    /// Readies what a view of the world draws without drawing it: its batches laid out and, of everything
    /// in view, the meshes, batches, hulls and particle textures uploaded. Done between frames with a
    /// park's load, for the view's first frame; only the view, not the whole park.
    /// </summary>
    public void Prepare(IRenderWorld? world, int width, int height, CameraView? camera = null)
    {
        var f = _frame;
        if (camera is { } given) f.Camera = given;
        else if (world is null || !world.TryGetCamera(out f.Camera)) return;
        if (world is null) return;
        // A little more than the view: the camera may ease on in the first frames.
        f.Camera.FieldOfView = MathF.Min(f.Camera.FieldOfView * PrepareMargin, 150);
        f.Items.Clear();
        f.Billboards.Clear();
        f.Width = width;
        f.Height = height;
        f.Aspect = width / (float)Math.Max(1, height) * PrepareMargin;
        if (Batching) world.CollectBatched(f.Items, f.Billboards, f.Camera, f.Aspect);
        else world.Collect(f.Items, f.Billboards, f.Camera, f.Aspect);
        f.ViewProj = f.Camera.ViewMatrix * f.Camera.ProjectionMatrix(f.Aspect);
        _visibility.Draw(f);
        var items = f.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (!f.InView[i]) continue;
            var it = items[i];
            // A batch's upload carries its hull.
            if (it.Batch is { } b) Gpu.GetBatch(b);
            else if (it.Mesh is { } m) Gpu.GetMesh(m);
        }
        for (var i = 0; i < f.Billboards.Count; i++)
            if (f.Billboards[i].Texture is { } t) Gpu.GetTexture(t);
        f.Items.Clear();
        f.Billboards.Clear();
    }

    private const float PrepareMargin = 1.25f;

    private void SetViewUniforms(RenderFrame f)
    {
        var vp = Matrix4x4.Transpose(f.ViewProj);
        f.Lit.SetView(f.ViewProj, f.Camera.Position);
        f.LitBatch.SetView(f.ViewProj, f.Camera.Position);
        f.LitBatchFlat?.SetView(f.ViewProj, f.Camera.Position);
        Raylib.SetShaderValueMatrix(_outline.Shader, _outline.ViewProj, vp);
        Raylib.SetShaderValueMatrix(_outlineBatch.Shader, _outlineBatch.ViewProj, vp);
        Raylib.SetShaderValueMatrix(_sprite.Shader, _sprite.ViewProj, vp);
    }

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        Identity.Dispose();
        Gpu.Dispose();
        _shadows.Dispose();
        _faded.Dispose();
        _sprite.Dispose();
        _lit.Dispose();
        _cornerLit.Dispose();
        _cornerLitBatch.Dispose();
        _litBatchFlat.Dispose();
        _outline.Dispose();
        _litBatch.Dispose();
        _outlineBatch.Dispose();
    }
}
