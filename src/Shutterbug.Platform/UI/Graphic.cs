using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>Something a canvas draws in its rect transform's rectangle, and that the pointer may hit.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Colour multiplier set by controls for their pressed and disabled looks.</summary>
    public Color TintColor { get; set; } = Color.White;

    public RectTransform RectTransform => _rect is not null && !_rect.IsDestroyed ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>Alpha helper for tweens: changes only the colour's alpha.</summary>
    public float Alpha { get => Color.A; set => Color = Color.WithAlpha(value); }
}
