using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>
/// The layout of a UI object inside its parent's rectangle: anchors (fractions of the parent), pivot
/// (fraction of its own size), the pivot's offset from the anchors and the size beyond the anchors.
/// The object keeps its <see cref="Transform"/> for the hierarchy, scale and z rotation. Positions are
/// in canvas units with the origin at the bottom left; the root canvas maps them to screen pixels.
/// The computed rectangles are cached and recomputed only after something that affects them changed.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    // Cache of the computed layout and the stamps it was computed under.
    private int _cacheLayoutVersion = -1;
    private int _cacheTransformVersion = -1;
    private int _cacheScreenW, _cacheScreenH;
    private Rect _rect;
    private Matrix3x2 _toPixels = Matrix3x2.Identity;

    /// <summary>Bumped by every change of any rect transform, canvas or scaler: a cheap global staleness stamp.</summary>
    internal static int LayoutVersion => Runtime.Current.Ui.LayoutVersion;
    internal static void Invalidate() => Runtime.Current.Ui.LayoutVersion++;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Invalidate(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Invalidate(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Invalidate(); } }

    /// <summary>Offset of the pivot from the anchor reference point (the anchors' box at the pivot fraction).</summary>
    public Vector2 AnchoredPosition { get { DriveIfRootCanvas(); return _anchoredPosition; } set { if (_anchoredPosition == value) return; _anchoredPosition = value; Invalidate(); } }

    /// <summary>Size beyond the distance between the anchors (the whole size when the anchors meet).</summary>
    public Vector2 SizeDelta { get { DriveIfRootCanvas(); return _sizeDelta; } set { if (_sizeDelta == value) return; _sizeDelta = value; Invalidate(); } }

    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Invalidate();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Invalidate();
        }
    }

    /// <summary>Makes the object fill its parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = Vector2.Zero;
        Invalidate();
    }

    // A new rect transform changes what its children lay out against.
    internal override void InvokeAwake() => Invalidate();
    internal override void InvokeDestroy() => Invalidate();

    /// <summary>The rect transform of the parent object, if it has one.</summary>
    public RectTransform? ParentRect => Transform.Parent?.GameObject.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own space, relative to the pivot (canvas units, before scale).</summary>
    public Rect Rect { get { Refresh(); return _rect; } }

    /// <summary>Maps a point of <see cref="Rect"/>'s space to screen pixels (bottom-left origin).</summary>
    public Matrix3x2 LocalToPixels { get { Refresh(); return _toPixels; } }

    /// <summary>Axis-aligned bounds of the object on screen, in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            Refresh();
            return Bounds(_rect, _toPixels);
        }
    }

    /// <summary>Axis-aligned bounds in the root canvas's units (origin at the canvas's bottom left).</summary>
    public Rect CanvasRect
    {
        get
        {
            var px = PixelRect;
            var s = RootScaleFactor();
            return new Rect(px.X / s, px.Y / s, px.Width / s, px.Height / s);
        }
    }

    /// <summary>Whether a screen pixel falls inside the (possibly scaled and rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 pixel)
    {
        if (!TryScreenToLocal(pixel, out var local)) return false;
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>Converts a screen pixel into <see cref="Rect"/>'s space; false when the object is scaled to nothing.</summary>
    public bool TryScreenToLocal(Vector2 pixel, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToPixels, out var inv)) { local = default; return false; }
        local = Vector2.Transform(pixel, inv);
        return true;
    }

    /// <summary>Moves the pivot to a point given in the parent's rect space.</summary>
    public void SetPivotPositionInParent(Vector2 parentLocal)
    {
        var pr = ParentRect?.Rect ?? ScreenRect();
        AnchoredPosition = parentLocal - AnchorReference(pr);
    }

    /// <summary>Scale factor of the root canvas above this object (1 without one).</summary>
    public float RootScaleFactor()
    {
        var root = RootCanvasRect();
        return root?.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
    }

    /// <summary>Creates a UI object with a rect transform under a parent.</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>The rect transform of an object, added if it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    private Vector2 AnchorReference(Rect parentRect)
    {
        var min = new Vector2(parentRect.X, parentRect.Y) + _anchorMin * new Vector2(parentRect.Width, parentRect.Height);
        var max = new Vector2(parentRect.X, parentRect.Y) + _anchorMax * new Vector2(parentRect.Width, parentRect.Height);
        return min + (max - min) * _pivot;
    }

    private RectTransform? RootCanvasRect()
    {
        RectTransform? found = null;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null) found = t.GameObject.GetComponent<RectTransform>();
        }
        return found;
    }

    private static Rect ScreenRect() => new(-Screen.Width / 2f, -Screen.Height / 2f, Screen.Width, Screen.Height);

    // A root canvas's size is the screen's: reading it must see the current screen.
    private void DriveIfRootCanvas()
    {
        if (Attached && GameObject.GetComponent<Canvas>() is { IsRootCanvas: true }) Refresh();
    }

    private void Refresh()
    {
        var tv = Transform.Version;
        if (_cacheLayoutVersion == LayoutVersion && _cacheTransformVersion == tv &&
            _cacheScreenW == Screen.Width && _cacheScreenH == Screen.Height) return;

        var parent = ParentRect;
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRootCanvas || parent is null)
        {
            // A root fills the screen: canvas units are pixels divided by the scale factor.
            var scale = canvas is not null && canvas.IsRootCanvas ? canvas.ScaleFactor : 1f;
            var size = new Vector2(Screen.Width, Screen.Height) / scale;
            if (canvas is not null && canvas.IsRootCanvas)
            {
                // Driven by the canvas, as the layout math of views expects to read it.
                _anchorMin = Vector2.Zero;
                _anchorMax = Vector2.Zero;
                _pivot = new Vector2(0.5f, 0.5f);
                _sizeDelta = size;
                _anchoredPosition = size / 2;
                _rect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
                _toPixels = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
            }
            else
            {
                // A loose object without a canvas lays out against the screen in pixels.
                var sr = ScreenRect();
                _rect = OwnRect(sr);
                _toPixels = LocalMatrix(AnchorReference(sr) + _anchoredPosition) *
                            Matrix3x2.CreateTranslation(Screen.Width / 2f, Screen.Height / 2f);
            }
        }
        else
        {
            var pr = parent.Rect;
            _rect = OwnRect(pr);
            _toPixels = LocalMatrix(AnchorReference(pr) + _anchoredPosition) * parent.LocalToPixels;
        }

        _cacheLayoutVersion = LayoutVersion;
        _cacheTransformVersion = tv;
        _cacheScreenW = Screen.Width;
        _cacheScreenH = Screen.Height;
    }

    private Rect OwnRect(Rect parentRect)
    {
        var size = (_anchorMax - _anchorMin) * new Vector2(parentRect.Width, parentRect.Height) + _sizeDelta;
        return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
    }

    private Matrix3x2 LocalMatrix(Vector2 pivotInParent)
    {
        var s = Transform.LocalScale;
        var right = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
        var angle = MathF.Atan2(right.Y, right.X);
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (MathF.Abs(angle) > 1e-6f) m *= Matrix3x2.CreateRotation(angle);
        return m * Matrix3x2.CreateTranslation(pivotInParent);
    }

    internal static Rect Bounds(Rect r, Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
