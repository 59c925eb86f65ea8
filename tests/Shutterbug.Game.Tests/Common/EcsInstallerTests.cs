/*
 * Checks that EcsInstaller prepares the input entity and registers its group of systems, that the
 * systems come in a fixed order, and how an installed group runs. The installer tests load a small
 * scene through LoadInstaller, while the timing test passes its own Probe systems to
 * EcsInstaller.Install and compares their shared log line by line. Order matters because a system
 * sees what earlier ones changed in the same frame.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Common;

public class EcsInstallerTests
{
    // The fixed frame schedule, in registration order.
    private static readonly string[] Schedule =
    [
        "JoystickToInputVectorConversionSystem", "MarkPersonAsTargetSystem", "SetTargetDirectionOfInputTarget",
        "UpdateUnitsVelocitySystem", "UpdateUnitsRotationSystem", "LookAtYSystem", "UpdateCharacterMoveSystem",
        "PlayAnimationSystem", "PlayDialogAnimationSystem", "PlayPosingAnimationSystem", "DisableOutlineSystem",
        "DetectCollideInteractZoneSystem", "DetectExitInteractiveZoneSystem", "RotatePersonToPlayerSystem",
        "StartDialogSystem", "TakePhotoSystem", "PlayPhotoResultAnimation", "MarkUnitOpenPhotocameraSystem",
        "UpdateTikTokDescriptionSystem", "SwitchCameraBindingModeWhenDialogFinishedSystem", "SwitchCameraSystem",
        "MoveTargetCameraSystem", "SwitchPlayerRenderingSystem", "TargetLookAtCameraSystem",
    ];

    /// <summary>
    /// Builds a scene with the installer and its singleton object. The locals are filled by the
    /// callback and read right after Load, which relies on Load running the callback before it
    /// returns.
    /// </summary>
    private static EcsInstaller LoadInstaller(out GameObject singleton)
    {
        GameObject? s = null;
        EcsInstaller? installer = null;
        SceneManager.Load("test", _ =>
        {
            s = new GameObject("GlobalSingleton");
            var go = new GameObject("Installer");
            installer = go.AddComponent<EcsInstaller>();
            installer.globalSingleton = s;
        });
        singleton = s!;
        return installer!;
    }

    [Fact]
    public void Input_vector_exists_before_the_first_frame_and_the_group_is_registered_once()
    {
        using var host = new HeadlessHost();
        var installer = LoadInstaller(out var singleton);

        // No frame has run yet, so the vector must already have been put on the singleton's entity
        // by the load itself.
        var e = EntityProvider.EntityOf(singleton);
        Assert.True(e.Has<InputVector>());
        Assert.Equal(System.Numerics.Vector2.Zero, e.Get<InputVector>().Value);
        Assert.Equal(1, World.Default.CountOf<InputVector>());
        Assert.Same(World.Default, installer.world);
        Assert.True(World.Default.HasSystemsGroup(EcsInstaller.GroupOrderKey));

        // Disabled (its park going) it takes its group out; enabled again it puts one back, once.
        installer.Enabled = false;
        Assert.False(World.Default.HasSystemsGroup(EcsInstaller.GroupOrderKey));
        installer.Enabled = true;
        Assert.True(World.Default.HasSystemsGroup(EcsInstaller.GroupOrderKey));
        // An exception during enabling would show up as a log line, so the log is searched after
        // the group was taken out and put back.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("threw in OnEnable"));
    }

    [Fact]
    public void Registered_systems_follow_the_fixed_schedule()
    {
        // Compares type names, order and count together, so adding, removing, moving or renaming a
        // system requires the same edit in Schedule.
        Assert.Equal(Schedule, EcsInstaller.CreateSystems().Select(s => s.GetType().Name));
    }

    /// <summary>
    /// Empty tag components private to this class: Seen picks out the test's one entity, and Mark
    /// is the change whose arrival is timed.
    /// </summary>
    private struct Mark { }
    private struct Seen { }

    /// <summary>A stand-in system that records its calls and can add a component to every entity it sees.</summary>
    private sealed class Probe(string name, List<string> log, Action<Entity>? act = null) : UpdateSystemBase
    {
        private Filter _marked = null!;
        private Filter _all = null!;

        public override void Initialize()
        {
            log.Add($"init {name}");
            _marked = World.Filter.With<Mark>().Build();
            _all = World.Filter.With<Seen>().Build();
        }

        /// <summary>
        /// The count is logged before act runs, so a probe's line never includes the change it
        /// makes in that same tick.
        /// </summary>
        public override void Tick(float deltaTime)
        {
            log.Add($"tick {name} dt={deltaTime:0.###} marked={_marked.Length}");
            if (act is null) return;
            foreach (var e in _all) act(e);
        }
    }

    [Fact]
    public void Systems_are_set_up_in_order_before_any_tick_and_see_earlier_systems_changes_the_same_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var e = World.Default.CreateEntity();
        e.Add<Seen>();
        // Only b acts, and it sits between two watchers, so one run shows how a change travels
        // both forwards and backwards in the order.
        EcsInstaller.Install(World.Default,
        [
            new Probe("a", log),
            new Probe("b", log, x => x.Add<Mark>()),
            new Probe("c", log),
        ]);

        host.Frame();
        // Makes the next frame zero long. In it b adds Mark to an entity that already has it, and
        // the count has to stay at 1.
        host.Step = 0f;
        host.Frame();

        // The default step is a sixtieth of a second, 0.01667, which the three-decimal format
        // prints as 0.017.
        Assert.Equal(
        [
            "init a", "init b", "init c",
            // The mark added by b reaches c at once and a only in the next frame.
            "tick a dt=0.017 marked=0", "tick b dt=0.017 marked=0", "tick c dt=0.017 marked=1",
            // A zero-length frame still runs every system.
            "tick a dt=0 marked=1", "tick b dt=0 marked=1", "tick c dt=0 marked=1",
        ], log);
    }
}
