/*
 * Checks how `AnimationsPlayer` turns the animation components of one object into a sequence, and
 * how a run ends. `Build` makes a target and an object with the components in the given order,
 * then records each `AnimationFinished` value in the rig. The tests start a run, move time on with
 * host frames or `Goto`, and compare the target's state and the recorded values. Normal completion
 * records true, a forced stop records false, and instant play records nothing.
 */
using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Animations;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.UI;

public class AnimationsPlayerTests
{
    /// <summary>
    /// The fields are set by `Build`, so a rig is usable only after that returns. `Finished` keeps
    /// the reported values in order, which lets a test check both how often a run was reported and
    /// how it ended.
    /// </summary>
    private sealed class Rig
    {
        public AnimationsPlayer Player = null!;
        public RectTransform Rect = null!;
        public CanvasGroup Group = null!;
        public readonly List<bool> Finished = new();
    }

    /// <summary>An object with the given animation components (and modificators) in order.</summary>
    private static Rig Build(params Func<Rig, GameObject, Component>[] parts)
    {
        var rig = new Rig();
        SceneManager.Load("Anim", _ =>
        {
            var target = new GameObject("Target");
            rig.Rect = RectTransform.Of(target);
            rig.Group = target.AddComponent<CanvasGroup>();
            // Starts invisible, so that a fade to 1 has a visible course and its alpha equals the
            // share of time passed.
            rig.Group.Alpha = 0f;
            var go = new GameObject("Animations");
            // The parts run in the order given, which fixes the component order that decides where
            // each tween goes in the sequence.
            foreach (var p in parts) p(rig, go);
            rig.Player = new AnimationsPlayer { transform = go.Transform };
            rig.Player.AnimationFinished += rig.Finished.Add;
        });
        return rig;
    }

    /// <summary>
    /// Linear ease keeps the position proportional to time, so tests can work out values in the
    /// middle of a run.
    /// </summary>
    private static Component Move(Rig r, GameObject go, Vector2 to, float d)
    {
        var m = go.AddComponent<AnchoredPositionAnimation>();
        (m.target, m.targetValue, m.duration, m.ease) = (r.Rect, to, d, Ease.Linear);
        return m;
    }

    private static Component Fade(Rig r, GameObject go, float d)
    {
        var f = go.AddComponent<CanvasFadeUIAnimation>();
        (f.target, f.targetValue, f.duration, f.ease) = (r.Group, 1f, d, Ease.Linear);
        return f;
    }

    /// <summary>
    /// The scale goes to 2 from the default 1, so halfway reads 1.5.
    /// </summary>
    private static Component Scale(GameObject go, Transform target, float d)
    {
        var s = go.AddComponent<LocalScaleUIAnimation>();
        (s.target, s.targetValue, s.duration, s.ease) = (target, 2f, d, Ease.Linear);
        return s;
    }

    [Fact]
    public void Modificators_place_each_tween_by_component_order()
    {
        using var host = new HeadlessHost();
        Transform scaled = null!;
        var rig = Build(
            (r, go) => Fade(r, go, 1f),
            (_, go) => go.AddComponent<AppendModificator>(),
            (r, go) => Move(r, go, new Vector2(100, 0), 2f),
            (_, go) => go.AddComponent<JoinModificator>(),
            (r, go) => Scale(go, scaled = r.Rect.Transform, 1f));
        rig.Player.StartAnimation(1f);
        var s = rig.Player.Sequence!;
        // The fade takes 0 to 1, the appended move 1 to 3, and the scale joined to it 1 to 2, so
        // the whole lasts 3 seconds and not the 4 of the summed durations.
        Assert.Equal(3f, s.Duration());
        s.Goto(1f);
        Assert.Equal((1f, 0f, 1f), (rig.Group.Alpha, rig.Rect.AnchoredPosition.X, scaled.LocalScale.X));
        s.Goto(1.5f); // move and scale both began at 1
        // Half a second into both: the move has done 0.5 / 2 of 100, which is 25, and the scale
        // has gone from 1 to 1.5.
        Assert.Equal((25f, 1.5f), (rig.Rect.AnchoredPosition.X, scaled.LocalScale.X));
    }

