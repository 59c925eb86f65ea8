/*
 * Drives a FloatingJoystick by finger, keys and gamepad and checks the direction it reports.
 * MakeStick builds the touch area, the ring that appears under the finger and the knob inside it;
 * tests then queue input and call Frame, after which Direction, IsHeld and the ring's visibility
 * reflect it. Lengths are in pixels, with a radius of 100, so a 50-pixel drag gives 0.5.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

public class FloatingJoystickTests
{
    // A 1080×1920 screen so canvas units equal pixels; the stick covers the lower half.
    private static FloatingJoystick MakeStick(out RectTransform ring)
    {
        var canvas = UIFixture.RootCanvas();
        var area = RectTransform.Create("stick", canvas.Transform);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(1, 0.5f);
        area.SizeDelta = Vector2.Zero;
        // A clear image gives raycasts something to hit across the area without showing anything.
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        // Anchored to the area's bottom-left corner with a centred pivot, so its position is the
        // ring's centre measured from that corner.
        ring = UIFixture.Rect("ring", area.Transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        ring.GameObject.AddComponent<Image>();
        var knob = UIFixture.Rect("knob", ring.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var stick = area.GameObject.AddComponent<FloatingJoystick>();
        stick.Radius = 100;
        // A fraction of the radius: 0.1 of 100 ignores drags shorter than 10 pixels. The (5, 5)
        // case is about 7.07 long, so it gives zero. Past the zone the value isn't rescaled, as 50
        // pixels gives exactly 0.5.
        stick.DeadZone = 0.1f;
        stick.Background = ring;
        stick.Handle = knob;
        return stick;
    }

    public static TheoryData<float, float, float, float> Drags => new()
    {
        // drag offset (pixels) → expected direction
        { 50, 0, 0.5f, 0 },
        { 0, -80, 0, -0.8f },
        { 300, 0, 1, 0 },                       // beyond the radius: the unit vector
        { 300, 300, 0.70710677f, 0.70710677f }, // clamped diagonally, length 1
        { 5, 5, 0, 0 },                          // inside the dead zone
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_gives_a_direction_clamped_to_length_one_with_a_dead_zone(float dx, float dy, float ex, float ey)
    {
        using var host = new HeadlessHost(1080, 1920);
        var stick = MakeStick(out var ring);
        host.Frame();
        Assert.False(ring.GameObject.ActiveSelf);

        // Any point below y = 960 is in the stick's area.
        var press = new Vector2(300, 400);
        host.PointerDown(press);
        host.Frame();
        Assert.True(ring.GameObject.ActiveSelf);
        Assert.Equal(press, ring.PixelRect.Center); // the ring appears under the finger

        host.PointerMove(press + new Vector2(dx, dy));
        host.Frame();
        var d = stick.Direction;
        Assert.Equal(ex, d.X, 4);
        Assert.Equal(ey, d.Y, 4);
        Assert.True(d.Length() <= 1.0001f);
        // The knob follows the finger only as far as the radius, with a small allowance for
        // rounding.
        Assert.True(Vector2.Distance(stick.Handle!.PixelRect.Center, press) <= 100.01f);

        host.PointerUp(new Vector2(1000, 1800)); // released over the upper half: still released
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
        Assert.False(ring.GameObject.ActiveSelf);
    }

    [Fact]
    public void Press_in_the_upper_half_or_on_a_button_leaves_the_stick_alone()
    {
        using var host = new HeadlessHost(1080, 1920);
        var stick = MakeStick(out _);
        var canvas = stick.GetComponentInParentCanvas();
        // The offset is from the canvas centre, so the button is centred at (540, 260), inside the
        // stick's half. It is created after the stick and therefore draws above it and takes the
        // press.
        var button = UIFixture.Image("button", canvas, new Vector2(0, -700), new(200, 200)).GameObject.AddComponent<Button>();
        host.Frame();

        host.PointerDown(new Vector2(540, 1500));
        host.PointerMove(new Vector2(800, 1500));
        host.Frame();
        Assert.False(stick.IsHeld);
        // Ends the first press, so that the next one starts afresh on the button.
        host.PointerUp(new Vector2(800, 1500));

        host.PointerDown(UIFixture.Center(button));
        // Ends at x = 740, past the button's edge at 640 and over the stick's area. A press that
        // began on the button must not be handed to the stick midway.
        host.PointerMove(UIFixture.Center(button) + new Vector2(200, 0));
        host.Frame();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Fact]
    public void Keys_and_gamepad_feed_the_same_direction_when_no_finger_is_down()
    {
        using var host = new HeadlessHost(1080, 1920);
        var stick = MakeStick(out _);
        // One key from the letters and one from the arrows must combine. Up and right give (1, 1),
        // which is scaled to length one, or 0.7071 on each axis.
        host.KeyDown(Key.W);
        host.KeyDown(Key.Right);
        host.Frame();
        Assert.Equal(0.70710677f, stick.Direction.X, 4);
        Assert.Equal(0.70710677f, stick.Direction.Y, 4);
        host.KeyUp(Key.W);
        host.KeyUp(Key.Right);
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);

        // An oversized gamepad value is clamped to length one, and the 0.05 queued next falls
        // inside the 0.1 dead zone.
        Input.QueueStick(new Vector2(2, 0));
        host.Frame();
        Assert.Equal(new Vector2(1, 0), stick.Direction);
        Input.QueueStick(new Vector2(0.05f, 0));
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);

        // Even a full gamepad push must read as zero while the component is disabled.
        stick.Enabled = false;
        Input.QueueStick(new Vector2(1, 0));
        host.Frame();
        Assert.Equal(Vector2.Zero, stick.Direction);
    }
}

internal static class StickTestExtensions
{
    /// <summary>
    /// Needs a Canvas on the object or above it; the null-forgiving operator only silences the
    /// compiler, so without one the call throws.
    /// </summary>
    public static Transform GetComponentInParentCanvas(this Component c) => c.GameObject.GetComponentInParent<Canvas>()!.Transform;
}
