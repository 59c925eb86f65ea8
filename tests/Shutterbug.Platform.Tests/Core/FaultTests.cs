/*
 * Makes scene behaviours, tween callbacks and scheduled systems throw on purpose, then checks the
 * log and what still runs. Each test puts healthy work beside the faulty one and runs several
 * frames, so a fault that is repeated, or that stops its neighbours, shows up in the counts.
 */
using System.Collections;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.Core;

/// <summary>Code of the scene's own that throws is logged once with its object and switched off; the game goes on.</summary>
public class FaultTests
{
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// Static because Awake already runs inside AddComponent, before a test could set anything
        /// on the instance; it must be set before the component is added.
        /// </summary>
        public static string Hook = "";
        public int Updates;
        public readonly UIEvent Clicked = new();

        /// <summary>
        /// The hook's name goes into the message too, so the expected log line can be built from
        /// the same string.
        /// </summary>
        private void ThrowIf(string hook)
        {
            if (Hook == hook) throw new InvalidOperationException($"broken {hook}");
        }

        protected override void Awake() => ThrowIf("Awake");
        protected override void OnEnable() => ThrowIf("OnEnable");
        protected override void Start()
        {
            ThrowIf("Start");
            // Only this case starts the routine. Later yields once before it throws, so the
            // exception comes from the resumed routine and not from Start itself.
            if (Hook == "a routine") StartRoutine(Later());
            Clicked.AddListener(OnClick);
        }

        private void OnClick() => ThrowIf("OnClick (a UI event)");

        private IEnumerator Later()
        {
            yield return null;
            ThrowIf("a routine");
        }

        protected override void Update()
        {
            Updates++;
            ThrowIf("Update");
        }

        protected override void LateUpdate() => ThrowIf("LateUpdate");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("a routine")]
    [InlineData("OnClick (a UI event)")]
    public void A_throwing_behaviour_is_logged_once_with_its_object_and_switched_off(string hook)
    {
        using var host = new HeadlessHost();
        Thrower.Hook = hook;
        // The parent is there so that the log line has to show the whole path, Park/Kiosk.
        var park = new GameObject("Park");
        var thrower = new GameObject("Kiosk", park.Transform).AddComponent<Thrower>();
        var bystander = new GameObject("Bench").AddComponent<Counter>();

        host.Frames(3);
        // The click comes between two runs of frames, after Start has added the listener. In the
        // other cases OnClick matches no hook and throws nothing.
        thrower.Clicked.Invoke();
        host.Frames(3);

        var line = Assert.Single(Log.Lines, l => l.Contains("is switched off"));
        Assert.Equal($"Thrower on 'Park/Kiosk' threw in {hook} and is switched off: InvalidOperationException: broken {hook}", line);
        Assert.Contains(Log.Lines, l => l.Contains("   at ")); // the trace follows for whoever looks into it
        Assert.Equal(1, Faults.Count);
        Assert.False(thrower.Enabled);
        // 3 + 3 frames: the bystander gets an update in each one, including the frame in which the
        // thrower fails.
        Assert.Equal(6, bystander.Updates);
    }

    [Fact]
    public void A_throwing_tween_callback_ends_its_tween_only()
    {
        using var host = new HeadlessHost();
        var fine = 0f;
        Tweens.To(() => fine, v => fine = v, 1f, 0.2f);
        // This tween ends at 0.05 seconds, while the other still has 0.15 to go, so reaching
        // exactly 1 proves that the other one outlived the fault.
        Tweens.To(() => 0f, _ => { }, 1f, 0.05f).OnComplete(() => throw new InvalidOperationException("bad callback"));

        host.RunSeconds(0.5f);

        Assert.Single(Log.Lines, l => l.Contains("a tween's callback threw and is switched off: InvalidOperationException: bad callback"));
        Assert.Equal(1f, fine);
    }

    private sealed class Ticking(bool throws) : UpdateSystemBase
    {
        public int Ticks;
        public override void Initialize() { }
        public override void Tick(float deltaTime)
        {
            // Counted before the throw, so the failing tick itself shows as 1.
            Ticks++;
            if (throws) throw new InvalidOperationException("no such entity");
        }
    }

    [Fact]
    public void A_throwing_system_leaves_the_schedule_and_the_others_keep_their_turn()
    {
        using var host = new HeadlessHost();
        var (before, broken, after) = (new Ticking(false), new Ticking(true), new Ticking(false));
        var group = new SystemsGroup(World.Default);
        // The broken system sits in the middle, so the counts cover a neighbour on each side of
        // it.
        group.AddSystem(before);
        group.AddSystem(broken);
        group.AddSystem(after);
        World.Default.AddSystemsGroup(0, group);

        host.Frames(4);

        Assert.Equal((4, 1, 4), (before.Ticks, broken.Ticks, after.Ticks));
        Assert.Single(Log.Lines, l => l == "system Ticking threw and is switched off: InvalidOperationException: no such entity");
    }
}
