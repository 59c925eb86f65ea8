/*
 * Turns the YAML text of a play script into a checked, ordered list of steps, or stops at the
 * first fault with a ScriptLoadException that says where it lies. Load reads the file, passes the
 * text to Parse, then resolves the screenshot folder against the script's own folder; Parse alone
 * touches no file and leaves that folder as written. Parse walks the root mapping and hands each
 * list entry to ParseStep, which picks the step's kind from its key and reads the value through
 * small typed readers. Those readers all rest on Scalar and report through Fail, so a message
 * carries the position of the offending node. Nothing here runs a step: the result is plain data,
 * with ranges already checked.
 */
using System.Globalization;
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Serialization;
using YamlDotNet.RepresentationModel;

namespace Shutterbug.Scripts;

/// <summary>What a wait or an expectation looks for.</summary>
public sealed record Condition(string? Log = null, string? Node = null, string? Target = null, string? Verdict = null, bool Success = true,
    string? Shown = null)
{
    /// <summary>
    /// Prints the first field that is set. Cond lets just one through, so the order matters only
    /// for a Condition built by hand with several. With none set it falls to the verdict form, the
    /// only one that shows Success.
    /// </summary>
    public override string ToString() =>
        Log is not null ? $"log \"{Log}\"" :
        Shown is not null ? $"shown \"{Shown}\"" :
        Node is not null ? $"node \"{Node}\"" :
        Target is not null ? $"target \"{Target}\"" :
        $"verdict of \"{Verdict}\" {(Success ? "success" : "failure")}";
}

/// <summary>
/// A new kind also needs its key in StepKeys, an arm in ParseStep and one in Describe. The last arm
/// of both switches is quit, so a forgotten arm compiles and yields a quit step or the text "quit".
/// </summary>
public enum StepKind { Stick, WalkTo, Wait, WaitUntil, Tap, Press, Drag, Release, Key, Screenshot, Capture, Expect, Quit, Screen, Look }

/// <summary>One step of a play script, with the source line it came from.</summary>
public sealed record ScriptStep(StepKind Kind, int Line)
{
    /// <summary>
    /// Set for stick, press and drag; a stick vector has a length of at most 1, the other two are
    /// kept as written.
    /// </summary>
    public Vector2 Vector { get; init; }
    /// <summary>
    /// Meaning depends on the kind: how long to wait, to hold a stick or key, or to spread a drag,
    /// and the timeout for walk-to and wait-until. Zero where the script gives no "for", "over" or
    /// "hold".
    /// </summary>
    public float Seconds { get; init; }
    /// <summary>
    /// Set for walk-to, tap, screen, screenshot and capture; only the last two are checked as file
    /// names.
    /// </summary>
    public string? Name { get; init; }
    public Key Key { get; init; }
    /// <summary>
    /// Set for wait-until and expect only; a verdict can occur only under expect.
    /// </summary>
    public Condition? Condition { get; init; }

    /// <summary>
    /// Numbers are formatted invariantly, so 1.5 reads "wait 1.5 s" under any system culture.
    /// Timeouts, a key's hold and a drag's duration are left out of the text.
    /// </summary>
    public string Describe() => Kind switch
    {
        StepKind.Stick => FormattableString.Invariant($"stick [{Vector.X}, {Vector.Y}] for {Seconds} s"),
        StepKind.WalkTo => $"walk-to \"{Name}\"",
        StepKind.Wait => FormattableString.Invariant($"wait {Seconds} s"),
        StepKind.WaitUntil => $"wait-until {Condition}",
        StepKind.Tap => $"tap \"{Name}\"",
        StepKind.Press => FormattableString.Invariant($"press [{Vector.X}, {Vector.Y}]"),
        StepKind.Drag => FormattableString.Invariant($"drag [{Vector.X}, {Vector.Y}]"),
        StepKind.Release => "release",
        StepKind.Key => $"key {Key}",
        StepKind.Screenshot => $"screenshot {Name}",
        StepKind.Capture => $"capture {Name}",
        StepKind.Look => "look",
        StepKind.Expect => $"expect {Condition}",
        StepKind.Screen => $"screen {Name}",
        _ => "quit",
    };
}

