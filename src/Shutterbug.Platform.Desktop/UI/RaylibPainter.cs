/*
 * Draws overlay shapes, textures, sprites and glyphs through Raylib, turning y-up rects and points
 * into Raylib's y-down ones with the current Height. Textures are looked up in the renderer, and
 * their source rects are worked out top down, then flipped once more just before the draw. Clips
 * nest on a stack whose top is the active scissor rectangle, so pushes and pops must pair up.
 * EndFrame drops whatever clips are still open.
 */
using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;
using Color = Shutterbug.Platform.Core.Color;
using Sprite = Shutterbug.Platform.Rendering.Sprite;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Desktop;

/// <summary>Screen-space drawing for overlays, in bottom-left-origin pixels, on Raylib's 2D batch.</summary>
internal sealed class RaylibPainter : IUiPainter
{
    private readonly RaylibRenderer _renderer;
    private readonly RaylibFonts _fonts;
    /// <summary>
    /// Each entry is already cut to the one beneath it and stays in bottom-left coordinates; Apply
    /// converts it.
    /// </summary>
    private readonly Stack<Rect> _clips = new();

    public RaylibPainter(RaylibRenderer renderer, RaylibFonts fonts)
    {
        _renderer = renderer;
        _fonts = fonts;
    }

    public int Width { get; set; }
    /// <summary>
    /// Every y flip subtracts from this, so it must match the drawing surface before anything is
    /// drawn or clipped.
    /// </summary>
    public int Height { get; set; }
    public IFontMetricsSource Fonts => _fonts;

    /// <summary>
    /// A rect's top edge becomes its y: with Height 600, a rect at Y 10 that is 50 high lands at
    /// 540.
    /// </summary>
    private Rectangle ToScreen(Rect r) => new(r.X, Height - r.Y - r.Height, r.Width, r.Height);

    private static Raylib_cs.Color C(Color c) => RaylibRenderer.ToRl(c);

    public void FillRect(Rect r, Color c) => Raylib.DrawRectangleRec(ToScreen(r), C(c));

    public void FillGradient(Rect r, Color bottom, Color top)
    {
        var s = ToScreen(r);
        // The integer call truncates the position and rounds the size up, so a width of 10.2 fills
        // 11 pixels.
        Raylib.DrawRectangleGradientV((int)s.X, (int)s.Y, (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height), C(top), C(bottom));
    }

    public void FillCircle(Vector2 centre, float radius, Color c) =>
        Raylib.DrawCircleV(new Vector2(centre.X, Height - centre.Y), radius, C(c));

    /// <summary>
    /// The thickness grows inward: the outer edge stays at the radius.
    /// </summary>
    public void RingCircle(Vector2 centre, float radius, float thickness, Color c) =>
        Raylib.DrawRing(new Vector2(centre.X, Height - centre.Y), radius - thickness, radius, 0, 360, 48, C(c));

    public void DrawTexture(Texture2D texture, Rect r, Color c, float rotationDegrees = 0, Rect? uv = null)
    {
        var tex = _renderer.GetTexture(texture);
        var src = new Rectangle(0, 0, texture.Width, texture.Height);
        // For a 64-pixel-high texture, a uv with Y 0 and Height 0.25 gives source y 48, the bottom
        // quarter.
        if (uv is { } u)
        {
            // uv has y up from the bottom; source rects here run top down, as Raylib's do.
            src = new Rectangle(u.X * texture.Width, (1 - u.Y - u.Height) * texture.Height, u.Width * texture.Width, u.Height * texture.Height);
        }
        Blit(tex, src, ToScreen(r), rotationDegrees, C(c));
    }

