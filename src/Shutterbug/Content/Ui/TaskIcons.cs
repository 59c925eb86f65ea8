/*
 * Paints the badge icons of the task kinds. Icon and Blank hand Paint a drawing callback; Paint
 * lays down the disc, runs the callback, adds the sign when prohibited and turns the canvas into a
 * texture. The callback of Icon either copies in a supplied model picture or calls Draw, which
 * picks shapes by kind and leaves repeated figures to Eyes, Bird, Car and Person. Later shapes
 * cover earlier ones, so the order of the calls is part of each drawing.
 */
using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>
/// An icon for every task kind, named by the kind, and its "No" variant under a red prohibition sign.
/// Drawn flat on a soft badge so each reads at chat-bubble size.
/// </summary>
internal static class TaskIcons
{
    /// <summary>
    /// The figures, the disc's radius and the sign's bar are written in units of a 128 canvas, so a
    /// change here alone would move the centre and leave them behind.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// UiAssets puts the same prefix before the kind to form the sprite's key, so Tree's
    /// crossed-out icon is "NoTree" in both places.
    /// </summary>
    public const string NoPrefix = "No";

    // A model's picture fills the badge nearly to its rim: at the camera strip's size every pixel counts.
    private const int ModelInset = 9;

    private static readonly Color Ink = Color.FromHex("#2B2D42");
    private static readonly Color Prohibit = Color.FromHex("#E63946");

    /// <summary>
    /// Taken from the enum, so a new kind gets its two icons without being listed here; with
    /// neither a model picture nor a case in Draw they show only the bare badge.
    /// </summary>
    public static IEnumerable<TaskItem> Kinds => Enum.GetValues<TaskItem>();

    /// <summary>The kind's icon; <paramref name="model"/>, when given, is a picture of the kind's own model to show instead of the drawing.</summary>
    public static Texture2D Icon(TaskItem kind, bool prohibited, Texture2D? model = null) =>
        Paint(prohibited, p =>
        {
            // An inset of 9 gives a square of 110 units, from 9 to 119 on both axes. The picture's
            // clear pixels are skipped, so the disc shows through around the model.
            if (model != null) p.Picture(model, new Vector2(ModelInset), Size - 2 * ModelInset);
            else Draw(p, kind);
        }, (prohibited ? NoPrefix : "") + kind);

    /// <summary>The badge (and sign) with nothing on it: what an icon's drawing stands out from.</summary>
    public static Texture2D Blank(bool prohibited) => Paint(prohibited, _ => { }, prohibited ? "NoBlank" : "Blank");

    /// <summary>
    /// The drawing runs between the disc and the sign, so a callback may paint over the badge
    /// freely and the sign still ends up on top.
    /// </summary>
    private static Texture2D Paint(bool prohibited, Action<Painter> drawing, string name)
    {
        var p = new Painter(Size, Size);
        var c = new Vector2(Size / 2f);
        p.Circle(c, 60, Color.FromHex(prohibited ? "#FFE3E3" : "#E8F4FF"));
        drawing(p);
        if (prohibited)
        {
            // A white edge keeps the sign apart from what it crosses out, a red car most of all.
            var a = new Vector2(26, 26);
            // Each end lies 38 units from the centre on both axes, about 53.7 along the diagonal,
            // so the bar's round ends stop within the ring's own stroke.
            var b = new Vector2(102, 102);
            // The white ring covers radii 46 to 62 and the red one 49 to 59, leaving 3 units of
            // white on either side. Both white shapes come before both red ones; otherwise the
            // white bar would cut through the red ring where they meet.
            p.Ring(c, 54, 16, Color.White);
            p.Line(a, b, 16, Color.White);
            p.Ring(c, 54, 10, Prohibit);
            p.Line(a, b, 10, Prohibit);
        }
        return p.ToTexture(name);
    }