/// <summary>A script file that does not load: where (line 0: the file as a whole) and why.</summary>
public sealed class ScriptLoadException(string file, int line, int column, string problem)
    : Exception(line > 0 ? $"{file}:{line}:{column}: {problem}" : $"{file}: {problem}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
    public int Column { get; } = column;
    /// <summary>
    /// The reason alone; Message holds the same text behind the file and, when Line is above 0, the
    /// line and column.
    /// </summary>
    public string Problem { get; } = problem;
}

/// <summary>A play script: optional seed, screen size and screenshot folder, then steps run in order.</summary>
public sealed record PlayScript
{
    /// <summary>
    /// Seconds a wait-until step gets when it has no "timeout"; walk-to has its own fallback of 20
    /// in ParseStep.
    /// </summary>
    public const float DefaultTimeout = 10f;

    /// <summary>Largest script file read (bytes), and how deep and big its YAML may be.</summary>
    public const int MaxBytes = 256 << 10;
    public static readonly YamlLimits Limits = new(MaxDepth: 16, MaxNodes: 100_000);

    /// <summary>Range of a side of the screen, in pixels (a script's <c>screen:</c> and <c>--width/--height</c>).</summary>
    public const int MinScreenSide = 64, MaxScreenSide = 4096;

    /// <summary>Longest name of a screenshot or capture, in UTF-8 bytes.</summary>
    public const int MaxFileNameBytes = 200;

    /// <summary>Longest wait, hold, drag or timeout of one step, in seconds.</summary>
    public const float MaxSeconds = 3600f;

    /// <summary>
    /// Null when the script has no "seed" key, which keeps a missing seed apart from a seed of 0.
    /// </summary>
    public int? Seed { get; init; }
    public (int Width, int Height)? ScreenSize { get; init; }
    /// <summary>
    /// As written in the script after Parse, a full path after Load, null when the key is absent.
    /// </summary>
    public string? Screenshots { get; init; }
    public IReadOnlyList<ScriptStep> Steps { get; init; } = [];
    public string File { get; init; } = "script";
    /// <summary>
    /// Position of the "screenshots" value, kept because the folder is checked in Load, when the
    /// YAML nodes are gone. Zero when the key is absent.
    /// </summary>
    private int ScreenshotsLine { get; init; }
    private int ScreenshotsColumn { get; init; }

    public static PlayScript Load(string path)
    {
        string text;
        try { text = SafeFile.ReadText(path, MaxBytes); }
        catch (FileRefusedException e) { throw new ScriptLoadException(path, 0, 0, e.Problem); }
        var script = Parse(text, path);
        // The copy keeps every other property and replaces only the folder; a script without one
        // skips the check.
        return script with { Screenshots = script.Screenshots is { } s ? UnderScriptFolder(path, script, s) : null };
    }

    // A script's screenshots go under its own folder, wherever it asks: a shared script must not write elsewhere.
    private static string UnderScriptFolder(string scriptPath, PlayScript script, string folder)
    {
        // The script path is made full first, so a bare "play.yaml" gets the current directory as
        // its home instead of an empty string.
        var home = Path.GetDirectoryName(Path.GetFullPath(scriptPath))!;
        // Combine drops home when the folder is itself rooted, so an absolute folder meets the
        // same test below. GetFullPath folds the ".." parts: from /demo/run, "a/../pics" becomes
        // /demo/run/pics, while "../out" becomes /demo/out.
        var full = Path.GetFullPath(Path.Combine(home, folder));
        var rel = Path.GetRelativePath(home, full);
        // Refuses the parent itself, anything reached through it, and a path that stays rooted
        // because no relative one exists, as between two Windows drives. The separator in the
        // prefix matters: a folder named "..shots" lies inside home and passes. Home itself gives
        // "." and passes too.
        if (rel == ".." || rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(rel))
            throw new ScriptLoadException(scriptPath, script.ScreenshotsLine, script.ScreenshotsColumn,
                $"'screenshots' must stay under the script's folder ({home}); give another folder with --screenshots");
        return full;
    }

