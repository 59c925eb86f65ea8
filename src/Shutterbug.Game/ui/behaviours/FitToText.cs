using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>
/// Sizes a bubble to the text it holds: as wide as its longest line up to <c>maxWidth</c> (wrapping beyond),
/// as tall as its lines, plus <c>padding</c>; wrapped lines are evened out. The label fills the bubble less the padding.
/// </summary>
public sealed class FitToText : Behaviour
{
    public Label? label;
    public float maxWidth = 760f;
    public float minWidth = 120f;
    public Vector2 padding = new(70, 40);

    private RectTransform? _rect;
    private TextLayout? _fitted;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void OnEnable() => Fit();

    // The label keeps its layout until its text, font or size changes, so a new layout means refit.
    protected override void LateUpdate()
    {
        if (label is not null && !ReferenceEquals(label.Layout, _fitted)) Fit();
    }

    public void Fit()
    {
        if (_rect is null || label is null) return;
        _rect.SizeDelta = new Vector2(maxWidth, _rect.SizeDelta.Y);
        var layout = label.Layout;
        var width = Math.Clamp(layout.PreferredWidth + padding.X + 1f, minWidth, maxWidth);
        if (layout.LineCount > 1) width = BalancedWidth(layout.LineCount, width);
        _rect.SizeDelta = new Vector2(width, layout.PreferredHeight + padding.Y);
        _fitted = label.Layout;
    }

    // A wrapped text is narrowed to the least width that keeps its number of lines, so the lines come out
    // even instead of one word left alone on the last.
    private float BalancedWidth(int lines, float widest)
    {
        float lo = minWidth, hi = widest;
        while (hi - lo > 2f)
        {
            var mid = (lo + hi) * 0.5f;
            _rect!.SizeDelta = new Vector2(mid, _rect.SizeDelta.Y);
            if (label!.Layout.LineCount <= lines) hi = mid; else lo = mid;
        }
        _rect!.SizeDelta = new Vector2(hi, _rect.SizeDelta.Y);
        return Math.Clamp(label!.Layout.PreferredWidth + padding.X + 1f, minWidth, hi);
    }
}
