using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.UI;

/// <summary>
/// A textured (or plain) quad on screen. Corners are in pixels with the origin at the bottom left, in
/// the order bottom-left, bottom-right, top-right, top-left; <see cref="Uv"/> is the source rectangle
/// in texture pixels (origin bottom left, rows bottom to top as the texture stores them).
/// </summary>
public struct UIQuad
{
    public Vector2 BottomLeft, BottomRight, TopRight, TopLeft;
    public Texture2D? Texture;
    public Rect Uv;
    public Color Color;
}

/// <summary>A run of text to draw: its box's top-left corner in pixels, the glyph size in pixels and the turn.</summary>
public struct UITextDraw
{
    public string Text;
    public Vector2 TopLeft;
    public float PixelSize;
    public bool Bold;
    public Color Color;
    /// <summary>Counter-clockwise turn of the text's baseline, in degrees.</summary>
    public float Rotation;
}

/// <summary>
/// Turns draw items into quads and text runs a renderer can draw without knowing the UI: simple,
/// nine-sliced, filled and aspect-kept images, raw images with their UV rectangle, and labels with
/// their inline sprites. Output goes into caller-owned lists, so per-frame use allocates nothing.
/// </summary>
public static class UIGeometry
{
    public static void Append(in UIDrawItem item, List<UIQuad> quads, List<UITextDraw> texts)
    {
        switch (item.Graphic)
        {
            case Image img: AppendImage(item, img, quads); break;
            case RawImage raw:
                if (raw.Texture is null) { Quad(item, item.LocalRect, null, default, quads); break; }
                var uv = raw.UvRect;
                var tw = raw.Texture.Width;
                var th = raw.Texture.Height;
                Quad(item, item.LocalRect, raw.Texture, new Rect(uv.X * tw, uv.Y * th, uv.Width * tw, uv.Height * th), quads);
                break;
            case Label label: AppendLabel(item, label, quads, texts); break;
        }
    }

    private static void AppendImage(in UIDrawItem item, Image img, List<UIQuad> quads)
    {
        var r = item.LocalRect;
        var sprite = img.Sprite;
        var src = sprite?.Rect ?? default;
        if (sprite is not null && img.PreserveAspect && src.Height > 0 && r.Height > 0)
        {
            var aspect = src.Width / src.Height;
            if (r.Width / r.Height > aspect)
            {
                var w = r.Height * aspect;
                r = new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
            }
            else
            {
                var h = r.Width / aspect;
                r = new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
            }
        }

        if (img.Type == ImageType.Filled && img.FillMethod != FillMethod.Radial360)
        {
            var f = img.FillAmount;
            if (f <= 0) return;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                r = r with { Width = r.Width * f };
                src = src with { Width = src.Width * f };
            }
            else
            {
                r = r with { Height = r.Height * f };
                src = src with { Height = src.Height * f };
            }
        }

        if (img.Type == ImageType.Sliced && sprite is not null && sprite.Border != Vector4.Zero)
        {
            AppendSliced(item, r, sprite, img.PixelsPerUnitMultiplier, quads);
            return;
        }
        Quad(item, r, sprite?.Texture, src, quads);
    }

    // Nine patches: the corners keep their size, the edges stretch one way, the centre both.
    private static void AppendSliced(in UIDrawItem item, Rect r, Sprite sprite, float unitsPerPixel, List<UIQuad> quads)
    {
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        float l = b.X * unitsPerPixel, bo = b.Y * unitsPerPixel, ri = b.Z * unitsPerPixel, t = b.W * unitsPerPixel;
        // Borders larger than the rectangle shrink in proportion.
        if (l + ri > r.Width && l + ri > 0) { var k = r.Width / (l + ri); l *= k; ri *= k; }
        if (bo + t > r.Height && bo + t > 0) { var k = r.Height / (bo + t); bo *= k; t *= k; }

        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        var s = sprite.Rect;
        Span<float> us = stackalloc float[] { s.X, s.X + b.X, s.XMax - b.Z, s.XMax };
        Span<float> vs = stackalloc float[] { s.Y, s.Y + b.Y, s.YMax - b.W, s.YMax };
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var cell = new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            if (cell.Width <= 0 || cell.Height <= 0) continue;
            Quad(item, cell, sprite.Texture, new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), quads);
        }
    }

    private static void AppendLabel(in UIDrawItem item, Label label, List<UIQuad> quads, List<UITextDraw> texts)
    {
        var layout = label.Layout;
        var r = item.LocalRect;
        var m = item.ToPixels;
        var xAxis = new Vector2(m.M11, m.M12);
        var scale = xAxis.Length();
        var rotation = MathF.Atan2(xAxis.Y, xAxis.X) * MathUtil.Rad2Deg;
        for (var i = 0; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            var box = new Rect(r.X + run.Rect.X, r.Y + run.Rect.Y, run.Rect.Width, run.Rect.Height);
            if (run.IsSprite)
            {
                if (run.Sprite is null) continue;
                // Sprites take the label's alpha but keep their own colours.
                Quad(item, box, run.Sprite.Texture, run.Sprite.Rect, quads, Color.White.WithAlpha(item.Color.A));
                continue;
            }
            if (string.IsNullOrWhiteSpace(run.Text)) continue;
            texts.Add(new UITextDraw
            {
                Text = run.Text,
                TopLeft = Vector2.Transform(new Vector2(box.X, box.YMax), m),
                PixelSize = run.FontSize * scale,
                Bold = run.Bold,
                Color = item.RunColor(run),
                Rotation = rotation,
            });
        }
    }

    private static void Quad(in UIDrawItem item, Rect r, Texture2D? texture, Rect uv, List<UIQuad> quads, Color? color = null)
    {
        var m = item.ToPixels;
        quads.Add(new UIQuad
        {
            BottomLeft = Vector2.Transform(new Vector2(r.X, r.Y), m),
            BottomRight = Vector2.Transform(new Vector2(r.XMax, r.Y), m),
            TopRight = Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            TopLeft = Vector2.Transform(new Vector2(r.X, r.YMax), m),
            Texture = texture,
            Uv = uv,
            Color = color ?? item.Color,
        });
    }
}
