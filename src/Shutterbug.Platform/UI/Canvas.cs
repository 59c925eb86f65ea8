using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>
/// A screen-space overlay: draws the graphics below it over the 3D view. Root canvases are drawn by
/// ascending <see cref="SortingOrder"/>; a nested canvas draws within its parent's order unless it
/// overrides sorting. A disabled canvas draws nothing of its subtree and receives no pointer input.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private bool _overrideSorting;

    internal static List<Canvas> All => Runtime.Current.Ui.Canvases;
    internal int RegistrationIndex { get; private set; }

    public int SortingOrder { get => _sortingOrder; set { _sortingOrder = value; RectTransform.Invalidate(); } }

    /// <summary>A nested canvas that sorts by its own order, as a root canvas does.</summary>
    public bool OverrideSorting { get => _overrideSorting; set { _overrideSorting = value; RectTransform.Invalidate(); } }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>No canvas above this one in the hierarchy.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas) root = c;
            return root;
        }
    }

    /// <summary>Pixels per canvas unit: the root's canvas scaler, or 1 without one.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            var scaler = root.GameObject.GetComponent<CanvasScaler>();
            return scaler is not null && scaler.Enabled ? scaler.ScaleFactor : 1f;
        }
    }

    /// <summary>The order this canvas draws at: its own for roots and overrides, else its parent's.</summary>
    public int EffectiveSortingOrder => IsRootCanvas || _overrideSorting ? _sortingOrder : ParentCanvas!.EffectiveSortingOrder;

    protected override void Awake()
    {
        RegistrationIndex = Runtime.Current.Ui.CanvasRegistrations++;
        All.Add(this);
        RectTransform.Invalidate();
    }

    protected override void OnEnable() => RectTransform.Invalidate();
    protected override void OnDisable() => RectTransform.Invalidate();

    protected override void OnDestroy()
    {
        All.Remove(this);
        RectTransform.Invalidate();
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Sets a root canvas's scale factor so a layout authored at the reference resolution fits any screen:
/// matching the width (0), the height (1) or a logarithmic blend of both.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    private Vector2 _referenceResolution = new(1080, 1920);
    private float _matchWidthOrHeight;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    private float _constantScaleFactor = 1f;

    public Vector2 ReferenceResolution { get => _referenceResolution; set { _referenceResolution = value; RectTransform.Invalidate(); } }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); RectTransform.Invalidate(); } }
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { _scaleMode = value; RectTransform.Invalidate(); } }
    public float ConstantScaleFactor { get => _constantScaleFactor; set { _constantScaleFactor = value; RectTransform.Invalidate(); } }

    public float ScaleFactor
    {
        get
        {
            if (_scaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScaleFactor;
            if (_referenceResolution.X <= 0 || _referenceResolution.Y <= 0) return 1f;
            var w = MathF.Log2(Screen.Width / _referenceResolution.X);
            var h = MathF.Log2(Screen.Height / _referenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * _matchWidthOrHeight);
        }
    }

    protected override void OnEnable() => RectTransform.Invalidate();
    protected override void OnDisable() => RectTransform.Invalidate();
}

/// <summary>Lets the pointer reach the graphics of the canvas on the same object (not those of nested canvases).</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

/// <summary>
/// Alpha, interactivity and raycast blocking for a subtree; nested groups multiply their alphas and
/// combine their flags, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every enabled group on the way up to the root lets the object be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