    [Fact]
    public void A_half_run_of_two_unmodified_animations_lasts_half_and_runs_them_together()
    {
        using var host = new HeadlessHost(step: 0.05f);
        var rig = Build((r, go) => Move(r, go, new Vector2(0, 100), 1f), (r, go) => Fade(r, go, 1f));
        rig.Player.StartAnimation(0.5f);
        Assert.Equal(0.5f, rig.Player.Sequence!.Duration());
        // Five steps of 0.05 s make 0.25 s, half of the shortened run.
        host.Frames(5);
        Assert.Equal((50f, 0.5f), (rig.Rect.AnchoredPosition.Y, rig.Group.Alpha), new ToleranceComparer());
        Assert.Equal(0.5f, rig.Player.Progress, 3);
        rig.Player.StartAnimation(1f); // running: ignored
        // Six frames bring the total to 0.55 s, one step past the end, so rounding in the summed
        // steps cannot leave the run unfinished.
        host.Frames(6);
        Assert.Equal((100f, 1f), (rig.Rect.AnchoredPosition.Y, rig.Group.Alpha));
        Assert.Equal(new[] { true }, rig.Finished);
        Assert.False(rig.Player.IsRunning);
    }

    [Fact]
    public void Force_stop_reports_false_once_and_never_true_for_that_run()
    {
        using var host = new HeadlessHost();
        var rig = Build((r, go) => Fade(r, go, 0.5f));
        rig.Player.StartAnimation(1f);
        host.RunSeconds(0.2f);
        rig.Player.ForceStopAnimation();
        // Longer than what was left of the fade, so a tween still alive would finish in this time
        // and add a true.
        host.RunSeconds(1f);
        Assert.Equal(new[] { false }, rig.Finished);
        // After 0.2 s of a 0.5 s fade alpha is about 0.4. The range leaves room for whole frames.
        Assert.InRange(rig.Group.Alpha, 0.3f, 0.5f);
        rig.Player.ForceStopAnimation(); // already ended: reports again, changes nothing
        Assert.Equal(new[] { false, false }, rig.Finished);
    }

    [Fact]
    public void Instant_play_during_a_run_lands_end_values_without_an_event()
    {
        using var host = new HeadlessHost();
        var rig = Build((r, go) => Move(r, go, new Vector2(30, 40), 1f), (_, go) => go.AddComponent<AppendModificator>(), (r, go) => Fade(r, go, 1f));
        rig.Player.StartAnimation(1f);
        host.RunSeconds(0.5f);
        // At this point the move is halfway and the appended fade has not begun, so instant play
        // has to finish both the running and the waiting animation.
        rig.Player.StartInstantAnimation();
        // As long as the whole run, so anything left of the old sequence would show up as an
        // event.
        host.RunSeconds(2f);
        Assert.Equal((new Vector2(30, 40), 1f), (rig.Rect.AnchoredPosition, rig.Group.Alpha));
        Assert.Empty(rig.Finished);
        Assert.False(rig.Player.IsRunning);
    }

    [Fact]
    public void A_player_is_present_only_with_a_live_object()
    {
        using var host = new HeadlessHost();
        var rig = Build();
        Assert.True(AnimationsPlayer.IsPresent(rig.Player));
        Assert.False(AnimationsPlayer.IsPresent(null));
        // This player has no transform, and the one below has a transform whose object is
        // destroyed. Neither counts as present, though both references are non-null.
        Assert.False(AnimationsPlayer.IsPresent(new AnimationsPlayer()));
        EngineObject.Destroy(rig.Player.transform!.GameObject);
        Assert.False(AnimationsPlayer.IsPresent(rig.Player));
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Compares each part on its own, because steps of 0.05 s do not add up exactly in floating
        /// point.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// A constant hash keeps the rule that equal values share a hash, which no hash of the
        /// numbers could promise when equality has a tolerance.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
