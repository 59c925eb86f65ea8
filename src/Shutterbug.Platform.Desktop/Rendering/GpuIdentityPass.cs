using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;
using TextureFormat = Shutterbug.Platform.Rendering.TextureFormat;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The photo's identity pass on the GPU: the camera's view drawn into a target of the photo's size with
/// every opaque mesh in one flat colour, its label in red and green (0 for scenery), read back once and
/// counted. The same meshes, projection and face handling as the window's opaque pass, so what it counts
/// is what the photo shows. How much of each label would show alone is counted on the CPU by the software
/// rasterizer, over just that label's own meshes and screen box.
/// </summary>
internal sealed unsafe class GpuIdentityPass : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 uViewProj;
        uniform mat4 uModel;
        void main() { gl_Position = uViewProj * uModel * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform vec4 colDiffuse;
        uniform float uFade;
        out vec4 finalColor;
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main() {
            // Faded scenery leaves out the pixels the photo leaves out.
            ivec2 cell = ivec2(gl_FragCoord.xy) & 3;
            if ((bayer[cell.y * 4 + cell.x] + 0.5) / 16.0 < uFade) discard;
            finalColor = colDiffuse;
        }
        """;

    private readonly GpuCache _gpu;
    private readonly Shader _shader;
    private Material _material;
    private readonly int _viewProj, _model, _fade;
    private readonly Plane[] _planes = new Plane[6];
    private RlRenderTexture _target;
    private Texture2D? _read;
    private int[] _counts = new int[64];

    public GpuIdentityPass(GpuCache gpu)
    {
        _gpu = gpu;
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewProj = Raylib.GetShaderLocation(_shader, "uViewProj");
        _model = Raylib.GetShaderLocation(_shader, "uModel");
        _fade = Raylib.GetShaderLocation(_shader, "uFade");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    /// <summary>Freezes the camera's scene, draws and counts; false without the GL read-back (the caller then counts in software).</summary>
    public bool Render(Camera camera, int width, int height, IdentityPass pass)
    {
        if (!CanRead) return false;
        pass.Freeze(camera);
        Begin(width, height, pass);
        Draw(pass, 0, pass.Frozen.Length);
        if (!ReadCounts(pass)) return false;
        CountAlone(pass);
        return true;
    }

    /// <summary>Whether the pass can be read back on the GPU at all.</summary>
    public static bool CanRead => RaylibRenderBackend.CanReadTargets;

    private int _width, _height;
    private Matrix4x4 _viewProjection;

    /// <summary>Starts a pass of the frozen scene at this size: a cleared target, the frozen camera's matrices.</summary>
    public void Begin(int width, int height, IdentityPass pass)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            _read = new Texture2D(width, height, TextureFormat.RGBA32) { Name = "Identity" };
        }
        (_width, _height) = (width, height);
        pass.Begin(width, height);
        var view = pass.View;
        _viewProjection = view.ViewMatrix * view.ProjectionMatrix(width / (float)height);
        GeometryUtility.CalculateFrustumPlanes(view.ViewMatrix * Rendering.Camera.Perspective(view.FieldOfView, width / (float)height, view.Near, view.Far), _planes);
        _itemBoxes.Clear();
        foreach (ref readonly var d in pass.Frozen)
            if (d.Label != 0 && GeometryUtility.TestPlanesAABB(_planes, d.Bounds)) _itemBoxes.Add(ScreenBox(d.Bounds));
        Raylib.BeginTextureMode(_target);
        // A clear leaves depth alone while depth writes are off: switch them on first.
        Rlgl.EnableDepthMask();
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Where to cut the frozen renderers into <paramref name="parts"/> runs drawn a frame each: about as
    /// many triangles in view in every run (the vertices are what a draw costs on a software GL), the
    /// cuts written to <paramref name="cuts"/>[0..parts].
    /// </summary>
    public void Cut(IdentityPass pass, Span<int> cuts, int parts)
    {
        var frozen = pass.Frozen;
        long total = 0;
        for (var i = 0; i < frozen.Length; i++) total += InView(frozen[i]);
        cuts[0] = 0;
        long sum = 0;
        var part = 1;
        for (var i = 0; i < frozen.Length && part < parts; i++)
        {
            sum += InView(frozen[i]);
            while (part < parts && sum * parts >= total * part) cuts[part++] = i + 1;
        }
        while (part <= parts) cuts[part++] = frozen.Length;
    }

    /// <summary>
    /// The triangles a frozen renderer brings to the pass (0: not drawn). Scenery whose screen box meets
    /// no labelled renderer's is left out: it cannot hide a pixel of any item, so the counts are the same.
    /// </summary>
    private int InView(in IdentityPass.FrozenDraw d)
    {
        if (!GeometryUtility.TestPlanesAABB(_planes, d.Bounds)) return 0;
        if (d.Label == 0 && !MeetsAnItem(ScreenBox(d.Bounds))) return 0;
        return d.Mesh.Triangles.Length / 3;
    }

    // Screen boxes (x0, y0, x1, y1, in normalised device coordinates) of the labelled renderers in view.
    private readonly List<Vector4> _itemBoxes = new();

    private bool MeetsAnItem(Vector4 box)
    {
        foreach (var item in _itemBoxes)
            if (box.X <= item.Z && item.X <= box.Z && box.Y <= item.W && item.Y <= box.W) return true;
        return false;
    }

    // What the world box covers of the view: its corners projected (the whole view for a box reaching behind the eye).
    private Vector4 ScreenBox(Bounds b)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var clip = Vector4.Transform(new Vector4(corner, 1), _viewProjection);
            if (clip.W <= 1e-4f) return new Vector4(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);
            var p = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Vector4(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Draws frozen renderers [from, to) into the pass's target; the depth kept between calls, so a pass may be drawn over several frames.</summary>
    public void Draw(IdentityPass pass, int from, int to)
    {
        Raylib.BeginTextureMode(_target);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // As the opaque pass draws: both faces, so open shapes hide what they hide in the photo.
        Rlgl.DisableBackfaceCulling();
        Raylib.SetShaderValueMatrix(_shader, _viewProj, Matrix4x4.Transpose(_viewProjection));
        var frozen = pass.Frozen;
        to = Math.Min(to, frozen.Length);
        for (var i = from; i < to; i++)
        {
            ref readonly var d = ref frozen[i];
            if (InView(d) == 0) continue;
            var label = d.Label;
            Raylib.SetShaderValueMatrix(_shader, _model, Matrix4x4.Transpose(d.World));
            Raylib.SetShaderValue(_shader, _fade, d.Fade, ShaderUniformDataType.Float);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(label & 0xFF, label >> 8, 0, 255);
            Raylib.DrawMesh(_gpu.GetMesh(d.Mesh), _material, Matrix4x4.Identity);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Reads the target back and counts each label's pixels; false without the GL read-back.</summary>
    public bool ReadCounts(IdentityPass pass)
    {
        if (!RaylibRenderBackend.ReadTarget(_target, _read!)) return false;
        if (_counts.Length < pass.LabelCount) _counts = new int[Math.Max(pass.LabelCount, _counts.Length * 2)];
        Array.Clear(_counts, 0, pass.LabelCount);
        var data = _read!.Data;
        var labels = pass.LabelCount;
        // GL hands the rows over bottom first, as the software pass keeps them: row by row in runs of one label.
        int width = _width, height = _height;
        for (var y = 0; y < height; y++)
        {
            var row = y * width * 4;
            for (var x = 0; x < width;)
            {
                var i = row + x * 4;
                var label = data[i] | (data[i + 1] << 8);
                var start = x;
                while (++x < width && (data[i += 4] | (data[i + 1] << 8)) == label) { }
                if (label >= labels) continue;
                _counts[label] += x - start;
                if (label != 0) pass.AddVisibleRun(label, y, start, x - 1);
            }
        }
        for (var label = 1; label < labels; label++) pass.AddVisible(label, _counts[label]);
        return true;
    }

    /// <summary>What the middling labels would cover alone, counted on the CPU over their own screen boxes.</summary>
    public void CountAlone(IdentityPass pass) => SoftwareRenderer.Shared.CountUnoccluded(_width, _height, pass);

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadShader(_shader);
    }
}
