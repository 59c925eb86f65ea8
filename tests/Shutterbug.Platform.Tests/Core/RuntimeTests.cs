/*
 * Checks that engine state reached through static calls (time, scene, assets, log, screen, events)
 * belongs to whichever Runtime is current, and that the current one travels with the async flow.
 * Ticker is the probe: it counts its updates and keeps the game time it last saw, which shows
 * which runtime drove it. The tests switch runtimes with Reset, MakeCurrent or a new HeadlessHost,
 * then read the same static members again. Objects must be created while their intended runtime is
 * current, since that decides where they live.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Core;

public class RuntimeTests
{
    private sealed class Ticker : Behaviour
    {
        public int Updates;
        public float SeenTime;
        protected override void Update()
        {
            Updates++;
            SeenTime = Time.GameTime;
        }
    }

    private sealed record Seen(int Frames, int Roots, int Updates, string Asset, bool EventActive, int LogLines);

    [Fact]
    public async Task Two_hosts_running_at_once_share_no_state()
    {
        // Both meet at the barrier between set-up and play, so each plays while the other's state exists.
        using var barrier = new Barrier(2);
        Seen Play(string name, int frames)
        {
            using var host = new HeadlessHost();
            var ticker = new GameObject(name).AddComponent<Ticker>();
            Assets.Register("mine", name);
            var e = new GlobalEvent(name);
            Log.Info(name);
            barrier.SignalAndWait();
            host.Frames(frames);
            // The event turns active only in the frame after the raise, hence one more frame here;
            // the expected counts are therefore frames + 1 (5 gives 6, 12 gives 13).
            e.Raise();
            host.Frame();
            // Meeting again keeps either side from reading its results before the other has
            // finished its frames.
            barrier.SignalAndWait();
            return new Seen(Time.FrameCount, SceneManager.ActiveScene.RootObjects.Count, ticker.Updates,
                Assets.Get<string>("mine"), e.IsActive(), Log.Lines.Count);
        }

        var a = Task.Run(() => Play("a", 5));
        var b = Task.Run(() => Play("b", 12));
        Assert.Equal(new Seen(6, 1, 6, "a", true, 1), await a);
        Assert.Equal(new Seen(13, 1, 13, "b", true, 1), await b);
    }

    [Fact]
    public async Task The_current_runtime_follows_its_flow_across_awaits_and_into_tasks_it_starts()
    {
        var mine = Runtime.Reset();
        await Task.Yield();
        Assert.Same(mine, Runtime.Current);
        Assert.Same(mine, await Task.Run(() => Runtime.Current));

        // A flow that inherits none gets a fresh runtime of its own.
        Task<Runtime> elsewhere;
        // Task.Run captures the context when called, so only the start needs suppressing; leaving
        // the using restores the flow before the await.
        using (ExecutionContext.SuppressFlow()) elsewhere = Task.Run(() => Runtime.Current);
        Assert.NotSame(mine, await elsewhere);
        Assert.Same(mine, Runtime.Current);
    }

    [Fact]
    public void A_frame_runs_against_its_own_runtime_whichever_is_current()
    {
        var a = Runtime.Reset();
        var b = new Runtime().MakeCurrent();
        // Lands in b, the current runtime at this point, although a is current again when b's
        // frames run.
        var ticker = new GameObject("InB").AddComponent<Ticker>();
        a.MakeCurrent();

        b.RunFrame(0.25f, render: false);
        b.RunFrame(0.25f, render: false);

        // Two frames of 0.25 add up to 0.5 on b's clock, while a's clock below stays at zero.
        Assert.Equal((2, 0.5f), (ticker.Updates, ticker.SeenTime));
        Assert.Same(a, Runtime.Current);
        Assert.Equal((0, 0f), (Time.FrameCount, Time.GameTime));
        Assert.Null(SceneManager.Find("InB"));
    }

    [Fact]
    public void A_reset_starts_clean_but_keeps_what_the_host_installed()
    {
        Runtime.Reset();
        var backend = new SoftwareRenderer();
        Graphics.Backend = backend;
        var survivor = new GameObject("Old");
        Assets.Register("old", new object());
        var e = new GlobalEvent("old");
        var heard = 0;
        Screen.Resized += () => heard++;
        Time.TimeScale = 0.5f;
        Log.Info("old");

        Runtime.Reset();
        e.Raise();
        // With reset: false the host drives the runtime that Reset just made, so the asserts below
        // look at that one.
        new HeadlessHost(reset: false).Frames(2);
        Screen.SetSize(100, 100);

        Assert.True(survivor.IsDestroyed);
        Assert.False(Assets.Contains("old"));
        Assert.False(e.IsActive()); // the old runtime's event list is gone with it
        Assert.Equal(0, heard);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(Log.Lines);
        Assert.Same(backend, Graphics.Backend);
    }

    [Fact]
    public void Shared_content_is_made_once_for_every_runtime_and_a_runtime_registration_wins()
    {
        var made = 0;
        // Shared registrations outlive a Reset, so a unique name keeps this one from meeting an
        // entry left in the process.
        var name = "shared-" + Guid.NewGuid();
        Assets.RegisterShared(name, () => { made++; return new object(); });
        Runtime.Reset();
        var first = Assets.Get<object>(name);
        Runtime.Reset();
        Assert.Same(first, Assets.Get<object>(name));
        Assert.Equal(1, made);

        var own = new object();
        Assets.Register(name, own);
        Assert.Same(own, Assets.Get<object>(name));
    }
}
