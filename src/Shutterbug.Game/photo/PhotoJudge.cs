using Shutterbug.Game.Common;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Photo;

/// <summary>
/// Decides which task items a picture shows, from an identity pass of the same camera at the same size
/// as the picture: every task item's renderers carry one label, everything else in the scene hides what
/// lies behind it. The photo's verdict, the level check and any tool that asks "what would this shot
/// show" all come here, so they cannot disagree.
/// </summary>
public sealed class PhotoJudge
{
    /// <summary>
    /// Below this share of the picture an item is too small to tell what it is, however little of it is
    /// hidden: at 540×960 about 780 pixels, a 28-pixel square, which a whole dog still covers some 18 m
    /// off. Shares rather than pixels, so a bigger window judges the same shot the same way.
    /// </summary>
    public const float MinPhotoShare = 0.0015f;

    /// <summary>
    /// Above the smallest size, an item shows when at least this much of what the frame would show of it
    /// with nothing in front is in sight: a dog a third hidden behind a leg is still a dog; a tail poking
    /// out behind someone's legs is not.
    /// </summary>
    public const float MinOwnShare = 0.35f;

    /// <summary>
    /// An item covering this share of the picture is plainly in it, however much of it is hidden: the top
    /// of a big tree right behind a head is a tree in the shot even though the head hides most of it.
    /// </summary>
    public const float PlainShare = 0.03f;

    // Only middling items need their unhidden size: the big are in, the tiny out, whatever hides them.
    // A shot may be finished frames after it was taken; a look in between has a pass of its own.
    private readonly Labelling _shot = new(), _look = new();
    private Labelling _last;

    public PhotoJudge() => _last = _shot;

    /// <summary>The kinds the last picture (or look) showed, as bits (1 &lt;&lt; kind).</summary>
    public int Seen { get; private set; }

    /// <summary>The counts behind the last decision, for tools and tests.</summary>
    public IdentityPass LastPass => _last.Pass;

    /// <summary>Whether an item with these pixel counts is in a picture of <paramref name="photoPixels"/> pixels.</summary>
    public static bool Shows(int visible, int unoccluded, int photoPixels)
    {
        if (photoPixels <= 0 || visible <= 0) return false;
        if (visible >= PlainShare * photoPixels) return true;
        if (visible < MinPhotoShare * photoPixels) return false;
        return visible >= MinOwnShare * Math.Max(unoccluded, visible);
    }

    /// <summary>
    /// Starts capturing the camera's view of this moment into <paramref name="picture"/> with its identity
    /// pass; once the capture is done, <see cref="DecideShot"/> says what the picture shows.
    /// </summary>
    public PendingCapture BeginCapture(Camera camera, RenderTexture target, Texture2D picture)
    {
        _shot.Label();
        return CameraCapture.Begin(camera, target, picture, _shot.Pass);
    }

    /// <summary>After a capture begun by <see cref="BeginCapture"/> is done: <see cref="Seen"/> is what its picture shows.</summary>
    public int DecideShot()
    {
        Decide(_shot);
        return Seen;
    }

    /// <summary>What a picture of this size would show, without taking it; returns <see cref="Seen"/>.</summary>
    public int Look(Camera camera, int width, int height)
    {
        _look.Label();
        Graphics.Backend.RenderIdentity(camera, width, height, _look.Pass);
        Decide(_look);
        return Seen;
    }

    /// <summary>The labels of the last picture's items with their kinds.</summary>
    public IEnumerable<(int Label, TaskItem Kind)> Items()
    {
        var kinds = _last.Kinds;
        for (var label = 1; label < kinds.Count; label++) yield return (label, kinds[label]);
    }

    /// <summary>The object a label of the last picture stands for (null for 0 and unknown labels).</summary>
    public TaskItemObjectProvider? ItemOf(int label) => (uint)label < (uint)_last.Items.Count ? _last.Items[label] : null;

    /// <summary>Whether the last picture showed an item of this kind.</summary>
    public bool Showed(TaskItem kind) => (Seen & Bit(kind)) != 0;

    public static int Bit(TaskItem kind) => 1 << (int)kind;

    private void Decide(Labelling labelling)
    {
        var (pass, kinds) = (labelling.Pass, labelling.Kinds);
        var seen = 0;
        for (var label = 1; label < kinds.Count; label++)
            if (Shows(pass.Visible(label), pass.Unoccluded(label), pass.Pixels)) seen |= Bit(kinds[label]);
        Seen = seen;
        _last = labelling;
    }

    /// <summary>An identity pass with one label per task item.</summary>
    private sealed class Labelling
    {
        public readonly IdentityPass Pass = new() { UnoccludedFrom = MinPhotoShare, UnoccludedBelow = PlainShare };
        public readonly List<TaskItem> Kinds = new();
        public readonly List<TaskItemObjectProvider?> Items = new();
        private readonly Dictionary<TaskItemObjectProvider, int> _labels = new(ReferenceEqualityComparer.Instance);

        /// <summary>One label per task item, given to every drawn renderer in or under it.</summary>
        public void Label()
        {
            Pass.Clear();
            _labels.Clear();
            Kinds.Clear();
            Items.Clear();
            Kinds.Add(default); // label 0 is "no item"
            Items.Add(null);
            var renderers = MeshRenderer.All;
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!IdentityPass.Draws(r)) continue;
                var item = r.GameObject.GetComponentInParent<TaskItemObjectProvider>();
                if (item is null || !item.IsActiveAndEnabled) continue;
                if (!_labels.TryGetValue(item, out var label))
                {
                    label = Kinds.Count;
                    _labels.Add(item, label);
                    Kinds.Add(item.GetData().TaskItem);
                    Items.Add(item);
                }
                Pass.Label(r, label);
            }
        }
    }

    /// <summary>The verdict of a picture that shows <paramref name="seen"/> on a task.</summary>
    public static PhotoVerdict Judge(in TaskList tasks, int seen) => new(
        Kinds(tasks.RequiredItems, seen, shown: false),
        Kinds(tasks.ProhibitedItems, seen, shown: true));

    /// <summary>The distinct kinds of the list, in order of first appearance, that are (or are not) shown.</summary>
    private static IReadOnlyList<TaskItem> Kinds(List<TaskItem>? items, int seen, bool shown)
    {
        if (items == null) return [];
        List<TaskItem>? kinds = null;
        var listed = 0;
        foreach (var item in items)
        {
            var bit = Bit(item);
            if ((listed & bit) != 0) continue;
            listed |= bit;
            if (((seen & bit) != 0) != shown) continue;
            (kinds ??= new List<TaskItem>()).Add(item);
        }
        return kinds ?? (IReadOnlyList<TaskItem>)[];
    }
}

/// <summary>What a photo got wrong for one task: required kinds it misses and prohibited kinds it shows, each in list order.</summary>
public sealed record PhotoVerdict(IReadOnlyList<TaskItem> Missing, IReadOnlyList<TaskItem> Prohibited)
{
    public bool Success => Missing.Count == 0 && Prohibited.Count == 0;
}
