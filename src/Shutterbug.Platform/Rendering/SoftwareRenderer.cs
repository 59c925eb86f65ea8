/*
 * Pictures are drawn on the CPU into the pixel and depth arrays of a RenderTexture. RenderCamera
 * binds the target, fills the sky, draws the meshes, then the blob shadows and last the particles;
 * those two read the depth that the meshes left, so the order matters. RenderIcon sends its parts
 * through the same DrawMesh with a camera of its own. DrawMesh shades each triangle in one colour,
 * clips it at the near plane and hands it to Raster. Bind must run before any drawing, and one
 * instance draws one picture at a time because its scratch buffers are shared.
 */
using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// A small CPU rasterizer: sky gradient, z-buffered flat-lit triangles with vertex colours, fog and
/// square sprite particles, and soft blob shadows on the ground. It makes headless captures real
/// pictures and renders icons from meshes. Outlines are left to the GPU backend.
/// </summary>
public sealed partial class SoftwareRenderer : IRenderBackend
{
    // One per thread: the renderer keeps scratch buffers, and runtimes side by side must not share them.
    [ThreadStatic] private static SoftwareRenderer? _shared;

    /// <summary>
    /// Created on a thread's first use: an initializer on a thread-static field would run for one
    /// thread only and leave null on the others.
    /// </summary>
    public static SoftwareRenderer Shared => _shared ??= new();

    /// <summary>Skips triangles seen from behind (meshes wind clockwise seen from the front), as the GPU does.</summary>
    public bool CullBackFaces { get; set; } = true;

    /// <summary>
    /// Frustum of the pass under way, overwritten by each camera or identity pass, so it must be
    /// recalculated before any bounds are tested.
    /// </summary>
    private readonly Plane[] _planes = new Plane[6];
    /// <summary>
    /// Direction from the scene to the viewer, one for the whole picture; LightFor takes it
    /// together with each face's normal.
    /// </summary>
    private Vector3 _toEye = -Vector3.UnitZ;
    /// <summary>
    /// Clip-space corners by vertex index. It grows together with _world, so one length check
    /// covers both; entries past the current mesh's vertex count are left over from earlier meshes.
    /// </summary>
    private Vector4[] _clip = new Vector4[256];
    private Vector3[] _world = new Vector3[256];
    /// <summary>
    /// Result of ClipNear: a triangle cut by one plane has at most four corners.
    /// </summary>
    private readonly Vector4[] _poly = new Vector4[4];
    private RenderTexture? _screen;
    /// <summary>
    /// Average colour per sprite texture, good only while the stored version equals the texture's.
    /// </summary>
    private readonly Dictionary<Texture2D, (int Version, Color Color)> _spriteColors = new();

    // Share of pixels the mesh being drawn leaves out (see MeshRenderer.fade).
    private float _fade;

    // Current target while drawing.
    private byte[] _px = [];
    /// <summary>
    /// Depth as z/w, 0 at the near plane and 1 at the far one; a smaller value is nearer and wins.
    /// </summary>
    private float[] _depth = [];
    private int _w, _h;

