/*
 * Builds a tween per run and hands it to the base class, which adds it to the player's sequence
 * through the modificator component directly before this one, or at time 0 without one. The
 * instant path skips the sequence and writes the end value straight to the target.
 */
using System.Numerics;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Animations;

/// <summary>Tweens a rect transform's anchored position to a target, optionally from a set start.</summary>
public sealed class AnchoredPositionAnimation : ModifiableUIAnimation
{
    public RectTransform target = null!;
    public Vector2 targetValue;
    /// <summary>
    /// Multiplied by durationPercent on each run: 0.4 at 0.5 gives a tween of 0.2.
    /// </summary>
    public float duration;
    public Ease ease = Ease.OutQuad;
    public bool setStartValue;
    public Vector2 startValue;

    public override Tween StartAnimationInternal(float durationPercent)
    {
        // The lambdas capture this local, so reassigning the field mid-tween does not redirect a
        // running tween.
        var rt = target;
        // Runs while the sequence is being built, so even an appended animation moves its target
        // here at once, not when its turn comes.
        if (setStartValue) rt.AnchoredPosition = startValue;
        return Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, targetValue, duration * durationPercent).SetEase(ease);
    }

    /// <summary>
    /// Ignores startValue, since only the end position matters here.
    /// </summary>
    public override void StartInstantAnimationInternal() => target.AnchoredPosition = targetValue;
}

/// <summary>Tweens only the anchored x; y is left alone.</summary>
public sealed class AnchorXPositionUIAnimation : ModifiableUIAnimation
{
    public RectTransform target = null!;
    public float targetValueX;
    public float duration;
    public Ease ease = Ease.OutQuad;

    public override Tween StartAnimationInternal(float durationPercent)
    {
        var rt = target;
        // Each step rereads the whole position and replaces x alone, so a y tween joined on the
        // same target keeps its progress.
        return Tweens.To(() => rt.AnchoredPosition.X, x => rt.AnchoredPosition = rt.AnchoredPosition with { X = x }, targetValueX, duration * durationPercent).SetEase(ease);
    }

    public override void StartInstantAnimationInternal() => target.AnchoredPosition = target.AnchoredPosition with { X = targetValueX };
}

/// <summary>Tweens only the anchored y; x is left alone.</summary>
public sealed class AnchorYPositionUIAnimation : ModifiableUIAnimation
{
    public RectTransform target = null!;
    public float targetValueY;
    public float duration;
    public Ease ease = Ease.OutQuad;

    public override Tween StartAnimationInternal(float durationPercent)
    {
        var rt = target;
        return Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, targetValueY, duration * durationPercent).SetEase(ease);
    }

    public override void StartInstantAnimationInternal() => target.AnchoredPosition = target.AnchoredPosition with { Y = targetValueY };
}
