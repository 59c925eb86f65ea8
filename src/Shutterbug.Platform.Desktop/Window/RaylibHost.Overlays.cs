/*
 * Draws straight onto the finished frame, after the UI, using the window size the painter also
 * uses. The readout is built in a shared character buffer through a running length, then drawn
 * glyph by glyph.
 */
using System.Numerics;
using Raylib_cs;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Platform.Desktop;

/// <summary>What the window draws over the game itself: the simulated notch and the frame-time readout.</summary>
public sealed partial class RaylibHost
{
    private readonly char[] _overlayText = new char[64];

    private void DrawNotch(int w, int h)
    {
        if (_options.SafeTop > 0)
        {
            var nw = w * 0.42f;
            // The inset is capped at a third of the height, as in UpdateScreen. With h 900 and
            // SafeTop 50, nh is 40 and the shape spans -40 to 40, so its upper rounded corners
            // fall off screen.
            var nh = Math.Min(_options.SafeTop, h / 3) * 0.8f;
            Raylib.DrawRectangleRounded(new Rectangle((w - nw) / 2, -nh, nw, nh * 2), 0.6f, 12, Raylib_cs.Color.Black);
        }
        if (_options.SafeBottom > 0)
        {
            var bw = w * 0.36f;
            var y = h - Math.Min(_options.SafeBottom, h / 3) * 0.5f;
            Raylib.DrawRectangleRounded(new Rectangle((w - bw) / 2, y - 3, bw, 6), 1f, 8, new Raylib_cs.Color(20, 20, 20, 200));
        }
    }

    private void DrawFrameTimes()
    {
        // Formatted into a reused buffer: the overlay must not allocate every frame.
        var n = 0;
        Append(ref n, "frame ");
        AppendMs(ref n, Times.LastMs);
        Append(ref n, " ms  median ");
        // The median is recomputed only when the count is a multiple of 30 or nothing is cached
        // yet; other frames reuse it.
        AppendMs(ref n, Times.Count % 30 == 0 || _medianCache < 0 ? _medianCache = Times.Quantile(0.5) : _medianCache);
        Append(ref n, " ms");
        Raylib.DrawRectangle(4, 4, 300, 26, new Raylib_cs.Color(0, 0, 0, 140));
        var x = 10f;
        // Painter y counts up from the bottom, unlike the backdrop's, so Height - 24 lands inside
        // the box.
        for (var i = 0; i < n; i++)
            x += _painter.DrawGlyph(_overlayText[i], new Vector2(x, _painter.Height - 24), 16, Color.White, false);
    }

    private double _medianCache = -1;

    private void Append(ref int n, string s)
    {
        // Text past the buffer's end is dropped.
        foreach (var ch in s) if (n < _overlayText.Length) _overlayText[n++] = ch;
    }

    private void AppendMs(ref int n, double ms)
    {
        Span<char> buf = stackalloc char[16];
        // A number too long for 16 characters adds nothing.
        if (ms.TryFormat(buf, out var written, "0.00", System.Globalization.CultureInfo.InvariantCulture))
            for (var i = 0; i < written && n < _overlayText.Length; i++) _overlayText[n++] = buf[i];
    }
}