    /// <summary>
    /// Draws what MeshRenderer.All and ParticleEffect.All hold at the time of the call; a null
    /// target means the internal screen-sized one, which ReadPixels reads for a null source.
    /// </summary>
    public void RenderCamera(Camera camera, RenderTexture? target)
    {
        target ??= ScreenTarget();
        target.Create();
        Bind(target);
        var view = camera.WorldToCameraMatrix;
        var proj = Camera.Perspective(camera.fieldOfView, (float)target.Width / target.Height, camera.nearClipPlane, camera.farClipPlane);
        var vp = view * proj;
        var camPos = camera.Transform.Position;
        // Faces are shaded flat, so the fill takes the view direction: one value per face, no seams.
        _toEye = -camera.Transform.Forward;

        ClearSky(camera, target.Height);
        GeometryUtility.CalculateFrustumPlanes(vp, _planes);
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Bounds outside the frustum are dropped here, before any vertex is transformed.
            if (!r.IsDrawn || !GeometryUtility.TestPlanesAABB(_planes, r.Bounds)) continue;
            _fade = r.fade;
            DrawMesh(r.Mesh!, r.Transform.LocalToWorldMatrix, r.color, vp, camPos, fog: true);
            // Back to zero so that a later RenderIcon on this instance does not inherit the last
            // renderer's dither.
            _fade = 0;
        }
        // A second loop, since a shadow compares itself with the finished depth: drawn in the
        // first, it would miss ground that comes later in the list.
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.castsBlobShadow || !r.IsDrawn) continue;
            var b = r.Bounds;
            // Ten percent wider than the larger horizontal extent, and at least 0.2: extents of 1
            // by 0.5 give 1.1.
            var radius = MathF.Max(0.2f, MathF.Max(b.Extents.X, b.Extents.Z) * 1.1f);
            var at = r.Transform.Position;
            var centre = new Vector3(at.X, b.Min.Y, at.Z);
            if (GeometryUtility.TestPlanesAABB(_planes, new Bounds(centre, new Vector3(radius, 0.01f, radius))))
                DrawBlobShadow(camera, vp, proj, centre, radius);
        }
        DrawParticles(vp, proj.M22);
    }

    /// <summary>
    /// Copies a rectangle of source pixels at (destX, destY). Pixels outside either picture are
    /// skipped and leave the destination as it was; the caller applies the texture afterwards. The
    /// source has four bytes per pixel, and alpha is copied only if the destination has four too.
    /// </summary>
    public void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        source ??= ScreenTarget();
        source.Create();
        var src = source.Pixels;
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var bpp = destination.BytesPerPixel;
        var dst = destination.Data;
        for (var y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= source.Height || dy < 0 || dy >= destination.Height) continue;
            for (var x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= source.Width || dx < 0 || dx >= destination.Width) continue;
                var s = (sy * source.Width + sx) * 4;
                var d = (dy * destination.Width + dx) * bpp;
                dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2];
                if (bpp == 4) dst[d + 3] = src[s + 3];
            }
        }
    }

    /// <summary>
    /// Renders meshes seen from <paramref name="viewDirection"/>, framed to fill the picture, into a new
    /// RGBA32 texture whose uncovered pixels are transparent. With an outline width, a dark rim of that
    /// many pixels is drawn around the silhouette (the margin is kept free for it).
    /// </summary>
    public Texture2D RenderIcon(ReadOnlySpan<(Mesh Mesh, Matrix4x4 World, Color Tint)> parts, int size, Vector3 viewDirection, int outlineWidth = 0, Color? outlineColor = null)
    {
        var target = new RenderTexture(size, size);
        target.Create();
        // Bind zeroes the pixels, so alpha 0 marks what no triangle covered; Outline and the
        // transparent background rely on it. Depth is not reset there, hence the fill that
        // follows.
        Bind(target);
        Array.Fill(_depth, 1f);
        var hasBounds = false;
        Bounds all = default;
        foreach (var p in parts)
        {
            var b = p.Mesh.Bounds.Transformed(p.World);
            all = hasBounds ? all.Encapsulate(b) : b;
            hasBounds = true;
        }
        var tex = new Texture2D(size, size, TextureFormat.RGBA32) { Name = "Icon" };
        // Without parts there is nothing to frame, so the new texture is returned undrawn.
        if (!hasBounds) return tex;

        const float fov = 25f;
        var dir = viewDirection.LengthSquared() > 0 ? Vector3.Normalize(viewDirection) : Vector3.UnitZ;
        var radius = MathF.Max(all.Extents.Length(), 1e-3f);
        // Enlarges the framed area so the mesh stays inside the rim: size 64 with outline 4 gives
        // 64 / 56, about 1.14. The divisor is held at 1 or more, for an outline that would use up
        // the whole picture.
        var margin = size / (float)Math.Max(1, size - 2 * Math.Max(0, outlineWidth));
        // Back off until every corner of the box fits the view: |x| ≤ (dist + z) · tan(fov/2).
        var look = MathUtil.LookRotation(dir, Vector3.UnitY);
        var inverse = Quaternion.Inverse(look);
        // Distance needed per unit of sideways reach, with 4% to spare: about 4.69 when the margin
        // is 1.
        var k = margin * 1.04f / MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad);
        var dist = 0.01f;
        for (var corner = 0; corner < 8; corner++)
        {
            var e = all.Extents * new Vector3((corner & 1) == 0 ? -1 : 1, (corner & 2) == 0 ? -1 : 1, (corner & 4) == 0 ? -1 : 1);
            var v = Vector3.Transform(e, inverse);
            // A corner nearer to the eye (negative z) needs more distance: with k = 4.69, a corner
            // at x = 1, z = -0.5 asks for 5.19. The largest demand of the eight wins.
            dist = MathF.Max(dist, MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) * k - v.Z);
        }
        var pose = Matrix4x4.CreateFromQuaternion(look) * Matrix4x4.CreateTranslation(all.Center - dir * dist);
        // The result flag can be ignored: a rotation followed by a translation always has an
        // inverse.
        Matrix4x4.Invert(pose, out var view);
        // Near and far enclose the bounding sphere with 10% to spare, which spends the depth range
        // on the parts alone; near stays positive even for tiny meshes.
        var proj = Camera.Perspective(fov, 1f, MathF.Max(0.01f, dist - radius * 1.1f), dist + radius * 1.1f);
        var vp = view * proj;
        // The icon's own eye lights it, not whatever camera this renderer drew last.
        var toEye = _toEye;
        _toEye = -dir;
        foreach (var p in parts) DrawMesh(p.Mesh, p.World, p.Tint, vp, all.Center - dir * dist, fog: false);
        _toEye = toEye;
        // Must come before ReadPixels, because the rim is painted into the bound target and not
        // into the texture.
        if (outlineWidth > 0) Outline(outlineWidth, outlineColor ?? new Color(0.12f, 0.1f, 0.14f));
        ReadPixels(target, new Rect(0, 0, size, size), tex, 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>Icon of one mesh.</summary>
    public Texture2D RenderIcon(Mesh mesh, int size, Vector3 viewDirection, int outlineWidth = 0, Color? outlineColor = null) =>
        RenderIcon([(mesh, Matrix4x4.Identity, Color.White)], size, viewDirection, outlineWidth, outlineColor);

    /// <summary>Icon of every mesh renderer under a scene object (active or not), in world space.</summary>
    public Texture2D RenderIcon(GameObject root, int size, Vector3 viewDirection, int outlineWidth = 0, Color? outlineColor = null)
    {
        var list = new List<(Mesh, Matrix4x4, Color)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Mesh is { } m && r.visible) list.Add((m, r.Transform.LocalToWorldMatrix, r.color));
        // The span looks straight into the list's storage, which holds as long as nothing is added
        // to the list during the call.
        return RenderIcon(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list), size, viewDirection, outlineWidth, outlineColor);
    }

    /// <summary>Paints transparent pixels within <paramref name="width"/> of a covered one.</summary>
    private void Outline(int width, Color color)
    {
        // Coverage is recorded before anything is painted; testing the live pixels would let fresh
        // rim pixels spread the rim further.
        var mask = new bool[_w * _h];
        for (var i = 0; i < mask.Length; i++) mask[i] = _px[i * 4 + 3] > 0;
        byte r = color.R8, g = color.G8, b = color.B8;
        // Comparing squared distances makes the rim round: at width 2 the offset (1, 1) counts, 2
        // against 4, and (2, 1) does not, 5 against 4.
        var w2 = width * width;
        for (var y = 0; y < _h; y++)
        for (var x = 0; x < _w; x++)
        {
            if (mask[y * _w + x]) continue;
            var near = false;
            for (var dy = -width; dy <= width && !near; dy++)
            for (var dx = -width; dx <= width; dx++)
            {
                int sx = x + dx, sy = y + dy;
                if (dx * dx + dy * dy > w2 || sx < 0 || sy < 0 || sx >= _w || sy >= _h || !mask[sy * _w + sx]) continue;
                near = true;
                break;
            }
            if (!near) continue;
            var pi = (y * _w + x) * 4;
            _px[pi] = r; _px[pi + 1] = g; _px[pi + 2] = b; _px[pi + 3] = 255;
        }
    }

    /// <summary>
    /// Keeps one target until the screen size changes; the replacement starts without the picture
    /// drawn before.
    /// </summary>
    private RenderTexture ScreenTarget()
    {
        if (_screen is null || _screen.Width != Screen.Width || _screen.Height != Screen.Height)
            _screen = new RenderTexture(Screen.Width, Screen.Height);
        return _screen;
    }

    /// <summary>
    /// Points the drawing state at the target's own arrays, so drawing changes the target directly.
    /// Only the pixels are cleared; each caller fills the depth.
    /// </summary>
    private void Bind(RenderTexture t)
    {
        _px = t.Pixels;
        _depth = t.Depth;
        _w = t.Width;
        _h = t.Height;
        Array.Clear(_px);
    }

    /// <summary>
    /// Resets depth to the far plane and paints one colour per row, taken from the view ray through
    /// the middle of that row. Row 0 is the bottom: at height 100 its ny is -0.99.
    /// </summary>
    private void ClearSky(Camera camera, int height)
    {
        Array.Fill(_depth, 1f);
        var top = RenderSettings.SkyTop;
        var horizon = RenderSettings.SkyHorizon;
        var rot = camera.Transform.Rotation;
        var t = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad * 0.5f);
        for (var y = 0; y < height; y++)
        {
            var ny = (y + 0.5f) / height * 2f - 1f;
            var dir = Vector3.Normalize(Vector3.Transform(new Vector3(0, ny * t, 1f), rot));
            // The horizon colour holds at and below level. The root makes the blend quick near the
            // horizon: dir.Y of 0.175 is already halfway, and 0.7 or more is the full top colour.
            var c = Color.Lerp(horizon, top, MathF.Sqrt(MathUtil.Clamp01(dir.Y / 0.7f)));
            byte r = c.R8, g = c.G8, b = c.B8;
            var row = y * _w * 4;
            for (var x = 0; x < _w; x++)
            {
                var i = row + x * 4;
                _px[i] = r; _px[i + 1] = g; _px[i + 2] = b; _px[i + 3] = 255;
            }
        }
    }

    /// <summary>
    /// Transforms all vertices once, then shades and rasters triangle by triangle. The world
    /// positions are kept because face normals and fog distance need them.
    /// </summary>
    private void DrawMesh(Mesh mesh, Matrix4x4 world, Color tint, Matrix4x4 vp, Vector3 camPos, bool fog)
    {
        var verts = mesh.Vertices;
        // Doubling the needed size saves allocations when slightly larger meshes follow.
        if (_clip.Length < verts.Length)
        {
            _clip = new Vector4[verts.Length * 2];
            _world = new Vector3[verts.Length * 2];
        }
        for (var i = 0; i < verts.Length; i++)
        {
            var wp = Vector3.Transform(verts[i], world);
            _world[i] = wp;
            _clip[i] = Vector4.Transform(new Vector4(wp, 1), vp);
        }
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        var normals = mesh.Normals;
        var hasColors = colors.Length == verts.Length;
        var hasNormals = normals.Length == verts.Length;
        var fogColor = RenderSettings.FogColor;
        // The bound t + 2 ignores an incomplete triple at the end of the index list.
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            Vector4 ca = _clip[a], cb = _clip[b], cc = _clip[c];
            // Whole triangle beyond one clip plane: skip.
            if (ca.X > ca.W && cb.X > cb.W && cc.X > cc.W) continue;
            if (ca.X < -ca.W && cb.X < -cb.W && cc.X < -cc.W) continue;
            if (ca.Y > ca.W && cb.Y > cb.W && cc.Y > cc.W) continue;
            if (ca.Y < -ca.W && cb.Y < -cb.W && cc.Y < -cc.W) continue;
            if (ca.Z > ca.W && cb.Z > cb.W && cc.Z > cc.W) continue;
            // Depth runs from 0 to W, so the near test is against 0 where X and Y use -W.
            if (ca.Z < 0 && cb.Z < 0 && cc.Z < 0) continue;

            var n = Vector3.Cross(_world[b] - _world[a], _world[c] - _world[a]);
            // A triangle with practically no area has no usable normal and is skipped before the
            // division in Normalize.
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            if (hasNormals)
            {
                // Lit by the mesh's own normals, as the window is: a mesh may turn them from its faces on purpose.
                var vn = Vector3.TransformNormal(normals[a] + normals[b] + normals[c], world);
                // Normals that cancel out leave the face's own normal in use.
                if (vn.LengthSquared() > 1e-20f) n = Vector3.Normalize(vn);
            }
            var col = hasColors
                ? new Color((colors[a].R + colors[b].R + colors[c].R) / 3f, (colors[a].G + colors[b].G + colors[c].G) / 3f, (colors[a].B + colors[b].B + colors[c].B) / 3f)
                : Color.White;
            var light = RenderSettings.LightFor(n, _toEye);
            var lit = Shoulder(new Vector3(col.R * tint.R * light.X, col.G * tint.G * light.Y, col.B * tint.B * light.Z));
            if (fog)
            {
                // One fog amount per face, measured at its centre, keeps the face a single flat
                // colour.
                var f = RenderSettings.FogAmount(Vector3.Distance((_world[a] + _world[b] + _world[c]) / 3f, camPos));
                lit = Vector3.Lerp(lit, new Vector3(fogColor.R, fogColor.G, fogColor.B), f);
            }
            var rgb = new Color(lit.X, lit.Y, lit.Z);
            byte r8 = rgb.R8, g8 = rgb.G8, b8 = rgb.B8;

            if (ca.Z >= 0 && cb.Z >= 0 && cc.Z >= 0)
            {
                Raster(ca, cb, cc, r8, g8, b8);
                continue;
            }
            // Clip against the near plane (z ≥ 0): one or two triangles remain.
            var k = ClipNear(ca, cb, cc);
            // The corners form a fan around the first: two corners behind the plane leave one
            // triangle, one corner behind leaves four points and so a second triangle 0-2-3.
            if (k >= 3) Raster(_poly[0], _poly[1], _poly[2], r8, g8, b8);
            if (k == 4) Raster(_poly[0], _poly[2], _poly[3], r8, g8, b8);
        }
    }

    /// <summary>
    /// The window's soft shoulder: light past 0.8 rolls off toward 1 instead of clipping, so sunlit sand
    /// and pale skin keep their colour instead of turning white.
    /// </summary>
    private static Vector3 Shoulder(Vector3 lit)
    {
        // Works per channel: 1.0 is 0.2 over and becomes 0.8 + 0.2 / 2 = 0.9, and 1.4 becomes
        // 0.95. The part above 0.8 approaches 0.2, so the sum does not pass 1.
        var over = Vector3.Max(lit - new Vector3(0.8f), Vector3.Zero);
        return Vector3.Min(lit, new Vector3(0.8f)) + over / (Vector3.One + over / 0.2f);
    }

    /// <summary>
    /// Fills _poly and returns its corner count: 0, 3 or 4. Visiting the edges in order keeps the
    /// winding, on which back-face culling depends. The next call overwrites the result.
    /// </summary>
    private int ClipNear(Vector4 a, Vector4 b, Vector4 c)
    {
        var k = 0;
        ClipEdge(a, b, ref k);
        ClipEdge(b, c, ref k);
        ClipEdge(c, a, ref k);
        return k;
    }

    /// <summary>
    /// Adds the edge's start if it is in front, then the crossing point if the ends lie on
    /// different sides; the end itself is added by the next edge.
    /// </summary>
    private void ClipEdge(Vector4 p, Vector4 q, ref int k)
    {
        var pin = p.Z >= 0;
        var qin = q.Z >= 0;
        if (pin) _poly[k++] = p;
        if (pin != qin && k < 4)
        {
            // The ends differ in side, so the divisor is not zero: Z of 1 and -3 gives t = 0.25, a
            // quarter of the way from p.
            var t = p.Z / (p.Z - q.Z);
            _poly[k++] = Vector4.Lerp(p, q, t);
        }
    }

    /// <summary>
    /// Supplies the bound target, culling choice and current fade to the raster shared with the
    /// identity pass.
    /// </summary>
    private void Raster(Vector4 a, Vector4 b, Vector4 c, byte r, byte g, byte bl) =>
        Raster(a, b, c, _w, _h, _depth, CullBackFaces, _fade, new ColourWriter(_px, r, g, bl));

    /// <summary>Darkens visible ground around <paramref name="centre"/> (on its horizontal plane), softly toward the rim.</summary>
    private void DrawBlobShadow(Camera camera, Matrix4x4 vp, Matrix4x4 proj, Vector3 centre, float radius)
    {
        // Screen box of the disc from its projected rim.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Eight points at 1.09 times the radius form an octagon whose sides come no nearer than
        // 1.09 · cos 22.5°, about 1.007 radii, so it encloses the whole disc.
        for (var k = 0; k < 8; k++)
        {
            var a = k * MathF.Tau / 8;
            var c = Vector4.Transform(new Vector4(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius * 1.09f, 1), vp);
            if (c.W <= 1e-4f) return; // crosses behind the camera: too close to matter
            float sx = (c.X / c.W * 0.5f + 0.5f) * _w, sy = (c.Y / c.W * 0.5f + 0.5f) * _h;
            minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx); minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
        }
        int x0 = Math.Max(0, (int)minX), x1 = Math.Min(_w - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)minY), y1 = Math.Min(_h - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        var t = camera.Transform;
        var origin = t.Position;
        var rot = t.Rotation;
        var tan = MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad * 0.5f);
        var aspect = (float)_w / _h;
        // The shadow plane lies 0.02 above the given height.
        var lift = centre.Y + 0.02f;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            // Ray through the pixel's centre, left at camera depth 1 rather than unit length; dist
            // below is a multiple of it.
            var dir = Vector3.Transform(new Vector3(((x + 0.5f) / _w * 2 - 1) * tan * aspect, ((y + 0.5f) / _h * 2 - 1) * tan, 1), rot);
            if (MathF.Abs(dir.Y) < 1e-6f) continue;
            var dist = (lift - origin.Y) / dir.Y;
            // The plane is behind the eye along this ray.
            if (dist <= 0) continue;
            var p = origin + dir * dist;
            var d = MathF.Sqrt((p.X - centre.X) * (p.X - centre.X) + (p.Z - centre.Z) * (p.Z - centre.Z)) / radius;
            if (d >= 1) continue;
            var c = Vector4.Transform(new Vector4(p, 1), vp);
            var di = y * _w + x;
            // Only where the ground itself is what the pixel shows: the drawn surface lies at the disc's
            // depth (not nearer, as an object over it would, nor far behind, as the sky is).
            var surface = proj.M33 - _depth[di] <= 1e-9f ? float.MaxValue : -proj.M43 / (proj.M33 - _depth[di]);
            // The stored depth was turned back into view distance, so both sides are in world
            // units. The tolerance grows with distance: 0.15 at 10 units.
            if (MathF.Abs(surface - c.W) > 0.05f + c.W * 0.01f) continue;
            // Darkest toward the centre and fading out at the rim: the factor is 0.6 at half the
            // radius, 0.8 at three quarters and close to 1 at the edge.
            var k = 0.6f + 0.4f * MathUtil.SmoothStep(0, 1, (d - 0.5f) * 2f);
            var pi = di * 4;
            _px[pi] = (byte)(_px[pi] * k); _px[pi + 1] = (byte)(_px[pi + 1] * k); _px[pi + 2] = (byte)(_px[pi + 2] * k);
        }
    }

    /// <summary>
    /// Draws each particle as an opaque, screen-aligned square. Depth is tested but not written, so
    /// meshes hide particles while overlapping particles cover each other in list order.
    /// </summary>
    private void DrawParticles(Matrix4x4 vp, float projScale)
    {
        var effects = ParticleEffect.All;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.ParticleCount == 0) continue;
            var c = e.color;
            // The sprite's pixels are not sampled per particle; its average colour tints the whole
            // square.
            if (e.sprite is { } s) c *= SpriteColor(s.Texture);
            byte r = c.R8, g = c.G8, b = c.B8;
            foreach (var p in e.Particles)
            {
                var cp = Vector4.Transform(new Vector4(p.Position, 1), vp);
                if (cp.W <= 1e-4f) continue;
                var z = cp.Z / cp.W;
                if (z < 0 || z > 1) continue;
                var sx = (cp.X / cp.W * 0.5f + 0.5f) * _w;
                var sy = (cp.Y / cp.W * 0.5f + 0.5f) * _h;
                // Half the side in pixels, from world size and distance: size 0.2, scale 2, height
                // 480 and W 4 give 12.
                var half = p.Size * 0.5f * projScale * 0.5f * _h / cp.W;
                int x0 = Math.Max(0, (int)(sx - half)), x1 = Math.Min(_w - 1, (int)(sx + half));
                int y0 = Math.Max(0, (int)(sy - half)), y1 = Math.Min(_h - 1, (int)(sy + half));
                for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var di = y * _w + x;
                    if (z >= _depth[di]) continue;
                    var pi = di * 4;
                    _px[pi] = r; _px[pi + 1] = g; _px[pi + 2] = b; _px[pi + 3] = 255;
                }
            }
        }
    }

    private Color SpriteColor(Texture2D t)
    {
        // A changed version makes the stored average stale, and the entry is then replaced below.
        if (_spriteColors.TryGetValue(t, out var cached) && cached.Version == t.Version) return cached.Color;
        float r = 0, g = 0, b = 0, wsum = 0;
        // Limits the work on large textures: 256 by 256 is read at every 64th pixel, 1024 samples,
        // while fewer than 2048 pixels are all read.
        var step = Math.Max(1, t.Width * t.Height / 1024);
        for (var i = 0; i < t.Width * t.Height; i += step)
        {
            var c = t.GetPixel(i % t.Width, i / t.Width);
            // Weighted by alpha, so the hidden colour of transparent pixels does not count.
            r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; wsum += c.A;
        }
        // A sprite with no opacity in its samples gives white, which leaves the effect's colour
        // unchanged when multiplied.
        var avg = wsum > 0 ? new Color(r / wsum, g / wsum, b / wsum) : Color.White;
        _spriteColors[t] = (t.Version, avg);
        return avg;
    }
}
