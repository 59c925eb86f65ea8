/*
 * Builds tweens that read a transform's position or scale through one lambda and write it through
 * another, both handed to Tweens.To. Each tween also gets the transform as its Target.
 */
using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Tweening;

/// <summary>Shortcuts on transforms.</summary>
public static class TransformTweenExtensions
{
    public static Tweener TweenPosition(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTargetT(t);
    public static Tweener TweenLocalPosition(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTargetT(t);
    public static Tweener TweenScale(this Transform t, Vector3 end, float duration) => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTargetT(t);
    /// <summary>
    /// The single number fills all three axes, so 2 means (2, 2, 2).
    /// </summary>
    public static Tweener TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>
    /// Returns Tweener, where the base SetTarget would return the wider Tween.
    /// </summary>
    internal static Tweener SetTargetT(this Tweener tw, object target) { tw.Target = target; return tw; }
}
