/*
 * Checks the geometry of RectTransform and the canvas scaler against rectangles worked out by
 * hand. Tests place rects under a fixture canvas, change the screen, a parent or the rect itself,
 * and read CanvasRect or PixelRect straight away, with no frame in between, so the results must be
 * current on every read. Canvas units become pixels through the canvas's scale factor, and y grows
 * upward from the bottom-left corner.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Allows 0.01 on each of the four values, because scaling by ratios such as 1280 / 1080 leaves
    /// float rounding. The label tells apart the many comparisons of one test.
    /// </summary>
    private static void Near(Rect expected, Rect actual, string what)
    {
        var ok = MathF.Abs(expected.X - actual.X) < 1e-2f && MathF.Abs(expected.Y - actual.Y) < 1e-2f &&
                 MathF.Abs(expected.Width - actual.Width) < 1e-2f && MathF.Abs(expected.Height - actual.Height) < 1e-2f;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    // Canvas rects are hand-worked for a 1080-wide canvas matched on width: portrait screens give a
    // 1080×1920 canvas, the 1280×720 landscape one a 1080×607.5 canvas.
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect, Rect> Cases => new()
    {
        // name, anchorMin, anchorMax, pivot, position, size, portrait canvas rect, landscape canvas rect
        { "centred", V(.5f, .5f), V(.5f, .5f), V(.5f, .5f), V(0, 0), V(200, 100), new(440, 910, 200, 100), new(440, 253.75f, 200, 100) },
        { "stretched with margins", V(0, 0), V(1, 1), V(.5f, .5f), V(0, 0), V(-40, -40), new(20, 20, 1040, 1880), new(20, 20, 1040, 567.5f) },
        { "bottom-left corner", V(0, 0), V(0, 0), V(0, 0), V(10, 20), V(100, 50), new(10, 20, 100, 50), new(10, 20, 100, 50) },
        { "top-right corner", V(1, 1), V(1, 1), V(1, 1), V(-10, -10), V(300, 200), new(770, 1710, 300, 200), new(770, 397.5f, 300, 200) },
        { "bottom band, pivot at bottom", V(0, 0), V(1, 0), V(.5f, 0), V(0, 30), V(0, 400), new(0, 30, 1080, 400), new(0, 30, 1080, 400) },
        { "top half, offset left", V(0, .5f), V(1, 1), V(.5f, .5f), V(-100, 0), V(-200, 0), new(0, 960, 880, 960), new(0, 303.75f, 880, 303.75f) },
    };

    private static Vector2 V(float x, float y) => new(x, y);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rects_follow_anchors_pivot_and_size_on_every_screen(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 position, Vector2 size, Rect portrait, Rect landscape)
    {
        using var host = new HeadlessHost(540, 960);
        var canvas = UIFixture.RootCanvas();
        var rt = UIFixture.Rect(name, canvas.Transform, anchorMin, anchorMax, pivot, position, size);

        // The rect is built once and kept while the screen changes, so a result cached from the
        // previous size would fail here.
        foreach (var (sw, sh) in new[] { (540, 960), (1080, 1920), (720, 1280), (1280, 720) })
        {
            Screen.SetSize(sw, sh);
            var expected = sw > sh ? landscape : portrait;
            // The canvas is always 1080 units wide, so this one ratio scales both axes. At 540×960
            // it is 0.5, and the centred case (440, 910, 200, 100) becomes (220, 455, 100, 50) in
            // pixels.
            var s = sw / 1080f;
            Near(expected, rt.CanvasRect, $"{name} canvas rect at {sw}x{sh}");
            Near(new Rect(expected.X * s, expected.Y * s, expected.Width * s, expected.Height * s), rt.PixelRect, $"{name} pixels at {sw}x{sh}");
        }
    }

    [Fact]
    public void Root_canvas_reports_the_screen_in_canvas_units_and_scaler_can_match_height()
    {
        using var host = new HeadlessHost(1280, 720);
        var byWidth = UIFixture.RootCanvas("w");
        Assert.Equal(1280f / 1080f, byWidth.ScaleFactor, 4);
        Assert.Equal(1080f, byWidth.RectTransform.SizeDelta.X, 2);
        // Matching on width fixes the scale at 1280 / 1080, so the height in canvas units is 720 ×
        // 1080 / 1280 = 607.5.
        Assert.Equal(607.5f, byWidth.RectTransform.SizeDelta.Y, 2);

        var byHeight = UIFixture.RootCanvas("h", match: 1);
        Assert.Equal(0.375f, byHeight.ScaleFactor, 4);
        // Matching on height gives 720 / 1920 = 0.375 and a canvas 1920 units tall. The square's
        // lower edge is at 1820 units, which is 682.5 pixels, and its side is 37.5.
        var rt = UIFixture.Rect("top-left", byHeight.Transform, new(0, 1), new(0, 1), new(0, 1), new(0, 0), new(100, 100));
        Near(new Rect(0, 682.5f, 37.5f, 37.5f), rt.PixelRect, "matched on height");

        var half = UIFixture.RootCanvas("half", match: 0.5f);
        // Halfway between the two, the scale is the geometric mean of both ratios, about 0.667; a
        // plain average would give about 0.78.
        Assert.Equal(MathF.Sqrt(1280f / 1080f * 720f / 1920f), half.ScaleFactor, 4);
    }

    [Fact]
    public void Nested_rects_scale_and_rotate_about_their_pivot_and_follow_parent_changes()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var panel = UIFixture.Rect("panel", canvas.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100), new(400, 200));
        // The child is centred on the panel's top-right corner, (500, 300), so its lower-left
        // corner is (490, 295). Moving the panel to the origin shifts that corner to (400, 200),
        // the point about which the child is then scaled and turned.
        var child = UIFixture.Rect("child", panel.Transform, Vector2.One, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(20, 10));
        Near(new Rect(490, 295, 20, 10), child.PixelRect, "child at the panel's top-right corner");

        panel.AnchoredPosition = new(0, 0);
        Near(new Rect(390, 195, 20, 10), child.PixelRect, "child follows the moved parent");

        child.LocalScale = new Vector3(2, 2, 1);
        Near(new Rect(380, 190, 40, 20), child.PixelRect, "scaled about its pivot");

        // Scale goes back to one before the turn, so the swapped extents come from the rotation
        // alone.
        child.LocalScale = Vector3.One;
        child.Transform.LocalRotation = MathUtil.Euler(0, 0, 90);
        Near(new Rect(395, 190, 10, 20), child.PixelRect, "quarter turn swaps the extents");
        // Both points depend on the turn: (400, 208) would miss the unrotated 20×10 rect and (408,
        // 200) would hit it, so a test against the unrotated rect fails both ways.
        Assert.True(child.ContainsScreenPoint(new(400, 208)));
        Assert.False(child.ContainsScreenPoint(new(408, 200)));

        // A parent scaled to nothing leaves the child unhittable rather than throwing.
        panel.LocalScale = Vector3.Zero;
        // The panel's pivot is at the origin, so everything in it collapses onto exactly the point
        // tested.
        Assert.False(child.ContainsScreenPoint(new(0, 0)));
    }

    [Fact]
    public void Offsets_and_pivot_placement_keep_the_other_edges()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var rt = RectTransform.Create("r", canvas.Transform);
        rt.Stretch();
        rt.OffsetMin = new(10, 20);
        // Setting the upper offsets must leave the lower edges at 10 and 20. The size becomes 1080
        // − 10 − 30 = 1040 by 1920 − 20 − 40 = 1860.
        rt.OffsetMax = new(-30, -40);
        Near(new Rect(10, 20, 1040, 1860), rt.CanvasRect, "offsets");

        var dot = UIFixture.Rect("dot", rt.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        // The position is given relative to the parent's pivot although the dot is anchored to the
        // parent's corner, so it has to be converted. The parent's centre is (530, 950), which
        // puts the 10×10 dot at (525, 945).
        dot.SetPivotPositionInParent(Vector2.Zero); // the parent's pivot is its centre
        Near(new Rect(525, 945, 10, 10), dot.CanvasRect, "pivot moved to the parent's centre");
    }
}
