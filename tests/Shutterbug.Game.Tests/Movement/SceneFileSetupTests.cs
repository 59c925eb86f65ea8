/*
 * Loads a complete small scene from text and plays it, to show that names, values and references
 * in a scene file yield working movement. The player gets a destination behind a bench, follows
 * the path round it and comes close enough to Anna for MarkPersonAsTargetSystem to give her
 * Target. Loading has to come before Install, and one frame runs before the destination is set. No
 * steering system is installed, so the path alone moves the player.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Movement;

/// <summary>The movement pieces set up from a scene file, as the shipped scene does it.</summary>
public class SceneFileSetupTests
{
    /// <summary>
    /// The same "ref: player" serves fields of different types: a transform, a UnitProvider or a
    /// NavMeshAgentMovement, each found on the referenced object. The ids are therefore what must
    /// stay in step with the references, while the test looks objects up by name.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Ground
            position: [0, -0.05, 0]
            components:
              - type: BoxCollider
                size: [20, 0.1, 20]
              - type: NavMeshSurface
                agentRadius: 0.3
          - name: Bench
            position: [0, 0.4, 2]
            components:
              - type: BoxCollider
                size: [3, 0.8, 0.6]
              - type: NavMeshObstacle
          - id: camera
            name: Camera
            tag: MainCamera
            position: [0, 4, -6]
            rotation: [20, 0, 0]
            components:
              - type: Camera
          - id: player
            name: Player
            components:
              - type: UnitProvider
                data: { ModifiedSpeed: 3, RotationLerpSpeed: 10 }
              - type: TransformProvider
                data: { Value: { ref: player } }
              - type: UnitBehaviour
                isPlayer: true
                unitProvider: { ref: player }
              - type: NavMeshAgent
              - type: NavMeshAgentMovement
                unitProvider: { ref: player }
              - type: NavAgentMovementProvider
                data: { Value: { ref: player } }
              - type: CapsuleCollider
                center: [0, 1, 0]
                radius: 0.3
          - id: anna
            name: Anna
            position: [0, 0, 5]
            components:
              - type: PersonProvider
              - type: TransformProvider
                data: { Value: { ref: anna } }
              - type: CapsuleCollider
                center: [0, 1, 0]
                radius: 0.3
          - id: dog
            name: Dog
            position: [1, 0, 4]
            components:
              - type: BoxCollider
                center: [0, 0.3, 0]
                size: [0.4, 0.6, 0.8]
              - type: TaskItemObjectProvider
                data: { TaskItem: Dog }
                collider: { ref: dog }
        """;

    [Fact]
    public void A_player_sent_round_the_bench_reaches_the_person_who_becomes_the_target()
    {
        using var host = new HeadlessHost();
        SceneFile.LoadFromString(Scene, "movement.scene.yaml");
        Install(new MarkPersonAsTargetSystem(), new UpdateUnitsVelocitySystem(), new UpdateUnitsRotationSystem());
        host.Frame();
        var player = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "Player");
        var anna = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "Anna").GetComponent<EntityProvider>()!;
        var dog = SceneManager.ActiveScene.RootObjects.First(o => o.Name == "Dog").GetComponent<TaskItemObjectProvider>()!;
        // Shows that the word "Dog" in the nested data was read as the enum value and reached the
        // entity.
        Assert.Equal(Shutterbug.Game.Photo.TaskItem.Dog, dog.Entity.Get<TaskItemObject>().TaskItem);

        // The goal is 1 unit short of Anna, who stands at z = 5, and the bench at z = 2 blocks the
        // straight way from the origin.
        Assert.True(player.GetComponent<NavMeshAgentMovement>()!.SetDestination(new Vector3(0, 0, 4)));
        // Ends as soon as Anna is the target, or after 600 frames so that a stuck player cannot
        // hang the test.
        for (var f = 0; f < 600 && !anna.Entity.Has<Target>(); f++)
        {
            host.Frame();
            var p = player.Transform.Position;
            // Flat distance to the bench, whose half sizes are 1.5 and 0.3. At (1.8, 0, 2) the
            // parts are 0.3 and 0, which passes the limit of 0.25.
            var ox = MathF.Max(MathF.Abs(p.X) - 1.5f, 0);
            var oz = MathF.Max(MathF.Abs(p.Z - 2) - 0.3f, 0);
            Assert.True(MathF.Sqrt(ox * ox + oz * oz) > 0.25f, $"walked through the bench at {p}");
        }
        // Asked again because the loop also ends when its frames run out.
        Assert.True(anna.Entity.Has<Target>());
    }
}
