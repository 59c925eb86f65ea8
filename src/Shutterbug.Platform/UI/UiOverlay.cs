/*
 * Draws the current UI through an IUiPainter each time Draw is called. Draw rebuilds the draw
 * list, then walks it from first to last so later graphics land on top, reducing each item's
 * matrix to a scale, an angle and a pixel rectangle. Images, raw images and labels then take
 * separate paths to the painter's texture, sprite and glyph calls. The single shared instance
 * keeps its draw list and a plain white texture between calls.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.UI;

/// <summary>
/// Draws the UI draw list over the 3D view: canvases in sorting order, images (simple, sliced, filled),
/// raw images and rich-text labels with inline sprites, each where its rect transform puts it.
/// </summary>
public sealed class UiOverlay : IOverlay
{
    public static readonly UiOverlay Instance = new();

    private readonly UIDrawList _list = new();
    private readonly Texture2D _white;

    private UiOverlay()
    {
        _white = new Texture2D(2, 2) { Name = "white" };
        // Setting all bytes to 255 gives opaque white pixels, which stand in for the picture when
        // an Image has no sprite.
        for (var i = 0; i < _white.Data.Length; i++) _white.Data[i] = 255;
        _white.Apply();
    }

    public void Draw(IUiPainter p)
    {
        // Build copies colours and matrices into the items, so a change made after this point
        // shows only at the next Draw.
        _list.Build();
        var items = _list.Items;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The alpha already includes the enclosing canvas groups, so a fully faded group costs
            // no painter calls.
            if (item.Color.A <= 0.001f) continue;
            var m = item.ToPixels;
            // The matrix's first row is where the local x axis lands: a row of (0, 2) gives scale
            // 2 and angle 90.
            var scale = new Vector2(m.M11, m.M12).Length();
            var angle = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
            var r = PixelRect(item.LocalRect, m, scale, angle);
            switch (item.Graphic)
            {
                case Image img: DrawImage(p, img, r, item.Color, scale, angle); break;
                case RawImage raw when raw.Texture is not null: p.DrawTexture(raw.Texture, r, item.Color, angle, raw.UvRect); break;
                case Label label: DrawLabel(p, label, in item, scale); break;
            }
        }
    }

    /// <summary>The on-screen rectangle before rotation: centred where the transformed centre lands.</summary>
    private static Rect PixelRect(Rect local, Matrix3x2 m, float scale, float angle)
    {
        // An unturned item can use its bounds directly. A turned one needs its unrotated size,
        // because the painter applies the angle: 100x50 at scale 2 and 90 degrees gives 200x100
        // around the centre, not the 100x200 bounds.
        if (MathF.Abs(angle) < 0.01f) return RectTransform.Bounds(local, m);
        var c = Vector2.Transform(local.Center, m);
        var sy = new Vector2(m.M21, m.M22).Length();
        var w = local.Width * scale;
        var h = local.Height * sy;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    private void DrawImage(IUiPainter p, Image img, Rect r, Color c, float scale, float angle)
    {
        var sprite = img.Sprite;
        if (sprite is null)
        {
            p.DrawTexture(_white, r, c, angle);
            return;
        }
        if (img.PreserveAspect && sprite.Rect.Height > 0 && r.Height > 0)
        {
            var aspect = sprite.Rect.Width / sprite.Rect.Height;
            // The smaller width wins, so the picture fits both ways: a square sprite in 200x50
            // becomes 50x50, moved right by 75.
            var w = MathF.Min(r.Width, r.Height * aspect);
            var h = w / aspect;
            r = new Rect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        switch (img.Type)
        {
            case ImageType.Sliced:
                p.DrawSprite(sprite, r, c, sliced: true, borderScale: scale / MathF.Max(0.01f, img.PixelsPerUnitMultiplier), rotationDegrees: angle);
                break;
            // A fill of 1 or more fails this guard and is drawn whole by the default case.
            case ImageType.Filled when img.FillAmount < 1f:
                if (img.FillAmount <= 0f) break;
                // Rectangle and source shrink by the same fraction, so the picture is cut, not
                // squeezed. The source is given as fractions of the texture: half of a 64-pixel
                // sprite in a 256-pixel texture is 0.125 wide.
                var f = img.FillAmount;
                var sr = sprite.Rect;
                var tw = (float)sprite.Texture.Width;
                var th = (float)sprite.Texture.Height;
                // Linear fills cut the picture; a radial fill is shown as a vertical one.
                if (img.FillMethod == FillMethod.Horizontal)
                    p.DrawTexture(sprite.Texture, r with { Width = r.Width * f }, c, 0, new Rect(sr.X / tw, sr.Y / th, sr.Width * f / tw, sr.Height / th));
                else
                    p.DrawTexture(sprite.Texture, r with { Height = r.Height * f }, c, 0, new Rect(sr.X / tw, sr.Y / th, sr.Width / tw, sr.Height * f / th));
                break;
            default:
                p.DrawSprite(sprite, r, c, rotationDegrees: angle);
                break;
        }
    }

    private static void DrawLabel(IUiPainter p, Label label, in UIDrawItem item, float scale)
    {
        var layout = label.Layout;
        var runs = layout.Runs;
        var m = item.ToPixels;
        var origin = new Vector2(item.LocalRect.X, item.LocalRect.Y);
        var fonts = p.Fonts;
        for (var i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            // Run rectangles are relative to the label's lower-left corner, hence the added
            // origin.
            var bottomLeft = Vector2.Transform(origin + new Vector2(run.Rect.X, run.Rect.Y), m);
            var color = item.RunColor(in run);
            if (run.IsSprite)
            {
                // Only the run's alpha reaches the sprite: markup alpha 0.5 in a label at 0.5
                // gives 0.25.
                if (run.Sprite is not null)
                    p.DrawSprite(run.Sprite, new Rect(bottomLeft.X, bottomLeft.Y, run.Rect.Width * scale, run.Rect.Height * scale), Color.White.WithAlpha(color.A));
                continue;
            }
            var size = run.FontSize * scale;
            var lineH = run.Rect.Height * scale;
            // The glyph box (one font size tall) sits in the middle of the line box.
            var boxTop = bottomLeft.Y + lineH - (lineH - size) / 2;
            // With y upwards, size 20 in a 30-pixel line starting at 100 puts boxTop at 125, and
            // the baseline one ascent below.
            var baseline = boxTop - fonts.Ascent(size);
            var x = bottomLeft.X;
            var text = run.Text;
            // DrawGlyph's return value moves the pen to the next glyph.
            for (var k = 0; k < text.Length; k++) x += p.DrawGlyph(text[k], new Vector2(x, baseline), size, color, run.Bold);
        }
    }
}
