
namespace Shutterbug.Platform.Tweening;

/// <summary>A tween of one value from its current (or a given) start to an end value.</summary>
public sealed class Tweener : Tween
{
    private readonly TweenValue _value;

    internal Tweener(TweenValue value, float duration) : base(duration, Ease.OutQuad)
    {
        _value = value;
    }

    /// <summary>Starts from this value instead of the getter's value at start.</summary>
    public Tweener From(bool isRelative = false)
    {
        _value.MakeFrom(isRelative);
        return this;
    }

    public Tweener SetRelative(bool relative = true)
    {
        _value.Relative = relative;
        return this;
    }

    private protected override void Render(float from, float to, bool callbacks)
    {
        if (!_value.Captured) _value.Capture();
        var t = _duration > 0f ? to / _duration : 1f;
        _value.Apply(Eases.Evaluate(_ease, t));
        _fromStart = false;
    }
}
