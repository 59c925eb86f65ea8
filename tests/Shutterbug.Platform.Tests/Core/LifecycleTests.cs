/*
 * Pins down the order of behaviour hooks, the timing of routines and the scaling of delta time.
 * Probes write every hook they receive to one shared list, and tests clear it after the set-up so
 * that only the step under test is compared. Outside a scene load or batch, Awake and OnEnable run
 * inside AddComponent, while Start waits for the next frame.
 */
using System.Collections;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Shared by all probes; xUnit runs the tests of one class one after another, so they do not
    /// mix their entries.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Probe : Behaviour
    {
        public static string NextId = "";
        /// <summary>
        /// Taken at construction, because outside a batch Awake has logged the id before the caller
        /// can assign another.
        /// </summary>
        public string Id = NextId;
        protected override void Awake() => Calls.Add($"{Id}.Awake");
        protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");
        protected override void Start() => Calls.Add($"{Id}.Start");
        protected override void Update() => Calls.Add($"{Id}.Update");
        protected override void LateUpdate() => Calls.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
    }

    /// <summary>Reads a sibling in Awake: only works if the whole scene exists before anything wakes.</summary>
    private sealed class SiblingReader : Behaviour
    {
        public bool SawPeer;
        protected override void Awake() => SawPeer = SceneManager.Find("B") is not null;
    }

    [Fact]
    public void Scene_load_creates_everything_before_any_hook_and_orders_the_frame()
    {
        using var host = new HeadlessHost();
        Calls.Clear();
        SiblingReader? reader = null;
        SceneManager.Load("Test", _ =>
        {
            reader = new GameObject("A").AddComponent<SiblingReader>();
            new GameObject("A2").AddComponent<Probe>().Id = "a";
            new GameObject("B").AddComponent<Probe>().Id = "b";
            // Still empty with three components added: hooks are held back until the callback
            // returns, which is also why setting Id after AddComponent is early enough here.
            Assert.Empty(Calls);
        });
        Assert.True(reader!.SawPeer);
        // Each object gets its Awake and OnEnable as a pair, in order of creation, before the next
        // object wakes.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Calls);

        Calls.Clear();
        host.Frame();
        // The frame runs phase by phase: every Start, then every Update, then every LateUpdate,
        // not one object at a time.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, Calls);
    }

    [Fact]
    public void Disable_and_destroy_run_their_hooks_once_and_stop_updates()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("P");
        var child = new GameObject("C", go.Transform);
        var p = child.AddComponent<Probe>();
        p.Id = "c";
        host.Frame();
        Calls.Clear();

        // Only the parent is switched off; the child's probe must hear of it through the
        // hierarchy, once, and get no update in the frame after.
        go.SetActive(false);
        host.Frame();
        Assert.Equal(new[] { "c.OnDisable" }, Calls);
        Assert.Empty(go.GetComponentsInChildren<Probe>());
        Assert.Single(go.GetComponentsInChildren<Probe>(includeInactive: true));

        Calls.Clear();
        go.SetActive(true);
        EngineObject.Destroy(go);
        // Destroy acts at once, without a frame, and disables before it destroys. No second Start
        // appears, since the probe has already started.
        Assert.Equal(new[] { "c.OnEnable", "c.OnDisable", "c.OnDestroy" }, Calls);
        Assert.True(p.IsDestroyed);
        Calls.Clear();
        host.Frame();
        Assert.Empty(Calls);
    }

    [Fact]
    public void A_live_behaviour_switched_off_under_an_object_still_being_built_is_disabled()
    {
        using var host = new HeadlessHost();
        var live = new GameObject("live");
        live.AddComponent<Probe>().Id = "l";
        host.Frame();
        Calls.Clear();
        using (Lifecycle.Batch())
        {
            var fresh = new GameObject("fresh");
            // Inside the batch fresh has not woken yet, but the probe moved under it is live
            // already. Switching fresh off must therefore still reach the probe, and exactly once.
            live.Transform.SetParent(fresh.Transform);
            fresh.SetActive(false);
        }
        host.Frame();
        Assert.Equal(new[] { "l.OnDisable" }, Calls);
    }

    [Fact]
    public void Object_added_during_update_starts_next_frame()
    {
        using var host = new HeadlessHost();
        Calls.Clear();
        host.Frame();
        // Set before AddComponent, so the Awake entry already carries the name.
        Probe.NextId = "n";
        new GameObject("late").AddComponent<Probe>();
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, Calls);
        Calls.Clear();
        host.Frame();
        Assert.Equal("n.Start", Calls[0]);
    }

    /// <summary>
    /// Notes the frame number at each step of the routine, so the list's length tells how far it
    /// got and its values tell when.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<int> Frames = new();
        public IEnumerator Body()
        {
            Frames.Add(Time.FrameCount);
            yield return null;
            Frames.Add(Time.FrameCount);
            yield return new WaitForSeconds(0.5f);
            Frames.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void Routine_runs_to_first_yield_then_resumes_next_frame_and_waits_game_seconds()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var w = new GameObject("w").AddComponent<Waiter>();
        host.Frame(); // frame 1
        w.StartRoutine(w.Body());
        Assert.Equal(new[] { 1 }, w.Frames);
        host.Frame(); // frame 2 resumes, starts the 0.5 s wait at t=0.2
        Assert.Equal(new[] { 1, 2 }, w.Frames);
        host.Frames(4); // t=0.6 — not yet
        Assert.Equal(2, w.Frames.Count);
        host.Frame(); // t=0.7
        Assert.Equal(new[] { 1, 2, 7 }, w.Frames);
    }

    [Fact]
    public void Routine_halts_while_time_scale_is_zero_and_dies_with_its_owner()
    {
        using var host = new HeadlessHost(step: 0.1f);
        var w = new GameObject("w").AddComponent<Waiter>();
        // The first entry is made here, before any frame; the frame below adds the second and
        // begins the half second wait.
        var r = w.StartRoutine(w.Body());
        host.Frame();
        Time.TimeScale = 0;
        host.Frames(20);
        Assert.Equal(2, w.Frames.Count);
        // Disabling the owner ends the routine at once. The 20 frames afterwards are 2 seconds of
        // game time, far more than the wait needs, so a surviving routine would add its third
        // entry.
        w.Enabled = false;
        Assert.False(r.IsRunning);
        Time.TimeScale = 1;
        host.Frames(20);
        Assert.Equal(2, w.Frames.Count);
    }

    /// <summary>
    /// The cap applies to real time before the scale: 2 seconds become 1/3, while 0.1 at half speed
    /// gives 0.05 and at scale 0 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.016f, 1f, 0.016f)]
    [InlineData(2f, 1f, 1f / 3f)]
    [InlineData(0.1f, 0.5f, 0.05f)]
    [InlineData(0.1f, 0f, 0f)]
    public void Delta_time_is_capped_real_time_times_scale(float real, float scale, float expected)
    {
        using var host = new HeadlessHost(step: real);
        Time.TimeScale = scale;
        host.Frame();
        Assert.Equal(expected, Time.DeltaTime, 5);
    }
}
