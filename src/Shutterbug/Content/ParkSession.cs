using Shutterbug.Game.Album;
using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>
/// The program's side of the game flow: where progress and photos are kept, whether a run opens on the
/// title screen, and loading the park afresh (between two frames, never inside one: the frame of the
/// choice shows it, the next one is the new park's first).
/// </summary>
public sealed class ParkSession : IParkSession
{
    private const string ReloadEntry = "ParkSession.Reload";

    private string? _scene;
    private bool _titlePending;
    private bool? _reload; // null: nothing pending; else whether to resume the saved progress
    private bool _resumeAfterLoad;
    private string? _loadProblem;

    public ParkSession(string progressFolder, string picturesFolder, bool titleAtStart, string? scene = null)
    {
        Progress = new ProgressFile(progressFolder);
        Photos = new PhotoFolder(picturesFolder);
        _titlePending = titleAtStart;
        _scene = scene;
    }

    private sealed class Slot { public ParkSession? Session; }

    /// <summary>The session of this run (of its runtime); null where nothing is saved (tests that build parks of their own).</summary>
    public static ParkSession? Current
    {
        get => Runtime.Current.State<Slot>().Session;
        set => Runtime.Current.State<Slot>().Session = value;
    }

    public ProgressFile Progress { get; }
    public PhotoFolder Photos { get; }

    // Only the first park of a run opens on the title; a park started from a menu starts playing.
    public bool TitleAtStart
    {
        get
        {
            var t = _titlePending;
            _titlePending = false;
            return t;
        }
    }

    /// <summary>The park file this run plays; null for the main park.</summary>
    public string? Scene => _scene;

    private string? _chosen;

    /// <summary>Plays another park from now on: it loads behind the title, which opens again over it.</summary>
    public void Choose(string sceneFile)
    {
        _chosen = sceneFile;
        StartPark(resume: false);
    }

    public void StartPark(bool resume)
    {
        _reload = resume;
        PlayerLoop.BetweenFrames(ReloadEntry, Reload);
    }

    /// <summary>Whether a park loads between this frame and the next.</summary>
    public bool LoadPending => _reload is not null;

    private void Reload()
    {
        if (_reload is not { } resume) return;
        _reload = null;
        var playing = _scene;
        var scene = _chosen ?? _scene;
        // A saved park resumes in the park it was saved in, whichever park the title shows.
        if (resume && Progress.Load() is { } saved && GameContent.ParkNamed(saved.Park) is { } file) scene = file;
        var before = SceneManager.ActiveScene;
        try
        {
            _scene = scene;
            _resumeAfterLoad = resume;
            if (_chosen is not null) _titlePending = true;
            _chosen = null;
            LoadPark(scene);
        }
        catch (Platform.Serialization.SceneLoadException e)
        {
            // The park that was playing plays on: as it stood where the file did not even parse, else afresh.
            Log.Warning($"park does not load: {e.Message}");
            _scene = playing;
            _resumeAfterLoad = false;
            if (before.IsLoaded && ReferenceEquals(SceneManager.ActiveScene, before))
            {
                _titlePending = false;
                GameFlow.Instance?.LoadFailed(ScreenTexts.ParkNotLoaded);
                return;
            }
            _loadProblem = ScreenTexts.ParkNotLoaded;
            _titlePending = true;
            LoadPark(playing);
        }
    }

    /// <summary>Loads a park in place of the running one: no menu stays open over it, and time runs again.</summary>
    public static void LoadPark(string? scene)
    {
        if (UIManager.HasInstance) UIManager.Instance.HideAllPopups();
        Time.TimeScale = 1;
        GameContent.Load(scene);
    }

    /// <summary>Called by the screens once a park is up: a resumed park gets its progress back.</summary>
    public void OnParkLoaded(GameFlow? flow)
    {
        if (_loadProblem is { } problem && flow is not null)
        {
            _loadProblem = null;
            flow.LoadFailed(problem);
        }
        if (!_resumeAfterLoad || flow is null) return;
        _resumeAfterLoad = false;
        if (Progress.Load() is { } saved) flow.Restore(saved);
    }

    public void Quit()
    {
        Photos.Flush();
        Application.Quit();
    }
}