    private static void Draw(Painter p, TaskItem kind)
    {
        switch (kind)
        {
            case TaskItem.Tree:
                // The trunk goes first so that the crown, which reaches down to y 78, hides its
                // top edge at y 70.
                p.RoundRect(new(57, 70), new(71, 108), 4, Color.FromHex("#8D5A3B"));
                p.Circle(new(64, 50), 28, Color.FromHex("#3FA34D"));
                p.Circle(new(44, 64), 18, Color.FromHex("#3FA34D"));
                p.Circle(new(84, 64), 18, Color.FromHex("#3FA34D"));
                p.Circle(new(56, 40), 10, Color.FromHex("#6BCB5C"));
                break;
            case TaskItem.Pigeon:
                Bird(p, Color.FromHex("#9AA5B8"), Color.FromHex("#6C7A93"), Color.FromHex("#F2A541"));
                p.Ellipse(new(58, 60), new(8, 6), Color.FromHex("#7FC8A9"));
                break;
            case TaskItem.Parrot:
                Bird(p, Color.FromHex("#2EC24A"), Color.FromHex("#E63946"), Color.FromHex("#F5D547"));
                // The tail's upper end lies inside the body, so it must follow Bird to be seen as
                // joined on top of it.
                p.Polygon([new(70, 82), new(90, 108), new(78, 110), new(64, 86)], Color.FromHex("#2D7DD2"));
                break;
            case TaskItem.Pig:
                // The ears are centred almost on the head's rim, and the head painted after them
                // leaves only their outer halves.
                p.Circle(new(40, 38), 12, Color.FromHex("#E06A8A"));
                p.Circle(new(88, 38), 12, Color.FromHex("#E06A8A"));
                p.Circle(new(64, 66), 36, Color.FromHex("#F497AE"));
                p.Ellipse(new(64, 78), new(16, 11), Color.FromHex("#E06A8A"));
                p.Circle(new(58, 78), 3.5f, Color.FromHex("#8E2E48"));
                p.Circle(new(70, 78), 3.5f, Color.FromHex("#8E2E48"));
                Eyes(p, 50, 78, 56);
                break;
            case TaskItem.Cat:
                p.Polygon([new(34, 54), new(38, 18), new(58, 40)], Color.FromHex("#F2A541"));
                p.Polygon([new(94, 54), new(90, 18), new(70, 40)], Color.FromHex("#F2A541"));
                p.Circle(new(64, 68), 34, Color.FromHex("#F2A541"));
                p.Polygon([new(60, 76), new(68, 76), new(64, 81)], Color.FromHex("#E56B8A"));
                p.Line(new(36, 80), new(54, 82), 2, Ink);
                p.Line(new(74, 82), new(92, 80), 2, Ink);
                p.Line(new(36, 88), new(54, 86), 2, Ink);
                p.Line(new(74, 86), new(92, 88), 2, Ink);
                Eyes(p, 52, 76, 64);
                break;
            case TaskItem.Dog:
                p.Ellipse(new(36, 62), new(11, 24), Color.FromHex("#7A4A2A"));
                p.Ellipse(new(92, 62), new(11, 24), Color.FromHex("#7A4A2A"));
                p.Circle(new(64, 62), 32, Color.FromHex("#C68B59"));
                p.Ellipse(new(64, 82), new(16, 12), Color.FromHex("#F1D3B3"));
                p.Ellipse(new(64, 76), new(7, 5), Ink);
                Eyes(p, 52, 76, 58);
                break;
            case TaskItem.Turtle:
                p.Circle(new(104, 70), 11, Color.FromHex("#8CC665"));
                p.Ellipse(new(40, 90), new(9, 7), Color.FromHex("#8CC665"));
                p.Ellipse(new(84, 90), new(9, 7), Color.FromHex("#8CC665"));
                // The larger of two distances is negative only where both are, so this keeps the
                // part of the ellipse above y 86: a dome with a flat base. At (62, 100) the
                // ellipse is negative but the cut gives 14, so the pixel stays empty. The legs,
                // painted earlier, show below the base.
                p.Fill(q => MathF.Max(Shapes.Ellipse(q, new(62, 78), new(40, 30)), q.Y - 86), Color.FromHex("#3E8E41"));
                p.Circle(new(62, 66), 9, Color.FromHex("#6DB56D"));
                p.Circle(new(44, 74), 7, Color.FromHex("#6DB56D"));
                p.Circle(new(80, 74), 7, Color.FromHex("#6DB56D"));
                p.Circle(new(107, 67), 2.5f, Ink);
                break;
            case TaskItem.YellowCar:
                Car(p, Color.FromHex("#F7C531"));
                break;
            case TaskItem.RedCar:
                Car(p, Color.FromHex("#E0413A"));
                break;
            case TaskItem.Man:
                Person(p, Color.FromHex("#2D7DD2"), longHair: false);
                break;
            case TaskItem.Woman:
                Person(p, Color.FromHex("#D64F9A"), longHair: true);
                break;
        }
    }

