/*
 * Builds small characters for the animation tests from code, without shipped content.
 * CharacterController turns the string constants of CharacterAnimations into states of a fresh
 * controller, and AddCharacter puts that controller on an object with a Body child. Character
 * loads such an object as a scene of its own, while AddCharacter alone serves a scene that is
 * still being built. Heads then gives tests one check that holds both during a fade and after it.
 */
using System.Numerics;
using System.Reflection;
using Shutterbug.Game.Animation;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Tests.Animation;

/// <summary>A bare controller holding every character state (1 s clips on one bone), "Move" preset to 0.5 and "NextPose".</summary>
internal static class AnimationFixture
{
    public const float MoveDefault = 0.5f;

    /// <summary>
    /// Reflection keeps the list in step with the constants: a new public string constant becomes a
    /// state without a change here. A constant of another type would fail the cast.
    /// </summary>
    public static IEnumerable<string> CharacterStateNames() =>
        typeof(CharacterAnimations).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!);

    public static AnimatorController CharacterController()
    {
        var c = new AnimatorController("fixture").AddFloat("Move", MoveDefault).AddTrigger("NextPose");
        var layer = c.AddLayer("Base");
        layer.AddState(CharacterAnimations.Idle, new AnimationClip("idle", 1).RotateEuler("Body", Vector3.Zero));
        var i = 1;
        // Idle was added above, so it is skipped here. The others get X rotations of 5, 10, 15 and
        // so on, which makes their poses differ.
        foreach (var name in CharacterStateNames().Where(n => n != CharacterAnimations.Idle))
            layer.AddState(name, new AnimationClip(name, 1).RotateEuler("Body", new Vector3(i++ * 5, 0, 0)));
        return c;
    }

    /// <summary>A character object with animator and controller; the controller's editor values are set before it wakes.</summary>
    public static CharacterAnimatorController Character(string name = "Person", Action<CharacterAnimatorController>? setup = null)
    {
        CharacterAnimatorController? controller = null;
        // The callback assigns the local while Load runs, which is why it can be returned as
        // non-null.
        SceneManager.Load(name, _ => controller = AddCharacter(name, setup));
        return controller!;
    }

    public static CharacterAnimatorController AddCharacter(string name, Action<CharacterAnimatorController>? setup = null)
    {
        var go = new GameObject(name);
        new GameObject("Body", go.Transform);
        go.AddComponent<Animator>().Controller = CharacterController();
        var controller = go.AddComponent<CharacterAnimatorController>();
        setup?.Invoke(controller);
        return controller;
    }

    /// <summary>The state a layer plays or is fading to.</summary>
    public static bool Heads(this Animator a, string state, int layer = 0) =>
        a.IsInTransition(layer) ? a.GetNextAnimatorStateInfo(layer).IsName(state) : a.GetCurrentAnimatorStateInfo(layer).IsName(state);
}
