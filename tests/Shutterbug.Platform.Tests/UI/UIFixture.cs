using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Tests.UI;

/// <summary>Small builders for code-made canvases in tests.</summary>
internal static class UIFixture
{
    public static Canvas RootCanvas(string name = "Canvas", int sortingOrder = 0, float match = 0f)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A centred image of the given size at an offset from the parent's centre.</summary>
    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        return rt.GameObject.AddComponent<Image>();
    }

    /// <summary>Pixel centre of a UI object on screen.</summary>
    public static Vector2 Center(Component c) => RectTransform.Of(c.GameObject).PixelRect.Center;
}
