/*
 * Tests single tweens: when they first move, how they blend different value types, and how delay,
 * loops, time scale, kill and restart act on them. Tests read and write a Box through getter and
 * setter lambdas, and a HeadlessHost created beforehand advances time by a fixed step per frame.
 * Most expected values are therefore elapsed time over duration, applied to the distance between
 * start and end. Callback logs and Tweens.ActiveCount show when a tween ends and leaves the active
 * list.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Platform.Tests.Tweening;

public class TweenTests
{
    private sealed class Box
    {
        public float V;
        public int I;
        public Vector2 P;
        /// <summary>
        /// Unequal red, green and blue values let an alpha tween show that it leaves the other
        /// channels alone.
        /// </summary>
        public Color C = new(0.2f, 0.4f, 0.6f, 1f);
    }

    /// <summary>
    /// Replaces the default OutQuad ease, so that progress is simply elapsed time over duration.
    /// </summary>
    private static Tweener Linear(Box b, float end, float duration)
    {
        var t = Tweens.To(() => b.V, v => b.V = v, end, duration);
        t.SetEase(Ease.Linear);
        return t;
    }

    [Fact]
    public void A_tween_created_in_a_frame_first_moves_in_the_next_and_lands_exactly()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        Tweener? t = null;
        var spawner = new GameObject("s").AddComponent<Spawner>();
        // Spawns from inside Update, because the test is about a tween born partway through a
        // frame.
        spawner.Spawn = () => t = Linear(b, 1f, 0.5f);
        host.Frame(); // created during this frame's Update
        Assert.Equal(0f, b.V);
        host.Frame();
        Assert.Equal(1f / 60f / 0.5f, b.V, 4);
        // With the step above this makes 30 steps of 1/60 s, the full 0.5 s. The end value is
        // compared without tolerance, so the last step must write it exactly.
        host.Frames(29);
        Assert.Equal(1f, b.V);
        Assert.False(t!.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_created_while_input_is_handled_first_moves_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        var spawn = true;
        // Input handlers (event system, keyboard shortcuts) run in the input phase, before time advances.
        PlayerLoop.AddInput(0, "test.spawn", () => { if (spawn) { spawn = false; Linear(b, 1f, 0.5f); } });
        host.Frame();
        Assert.Equal(0f, b.V);
        host.Frame();
        Assert.Equal(1f / 60f / 0.5f, b.V, 4);
    }

    /// <summary>
    /// Runs the given action in its next Update and then clears it, so one assignment spawns once
    /// however many frames follow.
    /// </summary>
    private sealed class Spawner : Behaviour
    {
        public Action? Spawn;
        protected override void Update()
        {
            Spawn?.Invoke();
            Spawn = null;
        }
    }

    [Fact]
    public void Default_ease_is_out_quad_and_typed_tweens_blend_their_kind()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        Tweens.To(() => b.V, v => b.V = v, 1f, 1f);
        Tweens.To(() => b.I, v => b.I = v, 10, 1f).SetEase(Ease.Linear);
        Tweens.To(() => b.P, v => b.P = v, new Vector2(4, -8), 1f).SetEase(Ease.Linear);
        Tweens.ToAlpha(() => b.C, c => b.C = c, 0f, 1f).SetEase(Ease.Linear);
        host.Frame();
        // 1 - 0.75 * 0.75 = 0.4375. No ease was set on this tween, so the value proves the
        // default.
        Assert.Equal(0.4375f, b.V, 4); // OutQuad(0.25)
        // Rounding half to even would give 2 here.
        Assert.Equal(3, b.I); // 2.5 rounds away from zero
        Assert.Equal(new Vector2(1, -2), b.P);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.75f), b.C);
    }

    [Fact]
    public void From_and_relative_change_the_ends()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box { V = 10f };
        // From turns the tween round: the given 2 becomes the start and the current 10 becomes the
        // end, so halfway is 6.
        var from = Linear(b, 2f, 0.5f).From();
        Assert.Equal(2f, b.V); // jumps to the from value at once
        host.Frame();
        Assert.Equal(6f, b.V);
        host.Frame();
        Assert.Equal(10f, b.V);

        b.I = 5;
        // With SetRelative the 3 is a distance added to the start, 5 + 3 = 8, not a value to
        // reach.
        var rel = Tweens.To(() => b.I, v => b.I = v, 3, 0.5f).SetRelative();
        rel.SetEase(Ease.Linear);
        host.Frames(2);
        Assert.Equal(8, b.I);
        Assert.False(from.IsActive());
    }

    [Fact]
    public void Time_scale_zero_halts_tweens_unless_they_ignore_it()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var b = new Box();
        var ui = new Box();
        Linear(b, 1f, 1f);
        // SetUpdate(true) makes this tween run on unscaled time, so it covers 0.5 s while the
        // other stands still.
        Tweens.To(() => ui.V, v => ui.V = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.TimeScale = 0f;
        host.Frames(5);
        Assert.Equal(0f, b.V);
        Assert.Equal(0.5f, ui.V, 4);
        Time.TimeScale = 1f;
        host.Frames(5);
        // The five frozen frames were not stored up: b has moved for the last 0.5 s alone.
        Assert.Equal(0.5f, b.V, 4);
    }

    [Fact]
    public void Delay_holds_the_start_and_its_remainder_carries_into_the_first_step()
    {
        using var host = new HeadlessHost(step: 0.3f);
        var b = new Box();
        var started = 0;
        // OnStart waits for the delay to pass, so the count is still 0 after the first frame.
        Linear(b, 1f, 1f).SetDelay(0.5f).OnStart(() => started++);
        host.Frame();
        Assert.Equal((0f, 0), (b.V, started));
        host.Frame(); // 0.6 s: 0.1 s past the delay
        Assert.Equal(0.1f, b.V, 4);
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Each loop lasts 1 s. At 1.75 s a yoyo is 0.75 into its backward pass, so the value is 1 -
    /// 0.75 = 0.25. A count of -1 loops without end; at 4.25 s its fifth pass runs forward again.
    /// The rows that run for 3 s check that a finished tween keeps its last value and its loop
    /// count stops at the total.
    /// </summary>
    [Theory]
    // loops, type, seconds run, expected value, expected completed loops
    [InlineData(2, LoopType.Restart, 1.5f, 0.5f, 1)]
    [InlineData(2, LoopType.Yoyo, 1.5f, 0.5f, 1)]
    [InlineData(2, LoopType.Yoyo, 1.75f, 0.25f, 1)]
    [InlineData(2, LoopType.Yoyo, 3f, 0f, 2)]
    [InlineData(3, LoopType.Restart, 3f, 1f, 3)]
    [InlineData(-1, LoopType.Yoyo, 4.25f, 0.25f, 4)]
    [InlineData(-1, LoopType.Restart, 4.25f, 0.25f, 4)]
    public void Loops_restart_or_mirror(int loops, LoopType type, float seconds, float expected, int completed)
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        var t = Linear(b, 1f, 1f).SetLoops(loops, type);
        host.RunSeconds(seconds);
        Assert.Equal(expected, b.V, 4);
        Assert.Equal(completed, t.CompletedLoops());
    }

    [Fact]
    public void Infinite_yoyo_alpha_returns_to_its_start_every_second_loop()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        // Alpha goes from 1 to 0.2 in 0.5 s and back in the next 0.5 s. The checks fall on loop
        // ends, where the default ease makes no difference.
        var t = Tweens.ToAlpha(() => b.C, c => b.C = c, 0.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.RunSeconds(1f);
        Assert.Equal(1f, b.C.A, 4);
        host.RunSeconds(0.5f);
        Assert.Equal(0.2f, b.C.A, 4);
        Assert.True(t.IsActive());
        Assert.True(float.IsPositiveInfinity(t.Duration()));
    }

    [Fact]
    public void Kill_stops_a_tween_and_kill_with_complete_lands_its_end()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var a = new Box();
        var c = new Box();
        var log = new List<string>();
        var ta = Linear(a, 1f, 1f).OnComplete(() => log.Add("a complete")).OnKill(() => log.Add("a kill"));
        var tc = Linear(c, 1f, 1f).OnComplete(() => log.Add("c complete")).OnKill(() => log.Add("c kill"));
        host.Frames(2);
        // A plain kill leaves the value where it is, 0.2 after two frames, and runs OnKill without
        // OnComplete.
        ta.Kill();
        // With complete set, the end value is written first, then OnComplete runs, then OnKill.
        tc.Kill(complete: true);
        host.Frames(3);
        Assert.Equal(0.2f, a.V, 4);
        Assert.Equal(1f, c.V);
        Assert.Equal(new[] { "a kill", "c complete", "c kill" }, log);
        Assert.False(ta.IsActive() || tc.IsActive());
    }

    [Fact]
    public void Kill_by_target_counts_only_its_own()
    {
        using var host = new HeadlessHost();
        var b = new Box();
        var owner = new object();
        Linear(b, 1f, 1f).SetTarget(owner);
        Linear(b, 1f, 1f).SetTarget(owner);
        Linear(b, 1f, 1f);
        // Kill returns how many tweens it ended. The third tween has no target set and survives
        // until KillAll. No frame runs in between, so the counts change at once.
        Assert.Equal(2, Tweens.Kill(owner));
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Auto_kill_off_keeps_a_finished_tween_for_restart_and_goto()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        var completes = 0;
        // With auto-kill off, reaching the end stops the tween but keeps it active, which the
        // later Goto and Restart rely on.
        var t = Linear(b, 1f, 0.5f).SetAutoKill(false).OnComplete(() => completes++);
        host.Frames(3);
        Assert.True(t.IsActive() && t.IsComplete() && !t.IsPlaying());
        // Goto moves the tween and writes the value at once, 0.125 / 0.5 = 0.25, but does not set
        // it playing again.
        t.Goto(0.125f);
        Assert.Equal(0.25f, b.V);
        Assert.False(t.IsPlaying());
        t.Restart();
        Assert.Equal(0f, b.V);
        host.Frames(2);
        Assert.Equal(1f, b.V);
        // One completion from the first run and one from the run after Restart.
        Assert.Equal(2, completes);
    }

    [Fact]
    public void Elapsed_percentage_counts_one_loop_or_all()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        var t = Linear(b, 1f, 1f).SetLoops(4);
        host.Frames(6);
        // Elapsed counts across loops: six frames of 0.25 s make 1.5 s, which is 1.5 / 4 = 0.375
        // of the whole but 0.5 of the current loop.
        Assert.Equal(1.5f, t.Elapsed(), 4);
        Assert.Equal(0.375f, t.ElapsedPercentage(), 4);
        Assert.Equal(0.5f, t.ElapsedPercentage(includeLoops: false), 4);
        Assert.Equal(4f, t.Duration());
        Assert.Equal(1f, t.Duration(includeLoops: false));
    }
}