    /// <summary>
    /// The file argument only labels messages and the result; nothing is opened under that name.
    /// </summary>
    public static PlayScript Parse(string text, string file = "script")
    {
        if (text.IndexOf('\0') >= 0) throw new ScriptLoadException(file, 1, 1, "the file holds NUL bytes: not a text file");
        YamlStream yaml;
        try { yaml = BoundedYaml.Load(text, Limits); }
        catch (YamlFault e) { throw new ScriptLoadException(file, e.Line, e.Column, e.Problem); }
        // Blank text, or text with comments only, yields no document, so indexing the first one
        // below would throw without this test.
        if (yaml.Documents.Count == 0) throw new ScriptLoadException(file, 1, 1, "the file is empty");
        if (yaml.Documents[0].RootNode is not YamlMappingNode root)
            throw Fail(file, yaml.Documents[0].RootNode, "expected a mapping with 'steps'");

        int? seed = null;
        (int, int)? size = null;
        string? shots = null;
        YamlNode? shotsNode = null;
        List<ScriptStep>? steps = null;
        // Keys may come in any order, so a missing "steps" can be judged only after the loop.
        foreach (var (k, v) in root.Children)
        {
            var key = Scalar(file, k);
            switch (key)
            {
                case "seed": seed = Int(file, v); break;
                case "screen":
                    var s = Vec(file, v);
                    // Both ends of the range are allowed, and the Floor test refuses fractions:
                    // [1280, 720] passes, [1280.5, 720] does not. The casts below therefore lose
                    // nothing.
                    if (!(s.X >= MinScreenSide && s.Y >= MinScreenSide && s.X <= MaxScreenSide && s.Y <= MaxScreenSide) || s.X != MathF.Floor(s.X) || s.Y != MathF.Floor(s.Y))
                        throw Fail(file, v, $"screen size must be whole pixels from {MinScreenSide} to {MaxScreenSide} a side");
                    size = ((int)s.X, (int)s.Y);
                    break;
                case "screenshots":
                    shots = Scalar(file, v);
                    shotsNode = v;
                    // A key with no value reads as an empty string and is refused here. A NUL
                    // would otherwise make GetFullPath throw an ArgumentException in Load, with no
                    // script position.
                    if (shots.Length == 0 || shots.IndexOf('\0') >= 0) throw Fail(file, v, "'screenshots' names a folder");
                    break;
                case "steps":
                    if (v is not YamlSequenceNode seq) throw Fail(file, v, "'steps' must be a list");
                    // ToList parses the steps now; a lazy sequence would raise its errors later,
                    // outside Parse.
                    steps = seq.Children.Select(n => ParseStep(file, n)).ToList();
                    break;
                default: throw Fail(file, k, $"unknown key '{key}'");
            }
        }
        // Only a missing key fails: "steps: []" gives a script with no steps.
        if (steps is null) throw Fail(file, root, "no 'steps'");
        return new PlayScript
        {
            Seed = seed, ScreenSize = size, Screenshots = shots, Steps = steps, File = file,
            ScreenshotsLine = shotsNode is null ? 0 : Line(shotsNode), ScreenshotsColumn = shotsNode is null ? 0 : Column(shotsNode),
        };
    }

    /// <summary>
    /// Tells the key that names a step's kind from its options, and lists the choices in the error
    /// for an unknown step.
    /// </summary>
    private static readonly string[] StepKeys =
        ["stick", "walk-to", "wait", "wait-until", "tap", "press", "drag", "release", "key", "screenshot", "capture", "expect", "quit", "screen", "look"];

