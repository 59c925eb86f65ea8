using System.Numerics;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// What a camera's picture shows of some labelled renderers. Each renderer is given a label (1 and up);
/// the pass draws the camera's view with every opaque renderer in its label (0 for unlabelled ones, which
/// still hide what lies behind them) and counts, per label, the pixels it covers: <see cref="Visible"/>.
/// For every label that shows (within <see cref="UnoccludedFrom"/>..<see cref="UnoccludedBelow"/>) it also
/// counts the pixels its renderers would cover with nothing else in the scene, inside the same frame:
/// <see cref="Unoccluded"/>. Backends draw what <see cref="Freeze"/> took down at the picture's moment, so
/// a pass may be drawn and counted over the next frames while the scene moves on. Labels and counts are
/// kept for the next pass to reuse, so a pass allocates nothing once its arrays have grown.
/// </summary>
public sealed class IdentityPass
{
    /// <summary>Labels fit the 16 bits of an identity pixel.</summary>
    public const int MaxLabel = ushort.MaxValue;

    private readonly Dictionary<MeshRenderer, int> _labels = new(ReferenceEqualityComparer.Instance);
    private readonly List<(MeshRenderer Renderer, int Label)> _entries = new();
    private int[] _visible = new int[16];
    private int[] _unoccluded = new int[16];
    // Each label's visible pixels span these columns and rows (inclusive); min above max while none show.
    private int[] _x0 = new int[16], _y0 = new int[16], _x1 = new int[16], _y1 = new int[16];
    private FrozenDraw[] _frozen = new FrozenDraw[64];
    private int _frozenCount;

    /// <summary>One renderer the pass draws, as it stood when the pass was frozen.</summary>
    public readonly record struct FrozenDraw(Mesh Mesh, Matrix4x4 World, Bounds Bounds, float Fade, int Label);

    /// <summary>Width and height in pixels of the last pass.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Pixels => Width * Height;

    /// <summary>One more than the highest label given.</summary>
    public int LabelCount { get; private set; } = 1;

    /// <summary>The renderers that carry a label, with it, in the order labelled (walk it by index: no enumerator).</summary>
    public IReadOnlyList<(MeshRenderer Renderer, int Label)> Labels => _entries;

    /// <summary>Drops every label and count.</summary>
    public void Clear()
    {
        _labels.Clear();
        _entries.Clear();
        LabelCount = 1;
        Array.Clear(_visible);
        Array.Clear(_unoccluded);
        ClearBoxes();
        Width = Height = 0;
        Array.Clear(_frozen, 0, _frozenCount);
        _frozenCount = 0;
    }

    /// <summary>The camera as frozen: where it stood and its lens.</summary>
    public CameraView View { get; private set; }

    /// <summary>The frozen camera's world-to-camera matrix.</summary>
    public Matrix4x4 ViewMatrix { get; private set; }

    /// <summary>What the pass draws, in the order of <see cref="MeshRenderer.All"/> (walk it by index).</summary>
    public ReadOnlySpan<FrozenDraw> Frozen => _frozen.AsSpan(0, _frozenCount);

