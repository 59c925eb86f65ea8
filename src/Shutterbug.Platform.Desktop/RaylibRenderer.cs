using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Color = Shutterbug.Platform.Core.Color;
using Mesh = Shutterbug.Platform.Rendering.Mesh;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;
using TextureFormat = Shutterbug.Platform.Rendering.TextureFormat;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Draws the world: a sky gradient, then every item of the render world with our toon shader, their
/// outlines as inverted hulls, blob shadows and camera-facing particle sprites. Meshes and textures
/// live in memory and are uploaded here on first use and again when their version changes.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IDisposable
{
    // Above paths and plazas laid on the lawn (a few centimetres thick), so the blob is not buried.
    private const float ShadowLift = 0.06f;
    private static readonly Color ShadowColor = new(0.08f, 0.12f, 0.06f, 0.42f);

    private sealed class GpuMesh { public RlMesh Mesh; public int Version; }
    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        // A texture taken from a render target right after a read: it stands for the picture until the
        // Apply that follows the read, unless pixels are written in between.
        public bool Adopted, AwaitingApply;
        public int Writes;
    }

    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    // Textures are looked up weakly: a photo the game lets go of takes its GPU copy with it at the next sweep.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    private readonly List<(WeakReference<Texture2D> Owner, GpuTexture Gpu)> _textureList = new();
    private const int SweepInterval = 120;
    private int _sweepCountdown = SweepInterval;
    private readonly List<DrawItem> _items = new(256);
    private readonly List<BillboardItem> _billboards = new(256);
    private readonly System.Numerics.Plane[] _planes = new System.Numerics.Plane[6];
    private readonly List<bool> _inView = new(256);

    private readonly Shader _lit;
    private readonly Shader _outline;
    private readonly Shader _sprite;
    private Material _litMaterial;
    private Material _outlineMaterial;
    private Material _spriteMaterial;
    private readonly int _litViewProj, _litModel, _litCamera, _litCameraForward;
    private readonly int _outlineViewProj, _outlineModel, _outlineInflate;
    private readonly int _litSunDir, _litSunColor, _litSky, _litGround, _litFill, _litFogColor, _litFog;
    private readonly int _spriteViewProj, _spriteModel, _spriteUv;
    private RlMesh _quad;
    private RlTexture _blob;

    public RaylibRenderer()
    {
        Texture2D.Releasing += Release;
        _lit = Raylib.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        _sprite = Raylib.LoadShaderFromMemory(RaylibShaders.SpriteVertex, RaylibShaders.SpriteFragment);
        _litViewProj = Raylib.GetShaderLocation(_lit, "uViewProj");
        _litModel = Raylib.GetShaderLocation(_lit, "uModel");
        _litCamera = Raylib.GetShaderLocation(_lit, "uCameraPos");
        _litCameraForward = Raylib.GetShaderLocation(_lit, "uCameraForward");
        _outline = Raylib.LoadShaderFromMemory(RaylibShaders.OutlineVertex, RaylibShaders.OutlineFragment);
        _outlineViewProj = Raylib.GetShaderLocation(_outline, "uViewProj");
        _outlineModel = Raylib.GetShaderLocation(_outline, "uModel");
        _outlineInflate = Raylib.GetShaderLocation(_outline, "uInflate");
        _spriteViewProj = Raylib.GetShaderLocation(_sprite, "uViewProj");
        _spriteModel = Raylib.GetShaderLocation(_sprite, "uModel");
        _spriteUv = Raylib.GetShaderLocation(_sprite, "uUvRect");
        _litSunDir = Raylib.GetShaderLocation(_lit, "uSunDir");
        _litSunColor = Raylib.GetShaderLocation(_lit, "uSunColor");
        _litSky = Raylib.GetShaderLocation(_lit, "uSkyColor");
        _litGround = Raylib.GetShaderLocation(_lit, "uGroundColor");
        _litFill = Raylib.GetShaderLocation(_lit, "uFillColor");
        _litFogColor = Raylib.GetShaderLocation(_lit, "uFogColor");
        _litFog = Raylib.GetShaderLocation(_lit, "uFog");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _outlineMaterial = Raylib.LoadMaterialDefault();
        _outlineMaterial.Shader = _outline;
        _spriteMaterial = Raylib.LoadMaterialDefault();
        _spriteMaterial.Shader = _sprite;

        _quad = MakeQuad();
        _blob = MakeBlobTexture(64);
    }

    public int UploadedMeshes => _meshes.Count;
    public int UploadedTextures => _textureList.Count;
    /// <summary>Mesh draws of the last world drawn (outlines and sprites included).</summary>
    public int DrawCalls { get; private set; }
    public int Triangles { get; private set; }

    /// <summary>The GPU texture of an in-memory texture, uploaded bottom row first (as stored) when new or changed.</summary>
    public RlTexture GetTexture(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { Version = int.MinValue };
            _textures.Add(t, g);
            _textureList.Add((new WeakReference<Texture2D>(t), g));
        }
        if (g.Texture.Id != 0)
        {
            if (g.Version == t.Version) return g.Texture;
            if (g.AwaitingApply && t.Version == g.Version + 1 && t.Writes == g.Writes)
            {
                g.Version = t.Version;
                g.AwaitingApply = false;
                return g.Texture;
            }
            if (g.Adopted)
            {
                // Its RGBA layout does not take the picture's own pixels: upload a texture of our own.
                Free(g);
                g.Adopted = false;
            }
        }
        g.AwaitingApply = false;
        // Rows go up as they are stored, bottom row first: no staging copy. Draws flip in their UVs.
        var format = t.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = t.Data)
        {
            if (g.Texture.Id == 0)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
                g.Texture = Raylib.LoadTextureFromImage(img);
            }
            else Raylib.UpdateTexture(g.Texture, p);
        }
        Raylib.SetTextureFilter(g.Texture, t.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Repeat would blend the opposite edge into a sprite's border (a hairline at the top of gradients).
        Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
        g.Version = t.Version;
        return g.Texture;
    }

    /// <summary>
    /// Makes a GPU texture that holds exactly the picture's pixels its GPU copy (a render target's colour
    /// texture after a whole read, say). With <paramref name="readNotApplied"/> the copy also stands for the
    /// next <see cref="Texture2D.Apply"/>, the one that publishes the read.
    /// </summary>
    public void Adopt(Texture2D t, RlTexture gpu, bool readNotApplied)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture();
            _textures.Add(t, g);
            _textureList.Add((new WeakReference<Texture2D>(t), g));
        }
        else Free(g);
        g.Texture = gpu;
        g.Version = t.Version;
        g.Writes = t.Writes;
        g.Adopted = true;
        g.AwaitingApply = readNotApplied;
        Raylib.SetTextureFilter(gpu, t.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    // Colour textures of photos no longer shown, kept to stand in for the next one taken from a target:
    // a new texture costs the GL an allocation and the first render into it fresh pages.
    private readonly List<RlTexture> _spareColour = new(2);
    private const int MaxSpareColour = 2;

    /// <summary>
    /// Detaches a target's colour texture, attaching a spare (or new) one of its size in its place; the
    /// detached texture samples with alpha one (blending leaves partial alpha in a target; photos are opaque).
    /// </summary>
    public RlTexture TakeColour(ref RlRenderTexture rt)
    {
        var taken = rt.Texture;
        var fresh = default(RlTexture);
        for (var i = 0; i < _spareColour.Count; i++)
        {
            var s = _spareColour[i];
            if (s.Width != taken.Width || s.Height != taken.Height || s.Format != taken.Format) continue;
            fresh = s;
            _spareColour.RemoveAt(i);
            break;
        }
        if (fresh.Id == 0)
        {
            fresh = taken;
            fresh.Id = Rlgl.LoadTexture(null, taken.Width, taken.Height, taken.Format, 1);
        }
        Rlgl.FramebufferAttach(rt.Id, fresh.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        rt.Texture = fresh;
        RaylibRenderBackend.OpaqueAlpha(taken.Id);
        return taken;
    }

    private void Free(GpuTexture g)
    {
        if (g.Texture.Id == 0) return;
        if (g.Adopted && _spareColour.Count < MaxSpareColour) _spareColour.Add(g.Texture);
        else Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
    }

    /// <summary>Forgets the GPU copy of a texture (a captured photo that is no longer shown, say).</summary>
    public void Release(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g)) return;
        _textures.Remove(t);
        for (var i = 0; i < _textureList.Count; i++)
            if (ReferenceEquals(_textureList[i].Gpu, g)) { _textureList.RemoveAt(i); break; }
        Free(g);
    }

    /// <summary>Frees the GPU copies of textures nobody holds any more.</summary>
    private void SweepTextures()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = SweepInterval;
        for (var i = _textureList.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _textureList[i];
            if (owner.TryGetTarget(out _)) continue;
            Free(gpu);
            _textureList[i] = _textureList[^1];
            _textureList.RemoveAt(_textureList.Count - 1);
        }
    }

    private RlMesh GetMesh(Mesh m)
    {
        if (!_meshes.TryGetValue(m, out var g))
        {
            g = new GpuMesh { Version = int.MinValue };
            _meshes.Add(m, g);
        }
        if (g.Version != m.Version)
        {
            if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Upload(m);
            g.Version = m.Version;
        }
        return g.Mesh;
    }

    private static RlMesh Upload(Mesh m)
    {
        // Raylib indexes with 16 bits; bigger meshes are drawn unindexed.
        var indexed = m.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? m.Vertices.Length : m.Triangles.Length;
        var mesh = new RlMesh(count, m.Triangles.Length / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
        var smooth = SmoothNormals(m);
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : m.Triangles[i];
            var v = m.Vertices[src];
            var n = src < m.Normals.Length ? m.Normals[src] : Vector3.UnitY;
            var c = src < m.Colors.Length ? m.Colors[src] : Color.White;
            var uv = src < m.UV.Length ? m.UV[src] : Vector2.Zero;
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.Colors[i * 4] = c.R8; mesh.Colors[i * 4 + 1] = c.G8; mesh.Colors[i * 4 + 2] = c.B8; mesh.Colors[i * 4 + 3] = c.A8;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            var sn = smooth[src];
            mesh.Tangents[i * 4] = sn.X; mesh.Tangents[i * 4 + 1] = sn.Y; mesh.Tangents[i * 4 + 2] = sn.Z; mesh.Tangents[i * 4 + 3] = 1;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
            for (var i = 0; i < m.Triangles.Length; i++) mesh.Indices[i] = (ushort)m.Triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Normals averaged over every vertex at the same place: flat-shaded meshes split their corners, and
    /// growing them along face normals would tear the outline hull apart at every edge.
    /// </summary>
    private static Vector3[] SmoothNormals(Mesh m)
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (var i = 0; i < m.Vertices.Length; i++)
        {
            var n = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            sums[m.Vertices[i]] = sums.GetValueOrDefault(m.Vertices[i]) + n;
        }
        var result = new Vector3[m.Vertices.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var s = sums[m.Vertices[i]];
            result[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY;
        }
        return result;
    }

    /// <summary>Sky and 3D view into the current target (window or render texture) of the given size.</summary>
    public void DrawWorld(IRenderWorld? world, int width, int height, CameraView? camera = null)
    {
        CameraView cam;
        if (camera is { } given) cam = given;
        else if (world is null || !world.TryGetCamera(out cam))
        {
            Raylib.ClearBackground(ToRl(RenderSettings.SkyHorizon));
            return;
        }
        SweepTextures();
        SetLighting();
        DrawCalls = 0;
        Triangles = 0;
        _items.Clear();
        _billboards.Clear();
        world?.Collect(_items, _billboards);

        var aspect = width / (float)Math.Max(1, height);
        var viewProj = cam.ViewMatrix * cam.ProjectionMatrix(aspect);
        Raylib.ClearBackground(ToRl(RenderSettings.SkyHorizon));
        DrawSky(cam, viewProj, width, height);
        Rlgl.DrawRenderBatchActive();

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Cull against the camera's frustum (its 0..1-depth projection gives the same planes).
        GeometryUtility.CalculateFrustumPlanes(cam.ViewMatrix * Rendering.Camera.Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far), _planes);
        _inView.Clear();
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            var visible = it.Mesh is not null && it.Mesh.Triangles.Length > 0 &&
                          GeometryUtility.TestPlanesAABB(_planes, it.Mesh.Bounds.Transformed(it.World));
            _inView.Add(visible);
        }
        var vp = Matrix4x4.Transpose(viewProj);
        Raylib.SetShaderValueMatrix(_lit, _litViewProj, vp);
        Raylib.SetShaderValue(_lit, _litCamera, cam.Position, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litCameraForward, Vector3.Transform(Vector3.UnitZ, cam.Rotation), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValueMatrix(_outline, _outlineViewProj, vp);

        // Opaque first, nearest first so hidden pixels fail the depth test early; then see-through
        // tints, farthest first, so blending finds what lies behind. Outlined meshes come last among the
        // opaque, after their grown hulls: the hulls are drawn without writing depth, so the meshes cover
        // every hull pixel inside their own shape and only the silhouette's rim stays outlined.
        SortByDistance(cam.Position);
        var outlines = RenderSettings.OutlinesVisible;
        DrawOpaque(outlined: false, outlines);
        if (outlines)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthMask();
            // World size of one pixel at unit distance.
            var pixel = 2f * MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad / 2f) / Math.Max(1, height);
            for (var k = 0; k < _order.Length && k < _items.Count; k++)
            {
                var i = _order[k];
                var it = _items[i];
                if (it.Outline <= 0 || !_inView[i] || it.Fade > 0) continue;
                var grow = MathF.Max(it.Outline, it.OutlineMinPixels * pixel * MathF.Sqrt(_distance[k]));
                var scale = new Vector3(it.World.M11, it.World.M12, it.World.M13).Length();
                SetFloat(_outline, _outlineInflate, grow / MathF.Max(scale, 1e-4f));
                Draw(it.Mesh, it.World, it.OutlineColor, _outline, _outlineModel, ref _outlineMaterial);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.DisableBackfaceCulling();
            DrawOpaque(outlined: true, outlines);
        }
        DrawFaded(vp, cam);
        for (var k = 0; k < _order.Length && k < _items.Count; k++)
        {
            var i = _order[_items.Count - 1 - k];
            var it = _items[i];
            if (!_inView[i] || it.Tint.A >= 0.999f) continue;
            DrawLit(it.Mesh, it.World, it.Tint);
        }

        // Blob shadows and particles blend over the scene without writing depth.
        Rlgl.DisableDepthMask();
        Raylib.SetShaderValueMatrix(_sprite, _spriteViewProj, vp);
        Raylib.SetMaterialTexture(ref _spriteMaterial, MaterialMapIndex.Albedo, _blob);
        Raylib.SetShaderValue(_sprite, _spriteUv, new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        for (var i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Shadow <= 0) continue;
            var p = it.HasShadowPoint ? it.ShadowAt : it.World.Translation;
            var m = Matrix4x4.CreateScale(it.Shadow * 2f) * Matrix4x4.CreateRotationX(MathF.PI / 2f)
                    * Matrix4x4.CreateTranslation(p.X, p.Y + ShadowLift, p.Z);
            DrawSpriteQuad(m, ShadowColor);
        }

        var camRot = Matrix4x4.CreateFromQuaternion(cam.Rotation);
        for (var i = 0; i < _billboards.Count; i++)
        {
            var b = _billboards[i];
            if (b.Texture is null) continue;
            var tex = GetTexture(b.Texture);
            Raylib.SetMaterialTexture(ref _spriteMaterial, MaterialMapIndex.Albedo, tex);
            var src = b.Source.Width > 0 ? b.Source : new Rect(0, 0, b.Texture.Width, b.Texture.Height);
            var tw = (float)b.Texture.Width;
            var th = (float)b.Texture.Height;
            Raylib.SetShaderValue(_sprite, _spriteUv,
                new Vector4(src.X / tw, src.Y / th, src.Width / tw, src.Height / th), ShaderUniformDataType.Vec4);
            var m = Matrix4x4.CreateScale(b.Size) * Matrix4x4.CreateRotationZ(b.Rotation * MathUtil.Deg2Rad) * camRot
                    * Matrix4x4.CreateTranslation(b.Position);
            DrawSpriteQuad(m, b.Color);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    /// <summary>Opaque items nearest first: those with an outline or those without (all when outlines are off).</summary>
    private void DrawOpaque(bool outlined, bool outlines)
    {
        for (var k = 0; k < _order.Length && k < _items.Count; k++)
        {
            var i = _order[k];
            var it = _items[i];
            if (!_inView[i] || it.Tint.A < 0.999f || it.Fade > 0) continue;
            if (outlines && (it.Outline > 0) != outlined) continue;
            DrawLit(it.Mesh, it.World, it.Tint);
        }
    }

    private int[] _order = new int[256];
    private float[] _distance = new float[256];

    /// <summary>Fills <see cref="_order"/> with item indices nearest first (arrays grow, never shrink).</summary>
    private void SortByDistance(Vector3 eye)
    {
        var n = _items.Count;
        if (_order.Length < n)
        {
            _order = new int[n * 2];
            _distance = new float[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            _order[i] = i;
            var it = _items[i];
            _distance[i] = it.Mesh is null ? float.MaxValue : Vector3.DistanceSquared(eye, Vector3.Transform(it.Mesh.Bounds.Center, it.World));
        }
        Array.Sort(_distance, _order, 0, n);
    }

    private void SetLighting()
    {
        // The sun travels along SunDirection; the shader wants the way toward it.
        var toSun = -RenderSettings.SunDirection;
        Raylib.SetShaderValue(_lit, _litSunDir, toSun, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litSunColor, Rgb(RenderSettings.SunColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litSky, Rgb(RenderSettings.AmbientSky), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litGround, Rgb(RenderSettings.AmbientGround), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litFill, Rgb(RenderSettings.FillLight), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _litFogColor, Rgb(RenderSettings.FogColor), ShaderUniformDataType.Vec3);
        var fog = RenderSettings.FogEnabled ? new Vector2(RenderSettings.FogStart, MathF.Max(RenderSettings.FogEnd, RenderSettings.FogStart + 0.01f)) : new Vector2(1e6f, 1e6f + 1);
        Raylib.SetShaderValue(_lit, _litFog, fog, ShaderUniformDataType.Vec2);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private void DrawLit(Mesh mesh, Matrix4x4 world, Color tint) =>
        Draw(mesh, world, tint, _lit, _litModel, ref _litMaterial);

    private void Draw(Mesh mesh, Matrix4x4 world, Color tint, Shader shader, int modelLoc, ref Material material)
    {
        var gpu = GetMesh(mesh);
        DrawCalls++;
        Triangles += gpu.TriangleCount;
        Raylib.SetShaderValueMatrix(shader, modelLoc, Matrix4x4.Transpose(world));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(tint);
        Raylib.DrawMesh(gpu, material, Matrix4x4.Identity);
    }

    private void DrawSpriteQuad(Matrix4x4 world, Color c)
    {
        Raylib.SetShaderValueMatrix(_sprite, _spriteModel, Matrix4x4.Transpose(world));
        _spriteMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(c);
        DrawCalls++;
        Raylib.DrawMesh(_quad, _spriteMaterial, Matrix4x4.Identity);
    }

    private static void DrawSky(in CameraView cam, Matrix4x4 viewProj, int width, int height)
    {
        // Where the horizon crosses the screen: project a far point straight ahead at eye height.
        var fwd = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        float horizonY;
        if (flat.LengthSquared() < 1e-6f) horizonY = fwd.Y < 0 ? -1 : height * 2;
        else
        {
            var p = cam.Position + Vector3.Normalize(flat) * (cam.Far * 0.9f);
            var clip = Vector4.Transform(new Vector4(p, 1), viewProj);
            var ndcY = clip.W > 1e-5f ? clip.Y / clip.W : (fwd.Y < 0 ? 1 : -1);
            horizonY = (1 - ndcY) * 0.5f * height;
        }
        var top = horizonY - height * 1.1f;
        if (horizonY <= 0) return;
        // Colour at the screen's top edge along the gradient from `top` (sky) to the horizon (white).
        var t0 = Math.Clamp((0 - top) / (horizonY - top), 0, 1);
        var skyTop = RenderSettings.SkyTop;
        var horizon = RenderSettings.SkyHorizon;
        var c0 = Color.Lerp(skyTop, horizon, t0 * t0);
        var h = (int)MathF.Min(horizonY, height);
        var t1 = Math.Clamp((h - top) / (horizonY - top), 0, 1);
        var c1 = Color.Lerp(skyTop, horizon, t1 * t1);
        var mid = h / 2;
        var tm = Math.Clamp((mid - top) / (horizonY - top), 0, 1);
        var cm = Color.Lerp(skyTop, horizon, tm * tm);
        Raylib.DrawRectangleGradientV(0, 0, width, mid, ToRl(c0), ToRl(cm));
        Raylib.DrawRectangleGradientV(0, mid, width, h - mid, ToRl(cm), ToRl(c1));
    }

    /// <summary>
    /// Renders the 3D view once into a fresh render texture (24-bit depth) and reads it back into an
    /// RGB24 texture, row 0 at the bottom as our textures keep it, ready to upload for a raw image.
    /// </summary>
    public Texture2D Capture(IRenderWorld? world, int width, int height, CameraView? camera = null)
    {
        var rt = Raylib.LoadRenderTexture(width, height);
        var colourKept = false;
        try
        {
            Raylib.BeginTextureMode(rt);
            DrawWorld(world, width, height, camera);
            Raylib.EndTextureMode();
            var result = new Texture2D(width, height, TextureFormat.RGB24) { Name = "Photo" };
            if (!RaylibRenderBackend.ReadTarget(rt, result)) ReadViaImage(rt, result);
            result.Apply();
            // The target's colour texture becomes the photo's GPU copy; only the framebuffer goes.
            RaylibRenderBackend.OpaqueAlpha(rt.Texture.Id);
            Adopt(result, rt.Texture, readNotApplied: false);
            colourKept = true;
            return result;
        }
        finally
        {
            if (colourKept) Rlgl.UnloadFramebuffer(rt.Id);
            else Raylib.UnloadRenderTexture(rt);
        }
    }

    private static void ReadViaImage(RlRenderTexture rt, Texture2D result)
    {
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        try
        {
            var src = (byte*)img.Data;
            var dst = result.Data;
            // GL reads render textures bottom row first: the same order our textures use.
            for (int i = 0, n = result.Width * result.Height; i < n; i++)
            {
                dst[i * 3] = src[i * 4];
                dst[i * 3 + 1] = src[i * 4 + 1];
                dst[i * 3 + 2] = src[i * 4 + 2];
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static RlMesh MakeQuad()
    {
        var mesh = new RlMesh(4, 2);
        mesh.Vertices = (float*)Raylib.MemAlloc(4 * 3 * sizeof(float));
        mesh.TexCoords = (float*)Raylib.MemAlloc(4 * 2 * sizeof(float));
        mesh.Indices = (ushort*)Raylib.MemAlloc(6 * sizeof(ushort));
        ReadOnlySpan<float> v = [-0.5f, -0.5f, 0, 0.5f, -0.5f, 0, 0.5f, 0.5f, 0, -0.5f, 0.5f, 0];
        ReadOnlySpan<float> uv = [0, 0, 1, 0, 1, 1, 0, 1]; // textures sit bottom row first
        ReadOnlySpan<ushort> idx = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < v.Length; i++) mesh.Vertices[i] = v[i];
        for (var i = 0; i < uv.Length; i++) mesh.TexCoords[i] = uv[i];
        for (var i = 0; i < idx.Length; i++) mesh.Indices[i] = idx[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static RlTexture MakeBlobTexture(int size)
    {
        var img = Raylib.GenImageColor(size, size, new RlColor(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2 - 1;
            var dy = (y + 0.5f) / size * 2 - 1;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(1 - MathUtil.SmoothStep(0.35f, 1f, d), 0, 1);
            Raylib.ImageDrawPixel(ref img, x, y, new RlColor(255, 255, 255, (int)(a * 255)));
        }
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private static void SetVec3(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, name), v, ShaderUniformDataType.Vec3);

    private static void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float);

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        Texture2D.Releasing -= Release;
        foreach (var g in _meshes.Values) if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
        foreach (var (_, g) in _textureList) if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        foreach (var t in _spareColour) Raylib.UnloadTexture(t);
        _spareColour.Clear();
        _meshes.Clear();
        _textures.Clear();
        _textureList.Clear();
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadShader(_lit);
        UnloadFaded();
        Raylib.UnloadShader(_outline);
        Raylib.UnloadShader(_sprite);
    }
}
