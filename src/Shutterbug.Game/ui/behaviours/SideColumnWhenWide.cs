using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>
/// Keeps a column of <c>width</c> down the middle of a tall screen, and on a screen wider than tall moves
/// it into the right half, <c>clearance</c> off the middle. The person being spoken to stands in the middle
/// of the view, and in landscape the chat bubbles would otherwise cover their face.
/// Inside a safe-area panel it reaches up to <c>notchGive</c> back into the top inset: the column's own top
/// margin already clears a notch, and pushing the whole chat down by the notch would put the task bubble
/// over the person's face, which the 3D view does not move for the notch.
/// </summary>
public sealed class SideColumnWhenWide : Behaviour
{
    public float width = 980f;
    public float clearance = 100f;
    public float margin = 40f;
    public float notchGive = 150f;

    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is null) return;
        _rect.AnchorMin = new Vector2(0.5f, 0f);
        _rect.AnchorMax = new Vector2(0.5f, 1f);
        _rect.Pivot = new Vector2(0.5f);
    }

    protected override void OnEnable() => Place();

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (_rect?.ParentRect is not { } parent) return;
        var size = parent.Rect;
        var w = width;
        var x = 0f;
        if (size.Width > size.Height)
        {
            w = MathF.Min(width, size.Width * 0.5f - clearance - margin);
            x = clearance + w * 0.5f;
        }
        // How far the safe panel's top sits below the full view's, in canvas units.
        var inset = 0f;
        if (parent.ParentRect is { } view && view.Rect.Height > 0)
        {
            var pixelsPerUnit = view.PixelRect.Height / view.Rect.Height;
            if (pixelsPerUnit > 0) inset = MathF.Max(0, (view.PixelRect.YMax - parent.PixelRect.YMax) / pixelsPerUnit);
        }
        var give = MathF.Min(inset, notchGive);
        var position = new Vector2(x, give * 0.5f);
        var delta = new Vector2(w, give);
        if (_rect.AnchoredPosition != position) _rect.AnchoredPosition = position;
        if (_rect.SizeDelta != delta) _rect.SizeDelta = delta;
    }
}
