/*
 * Checks how AnimalAnimatorController turns body and eye enumerators into state names and drives
 * the animators of its object and children. Scene tests create a HeadlessHost first, then build a
 * dog with Animal, and move time on with host.Frame or host.RunSeconds. The dog's animators have
 * Body as layer 0 and Eyes as layer 1, the indices by which the tests read their states.
 */
using System.Numerics;
using Shutterbug.Game.Animation;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Animation;

public class AnimalAnimatorControllerTests
{
    /// <summary>
    /// State names come from EnumToString, the method under test, so a wrong name would match
    /// itself here; the name test therefore compares with literal strings.
    /// </summary>
    private static AnimatorController AnimalController()
    {
        var c = new AnimatorController("animal");
        var body = c.AddLayer("Body");
        // The clips last one second and turn nothing: only state names and timing matter to these
        // tests.
        foreach (var a in Enum.GetValues<AnimalsAnimation>())
            body.AddState(AnimalAnimatorController.EnumToString(a), new AnimationClip(a.ToString(), 1).RotateEuler("Body", Vector3.Zero));
        var eyes = c.AddLayer("Eyes");
        foreach (var e in Enum.GetValues<AnimalsEyesAnimation>())
            eyes.AddState(AnimalAnimatorController.EnumToString(e), new AnimationClip(e.ToString(), 1).RotateEuler("Eye", Vector3.Zero));
        return c;
    }

    /// <summary>
    /// Setup runs inside the load callback, so the values it sets are already the ones playing when
    /// this method returns.
    /// </summary>
    private static AnimalAnimatorController Animal(Action<AnimalAnimatorController>? setup = null, int childAnimators = 0)
    {
        // Filled in by the callback; returning it relies on Load running that callback before it
        // returns.
        AnimalAnimatorController? animal = null;
        SceneManager.Load("animals", _ =>
        {
            var go = new GameObject("Dog");
            go.AddComponent<Animator>().Controller = AnimalController();
            for (var i = 0; i < childAnimators; i++)
                new GameObject($"Part{i}", go.Transform).AddComponent<Animator>().Controller = AnimalController();
            // Each dog carries this inactive child, so the expected number of animators is 1 +
            // childAnimators; one more would mean the hidden one was taken in.
            var hidden = new GameObject("Hidden", go.Transform);
            hidden.AddComponent<Animator>().Controller = AnimalController();
            hidden.SetActive(false);
            animal = go.AddComponent<AnimalAnimatorController>();
            setup?.Invoke(animal);
        });
        return animal!;
    }

    [Fact]
    public void Defaults_play_idle_a_and_excited_eyes_at_normal_speed()
    {
        using var host = new HeadlessHost();
        var animal = Animal();
        var a = Assert.Single(animal.Animators);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle_A"));
        Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Eyes_Excited"));
        // The first state is played outright, not faded in.
        Assert.False(a.IsInTransition(0));
        Assert.Equal(1f, a.Speed);
    }

    [Fact]
    public void State_names_follow_the_table_with_fallbacks_outside_it()
    {
        (AnimalsAnimation Body, string Name)[] body =
        [
            (AnimalsAnimation.Bound, "Bounce"), (AnimalsAnimation.SpinSplash, "Spin/Splash"), (AnimalsAnimation.IdleC, "Idle_C"),
            (AnimalsAnimation.Walk, "Walk"), ((AnimalsAnimation)18, "Idle_A"), ((AnimalsAnimation)(-1), "Idle_A"),
        ];
        // The literals pin spellings that differ from the enumerators, such as "Eyes_Anoyed" with
        // one n; the cast numbers have no table row and get the default state.
        foreach (var (anim, name) in body) Assert.Equal(name, AnimalAnimatorController.EnumToString(anim));
        (AnimalsEyesAnimation Eyes, string Name)[] eyes =
        [
            (AnimalsEyesAnimation.EyesAnnoyed, "Eyes_Anoyed"), (AnimalsEyesAnimation.SweatL, "Sweat_L"),
            (AnimalsEyesAnimation.TeardropR, "Teardrop_R"), ((AnimalsEyesAnimation)21, "Eyes_Excited"), ((AnimalsEyesAnimation)99, "Eyes_Excited"),
        ];
        foreach (var (anim, name) in eyes) Assert.Equal(name, AnimalAnimatorController.EnumToString(anim));

        // Every enumerator reads the table row of its own name (no two rows swapped).
        string Row(Enum e) => (string)typeof(AnimalsAnimations).GetField(e.ToString())!.GetValue(null)!;
        // An enumerator without a field of the same name fails here too, as GetField then returns
        // null.
        foreach (var a in Enum.GetValues<AnimalsAnimation>()) Assert.Equal(Row(a), AnimalAnimatorController.EnumToString(a));
        foreach (var a in Enum.GetValues<AnimalsEyesAnimation>()) Assert.Equal(Row(a), AnimalAnimatorController.EnumToString(a));
    }

    [Fact]
    public void Several_animators_are_driven_alike_and_inactive_ones_are_left_out()
    {
        using var host = new HeadlessHost();
        var animal = Animal(a => { a.CurrentAnimation = AnimalsAnimation.Bound; a.CurrentEyesAnimation = AnimalsEyesAnimation.EyesAnnoyed; a.speed = 0.5f; }, childAnimators: 2);
        Assert.Equal(3, animal.Animators.Count);
        foreach (var a in animal.Animators)
        {
            Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Bounce"));
            Assert.True(a.GetCurrentAnimatorStateInfo(1).IsName("Eyes_Anoyed"));
            Assert.Equal(0.5f, a.Speed);
        }
        // Lets the animal play its first states for a frame before any fade is asked for.
        host.Frame();
        animal.PlayCrossFade(AnimalsAnimation.SpinSplash);
        animal.PlayEyesCrossFade((AnimalsEyesAnimation)42);
        foreach (var a in animal.Animators)
        {
            // While a fade runs, its target is the next state, not yet the current one. The
            // unknown value 42 fades to the default eyes.
            Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Spin/Splash"));
            Assert.True(a.GetNextAnimatorStateInfo(1).IsName("Eyes_Excited"));
        }
        // 0.2 of a 1 s state at half speed.
        host.RunSeconds(0.41f);
        // The fade takes 0.2 / 0.5 = 0.4 s, so 0.41 s just passes its end and the target has
        // become the current state.
        foreach (var a in animal.Animators) Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Spin/Splash"));
    }

    [Fact]
    public void Change_speed_sets_the_animators_and_leaves_the_field()
    {
        using var host = new HeadlessHost();
        var animal = Animal(childAnimators: 1);
        animal.ChangeAnimationSpeed(2);
        Assert.All(animal.Animators, a => Assert.Equal(1f, a.Speed)); // not playing yet: the editor's call does nothing

        host.Frame();
        // The same call as before the frame, now with effect.
        animal.ChangeAnimationSpeed(2);
        Assert.All(animal.Animators, a => Assert.Equal(2f, a.Speed));
        // The field keeps its starting value, so it does not tell the speed in force after such a
        // call.
        Assert.Equal(1f, animal.speed);
    }
}
