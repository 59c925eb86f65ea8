using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class RichTextTests
{
    private static readonly TextStyle Base = new(10, false, Color.White, false);

    [Fact]
    public void Parse_nests_tags_restores_styles_and_keeps_unknown_markup_literal()
    {
        var e = RichText.Parse("a<b>b<color=#FF0000>c<size=200%>d</size></color></b><sprite name=NoDog><i>e</b>f<size=x>", Base);
        Assert.Collection(e,
            x => Assert.Equal(("a", false, false, 10f), (x.Text, x.Style.Bold, x.Style.HasColor, x.Style.Size)),
            x => Assert.Equal(("b", true, false, 10f), (x.Text, x.Style.Bold, x.Style.HasColor, x.Style.Size)),
            x => Assert.Equal(("c", true, true, 10f), (x.Text, x.Style.Bold, x.Style.HasColor, x.Style.Size)),
            x =>
            {
                Assert.Equal(("d", true, true, 20f), (x.Text, x.Style.Bold, x.Style.HasColor, x.Style.Size));
                Assert.Equal(Color.Red, x.Style.Color);
            },
            x => Assert.Equal(("NoDog", false, 10f), (x.SpriteName, x.Style.Bold, x.Style.Size)),
            // an unknown tag, a stray closing tag (ignored) and a malformed size stay as they are
            x => Assert.Equal("<i>e", x.Text),
            x => Assert.Equal("f<size=x>", x.Text));

        Assert.Equal("Dog", RichText.Parse("<sprite name=\"Dog\">", Base).Single().SpriteName);
        Assert.Equal(16f, RichText.Parse("<size=16>x", Base).Single().Style.Size);
        Assert.Equal("1 < 2", RichText.StripTags("1 < 2"));
    }

    // Markup from a hostile file may neither blank a text (NaN, 0) nor make it fill the screen.
    [Theory]
    [InlineData("<size=NaN>x", null)]
    [InlineData("<size=Infinity>x", null)]
    [InlineData("<size=1e30>x", 20f)]   // the base is 10: at most twice that
    [InlineData("<size=0>x", 2.5f)]     // at least a quarter
    [InlineData("<size=1000%><size=1000%><size=1000%>x", 20f)]
    [InlineData("<size=0.001%>x", 2.5f)]
    [InlineData("<size=15>x", 15f)]
    public void Sizes_stay_between_the_limits(string markup, float? size)
    {
        var e = RichText.Parse(markup, Base).Last();
        if (size is null) Assert.Equal((markup, 10f), (e.Text, e.Style.Size)); // not a size: literal text at the base size
        else Assert.Equal(("x", size.Value), (e.Text, e.Style.Size));
    }

    [Theory]
    [InlineData("short", 10, "short")]
    [InlineData("exactly10!", 10, "exactly10!")]
    [InlineData("a bit too long", 10, "a bit too …")]
    [InlineData("<b>bold</b> and <color=red>more</color>", 6, "<b>bold</b> a…")]
    [InlineData("<sprite name=Dog><sprite name=Cat><sprite name=Car>", 2, "<sprite name=Dog><sprite name=Cat>…")]
    [InlineData("ab\U0001F600cd", 3, "ab\U0001F600…")]
    public void Overlong_texts_are_cut_with_an_ellipsis_and_never_inside_a_tag(string text, int max, string cut)
    {
        Assert.Equal(cut, RichText.Truncate(text, max));
    }

    [Theory]
    [InlineData("hello world fo", "hello world foo")]          // typing on: the last run grows
    [InlineData("hello world foo", "hello")]                   // cut back
    [InlineData("<b>bold</b> and more", "<b>bolt</b> and more")] // same lengths, other letters
    [InlineData("one <color=red>two</color> three", "one <color=red>two</color> three four five six")]
    public void A_layout_built_after_another_has_exactly_the_runs_of_one_built_afresh(string before, string after)
    {
        var previous = Lay(before, 50);
        var next = TextLayout.Build(after, Base, 50, 100, true, HorizontalAlignment.Left, VerticalAlignment.Top, 1f, new SpriteSet(), HeadlessFontMetrics.Instance, previous);
        Assert.Equal(Lay(after, 50).Runs, next.Runs);
        // What it left alone keeps its string: a typing dialog makes a new one for the run it grows only.
        for (var i = 0; i < Math.Min(previous.Runs.Count, next.Runs.Count); i++)
            if (previous.Runs[i].Text == next.Runs[i].Text) Assert.Same(previous.Runs[i].Text, next.Runs[i].Text);
    }

    private static TextLayout Lay(string text, float width, HorizontalAlignment h = HorizontalAlignment.Left, SpriteSet? set = null) =>
        TextLayout.Build(text, Base, width, 100, true, h, VerticalAlignment.Top, 1f, set ?? new SpriteSet(), HeadlessFontMetrics.Instance);

    // Headless glyphs are 5 units wide at size 10, so a width of 50 holds ten characters.
    public static TheoryData<string, string[]> Wraps => new()
    {
        { "hello world foo", new[] { "hello", "world foo" } },
        { "abcdefghijklmno", new[] { "abcdefghij", "klmno" } },      // a word longer than the line breaks inside
        { "ab <b>cd</b>ef ghij kl", new[] { "ab cdef", "ghij kl" } }, // tags inside a word do not break it
        { "one\ntwo", new[] { "one", "two" } },
        { "ten chars! x", new[] { "ten chars!", "x" } },             // exactly full, then the space breaks
        { "a <sprite name=Cat> b c d e", new[] { "a [Cat] b c d", "e" } }, // an unknown sprite is one square
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void Words_wrap_within_the_width(string text, string[] lines)
    {
        Assert.Equal(lines, Lay(text, 50).LineTexts().Select(l => l.TrimEnd()).ToArray());
    }

    [Fact]
    public void Runs_are_placed_by_alignment_with_sprites_sized_by_their_aspect()
    {
        var set = new SpriteSet();
        set.Add("Wide", new Sprite(new Texture2D(20, 10), "Wide"));
        var layout = Lay("ab<sprite name=Wide>", 100, HorizontalAlignment.Center, set);
        Assert.Equal(2, layout.Runs.Count);
        var text = layout.Runs[0];
        var sprite = layout.Runs[1];
        // 10 for the text + 20 for the 2:1 sprite = 30, centred in 100.
        Assert.Equal(35f, text.Rect.X, 3);
        Assert.Equal(45f, sprite.Rect.X, 3);
        Assert.Equal(20f, sprite.Rect.Width, 3);
        Assert.Same(set.TryGet("Wide", out var s) ? s : null, sprite.Sprite);
        Assert.Equal(100f, text.Rect.YMax, 3); // first line at the top of a 100-tall rect
        Assert.Equal(30f, layout.PreferredWidth, 3);
    }

    [Fact]
    public void Label_relays_out_when_its_rect_or_font_changes()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var label = UIFixture.Rect("label", canvas.Transform, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(50, 100))
            .GameObject.AddComponent<Label>();
        label.FontSize = 10;
        label.Text = "hello world";
        Assert.Equal(2, label.Layout.LineCount);
        Assert.Same(label.Layout, label.Layout); // cached while nothing changes

        label.RectTransform.SizeDelta = new(200, 100);
        Assert.Equal(1, label.Layout.LineCount);

        TextMetrics.Current = new WideMetrics();
        try { Assert.Equal(2, label.Layout.LineCount); }
        finally { TextMetrics.Current = HeadlessFontMetrics.Instance; }
    }

    private sealed class WideMetrics : IFontMetrics
    {
        public float GetAdvance(char c, float size, bool bold) => size * 2;
        public float GetLineHeight(float size) => size;
    }
}
