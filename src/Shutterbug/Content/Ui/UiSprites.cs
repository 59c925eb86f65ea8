/*
 * Draws the UI's fixed artwork with Painter and wraps each canvas in a named Sprite. Methods paint
 * from back to front on a canvas of their own, with y pointing down, and most of them finish with
 * ToTexture directly. Button and Counter do this for glyph callbacks; Button also puts a shadow
 * and a blue disc beneath the glyph. Bubble and Frame pass a border as well, so that their corners
 * keep their shape when stretched. Only the colours are shared between calls.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>The UI's sprites apart from the task icons: buttons, bubbles, stamps, counters, emoji, frame.</summary>
internal static class UiSprites
{
    private static readonly Color Ink = Color.FromHex("#2B2D42");
    private static readonly Color Blue = Color.FromHex("#2D7DD2");
    private static readonly Color Success = Color.FromHex("#2BB673");
    private static readonly Color Fail = Color.FromHex("#E63946");

    /// <summary>A white rounded rectangle, nine-sliced, tinted by the image's colour (chat bubbles, panels).</summary>
    public static Sprite Bubble(string name)
    {
        const int size = 96, radius = 36;
        var p = new Painter(size, size);
        p.RoundRect(new(1, 1), new(size - 1, size - 1), radius, Color.White);
        // The corner curve starts 1 pixel in and ends at 37, so a border of 38 holds all of it and
        // leaves a plain middle of 20 pixels to stretch. A larger radius needs a larger size too.
        return new Sprite(p.ToTexture(name), new Rect(0, 0, size, size), new Vector4(radius + 2), name);
    }

    /// <summary>A thin rounded frame with a hollow middle, nine-sliced: the phone-camera screen edge.</summary>
    public static Sprite Frame(string name)
    {
        const int size = 128, radius = 48, width = 6;
        var p = new Painter(size, size);
        // The absolute value turns the rectangle's outline into a stroke, 3 units to each side of
        // it, so the frame lies 5 to 11 units from the canvas edge.
        p.Fill(q => MathF.Abs(Shapes.RoundRect(q, new(8, 8), new(size - 8, size - 8), radius)) - width / 2f, Color.White);
        // The corners end at 8 + 48 = 56, inside the border of 60, which leaves 8 pixels of
        // straight edge to stretch.
        return new Sprite(p.ToTexture(name), new Rect(0, 0, size, size), new Vector4(radius + 12), name);
    }

    public static Sprite Plain(string name)
    {
        var p = new Painter(8, 8);
        // A constant distance of -10 counts as deep inside everywhere, so each pixel gets full
        // coverage with no softened edge.
        p.Fill(_ => -10f, Color.White);
        return new Sprite(p.ToTexture(name), name);
    }

    /// <summary>Vertical fade from clear at the top to black at the bottom (tinted by the image).</summary>
    public static Sprite Gradient(string name)
    {
        const int w = 4, h = 128;
        var p = new Painter(w, h);
        // Alpha stays 0 down to y 4, is about 0.28 at y 66 (0.5 to the power 1.6, times 0.85) and
        // nears 0.85 at the bottom. Without the Max, the first rows would raise a negative number
        // to a fractional power and get NaN.
        p.Fill(_ => -10f, q => new Color(0, 0, 0, MathF.Pow(MathF.Max(q.Y - 4, 0) / (h - 4), 1.6f) * 0.85f));
        var texture = p.ToTexture(name);
        texture.Bilinear = false; // smooth sampling would wrap the dark bottom row onto the clear top edge
        return new Sprite(texture, name);
    }

    /// <summary>
    /// The scale changes only the pixel count: 2 gives a 256-pixel texture of the same drawing,
    /// whose coordinates stay in 128 units.
    /// </summary>
    public static Sprite OpenCamera(string name, float scale = 1f) => Button(name, scale, p =>
    {
        p.RoundRect(new(34, 46), new(94, 90), 9, Color.White);
        p.RoundRect(new(50, 38), new(74, 50), 4, Color.White);
        // The white circle inside the blue one leaves a lens ring 6 units wide.
        p.Circle(new(64, 68), 15, Blue);
        p.Circle(new(64, 68), 9, Color.White);
        p.Circle(new(84, 55), 3, Blue);
    });

    public static Sprite CloseCamera(string name) => Button(name, 1f, p =>
    {
        p.Line(new(46, 46), new(82, 82), 10, Color.White);
        p.Line(new(82, 46), new(46, 82), 10, Color.White);
    });

    /// <summary>
    /// The shadow is 2 units lower and 2 larger than the disc, so both begin at y 6 and the shadow
    /// shows 4 units below. The glyph comes last, on top of the disc.
    /// </summary>
    private static Sprite Button(string name, float scale, Action<Painter> glyph)
    {
        var p = new Painter(128, 128, scale);
        p.Circle(new(64, 66), 60, new Color(0, 0, 0, 0.18f));
        p.Circle(new(64, 64), 58, Blue);
        glyph(p);
        return new Sprite(p.ToTexture(name), name);
    }

    /// <summary>The shutter's outer ring.</summary>
    public static Sprite ShutterRing(string name)
    {
        var p = new Painter(192, 192);
        // The shadow is a full disc, so it also tints the ring's hollow middle.
        p.Circle(new(96, 98), 90, new Color(0, 0, 0, 0.2f));
        p.Ring(new(96, 96), 82, 12, Color.White);
        return new Sprite(p.ToTexture(name), name);
    }

    /// <summary>The shutter's centre disc, the part that shrinks while pressed.</summary>
    public static Sprite ShutterCenter(string name)
    {
        // Uses the same canvas size and centre as ShutterRing, so the two line up when shown at
        // equal size. The disc's radius of 70 leaves a gap of 6 to the ring's inner edge at 76.
        var p = new Painter(192, 192);
        p.Circle(new(96, 96), 70, Color.White);
        p.Ring(new(96, 96), 62, 2, new Color(0.8f, 0.82f, 0.86f));
        return new Sprite(p.ToTexture(name), name);
    }

    public static Sprite Stamp(string name, bool success)
    {
        const int w = 320, h = 180;
        var color = success ? Success : Fail;
        var p = new Painter(w, h);
        // This stroke covers 4 to 16 units from the edge and the thinner one below 22 to 26, which
        // makes a double border with a gap of 6.
        p.Fill(q => MathF.Abs(Shapes.RoundRect(q, new(10, 10), new(w - 10, h - 10), 28)) - 6, color);
        p.Fill(q => MathF.Abs(Shapes.RoundRect(q, new(24, 24), new(w - 24, h - 24), 18)) - 2, color);
        var c = new Vector2(w / 2f, h / 2f);
        p.Circle(c, 54, color);
        if (success)
        {
            // The two strokes of the tick share the point (-6, 22), where their round ends form
            // the joint.
            p.Line(c + new Vector2(-26, 2), c + new Vector2(-6, 22), 12, Color.White);
            p.Line(c + new Vector2(-6, 22), c + new Vector2(28, -20), 12, Color.White);
        }
        else
        {
            p.Line(c + new Vector2(-22, -22), c + new Vector2(22, 22), 12, Color.White);
            p.Line(c + new Vector2(22, -22), c + new Vector2(-22, 22), 12, Color.White);
        }
        // Stars (success) or cracks (failure) either side of the badge.
        for (var side = -1; side <= 1; side += 2)
        {
            // The centres fall at x 60 and 260, between the inner border and the middle disc,
            // which spans x 106 to 214.
            var s = c + new Vector2(side * 100, 0);
            if (success) p.Polygon(Star(s, 24, 10), color);
            else
            {
                // The three strokes join end to end; their offsets ignore the side, so both cracks
                // lean the same way.
                p.Line(s + new Vector2(-16, -24), s + new Vector2(4, -2), 5, color);
                p.Line(s + new Vector2(4, -2), s + new Vector2(-8, 8), 5, color);
                p.Line(s + new Vector2(-8, 8), s + new Vector2(14, 26), 5, color);
            }
        }
        return new Sprite(p.ToTexture(name), name);
    }

    /// <summary>
    /// Ten corners, 36 degrees apart, alternate between the outer and inner radius to give five
    /// tips. The first angle is -90 degrees, which with y pointing down is straight up: corner 0 is
    /// c + (0, -outer).
    /// </summary>
    private static Vector2[] Star(Vector2 c, float outer, float inner)
    {
        var points = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var r = i % 2 == 0 ? outer : inner;
            points[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return points;
    }

    public static Sprite Like(string name) => Counter(name, p =>
    {
        // Two circles form the lobes and the triangle, overlapping both, closes them into a heart
        // with its tip at y 100.
        p.Circle(new(46, 50), 20, Color.White);
        p.Circle(new(82, 50), 20, Color.White);
        p.Polygon([new(28, 60), new(100, 60), new(64, 100)], Color.White);
    });

    public static Sprite Comment(string name) => Counter(name, p =>
    {
        p.Ellipse(new(64, 58), new(40, 32), Color.White);
        p.Polygon([new(40, 78), new(34, 102), new(60, 84)], Color.White);
        // Puts the three dots at x 48, 64 and 80.
        for (var i = -1; i <= 1; i++) p.Circle(new(64 + i * 16, 58), 5, Ink);
    });

    public static Sprite Share(string name) => Counter(name, p =>
    {
        p.Polygon([new(72, 28), new(108, 60), new(72, 92), new(72, 74), new(24, 78), new(42, 52), new(72, 46)], Color.White);
    });

    public static Sprite Save(string name) => Counter(name, p =>
    {
        // The point (64, 84) bends inward to form the notch; Shapes.Polygon tests by edge
        // crossings, so such concave outlines fill correctly.
        p.Polygon([new(38, 26), new(90, 26), new(90, 104), new(64, 84), new(38, 104)], Color.White);
    });

    /// <summary>
    /// Unlike Button, this leaves the background clear, so the glyph alone is visible.
    /// </summary>
    private static Sprite Counter(string name, Action<Painter> glyph)
    {
        var p = new Painter(128, 128);
        glyph(p);
        return new Sprite(p.ToTexture(name), name);
    }

    public static Sprite HappyEmoji(string name)
    {
        var p = new Painter(96, 96);
        var c = new Vector2(48, 48);
        p.Circle(c, 44, Color.FromHex("#FFD23F"));
        p.Ellipse(new(34, 38), new(5, 8), Ink);
        p.Ellipse(new(62, 38), new(5, 8), Ink);
        // Keeping only the part of the circle below y 56 gives an open mouth from y 56 to 76.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new(48, 54), 22), 56 - q.Y), Ink);
        // The tongue is the overlap of its own circle with the mouth's circle shrunk from 22 to
        // 20, so 2 units of ink remain beneath it.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new(48, 78), 10), Shapes.Circle(q, new(48, 54), 20)), Color.FromHex("#E56B8A"));
        return new Sprite(p.ToTexture(name), name);
    }

    public static Sprite SadEmoji(string name)
    {
        var p = new Painter(96, 96);
        var c = new Vector2(48, 48);
        p.Circle(c, 44, Color.FromHex("#8EC5FF"));
        p.Ellipse(new(34, 40), new(5, 7), Ink);
        p.Ellipse(new(62, 40), new(5, 7), Ink);
        // Keeps the top of a ring centred low at y 84, from y 61 to 70, which curves downward at
        // both ends as a frown.
        p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, new(48, 84), 20)) - 3, q.Y - 70), Ink);
        p.Fill(q => Shapes.Circle(q, new(66, 58), 6), Color.FromHex("#2D7DD2"));
        // Tapers the circle above it to a tip at y 44, making a teardrop.
        p.Polygon([new(60, 57), new(66, 44), new(72, 57)], Color.FromHex("#2D7DD2"));
        return new Sprite(p.ToTexture(name), name);
    }

    public static Sprite Heart(string name)
    {
        var p = new Painter(96, 96);
        p.Circle(new(34, 38), 18, Fail);
        p.Circle(new(62, 38), 18, Fail);
        p.Polygon([new(18, 46), new(78, 46), new(48, 82)], Fail);
        return new Sprite(p.ToTexture(name), name);
    }

    /// <summary>A gold arrow pointing up, dark-edged so it reads over grass and sky: the way to the next request.</summary>
    public static Sprite GuideArrow(string name)
    {
        var gold = Color.FromHex("#FFD166");
        var p = new Painter(96, 96);
        // Both dark shapes come before both gold ones. The gold shaft starts at y 46, inside the
        // gold head that ends at y 52, so no dark line divides them; beside the shaft 5 units of
        // edge remain.
        p.Polygon([new(48, 4), new(92, 56), new(4, 56)], Ink);
        p.RoundRect(new(32, 44), new(64, 92), 7, Ink);
        p.Polygon([new(48, 12), new(82, 52), new(14, 52)], gold);
        p.RoundRect(new(37, 46), new(59, 86), 5, gold);
        return new Sprite(p.ToTexture(name), name);
    }

    public static Sprite JoystickBase(string name)
    {
        var p = new Painter(160, 160);
        p.Circle(new(80, 80), 76, new Color(1, 1, 1, 0.35f));
        // The ring covers radii 72 to 76, ending flush with the translucent disc's rim.
        p.Ring(new(80, 80), 74, 4, Color.White);
        return new Sprite(p.ToTexture(name), name);
    }

    public static Sprite JoystickHandle(string name)
    {
        var p = new Painter(96, 96);
        // Lower and larger than the knob by 2 units, the shadow meets it at the top, y 6, and
        // shows 4 units below.
        p.Circle(new(48, 50), 44, new Color(0, 0, 0, 0.2f));
        p.Circle(new(48, 48), 42, Color.White);
        return new Sprite(p.ToTexture(name), name);
    }
}
