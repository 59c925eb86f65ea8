using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.UI;

/// <summary>Something that draws screen-space UI over the 3D view.</summary>
public interface IOverlay
{
    void Draw(IUiPainter painter);
}

/// <summary>
/// Screen-space drawing in pixels with the origin at the bottom left (as pointer input). Implemented by
/// the window host; headless runs draw nothing.
/// </summary>
public interface IUiPainter
{
    int Width { get; }
    int Height { get; }
    void FillRect(Rect r, Color c);
    void FillGradient(Rect r, Color bottom, Color top);
    void FillCircle(Vector2 centre, float radius, Color c);
    void RingCircle(Vector2 centre, float radius, float thickness, Color c);
    /// <summary>Draws a sprite into a rectangle; nine-slice borders are kept at <paramref name="borderScale"/> when <paramref name="sliced"/>.</summary>
    void DrawSprite(Sprite sprite, Rect r, Color c, bool sliced = false, float borderScale = 1f, float rotationDegrees = 0f);
    /// <summary>Draws a texture (or the part of it in <paramref name="uv"/>, 0..1 with y up) into a rectangle.</summary>
    void DrawTexture(Texture2D texture, Rect r, Color c, float rotationDegrees = 0f, Rect? uv = null);
    /// <summary>Draws one glyph with its pen position at <paramref name="baselineLeft"/>; returns the advance.</summary>
    float DrawGlyph(int codepoint, Vector2 baselineLeft, float size, Color c, bool bold);
    IFontMetricsSource Fonts { get; }
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>Glyph measures of the font the window uses (headless runs use an estimate).</summary>
public interface IFontMetricsSource
{
    /// <summary>Advance of a glyph at a font size in pixels.</summary>
    float Advance(int codepoint, float size, bool bold);
    /// <summary>Height of one line at a font size.</summary>
    float LineHeight(float size);
    /// <summary>Distance from the top of the line to the baseline.</summary>
    float Ascent(float size);
}

/// <summary>Glyph metrics with no font loaded: a fixed fraction of the size per glyph.</summary>
public sealed class EstimatedFontMetrics : IFontMetricsSource
{
    public static readonly EstimatedFontMetrics Instance = new();
    public float Advance(int codepoint, float size, bool bold) => codepoint == ' ' ? size * 0.32f : size * (bold ? 0.6f : 0.56f);
    public float LineHeight(float size) => size * 1.17f;
    public float Ascent(float size) => size * 0.93f;
}
