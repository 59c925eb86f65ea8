using Shutterbug.Game.Album;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>What a menu button does.</summary>
public enum FlowAction { Play, Continue, Resume, Pause, Settings, Album, RestartPark, QuitToTitle, Quit, PlayAgain, RetryFlopped, Confirm, Back }

/// <summary>
/// The game around the park: title, pause, settings, album and summary screens (popups over the park),
/// the saved progress and the album. The park stands still while any of them is open.
/// </summary>
public sealed class GameFlow : Behaviour
{
    public const string TitleScreen = "Title";
    public const string PauseScreen = "Pause";
    public const string SettingsScreen = "Settings";
    public const string AlbumScreen = "Album";
    public const string PhotoScreen = "Photo";
    public const string SummaryScreen = "Summary";
    public const string ConfirmScreen = "Confirm";
    public static readonly string[] Screens = [TitleScreen, PauseScreen, SettingsScreen, AlbumScreen, PhotoScreen, SummaryScreen, ConfirmScreen];

    public string gameplayNode = "Gameplay";
    public Label? confirmText;
    /// <summary>Continue on the title screen: there only while a saved park waits.</summary>
    public GameObject? continueButton;
    public Notice? notice;
    public PhotoCamera? photoCamera;
    public TikTokView? feed;

    private Filter? _requests;
    private Filter? _judged;
    private readonly HashSet<Entity> _recorded = new();
    private Action? _onConfirm;
    private bool _summaryShown;
    private bool _started;
    private bool _frozen;
    // Nothing has been played in this park yet: starting a new one needs no reload.
    private bool _untouched = true;
    private Texture2D? _pendingPhoto;
    private string? _pendingScreen;

    // One flow per runtime, so runtimes side by side each have their own.
    private sealed class Slot { public GameFlow? Flow; }

    public static GameFlow? Instance => IsAlive(Runtime.Current.State<Slot>().Flow) ? Runtime.Current.State<Slot>().Flow : null;

    public IParkSession? Session { get; set; }
    public PhotoAlbum Album { get; } = new();
    /// <summary>The album's picture being shown one at a time.</summary>
    public int PhotoIndex { get; set; }

    /// <summary>True while a title, pause or other screen covers the park.</summary>
    public bool MenuOpen => UIManager.HasInstance && UIManager.Instance.HasActivePopup;

    protected override void Awake() => Runtime.Current.State<Slot>().Flow = this;

    protected override void OnDestroy()
    {
        var slot = Runtime.Current.State<Slot>();
        if (ReferenceEquals(slot.Flow, this)) slot.Flow = null;
        if (photoCamera is not null) photoCamera.NewScreenshot -= OnNewScreenshot;
        if (_frozen) Time.TimeScale = 1;
        Album.Clear();
    }

    protected override void Start()
    {
        BuildFilters();
        var world = Shutterbug.Platform.Ecs.World.Default;
        // The park's phone camera and feed post, found as the systems find them.
        if (photoCamera is null && world.Filter.With<PhotoCameraComponent>().Build() is { IsEmpty: false } cameras)
            photoCamera = cameras.First().Get<PhotoCameraComponent>().Value;
        if (feed is null && world.Filter.With<TikTokViewComponent>().Build() is { IsEmpty: false } feeds)
            feed = feeds.First().Get<TikTokViewComponent>().Value;
        if (photoCamera is not null) photoCamera.NewScreenshot += OnNewScreenshot;
    }

    private void BuildFilters()
    {
        if (_requests is not null) return;
        _requests = Shutterbug.Platform.Ecs.World.Default.Filter.With<Person>().With<TaskList>().Build();
        _judged = Shutterbug.Platform.Ecs.World.Default.Filter.With<Person>().With<TaskList>().With<PhotoResult>().Build();
    }

    /// <summary>Called once the start node is open (views take their start state at their own first frame).</summary>
    public void OnScreensReady()
    {
        _started = true;
        // A damaged save is found (and said) as the park opens, not when Continue is pressed.
        if (Session is { } session && session.Progress.Load() is null && session.Progress.Problem is { } p) notice?.Show(p, 5);
        if (Session is { TitleAtStart: true }) OpenTitle();
        if (_pendingScreen is { } pending)
        {
            _pendingScreen = null;
            if (pending == TitleScreen) OpenTitle(); else Show(pending);
        }
    }

