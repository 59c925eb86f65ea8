/*
 * Checks how SafeArea turns the screen's safe rectangle and a band on either axis into the anchors
 * of its RectTransform. Each test starts a HeadlessHost of a given size, sets the component up and
 * runs a frame, and then reads the result from the transform. The theory compares anchors for
 * fixed layouts, while the fact changes the safe area between two frames and compares pixel
 * rectangles.
 */
using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.UI;

public class SafeAreaTests
{
    /// <summary>
    /// The expected minimum is the larger of the two lower edges and the expected maximum the
    /// smaller of the two upper edges, as fractions of the screen. In the first row the safe area
    /// runs from 90 to 90 + 2160 = 2250 of 2340 pixels. In the last row the safe area spans 0.1 to
    /// 0.9 and the band 0.95 to 1, which gives 0.95 and 0.9, a minimum above the maximum.
    /// </summary>
    public static TheoryData<string, int, int, Rect, bool, Vector2, bool, Vector2, Vector2, Vector2> Cases => new()
    {
        // name, screen, safe area, horizontal on, band, vertical on, band, expected anchor min, max
        { "notch and home bar", 1080, 2340, new Rect(0, 90, 1080, 2160), true, new(0, 1), true, new(0, 1),
            new(0, 90f / 2340), new(1, 2250f / 2340) },
        { "horizontal band", 1000, 2000, new Rect(0, 0, 1000, 2000), true, new(0.25f, 0.75f), true, new(0, 1),
            new(0.25f, 0), new(0.75f, 1) },
        { "vertical off ignores the safe area", 1080, 2340, new Rect(30, 90, 1000, 2160), true, new(0, 1), false, new(0, 1),
            new(30f / 1080, 0), new(1030f / 1080, 1) },
        { "band outside the safe area is applied unchanged", 1000, 1000, new Rect(0, 100, 1000, 800), true, new(0, 1), true, new(0.95f, 1),
            new(0, 0.95f), new(1, 0.9f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_span_the_overlap_of_safe_area_and_band(string name, int w, int h, Rect safe, bool horizontal,
        Vector2 hRange, bool vertical, Vector2 vRange, Vector2 min, Vector2 max)
    {
        using var host = new HeadlessHost(w, h);
        Screen.SetSafeArea(safe);
        var panel = new GameObject(name).AddComponent<SafeArea>();
        panel.Horizontal = horizontal;
        panel.HorizontalRange = hRange;
        panel.Vertical = vertical;
        panel.VerticalRange = vRange;
        host.Frame();

        var rt = panel.GetComponent<RectTransform>()!;
        // Fractions such as 90 / 2340 have no exact float value, so the anchors are compared by
        // distance.
        Assert.True(Vector2.Distance(min, rt.AnchorMin) < 1e-5f, $"{name}: min {rt.AnchorMin}");
        Assert.True(Vector2.Distance(max, rt.AnchorMax) < 1e-5f, $"{name}: max {rt.AnchorMax}");
    }

    [Fact]
    public void Follows_a_changed_safe_area_on_the_next_frame()
    {
        using var host = new HeadlessHost(1000, 2000);
        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var panel = new GameObject("panel", canvasGo.Transform).AddComponent<SafeArea>();
        var rt = RectTransform.Of(panel.GameObject);
        // With no extra size the panel is exactly as large as its anchor span, so PixelRect can be
        // compared with the safe area itself.
        rt.SizeDelta = Vector2.Zero;
        host.Frame();
        Assert.Equal(new Rect(0, 0, 1000, 2000), rt.PixelRect);

        Screen.SetSafeArea(new Rect(0, 100, 1000, 1800));
        host.Frame();
        Assert.Equal(new Rect(0, 100, 1000, 1800), rt.PixelRect);
    }
}
