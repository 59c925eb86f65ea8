/*
 * Draws three menu screens over the photo album: the grid, a single large photo, and the
 * end-of-park summary. Each polls its own UIView state in Update and redraws only when it opens or
 * when what it shows has changed. The data comes from GameFlow.Instance, and all three leave the
 * screen as it is while there is no flow. A tap in the grid or the summary strip stores an album
 * index in GameFlow.PhotoIndex and then shows the photo screen, which picks that index up in its
 * own Update.
 */
using Shutterbug.Game.Album;
using Shutterbug.Game.Feed;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>
/// The album as a grid, newest first: each slot a photo with a green or red edge for its verdict; a tap
/// opens it one at a time. It says where the PNGs are kept (or why they are not).
/// </summary>
public sealed class AlbumView : Behaviour
{
    public RawImage[] slots = [];
    /// <summary>The frame behind each slot, tinted by the verdict.</summary>
    public Image[] edges = [];
    public Label? titleLabel;
    public Label? whereLabel;
    public Label? emptyLabel;
    public Color viralColor = Color.FromHex("#2EC4B6");
    public Color floppedColor = Color.FromHex("#E63946");

    private UIView? _view;
    private int _shownCount = -1;
    private bool _wasShown;

    protected override void Awake() => _view = GetComponent<UIView>();

    protected override void Start()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            // A for loop has one variable for all its rounds, so the handler needs its own copy;
            // with i itself each tap would open slot slots.Length.
            var slot = i;
            var button = slots[i].GameObject.GetComponent<Button>();
            button?.OnClick.AddListener(() => Open(slot));
            // The keyboard's highlight tints the edge, not the picture.
            if (button is not null && i < edges.Length) button.TargetGraphic = edges[i];
        }
    }

    /// <summary>The album index that a slot shows (newest first), or -1.</summary>
    public int EntryOfSlot(int slot)
    {
        // With 5 photos slot 0 gives entry 4, slot 4 gives entry 0, and slot 5 gives -1, which
        // Open ignores.
        var count = GameFlow.Instance?.Album.Count ?? 0;
        return slot < count ? count - 1 - slot : -1;
    }

    private void Open(int slot)
    {
        var entry = EntryOfSlot(slot);
        if (entry < 0 || GameFlow.Instance is not { } flow) return;
        flow.PhotoIndex = entry;
        flow.Show(GameFlow.PhotoScreen);
    }

    protected override void Update()
    {
        var shown = _view is { State: UIViewState.Shown or UIViewState.Showing };
        // Forgetting the state on hiding forces a redraw at the next opening, even when the count
        // is the same, so the folder or its problem is read afresh.
        if (!shown) { _wasShown = false; return; }
        var album = GameFlow.Instance?.Album;
        var count = album?.Count ?? 0;
        if (_wasShown && count == _shownCount) return;
        _wasShown = true;
        _shownCount = count;
        Refresh(album);
    }

    private void Refresh(PhotoAlbum? album)
    {
        var count = album?.Count ?? 0;
        if (titleLabel is not null) titleLabel.Text = ScreenTexts.AlbumTitle(count);
        if (emptyLabel is not null) emptyLabel.GameObject.SetActive(count == 0);
        if (whereLabel is not null && GameFlow.Instance?.Session is { } s)
            whereLabel.Text = s.Photos.Problem is { } p ? ScreenTexts.PhotosFailed(s.Photos.DisplayFolder, p) : ScreenTexts.SavedIn(s.Photos.DisplayFolder);
        for (var i = 0; i < slots.Length; i++)
        {
            // The same mapping as EntryOfSlot; the two must change together, or a tap opens
            // another photo than the one drawn.
            var index = i < count ? count - 1 - i : -1;
            var entry = index >= 0 ? album!.Entries[index] : null;
            (i < edges.Length ? edges[i].GameObject : slots[i].GameObject).SetActive(entry is not null);
            if (entry is null) continue;
            // Photo can be null for a restored entry whose file did not load; the slot then stays
            // up with its edge colour and no picture.
            slots[i].Texture = entry.Photo;
            if (i < edges.Length) edges[i].Color = entry.Success ? viralColor : floppedColor;
        }
    }
}

/// <summary>One photo of the album, large, with its caption, verdict and counters; back and forth through all.</summary>
public sealed class AlbumPhotoView : Behaviour
{
    public RawImage? photo;
    public Label? captionLabel;
    public Label? statsLabel;
    public Label? counterLabel;
    public Button? previousButton;
    public Button? nextButton;

    private UIView? _view;
    private int _shown = -1;
    private int _count = -1;

    protected override void Awake() => _view = GetComponent<UIView>();

    protected override void Start()
    {
        previousButton?.OnClick.AddListener(() => Step(-1));
        nextButton?.OnClick.AddListener(() => Step(1));
    }

    /// <summary>
    /// Moves only the index; Update sees the difference and redraws. At the last of 5 photos,
    /// Step(1) asks for 5 and is held at 4. An empty album returns first, because Math.Clamp throws
    /// when its maximum (-1) is below its minimum.
    /// </summary>
    public void Step(int by)
    {
        if (GameFlow.Instance is not { } flow || flow.Album.Count == 0) return;
        flow.PhotoIndex = Math.Clamp(flow.PhotoIndex + by, 0, flow.Album.Count - 1);
    }