    /// <summary>
    /// Takes the x of each eye and their common y. The glints sit up and to the right, since a
    /// smaller y is higher. Call it after the face is painted, or the face covers the eyes.
    /// </summary>
    private static void Eyes(Painter p, float left, float right, float y)
    {
        p.Circle(new(left, y), 4.5f, Ink);
        p.Circle(new(right, y), 4.5f, Ink);
        p.Circle(new(left + 1.5f, y - 1.5f), 1.5f, Color.White);
        p.Circle(new(right + 1.5f, y - 1.5f), 1.5f, Color.White);
    }

    /// <summary>
    /// Draws a bird facing left, with the legs in the beak's colour. The legs start at y 94, inside
    /// the body, so painting the body next hides their upper ends.
    /// </summary>
    private static void Bird(Painter p, Color body, Color wing, Color beak)
    {
        p.Line(new(56, 94), new(52, 110), 3, beak);
        p.Line(new(70, 94), new(72, 110), 3, beak);
        p.Ellipse(new(64, 74), new(34, 24), body);
        p.Circle(new(44, 48), 17, body);
        p.Ellipse(new(72, 72), new(22, 13), wing);
        p.Polygon([new(26, 46), new(14, 52), new(28, 54)], beak);
        p.Circle(new(41, 44), 4, Ink);
    }

    /// <summary>
    /// Cabin and windows come before the lower body, whose top at y 58 trims their bottom edges at
    /// y 62 and 60 into one line. The wheels come last, centred on the body's lower edge.
    /// </summary>
    private static void Car(Painter p, Color body)
    {
        var window = Color.FromHex("#BDE4F7");
        p.Polygon([new(36, 62), new(48, 40), new(82, 40), new(96, 62)], body);
        p.Polygon([new(44, 60), new(52, 46), new(63, 46), new(63, 60)], window);
        p.Polygon([new(68, 60), new(68, 46), new(79, 46), new(88, 60)], window);
        p.RoundRect(new(16, 58), new(112, 88), 10, body);
        p.Circle(new(108, 70), 4, Color.FromHex("#FFF6C7"));
        p.Circle(new(40, 88), 13, Ink);
        p.Circle(new(88, 88), 13, Ink);
        p.Circle(new(40, 88), 5, Color.FromHex("#C9CCD6"));
        p.Circle(new(88, 88), 5, Color.FromHex("#C9CCD6"));
    }

    private static void Person(Painter p, Color shirt, bool longHair)
    {
        var skin = Color.FromHex("#F1C27D");
        var hair = longHair ? Color.FromHex("#8B4A2B") : Color.FromHex("#3B2A20");
        // Long hair is a block behind the whole figure, so shirt, neck and face painted later
        // leave it visible only around them.
        if (longHair) p.RoundRect(new(38, 28), new(90, 78), 18, hair);
        // The circle spans y 78 to 158; cutting it at y 116 leaves rounded shoulders with a
        // straight lower edge.
        p.Fill(q => MathF.Max(Shapes.Circle(q, new(64, 118), 40), q.Y - 116), shirt);
        p.RoundRect(new(58, 62), new(70, 80), 3, skin);
        p.Circle(new(64, 50), 22, skin);
        // The hair circle is slightly larger and higher than the head, and the cut keeps only its
        // top, here y 24 to 40, as a cap that leaves the face free.
        if (longHair)
            p.Fill(q => MathF.Max(Shapes.Circle(q, new(64, 48), 24), q.Y - 40), hair);
        else
            p.Fill(q => MathF.Max(Shapes.Circle(q, new(64, 48), 23.5f), q.Y - 38), hair);
        Eyes(p, 56, 72, 52);
        // A stroke 2.4 units thick around a circle of radius 8, kept only below y 60, makes the
        // smile. Its lowest point (64, 64) gives max(-1.2, -4) = -1.2 and is inked; the circle's
        // top (64, 48) gives 12 and is not.
        p.Fill(q => MathF.Max(MathF.Abs(Shapes.Circle(q, new(64, 56), 8)) - 1.2f, 60 - q.Y), Ink);
    }
}
