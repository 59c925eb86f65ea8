/*
 * Covers the lifetime of the single GlobalEventsProvider and the timing of the events it hands
 * out. LoadProvider creates a scene with three named events, and EventProbe systems log what they
 * see in each frame. A raise in one frame is visible to all the probes in the next frame and gone
 * in the one after, wherever the raiser stands in the order.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Common;

public class GlobalEventsProviderTests
{
    /// <summary>
    /// Calling this twice under different scene names imitates a scene change, with each scene
    /// bringing a provider and events of its own.
    /// </summary>
    private static GlobalEventsProvider LoadProvider(string scene)
    {
        GlobalEventsProvider? p = null;
        SceneManager.Load(scene, _ =>
        {
            p = new GameObject("Events").AddComponent<GlobalEventsProvider>();
            p.takePhoto = new GlobalEvent("TakePhoto");
            p.openCamera = new GlobalEvent("OpenCamera");
            p.closeCamera = new GlobalEvent("CloseCamera");
        });
        return p!;
    }

    [Fact]
    public void First_provider_survives_later_scenes_and_a_second_one_removes_its_own_object()
    {
        using var host = new HeadlessHost();
        var first = LoadProvider("one");
        // Kept from before the second load, so the last assertion can tell the first provider's
        // event from the second's, which has the same name.
        var events = first.TakePhoto;

        var second = LoadProvider("two");
        host.Frame();

        // The duplicate must remove its whole object, and the instance must still be the first one
        // with its own events.
        Assert.Same(first, GlobalEventsProvider.Instance);
        Assert.False(first.IsDestroyed);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Same(events, GlobalEventsProvider.Instance!.TakePhoto);
    }

    [Fact]
    public void Unassigned_event_reads_as_not_active()
    {
        using var host = new HeadlessHost();
        // The three event fields are left unset here; asking for the state must give false and not
        // throw.
        SceneManager.Load("s", _ => new GameObject("Events").AddComponent<GlobalEventsProvider>());
        host.Frame();
        Assert.False(GlobalEventsProvider.Instance!.CloseCamera.IsActive());
    }

    /// <summary>Raises events on a chosen frame and records, per frame, which events it sees active.</summary>
    private sealed class EventProbe(List<string> log, string name, int raiseOnFrame, params GlobalEvent[] raise) : UpdateSystemBase
    {
        /// <summary>
        /// Raised before use, so the first tick is frame 1 and a raiseOnFrame of 0 never matches:
        /// such a probe only watches.
        /// </summary>
        private int _frame;

        public override void Initialize() { }

        public override void Tick(float deltaTime)
        {
            _frame++;
            var p = GlobalEventsProvider.Instance!;
            log.Add($"{_frame} {name} take={p.TakePhoto.IsActive()} open={p.OpenCamera.IsActive()}");
            if (_frame == raiseOnFrame)
                foreach (var e in raise) e.Raise();
        }
    }

    [Fact]
    public void Events_raised_by_a_system_reach_earlier_and_later_systems_only_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var p = LoadProvider("s");
        var log = new List<string>();
        EcsInstaller.Install(World.Default,
        [
            new EventProbe(log, "early", 0),
            new EventProbe(log, "raiser", 2, p.TakePhoto, p.OpenCamera),
            new EventProbe(log, "late", 0),
        ]);
        // Frame 2 raises after its own log line, frame 3 shows both events to all three probes,
        // and frame 4 shows them cleared.
        host.Frames(4);

        Assert.Equal(
        [
            "1 early take=False open=False", "1 raiser take=False open=False", "1 late take=False open=False",
            "2 early take=False open=False", "2 raiser take=False open=False", "2 late take=False open=False",
            "3 early take=True open=True", "3 raiser take=True open=True", "3 late take=True open=True",
            "4 early take=False open=False", "4 raiser take=False open=False", "4 late take=False open=False",
        ], log);
    }
}