    protected override void Update()
    {
        if (!_started || !UIManager.HasInstance) return;
        var ui = UIManager.Instance;
        if (Input.GetKeyDown(Key.Escape)) Back();
        if (Session?.Photos.TakeFailure() is { } failure) notice?.Show(ScreenTexts.PhotosFailed(Session.Photos.DisplayFolder, failure), 6);
        if (!_summaryShown && !ui.HasActivePopup && ParkDone && ui.ActiveNode == gameplayNode)
        {
            _summaryShown = true;
            Show(SummaryScreen);
        }
        // The park stands still under a menu; leaving it gives back the time it had.
        if (ui.HasActivePopup) { Time.TimeScale = 0; _frozen = true; }
        else
        {
            if (_frozen) { Time.TimeScale = 1; _frozen = false; }
            _untouched = false;
        }
    }

    /// <summary>Every request of the park has its verdict.</summary>
    public bool ParkDone
    {
        get
        {
            // Read from the persons, not a filter: a retry this frame is seen at once.
            if (_requests is not { Length: > 0 }) return false;
            foreach (var e in _requests) if (!e.Has<PhotoResult>()) return false;
            return true;
        }
    }

    // The capture comes before its verdict, so the entry is made at the end of the frame, when the
    // verdict, the caption and the counters are all in.
    private void OnNewScreenshot()
    {
        if (photoCamera?.Latest is { } photo) _pendingPhoto = photo;
    }

    protected override void LateUpdate()
    {
        if (_pendingPhoto is null || _judged is null) return;
        var photo = _pendingPhoto;
        _pendingPhoto = null;
        foreach (var person in _judged)
        {
            if (!person.Has<PhotoResult>() || !_recorded.Add(person)) continue;
            var entry = new AlbumEntry
            {
                Person = NameOf(person),
                Success = person.Get<PhotoResult>().Success,
                Caption = feed?.BodyText ?? "",
                Likes = feed?.LastLikes ?? 0,
                Comments = feed?.LastComments ?? 0,
                Shares = feed?.LastShares ?? 0,
                Saves = feed?.LastSaves ?? 0,
                TakenUtc = DateTime.UtcNow,
                Photo = AlbumEntry.HalfSize(photo),
            };
            if (Session is { } s)
            {
                entry.File = PhotoFolder.FileNameFor(entry, Album.Count + 1);
                s.Photos.Save(photo, entry.File);
            }
            Album.Add(entry);
        }
        SaveProgress();
    }

    private static string NameOf(Entity e) =>
        e.Has<TransformComponent>() && e.Get<TransformComponent>().Value is { } t ? t.GameObject.Name : "";

    /// <summary>The progress as it stands: judged requests and the album.</summary>
    public Progress CurrentProgress()
    {
        var requests = new List<RequestDone>();
        if (_requests is not null)
            foreach (var e in _requests)
                if (e.Has<PhotoResult>()) requests.Add(new RequestDone(NameOf(e), e.Get<PhotoResult>().Success));
        var album = Album.Entries.Select(a => new AlbumRecord(a.Person, a.Success, a.Caption, a.Likes, a.Comments, a.Shares, a.Saves, a.TakenUtc, a.File)).ToList();
        return new Progress(Progress.CurrentVersion, SceneManager.ActiveScene.Name, requests, album);
    }

    public void SaveProgress()
    {
        if (Session is not { } s) return;
        if (!s.Progress.Save(CurrentProgress()) && s.Progress.Problem is { } p) notice?.Show(p, 5);
    }

