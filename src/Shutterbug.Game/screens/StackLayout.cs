using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>
/// Lays out the active children in rows from the top, centred: one column for a menu's buttons, more for
/// a grid of photos. Children keep their own sizes unless <see cref="cellSize"/> is set; the layout is
/// redone when a child is switched on or off.
/// </summary>
public sealed class StackLayout : Behaviour
{
    public int columns = 1;
    public Vector2 spacing = new(24, 24);
    /// <summary>Size given to every child; zero keeps each child's own.</summary>
    public Vector2 cellSize;

    private int _laidOut = -1;

    protected override void OnEnable() => _laidOut = -1;

    protected override void LateUpdate()
    {
        var active = 0;
        var mask = 0;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveSelf) { active++; mask = mask * 31 + i + 1; }
        if (mask == _laidOut) return;
        _laidOut = mask;
        Arrange();
    }

    public void Arrange()
    {
        var t = Transform;
        var cols = Math.Max(1, columns);
        var rows = new List<(float Width, float Height)>();
        var cells = new List<RectTransform>();
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1f);
            rt.Pivot = new Vector2(0.5f, 1f);
            if (cellSize != Vector2.Zero) rt.SizeDelta = cellSize;
            cells.Add(rt);
        }
        // Each row is as tall as its tallest cell and centred across.
        var y = 0f;
        for (var start = 0; start < cells.Count; start += cols)
        {
            var count = Math.Min(cols, cells.Count - start);
            float width = 0, height = 0;
            for (var k = 0; k < count; k++)
            {
                width += cells[start + k].SizeDelta.X + (k > 0 ? spacing.X : 0);
                height = MathF.Max(height, cells[start + k].SizeDelta.Y);
            }
            var x = -width / 2;
            for (var k = 0; k < count; k++)
            {
                var rt = cells[start + k];
                rt.AnchoredPosition = new Vector2(x + rt.SizeDelta.X / 2, -y);
                x += rt.SizeDelta.X + spacing.X;
            }
            y += height + spacing.Y;
        }
    }
}

/// <summary>Gives the label on its object the text under a key of the strings table, in the player's language.</summary>
public sealed class StringKey : Behaviour
{
    public string key = "";

    protected override void Awake()
    {
        if (GetComponent<Label>() is { } label && key.Length > 0) label.Text = Strings.Get(key);
    }
}
