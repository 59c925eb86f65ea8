using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>One graphic to draw (or hit): where it is on screen and in what colour.</summary>
public struct UIDrawItem
{
    public Graphic Graphic;
    /// <summary>The graphic's rectangle in its own space; <see cref="ToPixels"/> maps it to screen pixels.</summary>
    public Rect LocalRect;
    public Matrix3x2 ToPixels;
    /// <summary>Colour × control tint, with the alpha multiplied by every enclosing canvas group.</summary>
    public Color Color;
    /// <summary>Product of the enclosing canvas groups' alphas.</summary>
    public float GroupAlpha;
    /// <summary>The pointer can hit it: raycast target, raycaster on its canvas, no group blocking.</summary>
    public bool Raycastable;
    public int SortingOrder;

    public readonly Rect PixelBounds => RectTransform.Bounds(LocalRect, ToPixels);

    /// <summary>Colour of a text run: its markup colour (faded like the label) or the label's colour.</summary>
    public readonly Color RunColor(in TextRun run) =>
        run.HasColor ? run.Color.WithAlpha(run.Color.A * Color.A) : Color;

    public readonly bool Contains(Vector2 pixel)
    {
        if (!Matrix3x2.Invert(ToPixels, out var inv)) return false;
        var p = Vector2.Transform(pixel, inv);
        return p.X >= LocalRect.X && p.X <= LocalRect.XMax && p.Y >= LocalRect.Y && p.Y <= LocalRect.YMax;
    }
}

/// <summary>
/// Every visible graphic of every enabled canvas in draw order: canvases by sorting order (ties in the
/// order they were created), then depth first through the hierarchy. The window host draws it front to
/// back as listed; the event system walks it backwards to find the topmost hit. Rebuilt on request into
/// reused storage, so building it every frame allocates nothing once the lists have grown.
/// </summary>
public sealed class UIDrawList
{
    private readonly List<UIDrawItem> _items = new();
    private readonly List<Canvas> _layers = new();

    public int Count => _items.Count;
    public UIDrawItem this[int index] => _items[index];
    public List<UIDrawItem> Items => _items;

    public void Build()
    {
        _items.Clear();
        _layers.Clear();
        var all = Canvas.All;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsActiveAndEnabled || !(c.IsRootCanvas || c.OverrideSorting) || !AncestorCanvasesEnabled(c)) continue;
            // Insertion keeps the sort stable and allocation-free.
            var key = c.EffectiveSortingOrder;
            var at = _layers.Count;
            while (at > 0 && _layers[at - 1].EffectiveSortingOrder > key) at--;
            _layers.Insert(at, c);
        }
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var start = ParentGroupState(layer.GameObject, out var alpha, out var blocks);
            if (!start) continue;
            Visit(layer.GameObject, layer, layer, alpha, blocks, layer.EffectiveSortingOrder, true);
        }
    }

    private static bool AncestorCanvasesEnabled(Canvas c)
    {
        for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas)
            if (!p.Enabled) return false;
        return true;
    }

    // Groups above a nested override canvas still apply to it.
    private static bool ParentGroupState(GameObject go, out float alpha, out bool blocks)
    {
        alpha = 1f;
        blocks = true;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled) continue;
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    private void Visit(GameObject go, Canvas layer, Canvas canvas, float alpha, bool blocks, int order, bool isLayerRoot)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        // Canvases and groups first: they govern the graphics on the same object.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !isLayerRoot:
                    if (!c.Enabled || c.OverrideSorting) return;
                    canvas = c;
                    break;
                case CanvasGroup g when g.Enabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            var rt = g.RectTransform;
            var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>();
            var color = g.Color * g.TintColor;
            _items.Add(new UIDrawItem
            {
                Graphic = g,
                LocalRect = rt.Rect,
                ToPixels = rt.LocalToPixels,
                Color = color.WithAlpha(color.A * alpha),
                GroupAlpha = alpha,
                Raycastable = g.RaycastTarget && blocks && raycaster is not null && raycaster.Enabled,
                SortingOrder = order,
            });
        }
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, layer, canvas, alpha, blocks, order, false);
    }

    /// <summary>The topmost raycastable graphic under a pixel, or null.</summary>
    public Graphic? Raycast(Vector2 pixel)
    {
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i];
            if (item.Raycastable && item.Contains(pixel)) return item.Graphic;
        }
        return null;
    }
}
