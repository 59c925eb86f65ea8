using System.Globalization;
using System.Numerics;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Scripts;

/// <summary>What a script may ask of the running game.</summary>
public interface IGameProbe
{
    /// <summary>Id of the UI manager's active node, or null when there is none.</summary>
    string? ActiveNode { get; }
    bool IsTarget(string name);
    /// <summary>The verdict of a person's photo: true success, false failure, null not judged (or no such person).</summary>
    bool? Verdict(string name);
    /// <summary>Where the player stands, when there is a player.</summary>
    Vector3? PlayerPosition { get; }
    Vector3? PositionOf(string name);
    /// <summary>Screen rectangle (pixels, origin bottom left) of a named UI object, when it is shown.</summary>
    Rect? ScreenRectOf(string name);
    /// <summary>Opens a screen of the game by name (title, pause, album…); why it cannot, or null.</summary>
    string? OpenScreen(string name);
}

/// <summary>Knows only the scene graph: positions of named objects; no UI or game state.</summary>
public class SceneProbe : IGameProbe
{
    public virtual string? ActiveNode => null;
    public virtual bool IsTarget(string name) => false;
    public virtual bool? Verdict(string name) => null;
    public virtual Vector3? PlayerPosition => Find("Player")?.Transform.Position;
    public virtual Vector3? PositionOf(string name) => Find(name)?.Transform.Position;
    public virtual Rect? ScreenRectOf(string name) => null;
    public virtual string? OpenScreen(string name) => "this scene has no screens";

    /// <summary>An object by path from a root, else the first object of that name anywhere (an active one if there is).</summary>
    public static GameObject? Find(string name)
    {
        var go = SceneManager.Find(name);
        if (go is not null || name.Contains('/')) return go;
        GameObject? inactive = null;
        foreach (var o in SceneManager.AllObjects())
        {
            if (o.Name != name || o.IsDestroyed) continue;
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
        }
        return inactive;
    }
}

/// <summary>
/// Plays a script on the real player loop: called once before every frame, it queues that frame's input,
/// checks waits and expectations, and asks for screenshots. Steps run strictly one after another.
/// </summary>
public sealed class ScriptRunner : IDisposable
{
    private readonly PlayScript _script;
    private readonly IGameProbe _probe;
    private readonly Func<string, bool>? _screenshot;
    private readonly Func<string, bool>? _capture;
    private readonly Func<IReadOnlyList<string>>? _writeFailures;
    private readonly string _screenshotFolder;
    private readonly List<string> _seen = new();
    private readonly Action<LogLevel, string> _onLog;
    private int _index = -1;
    private float _stepStart;
    private int _phase;
    private Vector2 _pointer;
    private Vector2 _dragFrom;

    /// <param name="screenshot">Writes a PNG of the next rendered frame to the path; null when nothing renders.</param>
    /// <param name="capture">Writes the main camera's photo capture and the window's 3D view of the same frame (path without extension).</param>
    /// <param name="writeFailures">The files of the frames so far that could not be written ("path: problem").</param>
    public ScriptRunner(PlayScript script, IGameProbe probe, Func<string, bool>? screenshot, string? screenshotFolder = null,
        Func<string, bool>? capture = null, Func<IReadOnlyList<string>>? writeFailures = null)
    {
        _capture = capture;
        _writeFailures = writeFailures;
        _script = script;
        _probe = probe;
        _screenshot = screenshot;
        _screenshotFolder = screenshotFolder ?? script.Screenshots ?? "screenshots";
        _onLog = (_, line) => _seen.Add(line);
        Log.LineWritten += _onLog;
    }

    /// <summary>A runner that takes its screenshots and captures from the host it plays on.</summary>
    public ScriptRunner(PlayScript script, IGameProbe probe, IHost host, string? screenshotFolder = null)
        : this(script, probe, host.RequestScreenshot, screenshotFolder, host.RequestCaptureComparison, host.TakeWriteFailures)
    {
    }

    public bool Finished { get; private set; }
    public bool Passed => Finished && Failure is null;
    public string? Failure { get; private set; }
    /// <summary>The script failed because a file it asked for could not be written (not an expectation).</summary>
    public bool WriteFailed { get; private set; }
    public List<string> Notes { get; } = new();
    public List<string> Screenshots { get; } = new();

    private static float Now => Time.UnscaledTime;
    private float Elapsed => Now - _stepStart;

    /// <summary>Queues the input of the coming frame; false once the script has ended (passed or failed).</summary>
    public bool BeforeFrame()
    {
        if (Finished) return false;
        if (_index < 0) Next();
        // Several steps may complete before one frame (expectations, instant input).
        for (var guard = 0; guard < 64 && !Finished; guard++)
        {
            if (!Advance()) return true;
            Next();
        }
        return !Finished;
    }

