using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>
/// Slides its object sideways to <c>asideX</c> while a node is on screen and back to where it was laid out
/// otherwise: the camera button sits at the bottom centre in the dialog and beside the shutter in the camera.
/// </summary>
public sealed class StandAsideOnNode : Behaviour
{
    public string nodeId = "";
    public float asideX;
    public float duration = 0.25f;

    private RectTransform? _rect;
    private float _homeX;
    private bool _aside;
    private Tween? _tween;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _homeX = _rect.AnchoredPosition.X;
    }

    protected override void OnEnable() => Place(Wanted(), animate: false);

    protected override void OnDisable() => _tween?.Kill();

    protected override void LateUpdate()
    {
        var wanted = Wanted();
        if (wanted != _aside) Place(wanted, animate: true);
    }

    private bool Wanted() => UIManager.HasInstance && UIManager.Instance.ActiveNode == nodeId;

    private void Place(bool aside, bool animate)
    {
        if (_rect is not { } rect) return;
        _aside = aside;
        _tween?.Kill();
        var x = aside ? asideX : _homeX;
        if (!animate)
        {
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
            return;
        }
        _tween = Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = new Vector2(v, rect.AnchoredPosition.Y), x, duration)
            .SetEase(Ease.OutCubic);
    }
}
