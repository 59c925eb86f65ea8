using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Animations;

/// <summary>Fades a canvas group's alpha.</summary>
public sealed class CanvasFadeUIAnimation : ModifiableUIAnimation
{
    public CanvasGroup target = null!;
    public float targetValue;
    public float duration;
    public Ease ease = Ease.OutQuad;

    public override Tween StartAnimationInternal(float durationPercent)
    {
        var g = target;
        return Tweens.To(() => g.Alpha, a => g.Alpha = a, Math.Clamp(targetValue, 0f, 1f), duration * durationPercent).SetEase(ease);
    }

    public override void StartInstantAnimationInternal() => target.Alpha = Math.Clamp(targetValue, 0f, 1f);
}

/// <summary>Fades an image's colour alpha over its full duration, whatever the run's fraction.</summary>
public sealed class ImageAlphaUIAnimation : ModifiableUIAnimation
{
    public Image target = null!;
    public float targetValue;
    public float duration;
    public Ease ease = Ease.OutQuad;
    public bool setFromValue;
    public float fromValue;

    public override Tween StartAnimationInternal(float durationPercent)
    {
        var img = target;
        if (setFromValue) img.Color = img.Color.WithAlpha(Math.Clamp(fromValue, 0f, 1f));
        return Tweens.ToAlpha(() => img.Color, c => img.Color = c, Math.Clamp(targetValue, 0f, 1f), duration).SetEase(ease);
    }

    public override void StartInstantAnimationInternal() => target.Color = target.Color.WithAlpha(Math.Clamp(targetValue, 0f, 1f));
}

/// <summary>Scales a transform uniformly.</summary>
public sealed class LocalScaleUIAnimation : ModifiableUIAnimation
{
    public Transform target = null!;
    public float targetValue = 1f;
    public float duration;
    public Ease ease = Ease.OutQuad;

    public override Tween StartAnimationInternal(float durationPercent) =>
        target.TweenScale(new Vector3(targetValue), duration * durationPercent).SetEase(ease);

    // Instant play leaves z at 1: flat UI keeps a usable depth scale even when shrunk to nothing.
    public override void StartInstantAnimationInternal() => target.LocalScale = new Vector3(targetValue, targetValue, 1f);
}

/// <summary>Raises an event when its run starts (or when played instantly); adds a zero-length step.</summary>
public sealed class RaiseEventUIAnimation : ModifiableUIAnimation
{
    public UIEvent onAnimationStart = new();
    public UIEvent onAnimationInstantStart = new();

    public override Tween StartAnimationInternal(float durationPercent)
    {
        onAnimationStart.Invoke();
        return Tweens.Sequence();
    }

    public override void StartInstantAnimationInternal() => onAnimationInstantStart.Invoke();
}
