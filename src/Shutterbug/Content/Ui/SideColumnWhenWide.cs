using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>
/// Slides a centred column to the right side of a screen wider than tall. The person being spoken to stands
/// in the middle of the view, and in landscape the chat bubbles would otherwise cover their face.
/// </summary>
public sealed class SideColumnWhenWide : Behaviour
{
    /// <summary>Half the width of what the column holds.</summary>
    public float halfWidth = 490f;
    public float margin = 40f;

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void OnEnable() => Place();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (_rect?.ParentRect is not { } parent) return;
        var size = parent.Rect;
        var x = size.Width > size.Height ? MathF.Max(0f, size.Width * 0.5f - halfWidth - margin) : 0f;
        if (_rect.AnchoredPosition.X != x) _rect.AnchoredPosition = new Vector2(x, _rect.AnchoredPosition.Y);
    }
}
