/*
 * Slides a UI element into place on each show: Awake records its laid-out position, OnEnable drops
 * it by distance and tweens it back, and OnDisable stops the tween and restores the position.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>Each time its object is shown, it rises into its laid-out place from a little below.</summary>
public sealed class RiseOnShow : Behaviour
{
    public float distance = 160f;
    public float duration = 0.35f;

    private RectTransform? _rect;
    private Vector2 _rest;
    private Tween? _tween;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        // Read before OnEnable first moves the rect, so a displaced position is not taken for the
        // resting one.
        if (_rect != null) _rest = _rect.AnchoredPosition;
    }

    protected override void OnEnable()
    {
        if (_rect is not { } rect) return;
        _tween?.Kill();
        rect.AnchoredPosition = _rest - new Vector2(0, distance);
        _tween = Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, _rest, duration).SetEase(Ease.OutBack);
    }

    protected override void OnDisable()
    {
        _tween?.Kill();
        if (_rect != null) _rect.AnchoredPosition = _rest;
    }
}
