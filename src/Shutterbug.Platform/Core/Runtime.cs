using System.Diagnostics;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Core;

/// <summary>
/// Everything one host's game lives in: time, input, scenes and their objects, assets, the ECS world,
/// events, UI, rendering and audio state, services. The static facades (<see cref="Core.Time"/>,
/// <see cref="Core.Input"/>, <see cref="SceneManager"/>…) are views of the current runtime, so game code
/// reads them as before while two hosts, or two tests running side by side, never share state.
/// </summary>
public sealed class Runtime : IDisposable
{
    // The current runtime follows the logical flow (AsyncLocal): tests running in parallel on pool threads
    // each see their own, across awaits that resume on another thread, where a thread-static alone would
    // hand them a neighbour's. Passing the runtime explicitly would change every line of game code that
    // reads Time or Input. A frame runs synchronously on one thread, so while it runs (and while a host's
    // loop runs) the runtime is also pinned in a thread-static: per-frame facade reads then cost one
    // thread-local load instead of an execution-context lookup.
    private static readonly AsyncLocal<Runtime?> FlowCurrent = new();
    [ThreadStatic] private static Runtime? _pinned;
    private static int _created;

    /// <summary>The runtime of this flow (made on first use when there is none).</summary>
    public static Runtime Current => _pinned ?? FlowCurrent.Value ?? Install(new Runtime());

    /// <summary>Destroys every object of this flow's runtime and starts a fresh one in its place.</summary>
    public static Runtime Reset()
    {
        var old = _pinned ?? FlowCurrent.Value;
        var fresh = new Runtime();
        if (old is not null)
        {
            old.Dispose();
            fresh.CarryOver(old);
        }
        return Install(fresh);
    }

    private static Runtime Install(Runtime r)
    {
        FlowCurrent.Value = r;
        if (_pinned is not null) _pinned = r;
        return r;
    }

    /// <summary>Makes this runtime the current one of the calling flow.</summary>
    public Runtime MakeCurrent() => Install(this);

    /// <summary>Pins the runtime to this thread until the scope ends (a frame, or a host's loop).</summary>
    public PinScope Pin()
    {
        var previous = _pinned;
        _pinned = this;
        return new PinScope(previous);
    }

    public readonly struct PinScope(Runtime? previous) : IDisposable
    {
        public void Dispose() => _pinned = previous;
    }

    /// <summary>Numbers runtimes within the process (names their temporary folders).</summary>
    public int Id { get; } = Interlocked.Increment(ref _created);

    // The engine's state, one object per facility.
    internal readonly TimeState Time = new();
    internal readonly ApplicationState Application = new();
    internal readonly InputState Input = new();
    internal readonly ScreenState Screen = new();
    internal readonly SceneState Scenes = new();
    internal readonly BehaviourLifecycle Lifecycle = new();
    internal readonly RoutineRunner Routines;
    internal readonly PlayerLoopState Loop = new();
    internal readonly LogState Log = new();
    internal readonly FaultState Faults = new();
    internal Random Random = new(0);
    internal readonly PrefsState Prefs = new();
    internal readonly AssetStore Assets = new();
    internal readonly EcsState Ecs = new();
    internal readonly AnimationState Animation = new();
    internal readonly List<Tween> Tweens = new(256);
    internal readonly PhysicsState Physics = new();
    internal readonly NavigationState Navigation = new();
    internal readonly CameraRigState CameraRig = new();
    internal readonly UiState Ui = new();
    internal readonly RenderingState Rendering = new();
    internal readonly RenderSourcesState RenderSources = new();
    internal readonly AudioState Audio = new();
    private object?[] _slots = [];

