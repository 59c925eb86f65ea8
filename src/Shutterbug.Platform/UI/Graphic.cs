using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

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

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour block without one), simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    private float _fillAmount = 1f;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Keep the sprite's aspect inside the rectangle (letterboxed).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Scale applied to the sprite's nine-slice borders (pixels of the sprite to canvas units).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;
}

/// <summary>A whole texture, e.g. a captured photo, with a UV sub-rectangle (0..1, bottom-left origin).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