    /// <summary>
    /// Works in two passes: the first finds the one kind key and sets all other keys aside, the
    /// second builds the step and takes the options that kind knows.
    /// </summary>
    private static ScriptStep ParseStep(string file, YamlNode node)
    {
        if (node is not YamlMappingNode map) throw Fail(file, node, "a step must be a mapping such as '- wait: 1'");
        string? kindKey = null;
        YamlNode? kindValue = null;
        // Options wait here until the kind is known, so "timeout" may stand before "wait-until" in
        // the mapping.
        var extra = new Dictionary<string, YamlNode>();
        foreach (var (k, v) in map.Children)
        {
            var key = Scalar(file, k);
            if (Array.IndexOf(StepKeys, key) >= 0)
            {
                if (kindKey is not null) throw Fail(file, k, $"a step has one kind, found '{kindKey}' and '{key}'");
                kindKey = key;
                kindValue = v;
            }
            else extra[key] = v;
        }
        // A misspelt kind such as "jump: 1" lands among the extras and leaves kindKey null, which
        // ends here.
        if (kindKey is null || kindValue is null)
            throw Fail(file, map, $"unknown step; expected one of: {string.Join(", ", StepKeys)}");
        var line = Line(map);

        // Takes an option out of extra as it reads it; what is still there after the switch is
        // what the kind did not ask for.
        float Opt(string name, float fallback)
        {
            if (!extra.Remove(name, out var n)) return fallback;
            return Seconds(file, n, $"'{name}'");
        }

        // Only the chosen arm runs, so only its own options are removed. For release, look and
        // quit the value beside the key is not read.
        ScriptStep step = kindKey switch
        {
            "stick" => new ScriptStep(StepKind.Stick, line) { Vector = Stick(file, kindValue), Seconds = Opt("for", 0) },
            "walk-to" => new ScriptStep(StepKind.WalkTo, line) { Name = Scalar(file, kindValue), Seconds = Opt("timeout", 20) },
            "wait" => new ScriptStep(StepKind.Wait, line) { Seconds = Seconds(file, kindValue) },
            "wait-until" => new ScriptStep(StepKind.WaitUntil, line) { Condition = Cond(file, kindValue, false), Seconds = Opt("timeout", DefaultTimeout) },
            "tap" => new ScriptStep(StepKind.Tap, line) { Name = Scalar(file, kindValue) },
            "press" => new ScriptStep(StepKind.Press, line) { Vector = Vec(file, kindValue) },
            "drag" => new ScriptStep(StepKind.Drag, line) { Vector = Vec(file, kindValue), Seconds = Opt("over", 0) },
            "release" => new ScriptStep(StepKind.Release, line),
            "screen" => new ScriptStep(StepKind.Screen, line) { Name = Scalar(file, kindValue) },
            "key" => new ScriptStep(StepKind.Key, line) { Key = KeyOf(file, kindValue), Seconds = Opt("hold", 0) },
            "screenshot" => new ScriptStep(StepKind.Screenshot, line) { Name = FileName(file, kindValue) },
            "capture" => new ScriptStep(StepKind.Capture, line) { Name = FileName(file, kindValue) },
            "look" => new ScriptStep(StepKind.Look, line),
            "expect" => new ScriptStep(StepKind.Expect, line) { Condition = Cond(file, kindValue, true) },
            _ => new ScriptStep(StepKind.Quit, line),
        };
        // For example "{ wait: 1, timeout: 5 }" leaves "timeout" behind, since the wait arm never
        // asks for it, and is refused rather than ignored.
        if (extra.Count > 0)
        {
            var (k, v) = extra.First();
            throw Fail(file, v, $"'{k}' does not belong to a '{kindKey}' step");
        }
        return step;
    }

    /// <summary>
    /// Reads one condition. With allowVerdict false, as for wait-until, "verdict" and "success"
    /// fall through to the unknown-condition error.
    /// </summary>
    private static Condition Cond(string file, YamlNode node, bool allowVerdict)
    {
        if (node is not YamlMappingNode map || map.Children.Count == 0)
            throw Fail(file, node, "expected { log: ... }, { node: ... }, { target: ... }, { shown: ... }" + (allowVerdict ? " or { verdict: ..., success: ... }" : ""));
        string? log = null, ui = null, target = null, verdict = null, shown = null;
        // Nullable so that a "success" the script wrote can be told from the default of true.
        bool? success = null;
        foreach (var (k, v) in map.Children)
        {
            switch (Scalar(file, k))
            {
                case "log": log = Scalar(file, v); break;
                case "node": ui = Scalar(file, v); break;
                case "target": target = Scalar(file, v); break;
                case "shown": shown = Scalar(file, v); break;
                case "verdict" when allowVerdict: verdict = Scalar(file, v); break;
                case "success" when allowVerdict:
                    // Compares the exact text, so "True" is refused.
                    success = Scalar(file, v) switch
                    {
                        "true" or "yes" => true,
                        "false" or "no" => false,
                        var s => throw Fail(file, v, $"'success' must be true or false, not '{s}'"),
                    };
                    break;
                case var other: throw Fail(file, k, $"unknown condition '{other}'");
            }
        }
        // Two subjects, as in "{ log: a, node: b }", count 2, and "success" alone counts 0; both
        // are refused.
        var count = (log is null ? 0 : 1) + (ui is null ? 0 : 1) + (target is null ? 0 : 1) + (verdict is null ? 0 : 1) + (shown is null ? 0 : 1);
        if (count != 1) throw Fail(file, node, "a condition names exactly one of log, node, target, shown" + (allowVerdict ? ", verdict" : ""));
        if (success is not null && verdict is null) throw Fail(file, node, "'success' goes with 'verdict'");
        return new Condition(log, ui, target, verdict, success ?? true, shown);
    }