    /// <summary>
    /// Takes down the camera and every renderer the pass draws (mesh, place, bounds, fade, label) as they
    /// are now: what the picture of this moment shows, whenever the backend draws it.
    /// </summary>
    public void Freeze(Camera camera)
    {
        View = SceneRenderWorld.ViewOf(camera);
        ViewMatrix = camera.WorldToCameraMatrix;
        Array.Clear(_frozen, 0, _frozenCount);
        _frozenCount = 0;
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Draws(r)) continue;
            if (_frozenCount == _frozen.Length) Array.Resize(ref _frozen, _frozen.Length * 2);
            _frozen[_frozenCount++] = new FrozenDraw(r.Mesh!, r.Transform.LocalToWorldMatrix, r.Bounds, r.fade, LabelOf(r));
        }
    }

    /// <summary>The frozen camera's view and projection at this picture size, as the software rasterizer takes them.</summary>
    public Matrix4x4 ViewProjection(int width, int height) =>
        ViewMatrix * Camera.Perspective(View.FieldOfView, (float)width / height, View.Near, View.Far);

    public void Label(MeshRenderer renderer, int label)
    {
        if (label is < 1 or > MaxLabel) throw new ArgumentOutOfRangeException(nameof(label), "labels run from 1 to 65535");
        if (!_labels.TryAdd(renderer, label)) throw new ArgumentException("the renderer has a label already", nameof(renderer));
        _entries.Add((renderer, label));
        if (label >= LabelCount) LabelCount = label + 1;
        if (label >= _visible.Length)
        {
            var n = Math.Max(label + 1, _visible.Length * 2);
            Array.Resize(ref _visible, n);
            Array.Resize(ref _unoccluded, n);
            Array.Resize(ref _x0, n);
            Array.Resize(ref _y0, n);
            Array.Resize(ref _x1, n);
            Array.Resize(ref _y1, n);
            ClearBoxes();
        }
    }

    /// <summary>The renderer's label; 0 when it has none.</summary>
    public int LabelOf(MeshRenderer renderer) => _labels.TryGetValue(renderer, out var l) ? l : 0;

    /// <summary>Pixels of the last picture that show the label.</summary>
    public int Visible(int label) => (uint)label < (uint)LabelCount ? _visible[label] : 0;

    /// <summary>
    /// The box of the last picture's pixels that show the label, in pixels from the picture's bottom left
    /// (as screen points are); empty where none show. Where an item landed, for what is laid over the picture.
    /// </summary>
    public Core.Rect VisibleBox(int label)
    {
        if ((uint)label >= (uint)LabelCount || _x0[label] > _x1[label]) return default;
        return new Core.Rect(_x0[label], _y0[label], _x1[label] - _x0[label] + 1, _y1[label] - _y0[label] + 1);
    }

    /// <summary>Pixels the label's renderers would cover in the last picture with nothing in front of them; 0 where nothing showed.</summary>
    public int Unoccluded(int label) => (uint)label < (uint)LabelCount ? _unoccluded[label] : 0;

    /// <summary>
    /// Shares of the picture between which a label's <see cref="Unoccluded"/> is counted (from, inclusive;
    /// below, exclusive): a caller whose decision needs it only for middling items saves the alone counts
    /// of the big and the tiny. Outside the range it stays 0.
    /// </summary>
    public float UnoccludedFrom { get; set; }
    public float UnoccludedBelow { get; set; } = float.PositiveInfinity;

    /// <summary>Whether a backend counts the label's unoccluded pixels: it shows, within the range above.</summary>
    public bool WantsUnoccluded(int label)
    {
        var v = Visible(label);
        return v > 0 && v >= UnoccludedFrom * Pixels && v < UnoccludedBelow * Pixels;
    }

    /// <summary>Backends start a pass here: the counts go back to zero for a picture of this size.</summary>
    public void Begin(int width, int height)
    {
        Width = width;
        Height = height;
        Array.Clear(_visible);
        Array.Clear(_unoccluded);
        ClearBoxes();
    }

    private void ClearBoxes()
    {
        Array.Fill(_x0, int.MaxValue);
        Array.Fill(_y0, int.MaxValue);
        Array.Fill(_x1, int.MinValue);
        Array.Fill(_y1, int.MinValue);
    }

    /// <summary>Backends widen a label's <see cref="VisibleBox"/> to take in a run of its pixels on one row (row 0 at the bottom).</summary>
    public void AddVisibleRun(int label, int row, int fromColumn, int toColumn)
    {
        if ((uint)label >= (uint)LabelCount) return;
        if (fromColumn < _x0[label]) _x0[label] = fromColumn;
        if (toColumn > _x1[label]) _x1[label] = toColumn;
        if (row < _y0[label]) _y0[label] = row;
        if (row > _y1[label]) _y1[label] = row;
    }

    /// <summary>Backends add a label's counts here.</summary>
    public void AddVisible(int label, int pixels)
    {
        if ((uint)label < (uint)LabelCount) _visible[label] += pixels;
    }

    public void SetUnoccluded(int label, int pixels)
    {
        if ((uint)label < (uint)LabelCount) _unoccluded[label] = pixels;
    }

    /// <summary>Whether a renderer takes part: drawn and opaque (see-through tints hide nothing).</summary>
    public static bool Draws(MeshRenderer r) => r.IsDrawn && r.color.A >= 0.999f;
}
