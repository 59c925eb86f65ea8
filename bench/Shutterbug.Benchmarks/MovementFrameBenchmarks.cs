/*
 * Measures a frame in which a moving player, 100 persons with zones and a varying number of task
 * items are all live in one headless host. Setup builds the scene inside the load callback,
 * installs the nine systems on the default world, writes a stick direction into the input entity
 * and runs a few frames. The benchmark then steps the same host again and again, so each call
 * continues from the state the last one left. Cleanup disposes the host.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Benchmarks;

/// <summary>
/// One frame of the movement, targeting and zone systems plus every task item's visibility test, with a
/// walking player among many persons and task items.
/// </summary>
[MemoryDiagnoser]
public class MovementFrameBenchmarks
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Assigned inside the scene callback, so Setup depends on that callback having run by the time
    /// Load returns. Frame later changes the input through this same entity.
    /// </summary>
    private Entity _input;

    [Params(1000, 10000)]
    public int TaskItems;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // A fixed seed gives the same sequence of positions in each run, so results can be
        // compared. Adding or reordering NextSingle calls shifts every later position.
        var rnd = new Random(7);
        SceneManager.Load("bench", _ =>
        {
            var ground = new GameObject("ground");
            // The box is 0.1 thick and centred at -0.05, which puts its top at y = 0, the height
            // at which the persons are placed.
            ground.Transform.Position = new Vector3(0, -0.05f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(80, 0.1f, 80);
            ground.AddComponent<NavMeshSurface>();

            var cam = new GameObject("camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 6, -8);
            cam.Transform.EulerAngles = new Vector3(25, 0, 0);
            cam.AddComponent<Camera>();

            BenchPlayer.Create("player", 4);

            for (var i = 0; i < 100; i++)
            {
                var p = new GameObject("person");
                // NextSingle is in [0, 1), so x and z fall in [-35, 35), inside the ground's edge
                // at 40.
                p.Transform.Position = new Vector3(rnd.NextSingle() * 70 - 35, 0, rnd.NextSingle() * 70 - 35);
                p.AddComponent<PersonProvider>();
                p.AddComponent<TransformProvider>().data.Value = p.Transform;
                p.AddComponent<CapsuleCollider>();
                var zone = new GameObject("zone");
                zone.Transform.Position = p.Transform.Position;
                zone.AddComponent<InteractiveZoneProvider>();
                zone.AddComponent<TransformProvider>().data.Value = zone.Transform;
            }
            for (var i = 0; i < TaskItems; i++)
            {
                var it = new GameObject("item");
                it.Transform.Position = new Vector3(rnd.NextSingle() * 78 - 39, 0.5f, rnd.NextSingle() * 78 - 39);
                var col = it.AddComponent<SphereCollider>();
                var item = it.AddComponent<TaskItemObjectProvider>();
                // Item kinds cycle through the values 0 to 10, so item 11 has the same kind as
                // item 0.
                item.data = new TaskItemObject { TaskItem = (TaskItem)(i % 11) };
                item.collider = col;
            }
            _input = EntityProvider.EntityOf(new GameObject("global"));
            _input.Set(new InputVector());
        });
        EcsInstaller.Install(World.Default, new UpdateSystemBase[]
        {
            new MarkPersonAsTargetSystem(), new SetTargetDirectionOfInputTarget(), new UpdateUnitsVelocitySystem(),
            new UpdateUnitsRotationSystem(), new LookAtYSystem(), new DetectCollideInteractZoneSystem(),
            new DetectExitInteractiveZoneSystem(), new RotatePersonToPlayerSystem(), new TargetLookAtCameraSystem(),
        });
        _input.Get<InputVector>().Value = new Vector2(0.2f, 0.9f);
        _host.Frames(3);
    }

    [Benchmark]
    public void Frame()
    {
        // Walk back and forth so the player, the collider tree and the visibility tests all see motion.
        ref var v = ref _input.Get<InputVector>().Value;
        // The reference points into the component, so negating it changes what the systems read:
        // (0.2, 0.9) becomes (-0.2, -0.9) and flips back 240 frames later. Without the turn the
        // player would keep heading one way.
        if (Time.FrameCount % 240 == 0) v = -v;
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