    public void DrawSprite(Sprite sprite, Rect r, Color c, bool sliced = false, float borderScale = 1, float rotationDegrees = 0)
    {
        var tex = _renderer.GetTexture(sprite.Texture);
        var th = sprite.Texture.Height;
        var sr = sprite.Rect;
        // Source rects here run top down: flip the sprite's bottom-origin rect.
        var src = new Rectangle(sr.X, th - sr.Y - sr.Height, sr.Width, sr.Height);
        var dst = ToScreen(r);
        var b = sprite.Border;
        // The slices below are drawn unrotated, so a rotated sprite is stretched whole instead.
        if (!sliced || b == Vector4.Zero || rotationDegrees != 0)
        {
            Blit(tex, src, dst, rotationDegrees, C(c));
            return;
        }
        // Nine slices: border sizes in the source (left, bottom, right, top), scaled on screen and
        // shrunk together when the target is too small to hold them.
        float l = b.X, bo = b.Y, ri = b.Z, t = b.W;
        // Borders of 10 and 10 at scale 2 need 40 pixels; a target 30 wide gives k 0.75, so each
        // border takes 15. One k for both axes keeps the corners' proportions, and the small floor
        // avoids dividing by zero without borders.
        var k = MathF.Min(1, MathF.Min(dst.Width / MathF.Max(1e-3f, (l + ri) * borderScale), dst.Height / MathF.Max(1e-3f, (t + bo) * borderScale)));
        var s = borderScale * k;
        // Four cut positions per axis bound three slices; y runs down, so the top border comes
        // first.
        Span<float> sx = [src.X, src.X + l, src.X + src.Width - ri, src.X + src.Width];
        Span<float> sy = [src.Y, src.Y + t, src.Y + src.Height - bo, src.Y + src.Height];
        Span<float> dx = [dst.X, dst.X + l * s, dst.X + dst.Width - ri * s, dst.X + dst.Width];
        Span<float> dy = [dst.Y, dst.Y + t * s, dst.Y + dst.Height - bo * s, dst.Y + dst.Height];
        var col = C(c);
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var sw = sx[i + 1] - sx[i];
            var sh = sy[j + 1] - sy[j];
            var dw = dx[i + 1] - dx[i];
            var dh = dy[j + 1] - dy[j];
            // A missing border or a centre squeezed to nothing leaves an empty slice.
            if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
            Raylib.DrawTexturePro(tex, Rows(tex, new Rectangle(sx[i], sy[j], sw, sh)), new Rectangle(dx[i], dy[j], dw, dh), Vector2.Zero, 0, col);
        }
    }

    /// <summary>
    /// A top-down source rect as Raylib wants it for our textures, which sit on the GPU bottom row first:
    /// the same rows, with a negative height so Raylib samples them upside down.
    /// </summary>
    private static Rectangle Rows(Raylib_cs.Texture2D tex, Rectangle topDown) =>
        new(topDown.X, tex.Height - topDown.Y - topDown.Height, topDown.Width, -topDown.Height);

    /// <summary>
    /// Expects a top-down source rect that has not been through Rows yet; a second flip would undo
    /// the first.
    /// </summary>
    private static void Blit(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dst, float rotation, Raylib_cs.Color c)
    {
        src = Rows(tex, src);
        if (rotation == 0)
        {
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, c);
            return;
        }
        // Rotate about the centre; screen y points down, so a counter-clockwise angle is negative here.
        var half = new Vector2(dst.Width / 2, dst.Height / 2);
        // Raylib pins the origin to the target's x and y, so the half size added there keeps the
        // rect in place.
        Raylib.DrawTexturePro(tex, src, new Rectangle(dst.X + half.X, dst.Y + half.Y, dst.Width, dst.Height), half, -rotation, c);
    }

    /// <summary>
    /// Spaces and control characters draw nothing but still return their advance, so the caller can
    /// move on.
    /// </summary>
    public float DrawGlyph(int codepoint, Vector2 baselineLeft, float size, Color c, bool bold)
    {
        var face = _fonts.Face(bold);
        var top = new Vector2(baselineLeft.X, Height - baselineLeft.Y - size * face.AscentRatio);
        if (codepoint > ' ') Raylib.DrawTextCodepoint(face.Font, codepoint, top, size, C(c));
        return _fonts.Advance(codepoint, size, bold);
    }

    public void PushClip(Rect r)
    {
        // Cutting to the top entry alone is enough, and a nested clip can never widen its parent.
        if (_clips.Count > 0) r = Intersect(r, _clips.Peek());
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count > 0) _clips.Pop();
        // Raylib holds a single scissor rectangle, so the parent's must be set again.
        if (_clips.Count > 0) Apply(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private void Apply(Rect r)
    {
        var s = ToScreen(r);
        Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)MathF.Max(0, s.Width), (int)MathF.Max(0, s.Height));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.XMax, b.XMax);
        var y1 = MathF.Min(a.YMax, b.YMax);
        // Disjoint rects, such as 0 to 10 and 20 to 30, give width 0 rather than -10.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public void EndFrame()
    {
        if (_clips.Count == 0) return;
        _clips.Clear();
        Raylib.EndScissorMode();
    }
}
