using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Game.UI;

/// <summary>One animation of a view's show or hide animation.</summary>
public interface IUIAnimation
{
    void StartAnimation(Sequence sequence, float durationPercent);
    void StartInstantAnimation();
}

public abstract class UIAnimation : Behaviour, IUIAnimation
{
    public abstract void StartAnimation(Sequence sequence, float durationPercent);
    public abstract void StartInstantAnimation();
}

/// <summary>An animation that builds one tween for the player's sequence.</summary>
public abstract class UIAnimationBase : UIAnimation
{
    public override void StartAnimation(Sequence sequence, float durationPercent) =>
        sequence.Append(StartAnimationInternal(durationPercent));

    public override void StartInstantAnimation() => StartInstantAnimationInternal();

    /// <summary>Builds the tween, its duration scaled by <paramref name="durationPercent"/>.</summary>
    public abstract Tween StartAnimationInternal(float durationPercent);

    /// <summary>Sets the animated property to its end value at once.</summary>
    public abstract void StartInstantAnimationInternal();
}

/// <summary>An animation placed in the sequence by the modificator directly before it, or at 0 without one.</summary>
public abstract class ModifiableUIAnimation : UIAnimationBase
{
    public override void StartAnimation(Sequence sequence, float durationPercent) =>
        AddTweenToSequenceWithModificators(sequence, StartAnimationInternal(durationPercent));

    protected void AddTweenToSequenceWithModificators(Sequence sequence, Tween tween)
    {
        var components = GameObject.Components;
        var i = 0;
        while (i < components.Count && !ReferenceEquals(components[i], this)) i++;
        // The transform always comes first, so an animation always has a component before it.
        if (i > 0 && components[i - 1] is Modificator modificator) modificator.AddTweenToSequence(sequence, tween);
        else sequence.Insert(0f, tween);
    }
}

/// <summary>Decides where the next animation's tween lands in the sequence.</summary>
public abstract class Modificator : Behaviour
{
    public abstract void AddTweenToSequence(Sequence sequence, Tween tween);
}

/// <summary>Starts the next animation after everything added so far.</summary>
public sealed class AppendModificator : Modificator
{
    public override void AddTweenToSequence(Sequence sequence, Tween tween) => sequence.Append(tween);
}

/// <summary>Starts the next animation together with the one added before it.</summary>
public sealed class JoinModificator : Modificator
{
    public override void AddTweenToSequence(Sequence sequence, Tween tween) => sequence.Join(tween);
}
