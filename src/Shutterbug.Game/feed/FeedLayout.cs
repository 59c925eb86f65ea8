using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Feed;

/// <summary>
/// Places the feed post's counters, stamp and failure reasons against what the photo shows: each has a
/// few spots (its own first, then the other edges and corners of the frame), and the post takes the
/// combination that covers the least of the photographed face and the request's items, never the caption,
/// never one another, never outside the safe area. With nothing in the way every piece stays where the
/// post lays it out. Works in screen pixels, so portrait, landscape and a notch are alike to it.
/// </summary>
public sealed class FeedLayout
{
    /// <summary>Cost of a spot that breaks a rule (off the safe area, over the caption, over another piece).</summary>
    public const float Forbidden = 1000f;
    /// <summary>Cost of covering the whole of a wanted item and of a forbidden one that got in the shot.</summary>
    public const float WantedWeight = 10f, ForbiddenItemWeight = 1f;
    /// <summary>
    /// Cost of a piece away from its own spot: a post keeps its look for a sliver of a forbidden car, and
    /// moves for a face it would touch or a twentieth of a wanted item.
    /// </summary>
    public const float MoveCost = 0.5f;
    /// <summary>Share of the photo above which an item's box is big: a piece may cover up to half of it.</summary>
    public const float BigShare = 0.02f;

    // Spots: counters (a column on the right or the left, low as laid out, raised to the top or in the middle;
    // or a row low, at the bottom edge or at the top, to the right, the left or in the middle); the stamp and
    // the reasons across and up the frame, and beside, above and below the face.
    private const int CounterSpots = 15, StampSpots = 48, PanelSpots = 20;
    // Canvas units kept between a piece and what it keeps off, and from the safe area's edge.
    private const float Gap = 16f, Margin = 20f;

    private readonly RectTransform[] _counters;
    private readonly Label?[] _counterLabels;
    private readonly RectTransform _area;
    private readonly RectTransform _photo;
    private readonly Label[] _caption;
    private readonly Vector2[] _counterOffset;
    private readonly Dictionary<RectTransform, Vector2> _offsets = new(ReferenceEqualityComparer.Instance);

    // Scratch, kept from frame to frame: this runs every frame of a post and allocates nothing.
    private readonly Rect[] _counterHome;
    private readonly Rect[,] _counterRects;
    private readonly float[] _counterCost = new float[CounterSpots];
    private readonly Rect[] _stampRects = new Rect[StampSpots];
    private readonly Vector2[] _stampShift = new Vector2[StampSpots];
    private readonly Vector2[] _stampQuad = new Vector2[4];
    private readonly float[] _stampCost = new float[StampSpots];
    private readonly Rect[] _panelRects = new Rect[PanelSpots];
    private readonly float[] _panelCost = new float[PanelSpots];
    private readonly List<(Rect Box, float Weight, float Free)> _obstacles = new();
    private readonly float[] _covered = new float[64];
    private Rect _face;
    private (float, Rect, Rect, Rect, int, RectTransform?, RectTransform?, Vector2) _inputs;

    /// <param name="counters">The counter objects, top to bottom.</param>
    /// <param name="counterLabels">Each counter's figure (it may be wider than the counter), or null.</param>
    /// <param name="area">What the pieces live in (the safe area).</param>
    /// <param name="photo">The photo as drawn.</param>
    /// <param name="caption">What no piece covers.</param>
    public FeedLayout(RectTransform[] counters, Label?[] counterLabels, RectTransform area, RectTransform photo, Label[] caption)
    {
        _counters = counters;
        _counterLabels = counterLabels;
        _area = area;
        _photo = photo;
        _caption = caption;
        _counterOffset = new Vector2[counters.Length];
        _counterHome = new Rect[counters.Length];
        _counterRects = new Rect[CounterSpots, counters.Length];
    }

    /// <summary>The spots taken by the last <see cref="Place"/>: counters, stamp and reasons (0 is each one's own).</summary>
    public (int Counters, int Stamp, int Panel) Chosen { get; private set; }