    public Runtime()
    {
        Routines = new RoutineRunner(Time);
        // The player loop's facilities, in one list; a new engine module adds its entries here.
        Loop.AddUpdate(Core.Routines.UpdateOrder, "Routines", Routines.Tick);
        Loop.AddUpdate(World.UpdateOrder, "Ecs.Update", () => Ecs.Default.Update(Time.DeltaTime));
        Loop.AddLate(World.LateOrder, "Ecs.Late", () => Ecs.Default.LateUpdate(Time.DeltaTime));
        Loop.AddUpdate(Animators.UpdateOrder, "Animators", () => Animators.Tick(Animation, Time.DeltaTime));
        Loop.AddLate(Animators.LateOrder, "Animators.InView", () => Animators.PoseNewlyVisible(Animation));
        Loop.AddUpdate(Tweening.Tweens.UpdateOrder, "Tweens", () => Tweening.Tweens.Tick(this));
        Loop.AddUpdate(NavMeshAgent.UpdateOrder, "Navigation.Agents", () => NavMeshAgent.StepAll(this));
        Loop.AddLate(CameraBrain.LateOrder, "CameraBrain", CameraBrain.UpdateAll);
        Loop.AddInput(EventSystem.InputOrder, "UI.Events", EventSystem.Process);
        // Work a scene needs once, done with its load so the first frame costs what any frame costs.
        Scenes.Loaded += _ => Animators.BindAll(Animation);
        Scenes.Loaded += _ => NavMesh.BakeOnLoad(Navigation);
    }

    /// <summary>
    /// One frame, in a fixed order: (work queued between frames) → input → time → pending first-frame calls → update phase → late phase →
    /// render → audio. Behaviours' Update and LateUpdate run first in their phase, in scene order.
    /// </summary>
    public void RunFrame(float realDelta, bool render = true)
    {
        using var pin = Pin();
        // Work queued between frames that no host ran yet (a test driving frames by hand) runs first,
        // outside the frame's phases.
        Loop.RunBetween();
        Application.IsPlaying = true;
        var t0 = Stopwatch.GetTimestamp();
        Time.BeginFrame();
        Input.BeginFrame();
        Loop.RunInput();
        Time.Advance(realDelta);
        var t1 = Stopwatch.GetTimestamp();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Loop.RunUpdate();
        var t2 = Stopwatch.GetTimestamp();
        Lifecycle.RunLateUpdate();
        Loop.RunLate();
        var t3 = Stopwatch.GetTimestamp();
        if (render) Loop.RunRender();
        var t4 = Stopwatch.GetTimestamp();
        Loop.RunAudio();
        Lifecycle.Compact();
        Loop.LastFrame = new FrameTimings(t1 - t0, t2 - t1, t3 - t2, t4 - t3, Stopwatch.GetTimestamp() - t4);
    }

    /// <summary>
    /// State of a type outside the engine (a game's singletons and their events), one instance per
    /// runtime, made on first use.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        var i = Slot<T>.Index;
        var slots = _slots;
        if (i < slots.Length && slots[i] is T found) return found;
        if (i >= slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, slots.Length * 2));
        var made = new T();
        _slots[i] = made;
        return made;
    }

    private static int _slotCount;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }

    /// <summary>
    /// A fresh runtime beside this one that shares what a reset keeps (the window's backend, fonts, log,
    /// strings): for work that must leave this runtime's scenes and state alone (the window's warm-up draws).
    /// </summary>
    public Runtime Sibling()
    {
        var r = new Runtime();
        r.CarryOver(this);
        return r;
    }

    // What the window host installed and what the app chose for the run (backend, fonts, log sink,
    // language) outlive a reset within the same flow, as the window and the run go on.
    private void CarryOver(Runtime old)
    {
        Rendering.Backend = old.Rendering.Backend;
        Rendering.Releasing = old.Rendering.Releasing;
        Rendering.BatchReleasing = old.Rendering.BatchReleasing;
        RenderSources.Fonts = old.RenderSources.Fonts;
        Ui.Metrics = old.Ui.Metrics;
        Ui.MetricsVersion = old.Ui.MetricsVersion + 1;
        Ui.DefaultSprites = old.Ui.DefaultSprites;
        Log.Sink = old.Log.Sink;
        Ui.Strings = old.Ui.Strings;
    }

    /// <summary>Destroys every object, so references kept elsewhere read as gone.</summary>
    public void Dispose()
    {
        using (Pin())
            SceneManager.DestroyAll();
    }
}