    /// <summary>Puts saved progress into a freshly loaded park: who has had a photo, and the album.</summary>
    public void Restore(Progress progress)
    {
        BuildFilters();
        var byName = new Dictionary<string, Entity>(StringComparer.Ordinal);
        foreach (var e in _requests!) byName.TryAdd(NameOf(e), e);
        foreach (var done in progress.Requests)
        {
            if (!byName.TryGetValue(done.Person, out var e)) continue;
            if (!e.Has<Target>()) e.Add<Target>();
            if (!e.Has<DialogStartedMarker>()) e.Add<DialogStartedMarker>();
            if (!e.Has<DialogFinishedMarker>()) e.Add<DialogFinishedMarker>();
            e.Set(new PhotoResult { Success = done.Success });
            _recorded.Add(e);
        }
        Album.Clear();
        foreach (var a in progress.Album)
            Album.Add(new AlbumEntry
            {
                Person = a.Person, Success = a.Success, Caption = a.Caption, Likes = a.Likes, Comments = a.Comments,
                Shares = a.Shares, Saves = a.Saves, TakenUtc = a.TakenUtc, File = a.File,
                Photo = a.File is not null && Session?.Photos.Load(a.File) is { } full ? AlbumEntry.HalfSize(full) : null,
            });
        // A park that was finished when it was left shows its summary again.
        _summaryShown = false;
    }

    // ---- screens ----

    public void Show(string screen)
    {
        // Views take their start state at their first frame; a screen asked for before then opens after it.
        if (!_started) { _pendingScreen = screen; return; }
        if (!UIManager.HasInstance) return;
        if (screen == TitleScreen && continueButton is not null)
            continueButton.SetActive(HasProgress);
        UIManager.Instance.ShowPopup(screen);
    }

    public void OpenTitle()
    {
        if (!_started) { _pendingScreen = TitleScreen; return; }
        if (UIManager.HasInstance) UIManager.Instance.HideAllPopups();
        Show(TitleScreen);
    }

    /// <summary>Opens the pause menu when the park is being played (no menu up).</summary>
    public void PauseIfPlaying()
    {
        if (_started && UIManager.HasInstance && !UIManager.Instance.HasActivePopup) Show(PauseScreen);
    }

    /// <summary>Esc and the gamepad's Start: pause the park, or step back out of the screen on top.</summary>
    public void Back()
    {
        var ui = UIManager.Instance;
        var top = ui.TopPopup?.ViewId;
        if (top is null) Show(PauseScreen);
        else if (top == TitleScreen) Ask(ScreenTexts.QuitQuestion, () => Session?.Quit());
        else if (top == SummaryScreen) { }
        else ui.HideLastPopup();
    }

    private void Ask(string question, Action onYes)
    {
        if (confirmText is not null) confirmText.Text = question;
        _onConfirm = onYes;
        _asked = UIManager.HasInstance ? UIManager.Instance.TopPopup?.ViewId : null;
        Show(ConfirmScreen);
    }

    /// <summary>Does what a menu button does; <paramref name="from"/> is the label of the button that chose it (it says "Loading…" while a park it chose loads).</summary>
    public void Do(FlowAction action, Label? from = null)
    {
        _choosing = from;
        try { Act(action); }
        finally { _choosing = null; }
    }

    private void Act(FlowAction action)
    {
        var ui = UIManager.Instance;
        switch (action)
        {
            case FlowAction.Play:
                if (HasProgress) Ask(ScreenTexts.PlayQuestion, NewPark);
                else NewPark();
                break;
            case FlowAction.Continue:
                ui.HideAllPopups();
                // A park just started from the title is fresh: the saved one is put into it.
                if (Album.Count == 0 && (_judged?.Length ?? 0) == 0 && Saved() is { } saved) Restore(saved);
                break;
            case FlowAction.Resume: ui.HideAllPopups(); break;
            case FlowAction.Pause: Show(PauseScreen); break;
            case FlowAction.Settings: Show(SettingsScreen); break;
            case FlowAction.Album: Show(AlbumScreen); break;
            case FlowAction.RestartPark: Ask(ScreenTexts.RestartQuestion, NewPark); break;
            case FlowAction.QuitToTitle: OpenTitle(); break;
            case FlowAction.Quit: Ask(ScreenTexts.QuitQuestion, () => Session?.Quit()); break;
            case FlowAction.PlayAgain: NewPark(); break;
            case FlowAction.RetryFlopped: RetryFlopped(); break;
            case FlowAction.Confirm:
                var then = _onConfirm;
                _onConfirm = null;
                then?.Invoke();
                // A park the answer loads keeps the question up, its Yes saying "Loading…", until the park goes.
                if (!Loading) ui.HideLastPopup();
                break;
            case FlowAction.Back: Back(); break;
        }
    }

