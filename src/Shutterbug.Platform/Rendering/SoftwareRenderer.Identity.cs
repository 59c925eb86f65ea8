using System.Numerics;

namespace Shutterbug.Platform.Rendering;

public sealed partial class SoftwareRenderer
{
    // Identity picture and its depth, reused from pass to pass (they grow, never shrink).
    private ushort[] _ids = [];
    private float[] _idDepth = [];
    private int[] _counts = [];
    private int _idW, _idH;

    /// <summary>
    /// The identity pass of <see cref="IdentityPass"/>: the same view, frustum and face culling as
    /// <see cref="RenderCamera"/>, each opaque renderer filled flat with its label.
    /// </summary>
    public void RenderIdentity(Camera camera, int width, int height, IdentityPass pass)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "identity pass size must be positive");
        pass.Begin(width, height);
        var n = width * height;
        if (_ids.Length < n)
        {
            _ids = new ushort[n];
            _idDepth = new float[n];
        }
        if (_counts.Length < pass.LabelCount) _counts = new int[Math.Max(pass.LabelCount, _counts.Length * 2)];
        _idW = width;
        _idH = height;
        var vp = camera.WorldToCameraMatrix * Camera.Perspective(camera.fieldOfView, (float)width / height, camera.nearClipPlane, camera.farClipPlane);
        GeometryUtility.CalculateFrustumPlanes(vp, _planes);

        ClearIds(n);
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IdentityPass.Draws(r) || !GeometryUtility.TestPlanesAABB(_planes, r.Bounds)) continue;
            DrawIds(r.Mesh!, r.Transform.LocalToWorldMatrix, vp, (ushort)pass.LabelOf(r));
        }
        Array.Clear(_counts, 0, pass.LabelCount);
        for (var i = 0; i < n; i++) _counts[_ids[i]]++;
        for (var label = 1; label < pass.LabelCount; label++) pass.AddVisible(label, _counts[label]);

        // Each label that shows, alone: how much of the frame it would cover with nothing in front.
        for (var label = 1; label < pass.LabelCount; label++)
        {
            if (pass.Visible(label) == 0) continue;
            ClearIds(n);
            foreach (var (r, l) in pass.Labels)
            {
                if (l != label || !r.IsActiveAndEnabled || !IdentityPass.Draws(r) || !GeometryUtility.TestPlanesAABB(_planes, r.Bounds)) continue;
                DrawIds(r.Mesh!, r.Transform.LocalToWorldMatrix, vp, (ushort)label);
            }
            var covered = 0;
            for (var i = 0; i < n; i++) if (_ids[i] != 0) covered++;
            pass.SetUnoccluded(label, covered);
        }
    }

    /// <summary>The identity picture of the last pass, row 0 at the bottom; valid until the next pass.</summary>
    public ReadOnlySpan<ushort> LastIdentity => _ids.AsSpan(0, _idW * _idH);

    private void ClearIds(int n)
    {
        Array.Fill(_idDepth, 1f, 0, n);
        Array.Clear(_ids, 0, n);
    }

    private void DrawIds(Mesh mesh, Matrix4x4 world, Matrix4x4 vp, ushort id)
    {
        var verts = mesh.Vertices;
        if (_clip.Length < verts.Length)
        {
            _clip = new Vector4[verts.Length * 2];
            _world = new Vector3[verts.Length * 2];
        }
        var mvp = world * vp;
        for (var i = 0; i < verts.Length; i++) _clip[i] = Vector4.Transform(new Vector4(verts[i], 1), mvp);
        var tris = mesh.Triangles;
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector4 ca = _clip[tris[t]], cb = _clip[tris[t + 1]], cc = _clip[tris[t + 2]];
            if (ca.X > ca.W && cb.X > cb.W && cc.X > cc.W) continue;
            if (ca.X < -ca.W && cb.X < -cb.W && cc.X < -cc.W) continue;
            if (ca.Y > ca.W && cb.Y > cb.W && cc.Y > cc.W) continue;
            if (ca.Y < -ca.W && cb.Y < -cb.W && cc.Y < -cc.W) continue;
            if (ca.Z > ca.W && cb.Z > cb.W && cc.Z > cc.W) continue;
            if (ca.Z < 0 && cb.Z < 0 && cc.Z < 0) continue;
            if (ca.Z >= 0 && cb.Z >= 0 && cc.Z >= 0)
            {
                RasterId(ca, cb, cc, id);
                continue;
            }
            var k = ClipNear(ca, cb, cc);
            if (k >= 3) RasterId(_poly[0], _poly[1], _poly[2], id);
            if (k == 4) RasterId(_poly[0], _poly[2], _poly[3], id);
        }
    }

    /// <summary>As the colour raster (same coverage rule and culling), writing a label instead of a colour.</summary>
    private void RasterId(Vector4 a, Vector4 b, Vector4 c, ushort id)
    {
        if (a.W <= 1e-6f || b.W <= 1e-6f || c.W <= 1e-6f) return;
        int w = _idW, h = _idH;
        float ax = (a.X / a.W * 0.5f + 0.5f) * w, ay = (a.Y / a.W * 0.5f + 0.5f) * h, az = a.Z / a.W;
        float bx = (b.X / b.W * 0.5f + 0.5f) * w, by = (b.Y / b.W * 0.5f + 0.5f) * h, bz = b.Z / b.W;
        float cx = (c.X / c.W * 0.5f + 0.5f) * w, cy = (c.Y / c.W * 0.5f + 0.5f) * h, cz = c.Z / c.W;
        var area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-9f) return;
        if (area > 0 && CullBackFaces) return;
        if (area < 0)
        {
            (bx, cx) = (cx, bx); (by, cy) = (cy, by); (bz, cz) = (cz, bz);
            area = -area;
        }
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        if (minX > maxX || minY > maxY) return;
        var inv = 1f / area;
        float e0dx = -(cy - by), e1dx = -(ay - cy), e2dx = -(by - ay);
        var px0 = minX + 0.5f;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            var e0 = (cx - bx) * (py - by) - (cy - by) * (px0 - bx);
            var e1 = (ax - cx) * (py - cy) - (ay - cy) * (px0 - cx);
            var e2 = (bx - ax) * (py - ay) - (by - ay) * (px0 - ax);
            var row = y * w;
            for (var x = minX; x <= maxX; x++, e0 += e0dx, e1 += e1dx, e2 += e2dx)
            {
                if (e0 < 0 || e1 < 0 || e2 < 0) continue;
                var z = (e0 * az + e1 * bz + e2 * cz) * inv;
                var di = row + x;
                if (z < 0 || z > 1 || z >= _idDepth[di]) continue;
                _idDepth[di] = z;
                _ids[di] = id;
            }
        }
    }
}
