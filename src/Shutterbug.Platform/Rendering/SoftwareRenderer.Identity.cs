using System.Numerics;

namespace Shutterbug.Platform.Rendering;

public sealed partial class SoftwareRenderer
{
    // Identity picture and its depth, reused from pass to pass (they grow, never shrink).
    private ushort[] _ids = [];
    private float[] _idDepth = [];
    private int[] _counts = [];
    private int _idW, _idH;
    // Faded scenery leaves out pixels in the photo; the identity pass leaves out the same ones.
    private float _idFade;

    /// <summary>
    /// The identity pass of <see cref="IdentityPass"/>: the same view and frustum as
    /// <see cref="RenderCamera"/>, each opaque renderer filled flat with its label, faded ones with the same pixels left out. Both faces of every
    /// triangle count, as the window draws them: a camera inside a tree's crown sees leaves, not the park.
    /// </summary>
    public void RenderIdentity(Camera camera, int width, int height, IdentityPass pass)
    {
        pass.Freeze(camera);
        RenderFrozenIdentity(width, height, pass);
    }

    /// <summary>The identity pass of what <see cref="IdentityPass.Freeze"/> took down.</summary>
    public void RenderFrozenIdentity(int width, int height, IdentityPass pass)
    {
        pass.Begin(width, height);
        Grow(width, height, pass);
        var vp = Matrices(pass, width, height);
        ClearIds(0, 0, width - 1, height - 1);
        var frozen = pass.Frozen;
        for (var i = 0; i < frozen.Length; i++)
        {
            ref readonly var d = ref frozen[i];
            if (!GeometryUtility.TestPlanesAABB(_planes, d.Bounds)) continue;
            _idFade = d.Fade;
            DrawIds(d.Mesh, d.World, vp, (ushort)d.Label);
        }
        Array.Clear(_counts, 0, pass.LabelCount);
        // Row by row in runs of one label: the counts and where each label lies.
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            for (var x = 0; x < width;)
            {
                var id = _ids[row + x];
                var start = x;
                while (++x < width && _ids[row + x] == id) { }
                _counts[id] += x - start;
                if (id != 0) pass.AddVisibleRun(id, y, start, x - 1);
            }
        }
        for (var label = 1; label < pass.LabelCount; label++) pass.AddVisible(label, _counts[label]);
        CountAlone(vp, pass);
    }

    /// <summary>
    /// The second half of the pass for a backend that counted <see cref="IdentityPass.Visible"/> itself
    /// from the frozen scene: each label that shows, drawn alone, covers how much of the frame. Only the
    /// label's own screen box is cleared and counted, so small items cost little.
    /// </summary>
    public void CountUnoccluded(int width, int height, IdentityPass pass)
    {
        var vp = Matrices(pass, width, height);
        Grow(width, height, pass);
        CountAlone(vp, pass);
    }

    private Matrix4x4 Matrices(IdentityPass pass, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "identity pass size must be positive");
        var vp = pass.ViewProjection(width, height);
        GeometryUtility.CalculateFrustumPlanes(vp, _planes);
        return vp;
    }

    private void Grow(int width, int height, IdentityPass pass)
    {
        var n = width * height;
        if (_ids.Length < n)
        {
            _ids = new ushort[n];
            _idDepth = new float[n];
        }
        if (_counts.Length < pass.LabelCount) _counts = new int[Math.Max(pass.LabelCount, _counts.Length * 2)];
        _idW = width;
        _idH = height;
    }

    private void CountAlone(Matrix4x4 vp, IdentityPass pass)
    {
        var frozen = pass.Frozen;
        for (var label = 1; label < pass.LabelCount; label++)
        {
            if (!pass.WantsUnoccluded(label)) continue;
            var (x0, y0, x1, y1) = ScreenBox(vp, frozen, label);
            if (x0 > x1 || y0 > y1) continue;
            ClearIds(x0, y0, x1, y1);
            for (var e = 0; e < frozen.Length; e++)
            {
                ref readonly var d = ref frozen[e];
                if (d.Label != label || !GeometryUtility.TestPlanesAABB(_planes, d.Bounds)) continue;
                _idFade = d.Fade;
                DrawIds(d.Mesh, d.World, vp, (ushort)label);
            }
            var covered = 0;
            for (var y = y0; y <= y1; y++)
            for (int i = y * _idW + x0, end = y * _idW + x1; i <= end; i++)
                if (_ids[i] != 0) covered++;
            pass.SetUnoccluded(label, covered);
        }
    }

    /// <summary>Pixel box (inclusive) the label's renderers can cover; the whole frame when one reaches behind the eye.</summary>
    private (int X0, int Y0, int X1, int Y1) ScreenBox(Matrix4x4 vp, ReadOnlySpan<IdentityPass.FrozenDraw> frozen, int label)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (var e = 0; e < frozen.Length; e++)
        {
            if (frozen[e].Label != label) continue;
            var b = frozen[e].Bounds;
            for (var corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                var c = Vector4.Transform(new Vector4(p, 1), vp);
                if (c.W <= 1e-4f) return (0, 0, _idW - 1, _idH - 1);
                float sx = (c.X / c.W * 0.5f + 0.5f) * _idW, sy = (c.Y / c.W * 0.5f + 0.5f) * _idH;
                minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
                minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
            }
        }
        if (minX > maxX) return (0, 0, -1, -1);
        return (Math.Max(0, (int)MathF.Floor(minX) - 1), Math.Max(0, (int)MathF.Floor(minY) - 1),
            Math.Min(_idW - 1, (int)MathF.Ceiling(maxX) + 1), Math.Min(_idH - 1, (int)MathF.Ceiling(maxY) + 1));
    }

    private void ClearIds(int x0, int y0, int x1, int y1)
    {
        for (var y = y0; y <= y1; y++)
        {
            var row = y * _idW + x0;
            var count = x1 - x0 + 1;
            Array.Fill(_idDepth, 1f, row, count);
            Array.Clear(_ids, row, count);
        }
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

    /// <summary>As the colour raster (same coverage rule), both faces, writing a label instead of a colour.</summary>
    private void RasterId(Vector4 a, Vector4 b, Vector4 c, ushort id) =>
        Raster(a, b, c, _idW, _idH, _idDepth, cullBack: false, _idFade, new LabelWriter(_ids, id));
}