    private void Next()
    {
        _index++;
        _phase = 0;
        _stepStart = Now;
        if (_index >= _script.Steps.Count) Finished = true;
    }

    private ScriptStep Step => _script.Steps[_index];

    /// <summary>
    /// Works on the current step; true when it is done and the next may start. Input steps finish only
    /// after a frame has consumed what they queued, so the step after a tap sees the tap's effect.
    /// </summary>
    private bool Advance()
    {
        var s = Step;
        switch (s.Kind)
        {
            case StepKind.Stick:
                if (_phase == 0) { Input.QueueStick(s.Vector); _phase = 1; return false; }
                if (Elapsed + 1e-4f < s.Seconds) { Input.QueueStick(s.Vector); return false; }
                Input.QueueStick(Vector2.Zero);
                return true;

            case StepKind.WalkTo:
                if (_probe.IsTarget(s.Name!)) { Input.QueueStick(Vector2.Zero); return true; }
                if (Elapsed > s.Seconds) { Input.QueueStick(Vector2.Zero); return Fail(s, $"\"{s.Name}\" did not become the target within {Fmt(s.Seconds)} s"); }
                var dir = StickToward(s.Name!);
                if (dir is null) return Fail(s, $"no scene object \"{s.Name}\" or no player to walk");
                Input.QueueStick(dir.Value);
                return false;

            case StepKind.Wait:
                return Elapsed + 1e-4f >= s.Seconds;

            case StepKind.WaitUntil:
                if (Holds(s.Condition!, out _)) return true;
                if (Elapsed + 1e-4f >= s.Seconds)
                {
                    Holds(s.Condition!, out var seen);
                    return Fail(s, $"waited {Fmt(s.Seconds)} s for {s.Condition}; saw {seen}");
                }
                return false;

            case StepKind.Tap:
                if (_phase == 0)
                {
                    var r = _probe.ScreenRectOf(s.Name!);
                    if (r is null) return Fail(s, $"no UI object \"{s.Name}\" on screen");
                    _pointer = r.Value.Center;
                    Input.QueuePointer(new PointerEvent(PointerPhase.Down, _pointer));
                    _phase = 1;
                    return false;
                }
                if (_phase == 1)
                {
                    Input.QueuePointer(new PointerEvent(PointerPhase.Up, _pointer));
                    _phase = 2;
                    return false;
                }
                return true; // the release has been through a frame

            case StepKind.Press:
                if (_phase == 1) return true;
                _pointer = FromTopLeft(s.Vector);
                Input.QueuePointer(new PointerEvent(PointerPhase.Down, _pointer));
                _phase = 1;
                return false;

            case StepKind.Drag:
            {
                if (_phase == 2) return true;
                if (_phase == 0) { _dragFrom = _pointer; _phase = 1; }
                var to = FromTopLeft(s.Vector);
                var t = s.Seconds <= 0 ? 1 : MathUtil.Clamp01((Elapsed + Time.UnscaledDeltaTime) / s.Seconds);
                _pointer = Vector2.Lerp(_dragFrom, to, t);
                Input.QueuePointer(new PointerEvent(PointerPhase.Move, _pointer));
                if (t >= 1) _phase = 2;
                return false;
            }

            case StepKind.Release:
                if (_phase == 1) return true;
                Input.QueuePointer(new PointerEvent(PointerPhase.Up, _pointer));
                _phase = 1;
                return false;

            case StepKind.Screen:
                if (_phase == 1) return true;
                if (_probe.OpenScreen(s.Name!) is { } why) return Fail(s, why);
                _phase = 1;
                return false; // shown from the coming frame

            case StepKind.Key:
                if (_phase == 0) { Input.QueueKeyDown(s.Key); _phase = 1; return false; }
                if (_phase == 2) return true;
                if (Elapsed + 1e-4f < s.Seconds) return false;
                Input.QueueKeyUp(s.Key);
                _phase = 2;
                return false;

            case StepKind.Screenshot:
                if (_phase == 1) return Written(s); // the frame after the request has been drawn
                var path = Path.Combine(_screenshotFolder, s.Name + ".png");
                if (_screenshot is null || !_screenshot(path)) { Notes.Add($"screenshot {s.Name}: skipped (nothing is rendered)"); return true; }
                Screenshots.Add(path);
                _phase = 1;
                return false;

            case StepKind.Capture:
                if (_phase == 1) return Written(s);
                var stem = Path.Combine(_screenshotFolder, s.Name!);
                if (_capture is null || !_capture(stem)) { Notes.Add($"capture {s.Name}: skipped (nothing is rendered)"); return true; }
                Screenshots.Add(stem + ".png");
                _phase = 1;
                return false;

            case StepKind.Look:
                Look();
                return true;

            case StepKind.Expect:
                return Holds(s.Condition!, out var saw) || Fail(s, $"expected {s.Condition}; saw {saw}");

            default:
                Finished = true;
                return false;
        }
    }

