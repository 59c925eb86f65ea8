/*
 * Supplies the scenes and shortcuts shared by the movement tests. A test first creates a
 * HeadlessHost, then calls Build with the object helpers inside it, then Install with its systems,
 * and only then runs frames. The helpers fill in the provider data and references that a scene
 * file would otherwise set. ProbeSystem lets a test put its own action between real systems.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Tests.Movement;

/// <summary>Small code-built scenes: ground, obstacles, a player unit, persons, zones and a main camera.</summary>
internal static class MovementFixture
{
    public sealed class PlayerUnit
    {
        public GameObject Object = null!;
        public UnitProvider Unit = null!;
        public NavMeshAgentMovement Movement = null!;
        public NavMeshAgent Agent = null!;
        /// <summary>
        /// Looked up through the provider at each use, so a PlayerUnit can be handed out while the
        /// scene is still being built.
        /// </summary>
        public Entity Entity => Unit.Entity;
        /// <summary>
        /// Returns a reference into the component storage: p.Data.InputMagnitude = 1 changes the
        /// unit itself, while var u = p.Data takes a copy that later frames do not update.
        /// </summary>
        public ref Unit Data => ref Entity.Get<Unit>();
    }

    /// <summary>Builds everything inside one scene load, so providers attach their editor values.</summary>
    public static void Build(Action build) => SceneManager.Load("test", _ => build());

    public static void Ground(float size = 40, Vector3 center = default)
    {
        var go = new GameObject("ground");
        // The box is 0.1 thick and is lowered by half of that, so its top lies at y = 0, where the
        // units stand.
        go.Transform.Position = center + new Vector3(0, -0.05f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 0.1f, size);
        var s = go.AddComponent<NavMeshSurface>();
        // Equal to the capsule radius of players and persons, so walkable ground ends about a
        // body's radius from an obstacle.
        s.agentRadius = 0.3f;
        s.cellSize = 0.1f;
    }

    /// <summary>
    /// The position is the middle of the box: an obstacle 1 high needs y = 0.5 to stand on the
    /// ground.
    /// </summary>
    public static GameObject Obstacle(Vector3 center, Vector3 size)
    {
        var go = new GameObject("obstacle");
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<NavMeshObstacle>();
        return go;
    }

    public static PlayerUnit Player(Vector3 position, float speed = 4, float rotationLerpSpeed = 10, bool steered = true)
    {
        var go = new GameObject("player");
        go.Transform.Position = position;
        var p = new PlayerUnit { Object = go };
        p.Unit = go.AddComponent<UnitProvider>();
        p.Unit.data = new Unit { ModifiedSpeed = speed, Speed = speed, RotationLerpSpeed = rotationLerpSpeed };
        go.AddComponent<TransformProvider>().data.Value = go.Transform;
        p.Agent = go.AddComponent<NavMeshAgent>();
        p.Movement = go.AddComponent<NavMeshAgentMovement>();
        // Path following writes its direction and strength into this unit, so it needs the link.
        p.Movement.unitProvider = p.Unit;
        go.AddComponent<NavAgentMovementProvider>().data.Value = p.Movement;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.center = new Vector3(0, 1, 0);
        // Without UnitBehaviour the unit has the same body and agent but does not become the input
        // target.
        if (steered)
        {
            var b = go.AddComponent<UnitBehaviour>();
            b.isPlayer = true;
            b.unitProvider = p.Unit;
        }
        return p;
    }

    public static EntityProvider Person(string name, Vector3 position, bool withTaskList = true)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var person = go.AddComponent<PersonProvider>();
        go.AddComponent<TransformProvider>().data.Value = go.Transform;
        // The lists are empty but present. Their presence alone makes a targeted person hold the
        // player, so tests of a mere bystander pass false.
        if (withTaskList)
            go.AddComponent<TaskListProvider>().data = new TaskList { RequiredItems = new(), ProhibitedItems = new() };
        var cap = go.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.center = new Vector3(0, 1, 0);
        return person;
    }

    public static Camera MainCamera(Vector3 position, Vector3 euler)
    {
        // The tag is what makes this the main camera that steering is measured against.
        var go = new GameObject("camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.EulerAngles = euler;
        return go.AddComponent<Camera>();
    }

    /// <summary>The global singleton with a zero input vector, as the installer makes it.</summary>
    public static Entity InputVector()
    {
        var e = EntityProvider.EntityOf(new GameObject("global"));
        e.Set(new InputVector());
        return e;
    }

    /// <summary>
    /// Systems run in the order they are passed, so callers list producers of data before its
    /// consumers.
    /// </summary>
    public static void Install(params UpdateSystemBase[] systems) => EcsInstaller.Install(World.Default, systems);
}

/// <summary>Runs a test's action at its place in the schedule.</summary>
internal sealed class ProbeSystem(Action<World> tick) : UpdateSystemBase
{
    public override void Initialize() { }
    /// <summary>
    /// Called once per tick with the system's world; the frame time is not passed on.
    /// </summary>
    public override void Tick(float deltaTime) => tick(World);
}
