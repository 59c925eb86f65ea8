/*
 * Times a whole host frame over a scene built in code. Setup fills the scene with a camera, an
 * input entity, a player and a crowd with their rigs, then installs the four camera systems in the
 * default world. It then marks one person as the target and runs the scene on before measuring
 * starts. The host is kept in a field, so the benchmark steps the scene that Setup left behind.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Game.Cameras;
using Shutterbug.Game.Common;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Benchmarks;

/// <summary>
/// One frame of the camera systems and the brain with 100 persons whose rigs are all live (judged
/// persons keep theirs on), one of them the target being photographed. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class CameraRigBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneManager.Load("bench", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>();
            // A constant non-zero input, set once here and not changed by the benchmark.
            EntityProvider.EntityOf(new GameObject("global")).Set(new InputVector { Value = new Vector2(0.5f, 0.3f) });
            var player = new GameObject("player");
            player.AddComponent<UnitProvider>();
            var playerRig = new GameObject("player rig").AddComponent<FreeLookCamera>();
            playerRig.follow = player.Transform;
            player.AddComponent<FreeLookCameraProvider>().data.Value = playerRig;
            var graphics = new GameObject("graphics", player.Transform);
            graphics.AddComponent<CharacterGraphicsProvider>().data.Value = new GameObject("body", graphics.Transform);
            for (var i = 0; i < 100; i++)
            {
                var person = new GameObject($"person {i}");
                // Integer division lays the people out in a ten by ten grid, four units apart:
                // person 37 stands at x = 28, z = 12.
                person.Transform.Position = new Vector3(i % 10 * 4, 0, i / 10 * 4);
                person.AddComponent<PersonProvider>();
                var rig = new GameObject($"rig {i}").AddComponent<FreeLookCamera>();
                rig.follow = rig.lookAt = person.Transform;
                person.AddComponent<FreeLookCameraProvider>().data.Value = rig;
            }
            var systems = new List<UpdateSystemBase>
            {
                new SwitchCameraBindingModeWhenDialogFinishedSystem(), new SwitchCameraSystem(),
                new MoveTargetCameraSystem(), new SwitchPlayerRenderingSystem(),
            };
            // The systems go in after the scene's objects exist, in the order of the list above.
            EcsInstaller.Install(Platform.Ecs.World.Default, systems);
        });
        _host.Frame();
        // Looked up after a first frame has run; there must be a person in the filter for First to
        // return.
        var target = FirstPerson();
        target.Add<Target>();
        target.Add<DialogStartedMarker>();
        target.Add<DialogFinishedMarker>();
        // These 120 frames lie between marking the target and measuring, so whatever the markers
        // set off during them is not timed.
        _host.Frames(120);
    }

    /// <summary>
    /// Queries the same default world the systems were installed in.
    /// </summary>
    private static Entity FirstPerson()
    {
        var f = Platform.Ecs.World.Default.Filter.With<Person>().Build();
        return f.First();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Frame();
}