    private readonly PhotoJudge _judge = new();

    /// <summary>
    /// Logs what a photo taken now would show, judged as the shutter judges it (on the GPU in the window,
    /// by the software renderer headless): "look: Tree Man | Tree 5400/6100@12,300,80,200 …", kinds, then
    /// pixel counts and where each item's pixels lie (x, y from the bottom left, width, height).
    /// </summary>
    private void Look()
    {
        var camera = Camera.Main;
        if (camera is null) { Log.Info("look: no camera"); return; }
        var seen = _judge.Look(camera, Screen.Width, Screen.Height);
        var line = new System.Text.StringBuilder("look:");
        foreach (var kind in Enum.GetValues<TaskItem>())
            if ((seen & PhotoJudge.Bit(kind)) != 0) line.Append(' ').Append(kind);
        line.Append(" |");
        var pass = _judge.LastPass;
        foreach (var (label, kind) in _judge.Items())
            if (pass.Visible(label) > 0)
            {
                var box = pass.VisibleBox(label);
                line.Append(' ').Append(kind).Append(' ').Append(pass.Visible(label)).Append('/').Append(pass.Unoccluded(label))
                    .Append('@').Append(box.X).Append(',').Append(box.Y).Append(',').Append(box.Width).Append(',').Append(box.Height);
            }
        Log.Info(line.ToString());
    }

    // A picture that was asked for and not written fails the run loudly: a CI would otherwise compare stale files.
    private bool Written(ScriptStep s)
    {
        var failures = _writeFailures?.Invoke() ?? [];
        if (failures.Count == 0) return true;
        WriteFailed = true;
        return Fail(s, "cannot write " + string.Join("; ", failures));
    }

    private bool Fail(ScriptStep s, string what)
    {
        Failure = $"step {_index + 1} ({s.Describe()}, {_script.File} line {s.Line}) failed: {what}";
        Finished = true;
        return false;
    }

    private bool Holds(Condition c, out string seen)
    {
        if (c.Log is not null)
        {
            foreach (var line in _seen)
                if (line.Contains(c.Log, StringComparison.Ordinal)) { seen = line; return true; }
            seen = _seen.Count == 0 ? "no log lines" : $"{_seen.Count} log lines, last \"{_seen[^1]}\"";
            return false;
        }
        if (c.Node is not null)
        {
            var node = _probe.ActiveNode;
            seen = node is null ? "no active node" : $"node \"{node}\"";
            return node == c.Node;
        }
        if (c.Shown is not null)
        {
            var ok = _probe.ScreenRectOf(c.Shown) is not null;
            seen = ok ? "it is on screen" : $"\"{c.Shown}\" is not on screen";
            return ok;
        }
        if (c.Target is not null)
        {
            var ok = _probe.IsTarget(c.Target);
            seen = ok ? "it is the target" : $"\"{c.Target}\" is not the target";
            return ok;
        }
        var v = _probe.Verdict(c.Verdict!);
        seen = v is null ? "no verdict yet" : v.Value ? "success" : "failure";
        return v == c.Success;
    }

    /// <summary>The stick direction that walks the player toward an object, relative to the view.</summary>
    private Vector2? StickToward(string name)
    {
        var player = _probe.PlayerPosition;
        var goal = _probe.PositionOf(name);
        if (player is null || goal is null) return null;
        var d = goal.Value - player.Value;
        d.Y = 0;
        if (d.LengthSquared() < 1e-6f) return Vector2.Zero;
        var fwd = Vector3.UnitZ;
        if (RenderSources.World is { } w && w.TryGetCamera(out var cam)) fwd = Vector3.Transform(Vector3.UnitZ, cam.Rotation);
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var stick = new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, fwd));
        return Vector2.Normalize(stick);
    }

    private static Vector2 FromTopLeft(Vector2 p) => new(p.X, Screen.Height - p.Y);

    private static string Fmt(float f) => f.ToString("0.##", CultureInfo.InvariantCulture);

    public string Report()
    {
        var lines = new List<string>();
        lines.AddRange(Notes);
        lines.Add(Failure is null ? $"script {_script.File}: all {_script.Steps.Count} steps passed" : $"script {_script.File}: {Failure}");
        return string.Join(Environment.NewLine, lines);
    }

    public void Dispose() => Log.LineWritten -= _onLog;
}
