using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>
/// Sizes a bubble to the text it holds: as wide as its longest line up to <c>maxWidth</c> (wrapping beyond),
/// as tall as its lines, plus <c>padding</c>. The label fills the bubble less the padding.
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
        _rect.SizeDelta = new Vector2(width, layout.PreferredHeight + padding.Y);
        _fitted = label.Layout;
    }
}