    /// <summary>
    /// Finds a key by its name in any letter case; None is refused, so a parsed key step always
    /// names a real key.
    /// </summary>
    private static Key KeyOf(string file, YamlNode node)
    {
        var s = Scalar(file, node);
        // By name only: the enum parser would also take numbers and "W, A" (two names or-ed into a third key).
        foreach (var name in Enum.GetNames<Key>())
            if (name != nameof(Key.None) && string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<Key>(name);
        throw Fail(file, node, $"unknown key '{s}'; keys: {string.Join(", ", Enum.GetNames<Key>().Skip(1))}");
    }

    /// <summary>
    /// Accepts a bare name, with no folder part. The set of invalid characters depends on the
    /// platform, so a colon passes on Linux and fails on Windows.
    /// </summary>
    private static string FileName(string file, YamlNode node)
    {
        var s = Scalar(file, node);
        if (s.Length == 0 || s.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || s.Contains('/') || s == "." || s == "..")
            throw Fail(file, node, $"'{s}' is not a plain file name");
        // Room for the longest suffix a step adds ("-window.png") within the 255 bytes most file systems allow.
        if (System.Text.Encoding.UTF8.GetByteCount(s) > MaxFileNameBytes)
            throw Fail(file, node, $"a file name of at most {MaxFileNameBytes} bytes, not {System.Text.Encoding.UTF8.GetByteCount(s)}");
        return s;
    }

    /// <summary>
    /// Shortens a vector longer than 1 and keeps its direction: [3, 4] becomes [0.6, 0.8]. Shorter
    /// ones stay as they are, so [0.3, 0.4] is a half push and [0, 0] is never normalized, which
    /// would give NaN.
    /// </summary>
    private static Vector2 Stick(string file, YamlNode node)
    {
        var v = Vec(file, node);
        return v.Length() > 1 ? Vector2.Normalize(v) : v;
    }

    private static Vector2 Vec(string file, YamlNode node)
    {
        if (node is YamlSequenceNode seq && seq.Children.Count == 2)
            return new Vector2(Float(file, seq.Children[0]), Float(file, seq.Children[1]));
        throw Fail(file, node, "expected two numbers like [270, 820]");
    }

    /// <summary>
    /// Allows 0 and MaxSeconds themselves. NaN would slip past both comparisons, but Float has
    /// already refused it. The text in "what" opens the message, such as 'timeout'.
    /// </summary>
    private static float Seconds(string file, YamlNode node, string what = "seconds")
    {
        var f = Float(file, node);
        if (f < 0) throw Fail(file, node, $"{what} must not be negative");
        if (f > MaxSeconds) throw Fail(file, node, $"{what} may be at most {MaxSeconds:0} s");
        return f;
    }

    /// <summary>
    /// Uses the invariant culture, so "1.5" reads the same everywhere and "1,5" is refused. The
    /// finite test catches "NaN", "Infinity" and numbers too large for a float, such as 1e50, which
    /// parse as infinity.
    /// </summary>
    private static float Float(string file, YamlNode node)
    {
        var s = Scalar(file, node);
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) return f;
        throw Fail(file, node, $"expected a number, found '{s}'");
    }

    /// <summary>
    /// A sign is allowed; "1.0" and values outside int, such as 3000000000, are refused.
    /// </summary>
    private static int Int(string file, YamlNode node)
    {
        var s = Scalar(file, node);
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        throw Fail(file, node, $"expected a whole number, found '{s}'");
    }

    /// <summary>
    /// Works on the node's text, so a quoted "5" and a plain 5 read alike. A null value becomes an
    /// empty string, which each caller accepts or refuses by its own rule.
    /// </summary>
    private static string Scalar(string file, YamlNode node) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Fail(file, node, "expected a single value");

    private static int Line(YamlNode node) => (int)node.Start.Line;
    private static int Column(YamlNode node) => (int)node.Start.Column;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)", which also
    /// works inside switch and conditional expressions and lets the compiler see that the path
    /// ends.
    /// </summary>
    private static ScriptLoadException Fail(string file, YamlNode node, string problem) => new(file, Line(node), Column(node), problem);
}
