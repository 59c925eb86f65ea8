using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Benchmarks;

/// <summary>
/// A park made by code from the game's own providers, behaviours and installer, with <c>scale</c> times the
/// persons and task items of the shipped scene. Persons stand off a corridor along z, so a player walking
/// it stays in the steady walking state (no target, no dialog) however many there are.
/// </summary>
public static class ScaleScene
{
    /// <summary>Persons and task items of the shipped park; a scale multiplies both.</summary>
    public const int BasePersons = 7;
    public const int BaseTaskItems = 21;
    public const float CorridorHalfWidth = 3f;

    public static FloatingJoystick Build(int scale, int seed = 7)
    {
        FloatingJoystick joystick = null!;
        var rnd = new Random(seed);
        // The park grows with the crowd so density stays that of the shipped scene.
        var half = 20f * MathF.Sqrt(scale);
        SceneManager.Load($"scale{scale}", _ =>
        {
            var singleton = new GameObject("GlobalSingleton");
            var ecs = new GameObject("Ecs");
            ecs.AddComponent<EcsInstaller>().globalSingleton = singleton;

            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.05f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(2 * half, 0.1f, 2 * half);
            ground.AddComponent<NavMeshSurface>();

            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 6, -8);
            cam.Transform.EulerAngles = new Vector3(25, 0, 0);
            cam.AddComponent<Camera>();

            var stick = new GameObject("Joystick");
            joystick = stick.AddComponent<FloatingJoystick>();
            stick.AddComponent<JoystickInputProvider>().data.Joystick = joystick;

            BenchPlayer.Create("Player", 3.5f);

            for (var i = 0; i < BasePersons * scale; i++)
            {
                var pos = OffCorridor(rnd, half);
                var p = new GameObject($"Person {i}");
                p.Transform.Position = pos;
                p.AddComponent<PersonProvider>();
                p.AddComponent<TransformProvider>().data.Value = p.Transform;
                p.AddComponent<TaskListProvider>().data = new TaskList
                {
                    RequiredItems = [(TaskItem)(i % 11)],
                    ProhibitedItems = [(TaskItem)((i + 5) % 11)],
                };
                p.AddComponent<PosingAnimationProvider>().data.Value = PosingAnimation.animationsList[i % PosingAnimation.animationsList.Count];
                p.AddComponent<CapsuleCollider>();
                var zone = new GameObject("Zone", p.Transform);
                zone.AddComponent<InteractiveZoneProvider>();
                zone.AddComponent<TransformProvider>().data.Value = zone.Transform;
            }
            for (var i = 0; i < BaseTaskItems * scale; i++)
            {
                var it = new GameObject($"Item {i}");
                it.Transform.Position = OffCorridor(rnd, half) + new Vector3(0, 0.5f, 0);
                var col = it.AddComponent<SphereCollider>();
                var item = it.AddComponent<TaskItemObjectProvider>();
                item.data = new TaskItemObject { TaskItem = (TaskItem)(i % 11) };
                item.collider = col;
            }
        });
        return joystick;
    }

    private static Vector3 OffCorridor(Random rnd, float half)
    {
        var side = rnd.Next(2) == 0 ? -1 : 1;
        var x = side * (CorridorHalfWidth + rnd.NextSingle() * (half - CorridorHalfWidth - 1));
        return new Vector3(x, 0, rnd.NextSingle() * (2 * half - 2) - half + 1);
    }
}
