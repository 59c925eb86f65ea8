using Shutterbug.Game.Animation;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>
/// Prefab-like builders of people and animals. The controllers and their clips are named assets
/// ("Human", "Animal.Dog", …, clips as "Human/Walk", "Dog/Idle_A", "Eyes/Eyes_Blink"); models are made
/// from a seed, the same seed always giving the same look.
/// </summary>
public static class Characters
{
    /// <summary>
    /// Registers the controllers as shared named assets, each built once, the first time it is asked for
    /// (its clips are registered then too). Later calls do nothing. Call before loading a scene that names them.
    /// </summary>
    public static void RegisterAssets()
    {
        Assets.RegisterShared(HumanClips.ControllerName, () => WithClips(HumanClips.BuildController()));
        foreach (var kind in Enum.GetValues<AnimalKind>())
        {
            var k = kind;
            Assets.RegisterShared(AnimalClips.ControllerName(k), () => WithClips(AnimalClips.BuildController(k)));
        }
    }

    private static AnimatorController WithClips(AnimatorController controller)
    {
        foreach (var clip in controller.Clips())
        {
            var c = clip;
            Assets.RegisterShared(c.Name, () => c);
        }
        return controller;
    }

    public static AnimatorController HumanController
    {
        get { RegisterAssets(); return Assets.Get<AnimatorController>(HumanClips.ControllerName); }
    }

    public static AnimatorController AnimalController(AnimalKind kind)
    {
        RegisterAssets();
        return Assets.Get<AnimatorController>(AnimalClips.ControllerName(kind));
    }

    /// <summary>
    /// Builds a person's rig and parts under <paramref name="root"/> and gives the root an animator playing
    /// the human controller (an animator already there is kept, and given the controller if it has none).
    /// </summary>
    public static Animator BuildPersonOn(GameObject root, int seed, PersonOptions? options = null)
    {
        var model = HumanBody.Build(root.Transform, seed, options ?? new PersonOptions(), out var look);
        var animator = EnsureAnimator(root, HumanController);
        // The clips are made for a body of height 1: a taller body strides further per cycle, so it steps slower.
        animator.Speed = 1 / look.Height;
        var rig = LeftArmRig(root, model);
        model.Transform.Find("Pelvis/Hips/Spine/Chest/Neck/Head/" + HumanBody.Eyes)!.GameObject.AddComponent<Blink>().Seed(seed * 31 + Blink.StableHash(root.Name));
        // A controller waiting on the same object (a scene file attaches every component before any wakes) gets the rig.
        if (root.GetComponent<CharacterAnimatorController>() is { leftArmRig: null } controller) controller.leftArmRig = rig;
        return animator;
    }

    /// <summary>
    /// The optional left-arm IK: at weight 1 the left hand comes up in front of the chest, beside the
    /// right hand's phone, as when framing a shot with both hands. Weight 0 until someone raises it.
    /// </summary>
    private static RigWeight LeftArmRig(GameObject root, GameObject model)
    {
        var chest = model.Transform.Find("Pelvis/Hips/Spine/Chest")!;
        var target = new GameObject("LeftHandTarget", chest);
        target.Transform.LocalPosition = new System.Numerics.Vector3(-0.08f, 0.12f, 0.32f);
        var rig = root.AddComponent<RigWeight>();
        rig.Root = chest.Find(HumanBody.UpperArmL);
        rig.Mid = chest.Find(HumanBody.UpperArmL + "/" + HumanBody.LowerArmL);
        rig.Tip = chest.Find(HumanBody.UpperArmL + "/" + HumanBody.LowerArmL + "/" + HumanBody.HandL);
        rig.Target = target.Transform;
        rig.Weight = 0;
        return rig;
    }

    public static Animator BuildAnimalOn(GameObject root, AnimalKind kind, int seed = 0)
    {
        AnimalBodies.Build(root.Transform, kind, seed);
        return EnsureAnimator(root, AnimalController(kind));
    }

    /// <summary>A complete person: the object, its rig, animator and character controller.</summary>
    public static GameObject BuildPerson(int seed, PersonOptions? options = null, Transform? parent = null, string? name = null)
    {
        var go = new GameObject(name ?? $"Person{seed}", parent);
        var rig = BuildPersonOn(go, seed, options).GetComponent<RigWeight>();
        go.AddComponent<CharacterAnimatorController>().leftArmRig = rig;
        return go;
    }

    /// <summary>A complete animal: the object, its rig, animator and animal controller.</summary>
    public static GameObject BuildAnimal(AnimalKind kind, int seed = 0, Transform? parent = null, string? name = null)
    {
        var go = new GameObject(name ?? kind.ToString(), parent);
        BuildAnimalOn(go, kind, seed);
        go.AddComponent<AnimalAnimatorController>();
        return go;
    }

    /// <summary>The animal kind of a task item, if it is one.</summary>
    public static bool TryAnimalOf(TaskItem item, out AnimalKind kind)
    {
        (kind, var ok) = item switch
        {
            TaskItem.Pigeon => (AnimalKind.Pigeon, true), TaskItem.Pig => (AnimalKind.Pig, true), TaskItem.Cat => (AnimalKind.Cat, true),
            TaskItem.Parrot => (AnimalKind.Parrot, true), TaskItem.Dog => (AnimalKind.Dog, true), TaskItem.Turtle => (AnimalKind.Turtle, true),
            _ => (default, false),
        };
        return ok;
    }

    private static Animator EnsureAnimator(GameObject root, AnimatorController controller)
    {
        var animator = root.GetComponent<Animator>() ?? root.AddComponent<Animator>();
        if (animator.Controller is null) animator.Controller = controller;
        else animator.Rebind();
        return animator;
    }
}

/// <summary>
/// Scene-side model: builds a person or animal rig on its object when created. Put it before the
/// object's animator controller behaviour, so the animator has its controller when that one wakes.
/// </summary>
public sealed class CharacterModel : Behaviour
{
    /// <summary>Which look: the same seed always gives the same person or animal.</summary>
    public int seed;
    /// <summary>Man, Woman or one of the animals; other kinds build nothing.</summary>
    public TaskItem kind = TaskItem.Man;
    /// <summary>The player's photographer (kind Man or Woman).</summary>
    public bool photographer;

    public bool Built { get; private set; }

    protected override void Awake()
    {
        if (Built) return;
        Built = true;
        if (kind is TaskItem.Man or TaskItem.Woman)
            Characters.BuildPersonOn(GameObject, seed, new PersonOptions { Gender = kind == TaskItem.Woman ? Gender.Female : Gender.Male, Photographer = photographer });
        else if (Characters.TryAnimalOf(kind, out var animal))
            Characters.BuildAnimalOn(GameObject, animal, seed);
        else
            Log.Warning($"CharacterModel on '{GameObject.Name}': {kind} is neither a person nor an animal");
    }
}
