using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI;

/// <summary>
/// Keeps a panel inside the screen's safe area (clear of notches and system bars), optionally within a
/// band of the screen on each axis, by setting its anchors to fractions of the screen every frame.
/// </summary>
public sealed class SafeArea : Behaviour
{
    public bool horizontal = true;
    /// <summary>Band of the screen width, as fractions from the left edge (x lower bound, y upper bound).</summary>
    public Vector2 horizontalRange = new(0, 1);
    public bool vertical = true;
    /// <summary>Band of the screen height, as fractions from the bottom edge.</summary>
    public Vector2 verticalRange = new(0, 1);

    private RectTransform? _rectTransform;
    private bool _isRectTransformCached;

    public bool Horizontal { get => horizontal; set => horizontal = value; }
    public Vector2 HorizontalRange { get => horizontalRange; set => horizontalRange = value; }
    public bool Vertical { get => vertical; set => vertical = value; }
    public Vector2 VerticalRange { get => verticalRange; set => verticalRange = value; }

    protected override void Update() => UpdateSafeArea();

    public void UpdateSafeArea()
    {
        if (!_isRectTransformCached)
        {
            // The panel needs a rect transform; one is added when the object lacks it.
            _rectTransform = RectTransform.Of(GameObject);
            _isRectTransformCached = true;
        }

        var safe = Screen.SafeArea;
        float w = Screen.Width, h = Screen.Height;

        float xMin, xMax, yMin, yMax;
        if (horizontal)
        {
            xMin = MathF.Max(safe.XMin, horizontalRange.X * w);
            xMax = MathF.Min(safe.XMax, horizontalRange.Y * w);
        }
        else
        {
            xMin = 0;
            xMax = w;
        }
        if (vertical)
        {
            yMin = MathF.Max(safe.YMin, verticalRange.X * h);
            yMax = MathF.Min(safe.YMax, verticalRange.Y * h);
        }
        else
        {
            yMin = 0;
            yMax = h;
        }

        // A band outside the safe area leaves the minimum above the maximum; applied as it is.
        _rectTransform!.AnchorMin = new Vector2(xMin / w, yMin / h);
        _rectTransform.AnchorMax = new Vector2(xMax / w, yMax / h);
    }
}
