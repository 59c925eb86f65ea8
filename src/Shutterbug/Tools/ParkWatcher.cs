using System.Diagnostics;
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;
using Shutterbug.Platform.UI;
using Color = Shutterbug.Platform.Core.Color;

namespace Shutterbug.Tools;

/// <summary>
/// <c>--watch</c>: reloads the park whenever its file (or a prefab file it includes) is saved. The player
/// keeps their place when it is still on the new park's ground. A file that does not load keeps the last
/// good park running and lists its errors at the top of the window until a save mends them.
/// </summary>
public sealed class ParkWatcher : IOverlay
{
    private const string Entry = "ParkWatcher";
    private const double PollSeconds = 0.5;
    private const int MaxLines = 6;

    private readonly string _scene;
    private readonly Func<string, string?> _validate;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private IReadOnlyList<string> _files;
    private long _stamp;
    private long _pending = -1;
    private double _nextPoll;
    private string[] _errors = [];

    /// <param name="validate">Why the file does not load, or null; by default the check the game runs before a window opens.</param>
    public ParkWatcher(string scene, Func<string, string?>? validate = null)
    {
        _scene = Path.GetFullPath(scene);
        _validate = validate ?? SceneFileCheck.Check;
        _files = Files();
        _stamp = Stamp();
    }

    /// <summary>The errors on screen now (none while the park loads).</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>How many times a save reloaded the park.</summary>
    public int Reloads { get; private set; }

    public void Start()
    {
        PlayerLoop.AddInput(95, Entry, Poll);
        if (!RenderSources.Overlays.Contains(this)) RenderSources.Overlays.Add(this);
        Log.Info($"watch: reloading {_scene} when it is saved");
    }

    // A save is taken once its stamp holds still for one poll, so a half-written file is never read.
    private void Poll()
    {
        var now = _clock.Elapsed.TotalSeconds;
        if (now < _nextPoll) return;
        _nextPoll = now + PollSeconds;
        var stamp = Stamp();
        if (stamp == _stamp) { _pending = -1; return; }
        if (stamp != _pending) { _pending = stamp; return; }
        _stamp = stamp;
        _pending = -1;
        Reload();
    }

    /// <summary>Loads the file now if it loads; else keeps the park and shows why.</summary>
    public void Reload()
    {
        if (_validate(_scene) is { } problem)
        {
            ShowErrors(problem);
            return;
        }
        var player = Player();
        var (place, facing) = player is null ? (default(Vector3?), Quaternion.Identity) : (player.Transform.Position, player.Transform.Rotation);
        try { ParkSession.LoadPark(_scene); }
        catch (SceneLoadException e)
        {
            ShowErrors(e.Message);
            return;
        }
        _files = Files();
        _stamp = Stamp();
        _errors = [];
        Reloads++;
        if (place is { } p && Player() is { } moved && NavMesh.IsWalkable(p))
        {
            if (moved.GetComponent<NavMeshAgent>() is { } agent) agent.Warp(p);
            else moved.Transform.Position = p;
            moved.Transform.Rotation = facing;
        }
        Log.Info($"watch: reloaded {Path.GetFileName(_scene)}");
    }

    private void ShowErrors(string problem)
    {
        var lines = problem.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        _errors = lines.Length <= MaxLines ? lines : [.. lines[..(MaxLines - 1)], $"… and {lines.Length - MaxLines + 1} more"];
        foreach (var line in lines) Log.Warning($"watch: {line}");
        Log.Warning("watch: the park stays as it was until the file loads");
    }

    private static GameObject? Player()
    {
        foreach (var o in SceneManager.AllObjects())
            if (o.GetComponent<UnitBehaviour>() is { isPlayer: true }) return o;
        return null;
    }

    private IReadOnlyList<string> Files()
    {
        try { return SceneFile.FilesOf(_scene); }
        catch (SceneLoadException) { return [_scene]; }
        catch (IOException) { return [_scene]; }
    }

    // Times and sizes of every watched file folded into one number; a missing file counts too.
    private long Stamp()
    {
        long stamp = 17;
        foreach (var file in _files)
        {
            var info = new FileInfo(file);
            stamp = stamp * 31 + (info.Exists ? info.LastWriteTimeUtc.Ticks ^ info.Length : -1);
        }
        return stamp;
    }

    // The painter's y runs up from the bottom: the band hangs from the top edge, its rows counted downwards.
    public void Draw(IUiPainter p)
    {
        if (_errors.Length == 0) return;
        var size = MathF.Max(13, p.Height / 60f);
        var line = p.Fonts.LineHeight(size);
        var pad = size * 0.6f;
        var width = p.Width - 2 * pad;
        var rows = Text(p, Heading, pad, 0, 0, line, size, width, true, draw: false);
        foreach (var error in _errors) rows += Text(p, error, pad, 0, 0, line, size, width, false, draw: false);
        var height = pad * 2 + line * rows;
        p.FillRect(new Rect(0, p.Height - height, p.Width, height), new Color(0.55f, 0.08f, 0.08f, 0.92f));
        var top = p.Height - pad - p.Fonts.Ascent(size);
        var row = Text(p, Heading, pad, top, 0, line, size, width, true, draw: true);
        foreach (var error in _errors) row += Text(p, error, pad, top, row, line, size, width, false, draw: true);
    }

    private const string Heading = "The park file has errors; playing the last good one:";

    // Wraps at the band's width, any character (paths have no spaces to break at); returns the rows used.
    // Called once to measure the band and once to draw into it.
    private static int Text(IUiPainter p, string text, float left, float top, int firstRow, float line, float size, float width, bool bold, bool draw)
    {
        var rows = 1;
        var x = 0f;
        foreach (var c in text)
        {
            var advance = p.Fonts.Advance(c, size, bold);
            if (x + advance > width && x > 0) { rows++; x = 0; }
            if (draw) p.DrawGlyph(c, new Vector2(left + x, top - (firstRow + rows - 1) * line), size, Color.White, bold);
            x += advance;
        }
        return rows;
    }
}
