using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>
/// A small anti-aliased 2D painter for the UI's sprites. Shapes are signed-distance fills in pixel
/// coordinates with y pointing down; <see cref="ToTexture"/> flips rows into the texture's bottom-up order.
/// </summary>
internal sealed class Painter
{
    private readonly Vector4[] _pixels; // premultiplied RGBA

    /// <summary>A canvas of width × height units, <paramref name="scale"/> pixels each (a bigger picture of the same drawing).</summary>
    public Painter(int width, int height, float scale = 1f)
    {
        Scale = scale;
        Width = (int)MathF.Round(width * scale);
        Height = (int)MathF.Round(height * scale);
        _pixels = new Vector4[Width * Height];
    }

    /// <summary>Size in pixels.</summary>
    public int Width { get; }
    public int Height { get; }
    public float Scale { get; }

    /// <summary>Fills every pixel by the coverage that a signed distance (negative inside) gives it.</summary>
    public void Fill(Func<Vector2, float> distance, Color color, float feather = 1f)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var d = distance(new Vector2(x + 0.5f, y + 0.5f) / Scale) * Scale;
            var coverage = Math.Clamp(0.5f - d / feather, 0f, 1f);
            if (coverage <= 0f) continue;
            Blend(x, y, color, coverage);
        }
    }

    /// <summary>Fills with a colour chosen per pixel (gradients).</summary>
    public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> shade)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) / Scale;
            var coverage = Math.Clamp(0.5f - distance(p) * Scale, 0f, 1f);
            if (coverage <= 0f) continue;
            Blend(x, y, shade(p), coverage);
        }
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        var a = c.A * coverage;
        ref var dst = ref _pixels[y * Width + x];
        var src = new Vector4(c.R * a, c.G * a, c.B * a, a);
        dst = src + dst * (1f - a);
    }

    public void Circle(Vector2 c, float r, Color color) => Fill(p => Shapes.Circle(p, c, r), color);
    public void Ellipse(Vector2 c, Vector2 r, Color color) => Fill(p => Shapes.Ellipse(p, c, r), color);
    public void Ring(Vector2 c, float r, float width, Color color) => Fill(p => MathF.Abs(Shapes.Circle(p, c, r)) - width / 2, color);
    public void RoundRect(Vector2 min, Vector2 max, float radius, Color color) => Fill(p => Shapes.RoundRect(p, min, max, radius), color);
    public void Line(Vector2 a, Vector2 b, float width, Color color) => Fill(p => Shapes.Segment(p, a, b) - width / 2, color);
    public void Polygon(Vector2[] points, Color color) => Fill(p => Shapes.Polygon(p, points), color);

    /// <summary>Draws a picture (rows bottom-up, straight alpha) over the painting, scaled into a square.</summary>
    public void Picture(Texture2D picture, Vector2 min, float size)
    {
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var u = ((x + 0.5f) / Scale - min.X) / size;
            var v = ((y + 0.5f) / Scale - min.Y) / size;
            if (u < 0 || v < 0 || u >= 1 || v >= 1) continue;
            var c = picture.GetPixel((int)(u * picture.Width), picture.Height - 1 - (int)(v * picture.Height));
            if (c.A > 0) Blend(x, y, c, 1f);
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(Width, Height) { Name = name };
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width; x++)
        {
            var v = _pixels[y * Width + x];
            var c = v.W > 0 ? new Color(v.X / v.W, v.Y / v.W, v.Z / v.W, v.W) : ClearBeside(x, y);
            texture.SetPixel(x, Height - 1 - y, c);
        }
        texture.Apply();
        return texture;
    }

    // The window filters straight colours, so a clear pixel's black would darken the edge it is sampled
    // with (a grey rim round a badge drawn small). A clear pixel next to the painting takes its colour.
    private Color ClearBeside(int x, int y)
    {
        float r = 0, g = 0, b = 0, n = 0;
        for (var dy = -1; dy <= 1; dy++)
        for (var dx = -1; dx <= 1; dx++)
        {
            int nx = x + dx, ny = y + dy;
            if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
            var v = _pixels[ny * Width + nx];
            if (v.W <= 0) continue;
            r += v.X / v.W; g += v.Y / v.W; b += v.Z / v.W; n++;
        }
        return n > 0 ? new Color(r / n, g / n, b / n, 0) : new Color(0, 0, 0, 0);
    }
}

/// <summary>Signed distances (negative inside) of the painter's shapes.</summary>
internal static class Shapes
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        // Good enough near the edge: distance in the scaled space times the smaller radius.
        var q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    public static float RoundRect(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var center = (min + max) / 2;
        var half = (max - min) / 2 - new Vector2(radius);
        var q = Vector2.Abs(p - center) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    public static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        var dist = MathF.Sqrt(d);
        return inside ? -dist : dist;
    }
}
