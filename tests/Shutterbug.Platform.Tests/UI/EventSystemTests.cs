/*
 * Exercises pointer routing end to end: which graphic a screen point hits, the order and fade of
 * the draw list, and how presses, drags, clicks and key shortcuts reach handlers. The UI tests
 * build a small hierarchy on a 1080×1920 headless host, where (540, 960) is the centre, then queue
 * input and call Frame before they look at the outcome; Tap needs no Frame call after it. Recorder
 * logs the callbacks it receives, so a test can compare their exact sequence. The last test needs
 * no host, since it checks only the listener list of UIEvent.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The images share one centre, so a single point can hit them all and only draw order and
    /// blocking state decide the winner. The steps build on each other: whatever one step switches
    /// off stays off unless a later line restores it.
    /// </summary>
    [Fact]
    public void Raycast_picks_the_topmost_canvas_then_the_last_drawn_graphic_and_skips_blocked_ones()
    {
        using var host = new HeadlessHost(1080, 1920);
        // The higher-order canvas is made first, so creation order cannot explain the result.
        var top = UIFixture.RootCanvas("top", sortingOrder: 5);
        var bottom = UIFixture.RootCanvas("bottom", sortingOrder: 0);
        var under = UIFixture.Image("under", bottom.Transform, Vector2.Zero, new(400, 400));
        var over = UIFixture.Image("over", bottom.Transform, Vector2.Zero, new(200, 200));
        var child = UIFixture.Image("child", under.Transform, Vector2.Zero, new(100, 100));
        var topImage = UIFixture.Image("topImage", top.Transform, Vector2.Zero, new(50, 50));
        var centre = new Vector2(540, 960);

        Assert.Same(topImage, EventSystem.RaycastAt(centre));

        // Each step removes the current winner in a different way; the next one down must win.
        topImage.RaycastTarget = false;
        Assert.Same(over, EventSystem.RaycastAt(centre)); // later sibling draws over the earlier one's child
        // With over gone, both under and child contain the point, and child wins because it draws
        // after its parent.
        over.GameObject.SetActive(false);
        Assert.Same(child, EventSystem.RaycastAt(centre));
        var group = under.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Assert.Null(EventSystem.RaycastAt(centre)); // the group covers under and its child
        group.BlocksRaycasts = true;
        group.Alpha = 0; // invisible but still blocking
        Assert.Same(child, EventSystem.RaycastAt(centre));
        // Raycaster and canvas are switched off one at a time. The raycaster is restored before
        // the canvas is disabled, so the second null can only come from the canvas.
        bottom.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Null(EventSystem.RaycastAt(centre));
        bottom.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = true;
        bottom.Enabled = false;
        Assert.Null(EventSystem.RaycastAt(centre));

        // Raising the lower canvas above the other changes the winner.
        bottom.Enabled = true;
        topImage.RaycastTarget = true;
        // Order 10 beats the other canvas's 5. The winner is child because over is still inactive,
        // and the group's zero alpha still doesn't stop hits.
        bottom.SortingOrder = 10;
        Assert.Same(child, EventSystem.RaycastAt(centre));
    }

    [Fact]
    public void Draw_list_orders_canvases_and_fades_by_nested_groups()
    {
        using var host = new HeadlessHost(1080, 1920);
        var a = UIFixture.RootCanvas("a", sortingOrder: 2);
        var b = UIFixture.RootCanvas("b", sortingOrder: 1);
        var nested = new GameObject("nested", a.Transform);
        // Stretching gives the nested canvas the full area of a, so imgA, centred in it, covers
        // 535 to 545 across and 955 to 965 up.
        RectTransform.Of(nested).Stretch();
        var nestedCanvas = nested.AddComponent<Canvas>();
        var imgA = UIFixture.Image("imgA", nested.Transform, Vector2.Zero, new(10, 10));
        var imgB = UIFixture.Image("imgB", b.Transform, Vector2.Zero, new(10, 10));
        imgB.Color = new Color(1, 0, 0, 0.5f);
        a.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        nested.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var list = new UIDrawList();
        // Without an override the nested canvas draws at a's order 2, after b's order 1. Group
        // alphas multiply down the hierarchy: 0.5 × 0.5 = 0.25 for imgA, while imgB keeps the 0.5
        // of its own colour because no group sits above it.
        list.Build();
        Assert.Equal(2, list.Count);
        Assert.Same(imgB, list[0].Graphic);
        Assert.Equal(0.5f, list[0].Color.A, 4);
        Assert.Same(imgA, list[1].Graphic);
        Assert.Equal(0.25f, list[1].Color.A, 4);
        Assert.Equal(new Rect(535, 955, 10, 10), list[1].PixelBounds);
        Assert.False(list[1].Raycastable); // the nested canvas has no raycaster of its own

        nestedCanvas.Enabled = false;
        // The same list is built again, and a count of 1 shows that Build replaces the earlier
        // entries; appending would give 3.
        list.Build();
        Assert.Equal(1, list.Count);

        // An overriding nested canvas draws at its own order, below canvas b.
        nestedCanvas.Enabled = true;
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 0;
        // Order 0 now puts imgA before b's order 1. The fade stays 0.25 because groups follow the
        // hierarchy, whatever order the canvas draws at.
        list.Build();
        Assert.Same(imgA, list[0].Graphic);
        Assert.Equal(0.25f, list[0].Color.A, 4);
    }

    /// <summary>
    /// Logs pointer callbacks in arrival order. It is a Behaviour so that tests can attach it to an
    /// image and disable it; drags also store the horizontal delta, so a wrong distance fails the
    /// comparison too.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnDrag(PointerEventData e) => Calls.Add($"drag {e.Delta.X}");
    }

    [Fact]
    public void Press_goes_to_the_handler_above_the_hit_and_click_needs_release_over_the_same_handler()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var panel = UIFixture.Image("panel", canvas.Transform, Vector2.Zero, new(200, 200));
        var rec = panel.GameObject.AddComponent<Recorder>();
        var icon = UIFixture.Image("icon", panel.Transform, Vector2.Zero, new(50, 50)); // hit first, no handler of its own
        // This point lies on both icon and panel. The panel spans 440 to 640 across and 860 to
        // 1060 up, so (100, 100) is well clear of it.
        var inside = new Vector2(540, 960);
        var outside = new Vector2(100, 100);

        host.Tap(inside);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);

        rec.Calls.Clear();
        host.PointerDown(inside);
        // Moving to x = 570 leaves the icon, which ends at 565, yet the drag still reaches the
        // recorder on the panel. The jump to the release point adds no second drag entry.
        host.PointerMove(inside + new Vector2(30, 0));
        host.PointerUp(outside);
        host.Frame();
        Assert.Equal(new[] { "down", "drag 30", "up" }, rec.Calls); // released elsewhere: up, no click

        rec.Calls.Clear();
        host.PointerDown(outside);
        host.PointerUp(inside);
        host.Frame();
        Assert.Empty(rec.Calls); // pressed elsewhere: nothing reaches it

        // A disabled handler is passed over even though its graphic can still be hit.
        rec.Enabled = false;
        host.Tap(inside);
        Assert.Empty(rec.Calls);
        Assert.NotNull(icon);
    }

    [Fact]
    public void Button_clicks_only_when_usable_and_shows_pressed_tint()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var image = UIFixture.Image("button", canvas.Transform, Vector2.Zero, new(200, 100));
        var button = image.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var at = UIFixture.Center(button);

        host.PointerDown(at);
        host.Frame();
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.TintColor);
        // Releasing off the button must clear both the pressed state and the tint without counting
        // a click. The tap that follows shows that the button still works after an abandoned
        // press.
        host.PointerUp(new Vector2(5, 5));
        host.Frame();
        Assert.False(button.IsPressed);
        Assert.Equal(0, clicks);
        Assert.Equal(button.NormalColor, image.TintColor);

        host.Tap(at);
        Assert.Equal(1, clicks);

        // The button's own flag and a group above it block clicks independently. The flag is set
        // back to true before the group is added, so the last tap tests the group alone; the count
        // stays at 1 from the earlier successful tap.
        button.Interactable = false;
        host.Tap(at);
        Assert.Equal(button.DisabledColor, image.TintColor);
        button.Interactable = true;
        canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        host.Tap(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Key_shortcut_presses_and_clicks_only_a_visible_uncovered_control()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var image = UIFixture.Image("shutter", canvas.Transform, Vector2.Zero, new(200, 200));
        var rec = image.GameObject.AddComponent<Recorder>();
        // The shortcut sits on the same object as the recorder, so Space must produce the same
        // callbacks there as a pointer would.
        image.GameObject.AddComponent<KeyboardShortcut>().Key = Key.Space;

        host.KeyDown(Key.Space);
        host.Frame();
        Assert.Equal(new[] { "down" }, rec.Calls); // held: pressed, not yet released
        // An extra frame with the key held must not repeat the press: the final list has a single
        // "down".
        host.Frame();
        host.KeyUp(Key.Space);
        host.Frame();
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);

        rec.Calls.Clear();
        var cover = UIFixture.RootCanvas("cover", sortingOrder: 1);
        // The 400×400 sheet hides the whole 200×200 shutter, so the key has no uncovered part to
        // act on.
        UIFixture.Image("sheet", cover.Transform, Vector2.Zero, new(400, 400));
        host.KeyDown(Key.Space);
        host.Frame();
        host.KeyUp(Key.Space);
        host.Frame();
        // The cover goes away first, leaving the hidden canvas as the only reason for the second
        // key press to do nothing. The single assertion below checks both cases.
        cover.Enabled = false;
        canvas.Enabled = false;
        host.KeyDown(Key.Space);
        host.Frame();
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_changes_only()
    {
        using var host = new HeadlessHost(1080, 1920);
        var canvas = UIFixture.RootCanvas();
        var image = UIFixture.Image("toggle", canvas.Transform, Vector2.Zero, new(100, 100));
        var check = UIFixture.Image("check", image.Transform, Vector2.Zero, new(50, 50));
        // Keeps the checkmark, which sits over the centre, out of raycasts, so both taps hit the
        // toggle's own image.
        check.RaycastTarget = false;
        var toggle = image.GameObject.AddComponent<Toggle>();
        toggle.Checkmark = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        host.Frame();
        Assert.False(check.Enabled);

        host.Tap(UIFixture.Center(toggle));
        host.Tap(UIFixture.Center(toggle));
        toggle.IsOn = false; // no change, no event
        // The silent setter must still update the checkmark, and at once, as no Frame follows. The
        // recorded values stay at the two from the taps.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { true, false }, values);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void Listeners_may_remove_themselves_while_the_event_runs()
    {
        var ev = new UIEvent();
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can capture the variable and pass its
        // own delegate to RemoveListener.
        Action? first = null;
        first = () => { calls.Add("first"); ev.RemoveListener(first!); };
        ev.AddListener(first);
        ev.AddListener(() => calls.Add("second"));
        // The first run removes "first" midway and must still reach "second"; a loop over the live
        // list by index would skip it. The second run calls only "second".
        ev.Invoke();
        ev.Invoke();
        Assert.Equal(new[] { "first", "second", "second" }, calls);
    }
}
