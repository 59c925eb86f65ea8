/*
 * Creates tweens and advances them from one shared list. Each To overload wraps its getter, setter
 * and end value in a typed value object, and Register stamps the tween and appends it to the
 * current runtime's list. Tick advances the eligible tweens, then compacts that list. Tweens with
 * a Parent are passed over by Tick, ActiveCount and both kill methods, so only top-level ones are
 * driven, counted or killed here.
 */
using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Tweening;

/// <summary>Factory and runner of tweens. Runs in the update phase at order <see cref="UpdateOrder"/>.</summary>
public static class Tweens
{
    public const int UpdateOrder = 200;

    private static List<Tween> Running => Runtime.Current.Tweens;

    private static T Register<T>(T t) where T : Tween
    {
        // Tick compares this stamp with its own frame number, so a tween made earlier in the same
        // frame first advances on the next one.
        t.CreatedFrame = Time.FrameCount;
        Running.Add(t);
        return t;
    }

    internal static void Tick(Runtime runtime)
    {
        var time = runtime.Time;
        var frame = time.FrameCount;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;
        var running = runtime.Tweens;
        // Tweens created during this pass (by callbacks) land past n and wait for the next frame.
        var n = running.Count;
        // The second bound keeps the index valid should the list shrink while callbacks run.
        for (var i = 0; i < n && i < running.Count; i++)
        {
            var t = running[i];
            if (t.CreatedFrame == frame || t.Parent is not null) continue;
            try { t.Advance(t.IgnoreTimeScale ? unscaled : scaled); }
            catch (Exception e)
            {
                // A callback that throws ends its tween; the others play on.
                Faults.Report(t, "a tween's callback", e);
                // Kill can throw as well; swallowing that lets the loop reach the remaining
                // tweens.
                try { t.Kill(); }
                catch (Exception) { }
            }
        }
        // Compacts in place and keeps the order: with A, an inactive tween and B, B moves to slot
        // 1, w ends at 2 and the last slot is cut. Tweens that have gained a Parent leave the list
        // too.
        var w = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.IsActive() || t.Parent is not null) continue;
            running[w++] = t;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener(new FloatValue(getter, setter, endValue), duration));
    /// <summary>
    /// Blended values round half away from zero: from 0 to 5, an eased fraction of 0.5 gives 2.5
    /// and writes 3.
    /// </summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new Tweener(new IntValue(getter, setter, endValue), duration));
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener(new Vector2Value(getter, setter, endValue), duration));
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener(new Vector3Value(getter, setter, endValue), duration));
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener(new ColorValue(getter, setter, endValue), duration));

    /// <summary>Tweens only the alpha of a colour.</summary>
    public static Tweener ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        Register(new Tweener(new AlphaValue(getter, setter, endAlpha), duration));

    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Tweens alive right now (playing or paused), not counting those nested in sequences.</summary>
    public static int ActiveCount
    {
        get
        {
            var c = 0;
            foreach (var t in Running) if (t.IsActive() && t.Parent is null) c++;
            return c;
        }
    }

    /// <summary>
    /// Returns how many tweens it killed. Targets are compared with Equals, so a null target
    /// matches tweens whose Target is null.
    /// </summary>
    public static int Kill(object target, bool complete = false)
    {
        var c = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (!t.IsActive() || t.Parent is not null || !Equals(t.Target, target)) continue;
            t.Kill(complete);
            c++;
        }
        return c;
    }

    public static int KillAll()
    {
        var c = 0;
        for (var i = 0; i < Running.Count; i++)
        {
            var t = Running[i];
            if (!t.IsActive() || t.Parent is not null) continue;
            t.Kill();
            c++;
        }
        return c;
    }

    /// <summary>The ease curve: maps 0..1 to eased 0..1 (back and elastic overshoot).</summary>
    public static float Evaluate(Ease ease, float t) => Eases.Evaluate(ease, t);
}