    /// <summary>Moves the pieces for this frame: <paramref name="stamp"/> is the stamp this post lands, <paramref name="panel"/> the reasons when it has them.</summary>
    public void Place(PhotoContent content, RectTransform stamp, RectTransform? panel)
    {
        var scale = _area.RootScaleFactor();
        if (scale <= 0) return;
        var safe = _area.PixelRect;
        var caption = default(Rect);
        for (var i = 0; i < _caption.Length; i++) caption = Union(caption, TextBox(_caption[i]));
        var photo = _photo.PixelRect;
        // The same photo, screen and texts keep the same spots: worked out again only when one changes.
        var inputs = (scale, safe, caption, photo, content.Version, stamp, panel, panel?.SizeDelta ?? default);
        if (inputs == _inputs) return;
        _inputs = inputs;
        var gap = Gap * scale;
        var margin = Margin * scale;
        var captionNear = Inflate(caption, gap);

        // What the photo shows, on screen.
        _obstacles.Clear();
        _face = content.Face.Width > 0 ? OnScreen(content.Face, photo, gap) : default;
        var subjects = content.Subjects;
        for (var i = 0; i < subjects.Count; i++)
        {
            var box = subjects[i].Box;
            // A big item (a tree) stays plainly in the picture with part of it under a piece: up to half of it is free.
            var free = box.Width * box.Height >= BigShare ? 0.5f : 0;
            _obstacles.Add((OnScreen(box, photo, gap), subjects[i].Wanted ? WantedWeight : ForbiddenItemWeight, free));
            if (_obstacles.Count == _covered.Length) break;
        }

        // Counters: a column as laid out, moved whole, or a row of the same counters.
        var column = default(Rect);
        for (var i = 0; i < _counters.Length; i++)
        {
            var r = _counters[i].PixelRect;
            if (_counterLabels[i] is { } label) r = Union(r, TextBox(label));
            r = Shift(r, -_counterOffset[i] * scale);
            _counterHome[i] = r;
            column = Union(column, r);
        }
        var below = column.Y - safe.Y;
        var raise = safe.YMax - below - column.YMax;
        var middle = safe.Y + safe.Height / 2 - (column.Y + column.Height / 2);
        var toLeft = safe.X + (safe.XMax - column.XMax) - column.X;
        var cellW = 0f;
        for (var i = 0; i < _counters.Length; i++) cellW = MathF.Max(cellW, _counterHome[i].Width);
        var cellH = _counters.Length > 0 ? _counterHome[0].Height : 0;
        var rowW = cellW * _counters.Length;
        Span<float> rowX = [column.XMax - rowW, safe.X + (safe.XMax - column.XMax), safe.X + (safe.Width - rowW) / 2];
        for (var spot = 0; spot < CounterSpots; spot++)
        {
            for (var i = 0; i < _counters.Length; i++)
            {
                var home = _counterHome[i];
                if (spot < 6)
                {
                    var dy = (spot % 3) switch { 0 => 0, 1 => raise, _ => middle };
                    _counterRects[spot, i] = Shift(home, new Vector2(spot < 3 ? 0 : toLeft, dy));
                }
                else
                {
                    // A row: the top counter leftmost.
                    var x = rowX[(spot - 6) % 3] + i * cellW + (cellW - home.Width) / 2;
                    var y = spot < 9 ? column.Y : spot < 12 ? safe.YMax - below - cellH : safe.Y + margin;
                    _counterRects[spot, i] = new Rect(x, y, home.Width, home.Height);
                }
            }
            var cost = spot == 0 ? 0 : MoveCost;
            Array.Clear(_covered);
            for (var i = 0; i < _counters.Length; i++)
            {
                cost += Rules(_counterRects[spot, i], safe, captionNear);
                Cover(_counterRects[spot, i]);
            }
            cost += Covers();
            _counterCost[spot] = cost;
        }

        // The stamp where it lands (full size), the same along its row, and rows from the caption up.
        var stampAt = StampHome(stamp, scale);
        float hw = stampAt.Width / 2, hh = stampAt.Height / 2;
        var home0 = stampAt.Center;
        var face = _face.Width > 0 ? _face : new Rect(home0.X, home0.Y, 0, 0);
        Span<float> xs = [home0.X, safe.X + margin + hw, safe.XMax - margin - hw, face.X - gap - hw, face.XMax + gap + hw, captionNear.XMax + hw];
        float low = MathF.Max(caption.YMax, safe.Y) + 1 + hh, top = safe.YMax - margin - hh;
        Span<float> ys = [home0.Y, low, low + (top - low) / 3, low + (top - low) * 2 / 3, top, safe.Y + margin + hh, face.Y - gap - hh, face.YMax + gap + hh];
        for (var spot = 0; spot < StampSpots; spot++)
        {
            var c = new Vector2(xs[spot % 6], ys[spot / 6]);
            _stampRects[spot] = new Rect(c.X - hw, c.Y - hh, stampAt.Width, stampAt.Height);
            // The stamp is turned: its own corners, not its upright box, keep off the caption and the other pieces.
            _stampShift[spot] = c - home0;
            _stampCost[spot] = Cost(_stampRects[spot], safe, default, face: false) + (spot == 0 ? 0 : MoveCost)
                + (QuadOverlaps(_stampQuad, _stampShift[spot], caption, 0) ? Forbidden : 0)
                + (_face.Width > 0 && QuadOverlaps(_stampQuad, _stampShift[spot], _face, 0) ? Forbidden / 2 : 0);
        }

        // The reasons: along the top (as laid out or closer), just above the caption or in the middle; centred, left or right.
        var panels = panel is null ? 1 : PanelSpots;
        if (panel is not null)
        {
            var p = Shift(panel.PixelRect, -Offset(panel) * scale);
            Span<float> px = [p.X, safe.X + margin, safe.XMax - margin - p.Width, face.X - gap - p.Width, face.XMax + gap];
            Span<float> py = [p.Y, safe.YMax - margin - p.Height, MathF.Max(captionNear.YMax, safe.Y) + 1, safe.Y + (safe.Height - p.Height) / 2];
            for (var spot = 0; spot < PanelSpots; spot++) _panelRects[spot] = new Rect(px[spot % 5], py[spot / 5], p.Width, p.Height);
            for (var spot = 0; spot < PanelSpots; spot++) _panelCost[spot] = Cost(_panelRects[spot], safe, captionNear) + (spot == 0 ? 0 : MoveCost);
        }
        else _panelCost[0] = 0;

        // Every combination: few enough. The first of equal cost wins, so a post with nothing in the way keeps its own look.
        var best = float.MaxValue;
        (int, int, int) chosen = default;
        for (var c = 0; c < CounterSpots; c++)
        for (var s = 0; s < StampSpots; s++)
        {
            var cs = _counterCost[c] + _stampCost[s];
            if (CountersUnderStamp(c, s, gap)) cs += Forbidden;
            if (cs >= best) continue;
            for (var p = 0; p < panels; p++)
            {
                var total = cs + _panelCost[p];
                if (panel is not null)
                {
                    if (CountersOver(c, _panelRects[p], gap)) total += Forbidden;
                    if (QuadOverlaps(_stampQuad, _stampShift[s], _panelRects[p], gap)) total += Forbidden;
                }
                if (total < best) { best = total; chosen = (c, s, p); }
            }
        }
        Chosen = chosen;

        // Moves in canvas units.
        for (var i = 0; i < _counters.Length; i++)
        {
            var to = (Min(_counterRects[chosen.Item1, i]) - Min(_counterHome[i])) / scale;
            _counters[i].AnchoredPosition += to - _counterOffset[i];
            _counterOffset[i] = to;
        }
        MoveTo(stamp, (_stampRects[chosen.Item2].Center - home0) / scale);
        if (panel is not null) MoveTo(panel, (Min(_panelRects[chosen.Item3]) - Min(_panelRects[0])) / scale);
    }

