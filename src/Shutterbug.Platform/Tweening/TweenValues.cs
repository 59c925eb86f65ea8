using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Tweening;

/// <summary>The value a tweener drives: captured start, end, and how to blend them.</summary>
internal abstract class TweenValue
{
    internal bool Captured;
    internal bool Relative;

    /// <summary>Reads the start from the getter (at the tween's first render).</summary>
    internal abstract void Capture();
    /// <summary>Sets the value for an eased fraction (may leave 0..1 for overshooting eases).</summary>
    internal abstract void Apply(float t);
    /// <summary>Swaps ends: the given end becomes the start, the current value the end; applied at once.</summary>
    internal abstract void MakeFrom(bool relative);
}

internal abstract class TweenValue<T>(Func<T> getter, Action<T> setter, T end) : TweenValue
{
    private T _start = default!;
    private T _end = end;

    protected abstract T Blend(T a, T b, float t);
    protected abstract T Add(T a, T b);
    protected virtual T Read() => getter();
    protected virtual void Write(T v) => setter(v);

    internal override void Capture()
    {
        Captured = true;
        _start = Read();
        if (Relative) _end = Add(_start, _end);
    }

    internal override void Apply(float t) => Write(Blend(_start, _end, t));

    internal override void MakeFrom(bool relative)
    {
        var current = Read();
        _start = relative ? Add(current, _end) : _end;
        _end = current;
        Relative = false;
        Captured = true;
        Write(_start);
    }
}

internal sealed class FloatValue(Func<float> g, Action<float> s, float end) : TweenValue<float>(g, s, end)
{
    protected override float Blend(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
}

internal sealed class IntValue(Func<int> g, Action<int> s, int end) : TweenValue<int>(g, s, end)
{
    protected override int Blend(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t, MidpointRounding.AwayFromZero);
    protected override int Add(int a, int b) => a + b;
}

internal sealed class Vector2Value(Func<Vector2> g, Action<Vector2> s, Vector2 end) : TweenValue<Vector2>(g, s, end)
{
    protected override Vector2 Blend(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    protected override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Value(Func<Vector3> g, Action<Vector3> s, Vector3 end) : TweenValue<Vector3>(g, s, end)
{
    protected override Vector3 Blend(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    protected override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

internal sealed class ColorValue(Func<Color> g, Action<Color> s, Color end) : TweenValue<Color>(g, s, end)
{
    // Unclamped, so overshooting eases overshoot here too.
    protected override Color Blend(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    protected override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
}

/// <summary>Only the alpha moves; the colour's other channels are read fresh on every write.</summary>
internal sealed class AlphaValue(Func<Color> getter, Action<Color> setter, float end) : TweenValue<float>(() => getter().A, a => setter(getter().WithAlpha(a)), end)
{
    protected override float Blend(float a, float b, float t) => a + (b - a) * t;
    protected override float Add(float a, float b) => a + b;
}