    private bool HasProgress => Album.Count > 0 || (_judged?.Length ?? 0) > 0 || Saved() is not null;

    // A save of another park (played with --scene) is not this park's to continue.
    private Progress? Saved() =>
        Session?.Progress.Load() is { IsEmpty: false } p && p.Park == SceneManager.ActiveScene.Name ? p : null;

    private void NewPark()
    {
        Session?.Progress.Delete();
        if (_untouched || Session is null)
        {
            UIManager.Instance.HideAllPopups();
            return;
        }
        // The menu stays up, the button that chose saying so, while the park loads after this frame.
        ShowLoading(_choosing);
        Session.StartPark(resume: false);
    }

    private Label? _choosing;
    // The screen a question was asked over, and the one to open again should the park chosen not load.
    private string? _asked, _reopen;
    private Label? _loadingLabel;
    private string? _loadingWas;

    /// <summary>Whether a park chosen in a menu loads after this frame (its button says so).</summary>
    public bool Loading { get; private set; }

    /// <summary>
    /// A park was chosen and loads between this frame and the next: the choosing button's label says
    /// "Loading…" until then (the new park's menus start afresh; a load that fails gives it back).
    /// </summary>
    public void ShowLoading(Label? label)
    {
        Loading = true;
        var top = UIManager.HasInstance ? UIManager.Instance.TopPopup?.ViewId : null;
        _reopen = top == ConfirmScreen ? _asked : top;
        if (label is null || ReferenceEquals(label, _loadingLabel)) return;
        _loadingLabel = label;
        _loadingWas = label.Text;
        label.Text = ScreenTexts.Loading;
    }

    /// <summary>The chosen park did not load and this one plays on: the button gets its text back and a notice says why.</summary>
    public void LoadFailed(string message)
    {
        Loading = false;
        if (_loadingLabel is { IsDestroyed: false } label && _loadingWas is not null) label.Text = _loadingWas;
        _loadingLabel = null;
        _loadingWas = null;
        // The load took the menus down: the screen the choice was made on comes back, without the question.
        if (UIManager.HasInstance && UIManager.Instance.TopPopup?.ViewId == ConfirmScreen) UIManager.Instance.HideLastPopup();
        if (_reopen is { } screen && (!UIManager.HasInstance || UIManager.Instance.TopPopup?.ViewId != screen))
        {
            if (screen == TitleScreen) OpenTitle();
            else Show(screen);
        }
        _reopen = null;
        notice?.Show(message, 6);
    }

    /// <summary>The persons whose photo flopped ask again; everything else stays as it is.</summary>
    public void RetryFlopped()
    {
        UIManager.Instance.HideAllPopups();
        if (_judged is null) return;
        var flopped = new List<Entity>();
        foreach (var e in _judged) if (e.Has<PhotoResult>() && !e.Get<PhotoResult>().Success) flopped.Add(e);
        foreach (var e in flopped)
        {
            e.Remove<PhotoResult>();
            e.Remove<DialogFinishedMarker>();
            e.Remove<DialogStartedMarker>();
            e.Remove<Target>();
            _recorded.Remove(e);
            if (e.Has<OutlineComponent>() && e.Get<OutlineComponent>().Value is { } outline) outline.Enabled = true;
            if (e.Has<PlayAnimation>()) e.Get<PlayAnimation>().AnimationName = Animation.CharacterAnimations.Idle;
            if (e.Has<TransformComponent>() && e.Get<TransformComponent>().Value?.GameObject.GetComponent<PhotoResultEmojiView>() is { } emoji)
            {
                emoji.happyParticles?.GameObject.SetActive(false);
                emoji.sadParticles?.GameObject.SetActive(false);
            }
        }
        _summaryShown = false;
        SaveProgress();
    }

    /// <summary>The persons who have had their photo, and how it went.</summary>
    public (int Done, int Total, int Viral) Tally()
    {
        int done = 0, viral = 0;
        if (_requests is not null)
            foreach (var e in _requests)
            {
                if (!e.Has<PhotoResult>()) continue;
                done++;
                if (e.Get<PhotoResult>().Success) viral++;
            }
        return (done, _requests?.Length ?? 0, viral);
    }
}