    /// <summary>Where the stamp lies once landed: its box at full size, without the move this layout gave it.</summary>
    private Rect StampHome(RectTransform stamp, float scale)
    {
        Corners(stamp, _stampQuad);
        var s = MathF.Abs(stamp.LocalScale.X);
        if (s < 1e-3f) s = 1;
        var centre = (_stampQuad[0] + _stampQuad[2]) / 2;
        var back = -Offset(stamp) * scale;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            _stampQuad[i] = centre + (_stampQuad[i] - centre) / s + back;
            min = Vector2.Min(min, _stampQuad[i]);
            max = Vector2.Max(max, _stampQuad[i]);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>A piece's four corners on screen, turned as it is drawn (in order round it).</summary>
    public static void Corners(RectTransform piece, Span<Vector2> corners)
    {
        var r = piece.Rect;
        var m = piece.LocalToPixels;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
    }

    /// <summary>Whether a convex four-corner shape, moved by <paramref name="by"/>, comes within <paramref name="gap"/> of a box (separating axes).</summary>
    public static bool QuadOverlaps(ReadOnlySpan<Vector2> quad, Vector2 by, Rect box, float gap)
    {
        if (box.Width <= 0 && box.Height <= 0) return false;
        box = Inflate(box, gap);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = quad[i] + by;
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        if (x0 >= box.XMax || x1 <= box.X || y0 >= box.YMax || y1 <= box.Y) return false;
        // The shape's own two edge directions.
        for (var e = 0; e < 2; e++)
        {
            var edge = quad[e + 1] - quad[e];
            var axis = new Vector2(-edge.Y, edge.X);
            float q0 = float.MaxValue, q1 = float.MinValue, b0 = float.MaxValue, b1 = float.MinValue;
            for (var i = 0; i < 4; i++)
            {
                var d = Vector2.Dot(quad[i] + by, axis);
                q0 = MathF.Min(q0, d); q1 = MathF.Max(q1, d);
                var c = new Vector2((i & 1) == 0 ? box.X : box.XMax, (i & 2) == 0 ? box.Y : box.YMax);
                var k = Vector2.Dot(c, axis);
                b0 = MathF.Min(b0, k); b1 = MathF.Max(b1, k);
            }
            if (q0 >= b1 || q1 <= b0) return false;
        }
        return true;
    }

    private Vector2 Offset(RectTransform piece) => _offsets.TryGetValue(piece, out var o) ? o : Vector2.Zero;

    private void MoveTo(RectTransform piece, Vector2 to)
    {
        var now = Offset(piece);
        if (to == now) return;
        piece.AnchoredPosition += to - now;
        _offsets[piece] = to;
    }

    private bool CountersOver(int spot, Rect r, float gap)
    {
        for (var i = 0; i < _counters.Length; i++)
            if (Overlaps(_counterRects[spot, i], r, gap)) return true;
        return false;
    }

    private bool CountersUnderStamp(int spot, int stampSpot, float gap)
    {
        for (var i = 0; i < _counters.Length; i++)
            if (QuadOverlaps(_stampQuad, _stampShift[stampSpot], _counterRects[spot, i], gap)) return true;
        return false;
    }

    private float Cost(Rect r, Rect safe, Rect caption, bool face = true)
    {
        Array.Clear(_covered);
        Cover(r);
        return Rules(r, safe, caption, face) + Covers();
    }

    private float Rules(Rect r, Rect safe, Rect caption, bool face = true)
    {
        var cost = 0f;
        if (r.X < safe.X - 0.5f || r.Y < safe.Y - 0.5f || r.XMax > safe.XMax + 0.5f || r.YMax > safe.YMax + 0.5f) cost += Forbidden;
        if (caption.Width > 0 && Overlaps(r, caption, 0)) cost += Forbidden;
        // Touching the face at all is nearly as bad as breaking a rule: only a spot with no other way takes it.
        if (face && _face.Width > 0 && Overlaps(r, _face, 0)) cost += Forbidden / 2;
        return cost;
    }

    // A piece of several boxes (the counters) adds up what it covers of each item before the item's free share.
    private void Cover(Rect r)
    {
        for (var i = 0; i < _obstacles.Count; i++) _covered[i] += Covered(r, _obstacles[i].Box);
    }

    private float Covers()
    {
        var cost = 0f;
        for (var i = 0; i < _obstacles.Count; i++)
            cost += _obstacles[i].Weight * MathF.Max(0, MathF.Min(1, _covered[i]) - _obstacles[i].Free);
        return cost;
    }

    /// <summary>The share of <paramref name="what"/> that <paramref name="r"/> covers, 0 to 1.</summary>
    public static float Covered(Rect r, Rect what)
    {
        var area = what.Width * what.Height;
        if (area <= 0) return 0;
        var w = MathF.Min(r.XMax, what.XMax) - MathF.Max(r.X, what.X);
        var h = MathF.Min(r.YMax, what.YMax) - MathF.Max(r.Y, what.Y);
        return w <= 0 || h <= 0 ? 0 : w * h / area;
    }

    public static bool Overlaps(Rect a, Rect b, float gap) =>
        a.X < b.XMax + gap && a.XMax > b.X - gap && a.Y < b.YMax + gap && a.YMax > b.Y - gap;

    /// <summary>A box given in fractions of the photo, where the photo is drawn, grown by <paramref name="gap"/> pixels.</summary>
    public static Rect OnScreen(Rect fraction, Rect photo, float gap) => Inflate(new Rect(
        photo.X + fraction.X * photo.Width, photo.Y + fraction.Y * photo.Height,
        fraction.Width * photo.Width, fraction.Height * photo.Height), gap);

    /// <summary>Where a label's text lies on screen (not its whole box): a short caption leaves room beside it.</summary>
    public static Rect TextBox(Label label)
    {
        var rt = label.RectTransform;
        var r = rt.Rect;
        var layout = label.Layout;
        float w = MathF.Min(layout.PreferredWidth, r.Width), h = MathF.Min(layout.PreferredHeight, r.Height);
        if (w <= 0 || h <= 0) return default;
        var x = label.HorizontalAlignment switch
        {
            HorizontalAlignment.Left => r.X,
            HorizontalAlignment.Right => r.XMax - w,
            _ => r.X + (r.Width - w) / 2,
        };
        var y = label.VerticalAlignment switch
        {
            VerticalAlignment.Bottom => r.Y,
            VerticalAlignment.Top => r.YMax - h,
            _ => r.Y + (r.Height - h) / 2,
        };
        var m = rt.LocalToPixels;
        var a = Vector2.Transform(new Vector2(x, y), m);
        var b = Vector2.Transform(new Vector2(x + w, y + h), m);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static Rect Shift(Rect r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    private static Vector2 Min(Rect r) => new(r.X, r.Y);

    private static Rect Union(Rect a, Rect b)
    {
        if (a.Width <= 0 && a.Height <= 0) return b;
        if (b.Width <= 0 && b.Height <= 0) return a;
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }
}
