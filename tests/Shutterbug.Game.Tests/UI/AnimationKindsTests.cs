/*
 * Plays single UI animation components and checks where they put their target, how long they last
 * and what instant play does. `MoveRig` builds a view with a move animation for the screen-edge
 * tests, while the others build their own objects in a scene or through `UIFixture`. Most call the
 * start methods on the component directly, and the event test goes through `AnimationsPlayer`.
 * Linear ease and a fixed frame step, where time matters, let the expected values be worked out by
 * hand.
 */
using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Animations;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.UI;

public class AnimationKindsTests
{
    /// <summary>A 600×400 view at (0, 0) on a root canvas scaled from 1080×1920, with one move animation.</summary>
    private static (UIView View, MoveUIAnimation Move) MoveRig(MoveUIAnimationDirection direction, UIAnimationType type, Vector2 start = default, float match = 0f)
    {
        // Filled in by the configure callback, which has to run inside `Build`, before the return
        // reads it.
        MoveUIAnimation move = null!;
        var f = UIFixture.Build(f => f.View<UIView>("V", configure: v =>
        {
            v.StartPosition = start;
            // The view's parent is the canvas object. A match of 0 scales by width alone, and 0.5
            // lets the height count as well.
            v.Transform.Parent!.GameObject.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
            var go = new GameObject("move", v.Transform);
            move = go.AddComponent<MoveUIAnimation>();
            (move.uiView, move.duration, move.direction, move.type, move.ease) = (v, 1f, direction, type, Ease.Linear);
        }));
        return (f["V"], move);
    }

