using System.Numerics;

namespace Shutterbug.Platform.Rendering;

public sealed partial class SoftwareRenderer
{
    /// <summary>What a covered, nearer pixel of a triangle becomes: a colour, or an item's label.</summary>
    private interface IPixelWriter
    {
        void Write(int index);
    }

    private readonly struct ColourWriter(byte[] pixels, byte r, byte g, byte b) : IPixelWriter
    {
        public void Write(int index)
        {
            var pi = index * 4;
            pixels[pi] = r; pixels[pi + 1] = g; pixels[pi + 2] = b; pixels[pi + 3] = 255;
        }
    }

    private readonly struct LabelWriter(ushort[] labels, ushort label) : IPixelWriter
    {
        public void Write(int index) => labels[index] = label;
    }

    /// <summary>
    /// One clip-space triangle into a <paramref name="width"/>×<paramref name="height"/> target: pixel centres inside all
    /// three edges, depth-tested against <paramref name="depth"/>, dithered away by <paramref name="fade"/>. The colour
    /// picture and the identity pass share it, so what a photo shows and what is judged cover the same pixels.
    /// </summary>
    private static void Raster<TWriter>(Vector4 a, Vector4 b, Vector4 c, int width, int height, float[] depth, bool cullBack, float fade, TWriter writer)
        where TWriter : struct, IPixelWriter
    {
        if (a.W <= 1e-6f || b.W <= 1e-6f || c.W <= 1e-6f) return;
        float ax = (a.X / a.W * 0.5f + 0.5f) * width, ay = (a.Y / a.W * 0.5f + 0.5f) * height, az = a.Z / a.W;
        float bx = (b.X / b.W * 0.5f + 0.5f) * width, by = (b.Y / b.W * 0.5f + 0.5f) * height, bz = b.Z / b.W;
        float cx = (c.X / c.W * 0.5f + 0.5f) * width, cy = (c.Y / c.W * 0.5f + 0.5f) * height, cz = c.Z / c.W;
        var area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
        if (MathF.Abs(area) < 1e-9f) return;
        // Clockwise on screen (y up) is negative area: a front face.
        if (area > 0 && cullBack) return;
        if (area < 0)
        {
            (bx, cx) = (cx, bx); (by, cy) = (cy, by); (bz, cz) = (cz, bz);
            area = -area;
        }
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))));
        var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))));
        var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy))));
        if (minX > maxX || minY > maxY) return;
        var inv = 1f / area;
        // Edge functions e0 (b→c), e1 (c→a), e2 (a→b), stepped per pixel.
        float e0dx = -(cy - by), e1dx = -(ay - cy), e2dx = -(by - ay);
        var px0 = minX + 0.5f;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            var e0 = (cx - bx) * (py - by) - (cy - by) * (px0 - bx);
            var e1 = (ax - cx) * (py - cy) - (ay - cy) * (px0 - cx);
            var e2 = (bx - ax) * (py - ay) - (by - ay) * (px0 - ax);
            var row = y * width;
            for (var x = minX; x <= maxX; x++, e0 += e0dx, e1 += e1dx, e2 += e2dx)
            {
                if (e0 < 0 || e1 < 0 || e2 < 0) continue;
                if (fade > 0 && Dither.Drops(x, y, fade)) continue;
                var z = (e0 * az + e1 * bz + e2 * cz) * inv;
                var di = row + x;
                if (z < 0 || z > 1 || z >= depth[di]) continue;
                depth[di] = z;
                writer.Write(di);
            }
        }
    }
}