    protected override void Update()
    {
        if (_view is not { State: UIViewState.Shown or UIViewState.Showing } || GameFlow.Instance is not { } flow)
        {
            // No index is -1, so the next opening redraws even if index and count are what they
            // were.
            _shown = -1;
            return;
        }
        // Left and right leaf through the album as well.
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A)) Step(-1);
        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D)) Step(1);
        var album = flow.Album;
        if (album.Count == 0 || (flow.PhotoIndex == _shown && album.Count == _count)) return;
        // The clamped index is written back to the flow: if the album has shrunk to 2 photos while
        // the index was 4, both become 1 and the next Step counts from there.
        _shown = flow.PhotoIndex = Math.Clamp(flow.PhotoIndex, 0, album.Count - 1);
        _count = album.Count;
        var e = album.Entries[_shown];
        if (photo is not null) photo.Texture = e.Photo;
        if (captionLabel is not null) captionLabel.Text = e.Caption;
        if (statsLabel is not null) statsLabel.Text = ScreenTexts.PhotoLine(e, TikTokView.GetCountText);
        if (counterLabel is not null) counterLabel.Text = ScreenTexts.PhotoCounter(_shown, album.Count);
        // Index 0 is the oldest photo, so "previous" leads back in time, the opposite of the
        // grid's order. With a single photo both buttons are off.
        if (previousButton is not null) previousButton.Interactable = _shown > 0;
        if (nextButton is not null) nextButton.Interactable = _shown < album.Count - 1;
    }
}

/// <summary>The end of the park: how it went, the album strip, and what next.</summary>
public sealed class SummaryView : Behaviour
{
    public Label? titleLabel;
    public Label? statsLabel;
    public RawImage[] strip = [];
    public Image[] edges = [];
    /// <summary>"Retry the flopped ones": there only when one flopped.</summary>
    public GameObject? retryButton;
    public Color viralColor = Color.FromHex("#2EC4B6");
    public Color floppedColor = Color.FromHex("#E63946");

    private UIView? _view;
    private bool _wasShown;
    /// <summary>
    /// Album index behind each strip slot, in slot order. Refresh rebuilds it, and the tap handlers
    /// read it when tapped, so they need no rewiring.
    /// </summary>
    private readonly List<int> _stripEntries = new();

    protected override void Awake() => _view = GetComponent<UIView>();

    // A photo of the strip opens in the album's one-at-a-time view.
    protected override void Start()
    {
        for (var i = 0; i < strip.Length; i++)
        {
            var slot = i;
            var button = strip[i].GameObject.GetComponent<Button>();
            if (button is not null && i < edges.Length) button.TargetGraphic = edges[i];
            button?.OnClick.AddListener(() =>
            {
                if (slot >= _stripEntries.Count || GameFlow.Instance is not { } flow) return;
                flow.PhotoIndex = _stripEntries[slot];
                flow.Show(GameFlow.PhotoScreen);
            });
        }
    }

    protected override void Update()
    {
        var shown = _view is { State: UIViewState.Shown or UIViewState.Showing };
        // Drawn once per opening; unlike the grid, it does not watch the count while it is up.
        if (shown && !_wasShown) Refresh();
        _wasShown = shown;
    }

    public void Refresh()
    {
        if (GameFlow.Instance is not { } flow) return;
        // Tally counts persons, not photos: with 5 persons, 4 done and 3 viral, one flopped, so
        // the retry button shows and the title is told the park is not complete.
        var (done, total, viral) = flow.Tally();
        long likes = 0;
        foreach (var e in flow.Album.Entries) likes += e.Likes;
        if (titleLabel is not null) titleLabel.Text = ScreenTexts.SummaryTitle(total > 0 && done == total);
        // Album.Count also includes photos from before a retry, so it can exceed viral plus
        // flopped. Likes are summed as a long and capped, since GetCountText takes an int.
        if (statsLabel is not null) statsLabel.Text = ScreenTexts.Summary(flow.Album.Count, viral, done - viral, TikTokView.GetCountText((int)Math.Min(likes, int.MaxValue)));
        retryButton?.SetActive(done > viral);
        // The strip holds the photo each request ended with, in the order they were taken.
        var latest = new List<AlbumEntry>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        _stripEntries.Clear();
        // Going from newest to oldest, the first entry met for a person is their latest; inserting
        // at the front restores the order taken. For entries Ann, Bob, Ann (0 to 2), entry 2 is
        // kept, 1 goes before it and 0 is skipped, so _stripEntries is 1, 2.
        for (var i = flow.Album.Count - 1; i >= 0; i--)
        {
            if (!seen.Add(flow.Album.Entries[i].Person)) continue;
            latest.Insert(0, flow.Album.Entries[i]);
            _stripEntries.Insert(0, i);
        }
        for (var i = 0; i < strip.Length; i++)
        {
            var e = i < latest.Count ? latest[i] : null;
            (i < edges.Length ? edges[i].GameObject : strip[i].GameObject).SetActive(e is not null);
            if (e is null) continue;
            strip[i].Texture = e.Photo;
            if (i < edges.Length) edges[i].Color = e.Success ? viralColor : floppedColor;
        }
    }
}
