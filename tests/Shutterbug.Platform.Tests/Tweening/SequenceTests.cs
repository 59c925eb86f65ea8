/*
 * Tests how a Sequence places tweens and callbacks on one timeline and plays them back. A test
 * creates a HeadlessHost first, builds a sequence over Box values, then advances time with Frame,
 * Frames or RunSeconds, or moves the playhead directly with Goto or Complete. The host's fixed
 * step makes the position after a number of frames predictable, so values and callback logs can be
 * compared with figures worked out by hand. Large steps are chosen on purpose where several events
 * must fall within one frame.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Platform.Tests.Tweening;

public class SequenceTests
{
    private sealed class Box
    {
        public float V;
    }

    /// <summary>
    /// Linear easing keeps the arithmetic simple: starting from 0, the value is end * elapsed /
    /// duration, so half the time gives half the end value.
    /// </summary>
    private static Tweener Linear(Box b, float end, float duration)
    {
        var t = Tweens.To(() => b.V, v => b.V = v, end, duration);
        t.SetEase(Ease.Linear);
        return t;
    }

    [Fact]
    public void Dialog_timeline_callbacks_fire_on_the_first_frame_that_reaches_them()
    {
        using var host = new HeadlessHost(); // 60 fps
        var fired = new List<(string Name, int Frame)>();
        var s = Tweens.Sequence();
        // The loop variable is fresh in each pass, so each callback reports its own time. At 60
        // frames a second, 2 s is frame 120 and 8.5 s is frame 510.
        foreach (var at in new[] { 2f, 4f, 6f, 8f, 8.5f })
            s.InsertCallback(at, () => fired.Add(($"{at}", Time.FrameCount)));
        host.RunSeconds(9f);
        Assert.Equal(new[] { ("2", 120), ("4", 240), ("6", 360), ("8", 480), ("8.5", 510) }, fired);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Append_join_insert_and_prepend_place_tweens()
    {
        using var host = new HeadlessHost();
        var a = new Box(); var b = new Box(); var c = new Box(); var d = new Box(); var e = new Box();
        var s = Tweens.Sequence();
        s.Append(Linear(a, 1f, 1f))      // 0..1 (then shifted by the prepend below)
            .Join(Linear(b, 1f, 0.5f))   // 0..0.5
            .Append(Linear(c, 1f, 1f))   // 1..2
            .Insert(0.25f, Linear(d, 1f, 0.5f)) // 0.25..0.75
            .AppendInterval(0.5f)        // end 2.5
            .Prepend(Linear(e, 1f, 1f)); // everything moves 1 later
        // The interval ends at 2.5 and the prepended second makes 3.5. After the shift e runs
        // 0..1, a 1..2, b 1..1.5, d 1.25..1.75 and c 2..3, which gives the values expected below.
        Assert.Equal(3.5f, s.Duration());
        s.Goto(1.5f);
        Assert.Equal((1f, 0.5f, 1f, 0f, 0.5f), (e.V, a.V, b.V, c.V, d.V));
        s.Goto(2.5f);
        Assert.Equal((1f, 1f, 0.5f, 1f), (a.V, b.V, c.V, d.V));
        s.Goto(0.5f); // back: later tweens return to their starts
        Assert.Equal((0.5f, 0f, 0f, 0f, 0f), (e.V, a.V, b.V, c.V, d.V));
    }

    [Fact]
    public void Join_after_insert_starts_with_the_inserted_tween_and_join_callback_likewise()
    {
        using var host = new HeadlessHost();
        var a = new Box(); var b = new Box();
        var at = -1f;
        var s = Tweens.Sequence();
        // Join takes the start of the item placed last, here the insert at 2 and not the end of
        // the interval at 1. So a runs 2..3, b runs 2..4, and the total is 4.
        s.AppendInterval(1f).Insert(2f, Linear(a, 1f, 1f)).Join(Linear(b, 1f, 2f)).JoinCallback(() => at = s.Elapsed());
        Assert.Equal(4f, s.Duration());
        host.RunSeconds(2.5f);
        Assert.Equal(0.5f, a.V, 3);
        Assert.Equal(0.25f, b.V, 3);
        // The callback may run up to one frame after 2 s. The initial -1 lies outside this range,
        // so a callback that did not run fails the test too.
        Assert.InRange(at, 2f, 2f + 1f / 60f + 1e-4f);
    }

    [Fact]
    public void A_big_step_fires_every_passed_callback_in_order_and_lands_end_values()
    {
        // The whole timeline is 0.2 s long, so a single step of a third of a second passes all of
        // it.
        using var host = new HeadlessHost(step: 1f / 3f);
        var b = new Box();
        var log = new List<string>();
        var s = Tweens.Sequence();
        s.AppendCallback(() => log.Add("0"))
            .Append(Linear(b, 5f, 0.1f))
            .AppendCallback(() => log.Add("0.1"))
            .InsertCallback(0.05f, () => log.Add("0.05"))
            .AppendInterval(0.1f)
            .AppendCallback(() => log.Add("end"));
        s.OnComplete(() => log.Add("complete"));
        host.Frame();
        // Order follows timeline position, not the order of adding: "0.05" was inserted after the
        // callback at 0.1 yet comes before it. OnComplete runs after the callback at the very end.
        Assert.Equal(new[] { "0", "0.05", "0.1", "end", "complete" }, log);
        Assert.Equal(5f, b.V);
    }

    [Fact]
    public void A_step_spanning_several_loops_replays_each_loop_in_order()
    {
        using var host = new HeadlessHost(step: 1f / 3f);
        var b = new Box();
        var hits = new List<float>();
        var s = Tweens.Sequence();
        // CompletedLoops is read inside the callback, so it must already be right for the loop
        // being replayed, not for where the whole step will land.
        s.Append(Linear(b, 1f, 0.1f)).InsertCallback(0.05f, () => hits.Add(s.CompletedLoops()));
        s.SetLoops(5);
        host.Frame();
        // A step of 0.333 s covers three loops of 0.1 s and stops 0.033 s into the fourth, short
        // of that loop's callback at 0.05.
        Assert.Equal(new float[] { 0, 1, 2 }, hits);
        Assert.Equal(0.333f, b.V, 2); // a third into the fourth loop
        host.Frame();
        Assert.Equal(new float[] { 0, 1, 2, 3, 4 }, hits);
        Assert.Equal(1f, b.V);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Sequence_loops_replay_callbacks_once_per_pass()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var b = new Box();
        var log = new List<string>();
        var s = Tweens.Sequence();
        s.AppendCallback(() => log.Add("start")).Append(Linear(b, 1f, 1f)).AppendCallback(() => log.Add("end"));
        s.SetLoops(2, LoopType.Yoyo);
        host.RunSeconds(1.5f);
        Assert.Equal(0.5f, b.V, 4);
        host.RunSeconds(1f);
        Assert.Equal(0f, b.V);
        // The second pass runs backwards from 1 s to 0, so it meets "start" at its end. The
        // callback at the turning point is logged once, not again as the direction changes.
        Assert.Equal(new[] { "start", "end", "start" }, log);

        log.Clear();
        var r = Tweens.Sequence();
        r.AppendCallback(() => log.Add("start")).Append(Linear(b, 1f, 1f)).AppendCallback(() => log.Add("end"));
        r.SetLoops(3);
        host.RunSeconds(2.5f);
        Assert.Equal(0.5f, b.V, 4); // restarted from the tween's own start
        host.RunSeconds(1f);
        Assert.Equal(new[] { "start", "end", "start", "end", "start", "end" }, log);
        Assert.Equal(1f, b.V);
    }

    [Fact]
    public void Complete_without_callbacks_leaves_later_callbacks_unrun_and_with_them_runs_them()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        var log = new List<string>();
        Sequence Make(string tag)
        {
            var s = Tweens.Sequence();
            s.AppendCallback(() => log.Add(tag + "0")).Append(Linear(b, 1f, 2f)).AppendCallback(() => log.Add(tag + "2"));
            s.OnComplete(() => log.Add(tag + "done"));
            return s;
        }
        var quiet = Make("q");
        host.Frame();
        // Lands the end value and ends the sequence, but skips both the remaining timeline
        // callback and OnComplete: neither "q2" nor "qdone" is in the log.
        quiet.Complete(withCallbacks: false);
        Assert.Equal(1f, b.V);
        Assert.False(quiet.IsActive());

        var loud = Make("l");
        host.Frame();
        // The value is already 1 from the first sequence, so it is reset to show that Complete
        // itself writes the end value.
        b.V = 0f;
        loud.Complete();
        Assert.Equal(1f, b.V);
        // Four more frames would reveal a callback that fires a second time after completion.
        host.Frames(4);
        Assert.Equal(new[] { "q0", "l0", "l2", "ldone" }, log);
    }

    [Fact]
    public void Killing_a_sequence_inside_its_own_callback_stops_it_there()
    {
        // One step of 0.3 s passes the callbacks at 0, 0.25 and 0.26 together, so the kill happens
        // in the middle of a step. "after" must then be dropped although its time has been passed.
        using var host = new HeadlessHost(step: 0.3f);
        var b = new Box();
        var log = new List<string>();
        Sequence s = null!;
        s = Tweens.Sequence();
        s.AppendCallback(() => log.Add("a"))
            .InsertCallback(0.25f, () => { log.Add("kill"); s.Kill(); })
            .InsertCallback(0.26f, () => log.Add("after"))
            .Append(Linear(b, 1f, 1f));
        s.OnComplete(() => log.Add("complete")).OnKill(() => log.Add("killed"));
        host.Frames(3);
        Assert.Equal(new[] { "a", "kill", "killed" }, log);
        Assert.False(s.IsActive());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Nested_tweens_are_driven_by_their_sequence_only()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var b = new Box();
        var inner = Tweens.Sequence();
        var leaf = Linear(b, 1f, 1f);
        inner.Append(leaf);
        var outer = Tweens.Sequence();
        outer.AppendInterval(0.5f).Append(inner);
        // Three tweens exist, but the count covers the outer sequence alone: nested ones leave the
        // active list once they are appended.
        Assert.Equal(1, Tweens.ActiveCount);
        host.Frames(10);
        Assert.Equal(0.5f, b.V, 4);
        // One second has passed of 1.5, the 0.5 s interval plus the inner second.
        Assert.Equal(2f / 3f, outer.ElapsedPercentage(), 4);
        inner.Pause(); // nested: controlled by its sequence only
        inner.Complete();
        host.Frames(5);
        Assert.Equal(1f, b.V, 4);
        // Fifteen float steps of 0.1 may land just beside 1.5, so the explicit kill settles the
        // state. It must reach down through inner to leaf.
        outer.Kill();
        Assert.False(outer.IsActive() || inner.IsActive() || leaf.IsActive());
    }

    [Fact]
    public void Sequence_ease_warps_its_timeline_and_time_scale_zero_freezes_it()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        var s = Tweens.Sequence();
        s.Append(Linear(b, 1f, 1f)).SetEase(Ease.InQuad);
        host.Frames(2);
        // The ease bends the sequence's own time: halfway through, InQuad puts the playhead at 0.5
        // * 0.5 = 0.25, and the linear child shows that position.
        Assert.Equal(0.25f, b.V, 4);
        Time.TimeScale = 0f;
        host.Frames(10);
        Assert.Equal(0.25f, b.V, 4);
        // Frozen time is not a pause, so the sequence still counts as playing.
        Assert.True(s.IsPlaying());
    }

    [Fact]
    public void Tween_after_another_on_the_same_value_starts_from_where_the_first_ended()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var b = new Box();
        var s = Tweens.Sequence();
        s.Append(Linear(b, 10f, 0.5f)).Append(Linear(b, 0f, 0.5f));
        host.Frames(3);
        // At 0.75 s the second tween is halfway from 10 to 0. Had it taken its start when it was
        // created, with the value still 0, this would read 0.
        Assert.Equal(5f, b.V, 4);
        host.Frame();
        Assert.Equal(0f, b.V);
    }
}
