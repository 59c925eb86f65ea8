using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Common;

/// <summary>Registers the game's one system group, with every system in its fixed order.</summary>
public sealed class EcsInstaller : Behaviour
{
    /// <summary>Order key of the game's group; global events are processed after it, in the late phase.</summary>
    public const int GroupOrderKey = 0;

    /// <summary>The scene object whose entity carries the input vector.</summary>
    public GameObject? globalSingleton;

    /// <summary>The world the group was installed into.</summary>
    public World? world;

    protected override void Awake()
    {
        // The input systems look the vector up on their first frame, before any joystick input.
        var singleton = globalSingleton ?? GameObject;
        EntityProvider.EntityOf(singleton).Set(new InputVector { Value = Vector2.Zero });
    }

    private SystemsGroup? _group;

    protected override void OnEnable()
    {
        world = World.Default;
        _group = Install(world, CreateSystems());
    }

    // A park loaded again brings its own installer; the old one's systems go with its scene.
    protected override void OnDisable()
    {
        if (_group is not null) world?.RemoveSystemsGroup(_group);
        _group = null;
    }

    internal static SystemsGroup Install(World world, IReadOnlyList<UpdateSystemBase> systems)
    {
        var group = new SystemsGroup(world);
        foreach (var system in systems) group.AddSystem(system, enabled: true);
        world.AddSystemsGroup(GroupOrderKey, group);
        return group;
    }

    /// <summary>The frame schedule. Each line is one system at its fixed place; the order is the game loop.</summary>
    public static List<UpdateSystemBase> CreateSystems()
    {
        var systems = new List<UpdateSystemBase>(24);
        systems.Add(new Movement.JoystickToInputVectorConversionSystem()); // 1
        systems.Add(new Persons.MarkPersonAsTargetSystem()); // 2
        systems.Add(new Movement.SetTargetDirectionOfInputTarget()); // 3
        systems.Add(new Movement.UpdateUnitsVelocitySystem()); // 4
        systems.Add(new Movement.UpdateUnitsRotationSystem()); // 5
        systems.Add(new Movement.LookAtYSystem()); // 6
        systems.Add(new Animation.UpdateCharacterMoveSystem()); // 7
        systems.Add(new Animation.PlayAnimationSystem()); // 8
        systems.Add(new Persons.PlayDialogAnimationSystem()); // 9
        systems.Add(new Animation.PlayPosingAnimationSystem()); // 10
        systems.Add(new Persons.DisableOutlineSystem()); // 11
        systems.Add(new Persons.DetectCollideInteractZoneSystem()); // 12
        systems.Add(new Persons.DetectExitInteractiveZoneSystem()); // 13
        systems.Add(new Persons.RotatePersonToPlayerSystem()); // 14
        systems.Add(new Persons.StartDialogSystem()); // 15
        systems.Add(new Photo.TakePhotoSystem()); // 16
        systems.Add(new Animation.PlayPhotoResultAnimation()); // 17
        systems.Add(new Photo.MarkUnitOpenPhotocameraSystem()); // 18
        systems.Add(new Feed.UpdateTikTokDescriptionSystem()); // 19
        systems.Add(new Cameras.SwitchCameraBindingModeWhenDialogFinishedSystem()); // 20
        systems.Add(new Cameras.SwitchCameraSystem()); // 21
        systems.Add(new Cameras.MoveTargetCameraSystem()); // 22
        systems.Add(new Cameras.SwitchPlayerRenderingSystem()); // 23
        systems.Add(new Persons.TargetLookAtCameraSystem()); // 24
        return systems;
    }
}