    /// <summary>
    /// Vertical moves start exactly one canvas height away, 1920. Horizontal ones start at 1380,
    /// which is 300 more than the canvas width of 1080, so the two axes do not follow the same sum.
    /// </summary>
    [Theory]
    [InlineData(MoveUIAnimationDirection.Top, 0f, 1920f)]
    [InlineData(MoveUIAnimationDirection.Bottom, 0f, -1920f)]
    [InlineData(MoveUIAnimationDirection.Left, -1380f, 0f)]
    [InlineData(MoveUIAnimationDirection.Right, 1380f, 0f)]
    public void Show_moves_start_one_screen_outside(MoveUIAnimationDirection direction, float x, float y)
    {
        using var host = new HeadlessHost(1080, 1920);
        var (view, move) = MoveRig(direction, UIAnimationType.Show);
        Assert.Equal(new Vector2(1080, 1920), move.ScreenSize);
        Assert.Equal(new Vector2(x, y), move.CalculatePositionOutsideScreen());
        var tween = move.StartAnimationInternal(1f);
        // No frame has run yet, so the start itself must have put the view outside. Otherwise it
        // could be seen at rest before moving in.
        Assert.Equal(new Vector2(x, y), view.RectTransform.AnchoredPosition);
        tween.Complete();
        Assert.Equal(Vector2.Zero, view.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Screen_size_is_in_canvas_units_on_a_smaller_window()
    {
        using var host = new HeadlessHost(540, 960);
        var (_, move) = MoveRig(MoveUIAnimationDirection.Top, UIAnimationType.Show, new Vector2(10, 20));
        // The window is half the reference size, so the canvas scale is 0.5 and 540×960 pixels
        // come to 1080×1920 canvas units.
        Assert.Equal(new Vector2(1080, 1920), move.ScreenSize);
        // The rest position counts along the move: 1920 + 20 = 1940. The other axis keeps its rest
        // value of 10.
        Assert.Equal(new Vector2(10, 1940), move.CalculatePositionOutsideScreen());
    }

    [Fact]
    public void Screen_size_is_the_root_canvas_size_when_the_scaler_also_matches_height()
    {
        // Reference width equals the screen width, but on a taller screen a half width/height match
        // scales the canvas by more than the width alone.
        using var host = new HeadlessHost(1080, 2400);
        var (view, move) = MoveRig(MoveUIAnimationDirection.Bottom, UIAnimationType.Show, match: 0.5f);
        var root = view.GameObject.Transform.Parent!.GameObject.GetComponent<Canvas>()!.RectTransform.SizeDelta;
        // By width alone the scale would be 1 and the canvas 2400 high. A height below 2300 proves
        // that the match took effect, without which the checks below would show nothing new.
        Assert.True(root.Y < 2300, $"the canvas should be scaled: {root}");
        Assert.Equal(root, move.ScreenSize);
        Assert.Equal(new Vector2(0, -root.Y), move.CalculatePositionOutsideScreen());
    }

    [Fact]
    public void A_half_hide_move_lasts_half_and_ends_outside_and_a_bad_direction_fails()
    {
        using var host = new HeadlessHost(1080, 1920, step: 0.25f);
        var (view, move) = MoveRig(MoveUIAnimationDirection.Left, UIAnimationType.Hide, new Vector2(5, 5));
        host.Frame();
        var tween = move.StartAnimationInternal(0.5f);
        // The fraction scales the one-second duration to 0.5 s, so the two frames of 0.25 s below
        // reach the end.
        Assert.Equal(0.5f, tween.Duration());
        host.Frames(2);
        // The end is still -1380 although the view rests at x 5, while y keeps its rest value of
        // 5.
        Assert.Equal(new Vector2(-1380, 5), view.RectTransform.AnchoredPosition);

        // A cast value that is none of the directions. Timed and instant play must both reject it.
        move.direction = (MoveUIAnimationDirection)4;
        Assert.Throws<ArgumentOutOfRangeException>(() => move.StartAnimationInternal(1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => move.StartInstantAnimationInternal());
    }

    [Fact]
    public void Image_alpha_jumps_to_its_from_value_and_ignores_the_fraction()
    {
        using var host = new HeadlessHost(step: 0.25f);
        Image image = null!;
        ImageAlphaUIAnimation anim = null!;
        SceneManager.Load("A", _ =>
        {
            var go = new GameObject("img");
            image = go.AddComponent<Image>();
            image.Color = new Color(0.1f, 0.2f, 0.3f, 0.5f);
            anim = go.AddComponent<ImageAlphaUIAnimation>();
            (anim.target, anim.targetValue, anim.duration, anim.ease, anim.setFromValue, anim.fromValue) = (image, 1f, 1f, Ease.Linear, true, 0f);
        });
        var tween = anim.StartAnimationInternal(0.25f);
        // The from value is written by the start call, before any frame: alpha drops from 0.5 to 0
        // and the colour channels stay.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0f), image.Color);
        // A quarter was passed in, yet the full second remains, unlike the move animation, which
        // shortens with the fraction.
        Assert.Equal(1f, tween.Duration());
        host.Frames(2);
        // Two frames of 0.25 s are half of the second, so alpha is halfway from 0 to 1.
        Assert.Equal(0.5f, image.Color.A, 4);
        anim.targetValue = 0.25f;
        // Instant play uses the target value set just above and skips the from value, so alpha
        // lands on 0.25 and not on 0.
        anim.StartInstantAnimationInternal();
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), image.Color);
    }

    [Fact]
    public void Instant_plays_set_end_values_touching_only_their_own_axis()
    {
        using var host = new HeadlessHost();
        RectTransform rt = null!;
        LocalScaleUIAnimation scale = null!;
        AnchorXPositionUIAnimation ax = null!;
        AnchorYPositionUIAnimation ay = null!;
        SceneManager.Load("A", _ =>
        {
            var go = new GameObject("t");
            rt = RectTransform.Of(go);
            rt.AnchoredPosition = new Vector2(1, 2);
            scale = go.AddComponent<LocalScaleUIAnimation>();
            (scale.target, scale.targetValue) = (go.Transform, 0f);
            ax = go.AddComponent<AnchorXPositionUIAnimation>();
            (ax.target, ax.targetValueX) = (rt, 50f);
            ay = go.AddComponent<AnchorYPositionUIAnimation>();
            (ay.target, ay.targetValueY) = (rt, -7f);
        });
        scale.StartInstantAnimationInternal();
        // The scale target applies to x and y, and z stays 1.
        Assert.Equal(new Vector3(0, 0, 1), rt.Transform.LocalScale);
        ax.StartInstantAnimationInternal();
        // The starting position (1, 2) has a different value on each axis, so a write to the wrong
        // one would show. Here x changes and y is still 2.
        Assert.Equal(new Vector2(50, 2), rt.AnchoredPosition);
        ay.StartInstantAnimationInternal();
        Assert.Equal(new Vector2(50, -7), rt.AnchoredPosition);
    }

    [Fact]
    public void Vertical_move_goes_down_by_the_view_height_or_back_to_rest()
    {
        using var host = new HeadlessHost();
        VerticalMoveUIAnimation down = null!, up = null!;
        var f = UIFixture.Build(f => f.View<UIView>("V", configure: v =>
        {
            v.StartPosition = new Vector2(30, 100);
            down = new GameObject("down", v.Transform).AddComponent<VerticalMoveUIAnimation>();
            (down.uiView, down.isShowAnimation) = (v, false);
            up = new GameObject("up", v.Transform).AddComponent<VerticalMoveUIAnimation>();
            (up.uiView, up.isShowAnimation) = (v, true);
        }));
        // Going down ends one view height below rest, 100 - 400 = -300. The show direction ends at
        // the rest height, 100.
        Assert.Equal((-300f, 100f), (down.DestinationY, up.DestinationY)); // height 400
        var rt = f["V"].RectTransform;
        rt.AnchoredPosition = new Vector2(30, 100);
        down.StartInstantAnimationInternal();
        Assert.Equal(new Vector2(30, -300), rt.AnchoredPosition);
    }

    [Fact]
    public void Raise_event_fires_at_the_run_start_or_on_instant_play_and_takes_no_time()
    {
        using var host = new HeadlessHost();
        RaiseEventUIAnimation raise = null!;
        var log = new List<string>();
        SceneManager.Load("A", _ =>
        {
            raise = new GameObject("r").AddComponent<RaiseEventUIAnimation>();
            raise.onAnimationStart.AddListener(() => log.Add("start"));
            raise.onAnimationInstantStart.AddListener(() => log.Add("instant"));
        });
        var player = new AnimationsPlayer { transform = raise.Transform };
        // No frame runs in this test, so both events must fire inside the calls themselves, in the
        // order of the log.
        player.StartAnimation(1f);
        Assert.Equal(0f, player.Sequence!.Duration());
        player.StartInstantAnimation();
        Assert.Equal(new[] { "start", "instant" }, log);
    }
}
