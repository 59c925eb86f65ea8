using Shutterbug.Content;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Tools;
using Xunit.Abstractions;

namespace Shutterbug.Game.Tests.Content;

/// <summary>
/// Every task icon must read at the size the phone camera's top strip shows it: each one clearly
/// unlike every other, enough of it drawn to be a shape, and that drawing standing out from its badge.
/// </summary>
public class IconLegibilityTests(ITestOutputHelper output)
{
    private static Dictionary<string, IconAt38> Shipped()
    {
        var set = UiAssets.CreateTaskIconSet();
        return set.Names.ToDictionary(n => n, n =>
        {
            Assert.True(set.TryGet(n, out var sprite), n);
            return new IconAt38(sprite.Texture, n.StartsWith(TaskIcons.NoPrefix, StringComparison.Ordinal));
        });
    }

    [Fact]
    public void Every_icon_and_its_No_variant_reads_at_the_camera_strip_size()
    {
        var icons = Shipped();
        Assert.Equal(2 * Enum.GetValues<TaskItem>().Length, icons.Count);
        foreach (var (name, icon) in icons.OrderBy(i => i.Key))
        {
            var (nearest, distance) = icons.Where(o => o.Key != name).Select(o => (o.Key, icon.Distance(o.Value))).MinBy(o => o.Item2);
            output.WriteLine($"{name,-12} drawn {icon.Coverage:P0}  contrast {icon.Contrast:F2}  nearest {nearest} {distance:F3}");
        }
        Assert.Empty(IconAt38.Problems(icons));
    }

    public static TheoryData<string, Func<Texture2D>, string> Unreadable => new()
    {
        // A pale drawing on the pale badge: there, but hard to see.
        { "faint", () => OnBadge(Disc(44, Color.FromHex("#DDE8F4"))), "contrast" },
        // A speck: too little of the square is drawing to read as anything.
        { "speck", () => OnBadge(Disc(7, Color.FromHex("#2B2D42"))), "drawn" },
        // A dog's icon made again: nothing tells it from the one in the set.
        { "twin", () => TaskIcons.Icon(TaskItem.Dog, prohibited: false, ModelIcons.Render(TaskItem.Dog)), "like Dog" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_icon_among_the_shipped_ones_is_named_with_why(string name, Func<Texture2D> make, string why)
    {
        var icons = Shipped();
        icons[name] = new IconAt38(make(), prohibited: false);
        var problems = IconAt38.Problems(icons);
        Assert.Contains(problems, p => p.StartsWith(name, StringComparison.Ordinal) && p.Contains(why, StringComparison.Ordinal));
        Assert.All(problems, p => Assert.Contains(name, p, StringComparison.Ordinal));
    }

    private static Texture2D OnBadge(Texture2D picture) => TaskIcons.Icon(TaskItem.Tree, prohibited: false, picture);

    // A centred disc on a clear picture, as a stand-in for a model's picture.
    private static Texture2D Disc(float radius, Color color)
    {
        var t = new Texture2D(TaskIcons.Size, TaskIcons.Size);
        var c = TaskIcons.Size / 2f;
        for (var y = 0; y < t.Height; y++)
        for (var x = 0; x < t.Width; x++)
            t.SetPixel(x, y, (x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c) <= radius * radius ? color : new Color(0, 0, 0, 0));
        return t;
    }
}

/// <summary>
/// A task icon as the camera's top strip shows it (38 px over the strip's white, sampled as the window
/// does). Its drawing is what differs from the blank badge (and sign) at the same size.
/// </summary>
internal sealed class IconAt38
{
    public const int Size = TaskIconSheets.StripSize;
    // Below these an icon does not read: half a badge step of colour, a tenth of the square, a contrast ratio.
    private const float DrawnDelta = 0.12f;
    private const float MinCoverage = 0.10f;
    private const float MinContrast = 1.6f;
    private const float MinDistance = 0.12f;

    private static readonly Lazy<IconAt38> PlainBlank = new(() => new IconAt38(TaskIcons.Blank(false)));
    private static readonly Lazy<IconAt38> NoBlank = new(() => new IconAt38(TaskIcons.Blank(true)));

    private readonly float[] _rgb = new float[Size * Size * 3];
    private readonly bool[] _drawn = new bool[Size * Size];
    private readonly IconAt38? _blank;

    private IconAt38(Texture2D blank)
    {
        Sample(blank);
    }

    public IconAt38(Texture2D icon, bool prohibited)
    {
        Sample(icon);
        var blank = _blank = (prohibited ? NoBlank : PlainBlank).Value;
        var count = 0;
        float contrast = 0;
        for (var p = 0; p < _drawn.Length; p++)
        {
            var c = Rgb(p);
            var bg = blank.Rgb(p);
            if (Delta(c, bg) < DrawnDelta) continue;
            _drawn[p] = true;
            count++;
            contrast += Ratio(Luminance(c), Luminance(bg));
        }
        Coverage = count / (float)_drawn.Length;
        Contrast = count == 0 ? 1 : contrast / count;
    }

    /// <summary>Share of the square that is drawing.</summary>
    public float Coverage { get; }

    /// <summary>Mean luminance contrast ratio of the drawing against the badge behind it.</summary>
    public float Contrast { get; }

    /// <summary>Mean colour difference of two icons over the pixels where either has drawing or only one has the sign.</summary>
    public float Distance(IconAt38 other)
    {
        double sum = 0;
        var n = 0;
        for (var p = 0; p < _drawn.Length; p++)
        {
            if (!_drawn[p] && !other._drawn[p] && Delta(_blank!.Rgb(p), other._blank!.Rgb(p)) < DrawnDelta) continue;
            n++;
            sum += Delta(Rgb(p), other.Rgb(p));
        }
        return n == 0 ? 0 : (float)(sum / n);
    }

    /// <summary>What keeps any of the icons from reading, one line each; empty when all read.</summary>
    public static List<string> Problems(IReadOnlyDictionary<string, IconAt38> icons)
    {
        var problems = new List<string>();
        foreach (var (name, icon) in icons)
        {
            if (icon.Coverage < MinCoverage) problems.Add($"{name}: only {icon.Coverage:P0} of it drawn");
            if (icon.Contrast < MinContrast) problems.Add($"{name}: contrast {icon.Contrast:F2} against its badge");
        }
        var names = icons.Keys.Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < names.Count; i++)
        for (var j = i + 1; j < names.Count; j++)
        {
            var d = icons[names[i]].Distance(icons[names[j]]);
            if (d < MinDistance) problems.Add($"{names[j]}: like {names[i]} (distance {d:F3})");
        }
        return problems;
    }

    private (float R, float G, float B) Rgb(int p) => (_rgb[p * 3], _rgb[p * 3 + 1], _rgb[p * 3 + 2]);

    private void Sample(Texture2D icon)
    {
        var small = TaskIconSheets.AtStripSize(icon, Size);
        for (var p = 0; p < _drawn.Length; p++)
        {
            var c = small.GetPixel(p % Size, p / Size);
            (_rgb[p * 3], _rgb[p * 3 + 1], _rgb[p * 3 + 2]) = (c.R, c.G, c.B);
        }
    }

    private static float Delta((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Sqrt(((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B)) / 3);

    private static float Luminance((float R, float G, float B) c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    private static float Linear(float s) => s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    private static float Ratio(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);
}
