using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Animations;

public enum MoveUIAnimationDirection
{
    Top = 0,
    Right = 1,
    Bottom = 2,
    Left = 3,
}

public enum UIAnimationType
{
    Show = 0,
    Hide = 1,
}

/// <summary>Slides a whole view in from, or out to, one side of the screen.</summary>
public sealed class MoveUIAnimation : ModifiableUIAnimation
{
    public UIView uiView = null!;
    public float duration;
    public MoveUIAnimationDirection direction;
    public Ease ease = Ease.OutQuad;
    public UIAnimationType type;

    private RectTransform _uiViewRect = null!;
    private RectTransform _canvasRect = null!;
    private Vector2 _screenSize;

    /// <summary>Screen size in canvas units, fixed when the animation was created.</summary>
    public Vector2 ScreenSize => _screenSize;

    protected override void Awake()
    {
        _uiViewRect = RectTransform.Of(uiView.GameObject);
        var root = (uiView.GetComponent<Canvas>() ?? uiView.GameObject.GetComponentInParent<Canvas>()!).RootCanvas;
        _canvasRect = root.RectTransform;
        // The root canvas's size delta already is the screen in canvas units, whatever the scaler matches;
        // dividing it by the width scale once more would shrink or stretch the slide on other screens.
        _screenSize = _canvasRect.SizeDelta;
    }

    public Vector2 CalculatePositionOutsideScreen()
    {
        var start = uiView.StartPosition;
        var w = _uiViewRect.SizeDelta.X;
        return direction switch
        {
            MoveUIAnimationDirection.Top => new Vector2(start.X, start.Y + _screenSize.Y),
            MoveUIAnimationDirection.Right => new Vector2(_screenSize.X + 0.5f * w, start.Y),
            MoveUIAnimationDirection.Bottom => new Vector2(start.X, start.Y - _screenSize.Y),
            MoveUIAnimationDirection.Left => new Vector2(-0.5f * w - _screenSize.X, start.Y),
            _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "unknown move direction"),
        };
    }

    public override Tween StartAnimationInternal(float durationPercent)
    {
        var outside = CalculatePositionOutsideScreen();
        var rt = _uiViewRect;
        Vector2 end;
        if (type == UIAnimationType.Show)
        {
            rt.AnchoredPosition = outside;
            end = uiView.StartPosition;
        }
        else end = outside;
        return Tweens.To(() => rt.AnchoredPosition, v => rt.AnchoredPosition = v, end, duration * durationPercent).SetEase(ease);
    }

    public override void StartInstantAnimationInternal() =>
        _uiViewRect.AnchoredPosition = type == UIAnimationType.Show ? uiView.StartPosition : CalculatePositionOutsideScreen();
}

/// <summary>Moves a view down by its own height (hide) or back to its resting height (show).</summary>
public sealed class VerticalMoveUIAnimation : ModifiableUIAnimation
{
    public UIView uiView = null!;
    public float duration;
    public Ease ease = Ease.OutQuad;
    public bool isShowAnimation;

    private RectTransform _rect = null!;
    private float _height;
    private float _destinationY;

    public float DestinationY => _destinationY;

    protected override void Awake()
    {
        _rect = RectTransform.Of(uiView.GameObject);
        _height = _rect.SizeDelta.Y;
        _destinationY = isShowAnimation ? uiView.StartPosition.Y : uiView.StartPosition.Y - _height;
    }

    public override Tween StartAnimationInternal(float durationPercent)
    {
        var rt = _rect;
        return Tweens.To(() => rt.AnchoredPosition.Y, y => rt.AnchoredPosition = rt.AnchoredPosition with { Y = y }, _destinationY, duration * durationPercent).SetEase(ease);
    }

    public override void StartInstantAnimationInternal() => _rect.AnchoredPosition = _rect.AnchoredPosition with { Y = _destinationY };
}
