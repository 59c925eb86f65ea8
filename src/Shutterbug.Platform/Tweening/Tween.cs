// API CONTRACT (bodies to be implemented): other facilities and the game code against these signatures.
using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Tweening;

/// <summary>Standard Penner eases. A tween's default is OutQuad; a sequence's own ease is Linear.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A tween or a sequence. Created tweens start playing by themselves and first advance in the next
/// frame's update phase, by the scaled frame time (time scale 0 halts them).
/// </summary>
public abstract class Tween
{
    /// <summary>Alive: not killed and not completed-and-gone.</summary>
    public bool IsActive() => throw new NotImplementedException();
    public bool IsPlaying() => throw new NotImplementedException();
    public bool IsComplete() => throw new NotImplementedException();

    /// <summary>Duration of one loop, or of all loops (−1 loops = infinity).</summary>
    public float Duration(bool includeLoops = true) => throw new NotImplementedException();
    public float Elapsed(bool includeLoops = true) => throw new NotImplementedException();
    /// <summary>Elapsed fraction 0..1 of one loop (or of all loops).</summary>
    public float ElapsedPercentage(bool includeLoops = true) => throw new NotImplementedException();
    public int CompletedLoops() => throw new NotImplementedException();

    public object? Target { get; set; }

    public Tween SetEase(Ease ease) => throw new NotImplementedException();
    /// <summary>Loops: 1 = play once, −1 = forever.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart) => throw new NotImplementedException();
    public Tween SetDelay(float seconds) => throw new NotImplementedException();
    /// <summary>Advance by unscaled time (UI that must run while the game is paused).</summary>
    public Tween SetUpdate(bool ignoreTimeScale) => throw new NotImplementedException();
    public Tween SetTarget(object target) { Target = target; return this; }
    /// <summary>Not killed when complete; stays reusable (restart, goto).</summary>
    public Tween SetAutoKill(bool autoKill) => throw new NotImplementedException();
    public Tween OnStart(Action callback) => throw new NotImplementedException();
    public Tween OnUpdate(Action callback) => throw new NotImplementedException();
    public Tween OnStepComplete(Action callback) => throw new NotImplementedException();
    public Tween OnComplete(Action callback) => throw new NotImplementedException();
    public Tween OnKill(Action callback) => throw new NotImplementedException();

    public void Play() => throw new NotImplementedException();
    public void Pause() => throw new NotImplementedException();
    public void Restart() => throw new NotImplementedException();
    /// <summary>Jumps to a time (seconds, within all loops), applying values; callbacks between are not fired.</summary>
    public void Goto(float time, bool andPlay = false) => throw new NotImplementedException();
    /// <summary>Jumps to the end state. With callbacks, fires the pending ones (and OnComplete); without, fires none.</summary>
    public void Complete(bool withCallbacks = true) => throw new NotImplementedException();
    /// <summary>Stops it for good; optionally jumps to the end state first (firing OnComplete).</summary>
    public void Kill(bool complete = false) => throw new NotImplementedException();

    /// <summary>Null-safe is-active.</summary>
    public static bool IsActive(Tween? t) => t is not null && t.IsActive();
}

/// <summary>A tween of one value from its current (or a given) start to an end value.</summary>
public sealed class Tweener : Tween
{
    /// <summary>Starts from this value instead of the getter's value at start.</summary>
    public Tweener From(bool isRelative = false) => throw new NotImplementedException();
    public Tweener SetRelative(bool relative = true) => throw new NotImplementedException();
}

/// <summary>A timeline of tweens, intervals and callbacks. Nested tweens are controlled by the sequence.</summary>
public sealed class Sequence : Tween
{
    public Sequence Append(Tween t) => throw new NotImplementedException();
    public Sequence Join(Tween t) => throw new NotImplementedException();
    public Sequence Insert(float atPosition, Tween t) => throw new NotImplementedException();
    public Sequence Prepend(Tween t) => throw new NotImplementedException();
    public Sequence AppendInterval(float seconds) => throw new NotImplementedException();
    public Sequence PrependInterval(float seconds) => throw new NotImplementedException();
    public Sequence AppendCallback(Action callback) => throw new NotImplementedException();
    public Sequence InsertCallback(float atPosition, Action callback) => throw new NotImplementedException();
    public Sequence JoinCallback(Action callback) => throw new NotImplementedException();
}

/// <summary>Factory and runner of tweens. Runs in the update phase at order <see cref="UpdateOrder"/>.</summary>
public static class Tweens
{
    public const int UpdateOrder = 200;

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => throw new NotImplementedException();
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => throw new NotImplementedException();
    /// <summary>Tweens only the alpha of a colour.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) => throw new NotImplementedException();
    public static Sequence Sequence() => throw new NotImplementedException();

    /// <summary>Tweens alive right now (playing or paused), not counting those nested in sequences.</summary>
    public static int ActiveCount => throw new NotImplementedException();
    public static int Kill(object target, bool complete = false) => throw new NotImplementedException();
    public static int KillAll() => throw new NotImplementedException();

    /// <summary>The ease curve: maps 0..1 to eased 0..1 (back and elastic overshoot).</summary>
    public static float Evaluate(Ease ease, float t) => throw new NotImplementedException();
}

/// <summary>Shortcuts on transforms.</summary>
public static class TransformTweenExtensions
{
    public static Tweener TweenPosition(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTargetT(t);
    public static Tweener TweenLocalPosition(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTargetT(t);
    public static Tweener TweenScale(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTargetT(t);
    public static Tweener TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    internal static Tweener SetTargetT(this Tweener tw, object target) { tw.Target = target; return tw; }
}
