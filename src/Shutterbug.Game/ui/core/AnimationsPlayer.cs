using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Game.UI;

/// <summary>
/// Plays the animation components of one scene object as one tween sequence and reports its end:
/// true when it completed, false when it was force-stopped.
/// </summary>
public sealed class AnimationsPlayer
{
    private Sequence? _sequence;
    private Action? _onComplete;

    /// <summary>The object whose animation components make up this animation.</summary>
    public Transform? transform;

    public event Action<bool>? AnimationFinished;

    /// <summary>The player's truth test: it exists and its object is set and alive.</summary>
    public static bool IsPresent(AnimationsPlayer? player) =>
        player?.transform is { } t && EngineObject.IsAlive(t.GameObject);

    public bool IsRunning => Tween.IsActive(_sequence);

    /// <summary>Elapsed fraction of the current or last run's sequence (loops included).</summary>
    public float Progress => _sequence?.ElapsedPercentage() ?? 0f;

    /// <summary>The current or last run's sequence.</summary>
    public Sequence? Sequence => _sequence;

    public void StartAnimation(float durationPercent)
    {
        if (Tween.IsActive(_sequence)) return;
        _sequence = Tweens.Sequence();
        _sequence.OnComplete(_onComplete ??= OnSequenceComplete);
        foreach (var animation in transform!.GameObject.GetComponents<UIAnimation>())
            animation.StartAnimation(_sequence, durationPercent);
    }

    public void StartInstantAnimation()
    {
        if (Tween.IsActive(_sequence)) _sequence!.Kill();
        foreach (var animation in transform!.GameObject.GetComponents<UIAnimation>())
            animation.StartInstantAnimation();
    }

    public void ForceStopAnimation()
    {
        _sequence?.Kill();
        AnimationFinished?.Invoke(false);
    }

    private void OnSequenceComplete()
    {
        _sequence?.Kill();
        AnimationFinished?.Invoke(true);
    }
}
