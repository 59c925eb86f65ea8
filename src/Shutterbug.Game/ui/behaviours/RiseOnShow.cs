using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>
/// Each time its object is shown, it rises into its laid-out height from a little below. Only the height
/// moves, so a sideways slide of the same object (<see cref="StandAsideOnNode"/>) is left alone.
/// </summary>
public sealed class RiseOnShow : Behaviour
{
    public float distance = 160f;
    public float duration = 0.35f;

    private RectTransform? _rect;
    private float _restY;
    private Tween? _tween;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _restY = _rect.AnchoredPosition.Y;
    }

    protected override void OnEnable()
    {
        if (_rect is not { } rect) return;
        _tween?.Kill();
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, _restY - distance);
        _tween = Tweens.To(() => rect.AnchoredPosition.Y, y => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y), _restY, duration)
            .SetEase(Ease.OutBack);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        if (_rect != null) _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, _restY);
    }
}
