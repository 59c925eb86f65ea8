/*
 * Checks SceneFile: the objects, values and references it builds from YAML, the faults it reports
 * with file and line, its limits on hostile input, and the reading of titles. The types at the top
 * are components and data made for these tests and are named by the YAML texts. Most tests open a
 * HeadlessHost, register any assets the text names, then load from a string; those about files
 * write to the temporary folder and delete what they wrote. Fussy counts its wakes in a static
 * field, so its test resets that first.
 */
using System.Numerics;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Tests.Serialization;

/// <summary>
/// The order matters to a test: the message for a wrong value lists the names as declared here.
/// </summary>
public enum Mood { Calm, Happy, Sad }

public struct Nested
{
    public float Radius;
    public Vector2 Offset;
}

/// <summary>
/// Mixes a number, an enum, a list, a nested struct and text, so one component shows how each is
/// read.
/// </summary>
public struct Sample
{
    public int Count;
    public Mood Mood;
    public List<Mood> Moods;
    public Nested Inner;
    public string Label;
}

public sealed class SampleProvider : Provider<Sample> { }

/// <summary>
/// Takes references to an object, a transform, a component and an asset, besides plain values. Its
/// non-null defaults let a test tell a value that was written from one left alone.
/// </summary>
public sealed class Holder : Behaviour
{
    public GameObject? target;
    public Transform? targetTransform;
    public SampleProvider? provider;
    public AudioClip? clip;
    public Color tint;
    public Vector3 offset;
    public float[] weights = [];
    /// <summary>
    /// Starts as text so that ~ in the file, which sets null, can be told from a field that was not
    /// set.
    /// </summary>
    public string? note = "default";
    /// <summary>
    /// Private, but the attribute lets the file set it. Starting at 0, the 7 seen through Secret
    /// can only have come from the file.
    /// </summary>
    [EditorField] private int _secret = 0;
    public int Secret => _secret;

    /// <summary>What the referenced provider held when this one woke: editor values land before Awake.</summary>
    public int CountSeenAtAwake = -1;

    /// <summary>
    /// Leaves -1 if Awake never ran and -2 if it ran with no provider set, so a failed test shows
    /// which went wrong.
    /// </summary>
    protected override void Awake() => CountSeenAtAwake = provider?.data.Count ?? -2;
}

/// <summary>
/// Its setter throws for whatever value is given, which makes a component fail halfway through the
/// building of a scene.
/// </summary>
public sealed class Fussy : Behaviour
{
    public static int Woken;
    public int Value { get => 0; set => throw new InvalidOperationException("refuses " + value); }
    protected override void Awake() => Woken++;
}

/// <summary>
/// Carries rules inside a struct, so that checks have to go down into nested values.
/// </summary>
public struct Needs
{
    [Required] public AudioClip? Clip;
    [ValueRange(1, 3)] public int Level;
}

public sealed class Ruled : Behaviour
{
    [Required] public GameObject? target;
    [ValueRange(0, 5)] public float radius = 1;
    /// <summary>
    /// The range holds for each axis by itself, so [0.5, -2] is refused for its second number.
    /// </summary>
    [ValueRange(-1, 1)] public Vector2 offset;
    /// <summary>
    /// Level starts at 1 because the struct's own default of 0 would break its range.
    /// </summary>
    public Needs needs = new() { Level = 1 };
}

public class SceneFileTests
{
    /// <summary>
    /// References go by id, not by name, and an id used for a Transform or a provider gives that
    /// component of the object. The offset names only y, so x and z stay 0.
    /// </summary>
    private const string Scene = """
        scene: Park
        objects:
          - id: bench
            name: Bench
            position: [1, 2, 3]
            rotation: [0, 90, 0]
            scale: [2, 2, 2]
            components:
              - type: SampleProvider
                data:
                  Count: 4
                  Mood: Happy
                  Moods: [Sad, Calm]
                  Inner: { Radius: 1.5, Offset: [0.5, -1] }
                  Label: "<b>hi</b>"
            children:
              - id: seat
                name: Seat
                active: false
          - name: Holder
            components:
              - type: Holder
                target: { ref: seat }
                targetTransform: { ref: bench }
                provider: { ref: bench }
                clip: { asset: beep }
                tint: "#FF000080"
                offset: { y: 2 }
                weights: [1, 2.5]
                note: ~
                _secret: 7
        """;

    private static readonly AudioClip Beep = new("beep", new float[4]);

    [Fact]
    public void A_scene_builds_objects_components_values_and_references_before_anything_wakes()
    {
        using var host = new HeadlessHost();
        // Registered before loading, because the text refers to the clip by this name and an
        // unknown asset is a fault.
        Assets.Register("beep", Beep);
        var scene = SceneFile.LoadFromString(Scene, "park.scene.yaml");

        Assert.Equal("Park", scene.Name);
        var bench = scene.Find("Bench")!;
        Assert.Equal(new Vector3(1, 2, 3), bench.Transform.LocalPosition);
        // Compared to three decimals, since the angle is read back from a stored rotation and may
        // be rounded.
        Assert.Equal(90f, bench.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), bench.Transform.LocalScale);
        var seat = scene.Find("Bench/Seat")!;
        Assert.False(seat.ActiveSelf);

        var provider = bench.GetComponent<SampleProvider>()!;
        // Read from the entity and not from the provider, which shows that the values reached the
        // entity store.
        var data = provider.Entity.Get<Sample>();
        Assert.Equal(4, data.Count);
        Assert.Equal(Mood.Happy, data.Mood);
        Assert.Equal([Mood.Sad, Mood.Calm], data.Moods);
        Assert.Equal(1.5f, data.Inner.Radius);
        Assert.Equal(new Vector2(0.5f, -1), data.Inner.Offset);
        Assert.Equal("<b>hi</b>", data.Label);

        var holder = scene.Find("Holder")!.GetComponent<Holder>()!;
        Assert.Same(seat, holder.target);
        Assert.Same(bench.Transform, holder.targetTransform);
        Assert.Same(provider, holder.provider);
        Assert.Same(Beep, holder.clip);
        // The last two hex digits are alpha: 80 is 128, so 128 / 255, about 0.5.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), holder.tint);
        Assert.Equal(new Vector3(0, 2, 0), holder.offset);
        Assert.Equal([1f, 2.5f], holder.weights);
        Assert.Null(holder.note);
        Assert.Equal(7, holder.Secret);
        // Seeing 4 here means the provider was linked and filled before this component woke.
        Assert.Equal(4, holder.CountSeenAtAwake);
    }

    /// <summary>
    /// The ids self and bulb are local to each placed lamp. From outside, lampA means the root of
    /// that instance, though the prefab calls it self, and lampA/bulb its child. Overrides pick a
    /// component by type or a child by its name path.
    /// </summary>
    private const string PrefabScene = """
        prefabs:
          Lamp:
            name: Lamp
            id: self
            components:
              - type: Holder
                target: { ref: bulb }
                provider: { ref: self }
              - type: SampleProvider
                data: { Count: 1, Inner: { Radius: 2 } }
            children:
              - id: bulb
                name: Bulb
        objects:
          - prefab: Lamp
            id: lampA
            name: Lamp A
            position: [5, 0, 0]
            overrides:
              - component: SampleProvider
                data: { Count: 9 }
              - path: Bulb
                active: false
          - prefab: Lamp
          - name: Watcher
            components:
              - type: Holder
                target: { ref: lampA }
                targetTransform: { ref: lampA/bulb }
        """;

    [Fact]
    public void Prefab_instances_have_their_own_ids_take_overrides_and_can_be_made_at_run_time()
    {
        using var host = new HeadlessHost();
        var scene = SceneFile.LoadFromString(PrefabScene);
        // Watcher has no SampleProvider and so drops out, leaving the two lamps in file order.
        var lamps = scene.RootObjects.Where(r => r.GetComponent<SampleProvider>() is not null).ToArray();
        Assert.Equal(["Lamp A", "Lamp"], lamps.Select(l => l.Name));

        var a = lamps[0];
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.LocalPosition);
        var aData = a.GetComponent<SampleProvider>()!.data;
        Assert.Equal(9, aData.Count);
        Assert.Equal(2f, aData.Inner.Radius); // an override merges into the template's values
        Assert.False(a.Find("Bulb")!.ActiveSelf);
        Assert.Same(a.Find("Bulb"), a.GetComponent<Holder>()!.target);

        var b = lamps[1];
        // The 9 set on the first lamp must not leak into the template or into the second lamp.
        Assert.Equal(1, b.GetComponent<SampleProvider>()!.data.Count);
        Assert.True(b.Find("Bulb")!.ActiveSelf);
        Assert.Same(b.Find("Bulb"), b.GetComponent<Holder>()!.target);
        Assert.Same(b.GetComponent<SampleProvider>(), b.GetComponent<Holder>()!.provider);
        // The id given where the prefab is placed leads to the instance's root object.
        Assert.Same(a, scene.Find("Watcher")!.GetComponent<Holder>()!.target);
        Assert.Same(a.Find("Bulb")!.Transform, scene.Find("Watcher")!.GetComponent<Holder>()!.targetTransform);

        // Loading the scene also made the prefab available as an asset under its name, so it can
        // be placed from code.
        var copy = Assets.Get<ScenePrefab>("Lamp").Instantiate();
        Assert.Same(copy.Find("Bulb"), copy.GetComponent<Holder>()!.target);
        // 1 is the template's own count, and Awake saw it, so a copy made at run time is also
        // linked and filled before it wakes.
        Assert.Equal(1, copy.GetComponent<Holder>()!.CountSeenAtAwake);
    }

    /// <summary>
    /// The number in each row is the line of the fault, counted over the \n marks: in the first row
    /// objects is 1, name 2, components 3 and the bad type 4.
    /// </summary>
    [Theory]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n", 4, "unknown component type 'NoSuchThing'")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Holder\n        nope: 1\n", 5, "unknown field 'nope' on Holder")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: SampleProvider\n        data: { Count: many }\n", 5, "bad value 'many'")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: SampleProvider\n        data: { Mood: Angry }\n", 5, "Mood is one of Calm, Happy, Sad")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Holder\n        target: { ref: ghost }\n", 5, "dangling reference: no object with id 'ghost'")]
    [InlineData("objects:\n  - id: a\n  - name: B\n    components:\n      - type: Holder\n        provider: { ref: a }\n", 6, "object 'a' has no SampleProvider")]
    [InlineData("objects:\n  - id: a\n  - id: a\n", 3, "duplicate id 'a'")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Holder\n        clip: { asset: missing }\n", 5, "unknown asset 'missing'")]
    [InlineData("objects:\n  - name: A\n    colour: red\n", 3, "unknown key 'colour'")]
    [InlineData("objects:\n  - name: A\n    position: [1, 2]\n", 3, "a Vector3 has 3 numbers")]
    [InlineData("objects:\n  - prefab: Nope\n", 2, "unknown prefab 'Nope'")]
    [InlineData("objects:\n  - name: A\n    name: B\n", 3, "duplicate key 'name'")]
    [InlineData("prefabs:\n  Loop:\n    prefab: Loop\nobjects:\n  - prefab: Loop\n", 3, "nests too deep")]
    [InlineData("objects:\n  - name: [unclosed\n", 3, "bad YAML")] // found where the input ends
    public void Faulty_files_name_file_line_and_problem_and_leave_the_live_scene_alone(string yaml, int line, string problem)
    {
        using var host = new HeadlessHost();
        // Loaded first to be the live scene, so the test can show that a refused file neither
        // replaces it nor destroys its objects.
        var before = SceneFile.LoadFromString("objects:\n  - name: Keeper\n", "before.yaml");
        var keeper = before.Find("Keeper")!;

        var e = Assert.Throws<SceneLoadException>(() => SceneFile.LoadFromString(yaml, "bad.scene.yaml"));

        Assert.Contains(problem, e.Message);
        Assert.StartsWith($"bad.scene.yaml:{line}:", e.Message);
        Assert.Equal(line, e.Line);
        Assert.Same(before, SceneManager.ActiveScene);
        Assert.False(keeper.IsDestroyed);
    }

    /// <summary>
    /// The first value in each row is only a label for the failure message, as some of the texts
    /// are far too long to print.
    /// </summary>
    public static TheoryData<string, string, int, string> HostileTexts()
    {
        static string Bomb()
        {
            var sb = new System.Text.StringBuilder("objects: []\nx0: &a0 [lol, lol, lol, lol, lol, lol, lol, lol, lol]\n");
            for (var i = 1; i < 9; i++) sb.Append($"x{i}: &a{i} [").Append(string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 9))).Append("]\n");
            return sb.ToString();
        }
        static string FanOut()
        {
            var sb = new System.Text.StringBuilder("prefabs:\n  P0: { name: Leaf }\n");
            for (var i = 1; i < 6; i++)
                sb.Append($"  P{i}:\n    children: [").Append(string.Join(", ", Enumerable.Repeat($"{{ prefab: P{i - 1} }}", 10))).Append("]\n");
            return sb.Append("objects:\n  - prefab: P5\n").ToString();
        }
        var children = "objects:\n" + string.Concat(Enumerable.Range(0, 40).Select(i => new string(' ', 2 + i * 4) + "- name: N\n" + new string(' ', 4 + i * 4) + "children:\n"))
            + new string(' ', 2 + 40 * 4) + "- name: Leaf\n";
        return new()
        {
            // Unclosed brackets end the file mid-node: the position of the end, not a crash.
            { "missing ]", "objects:\n  - name: A\n    position: [1, 2, 3\n", 4, "bad YAML" },
            { "missing }", "objects:\n  - { name: A\n", 3, "bad YAML" },
            // The tree builder and our walk recurse: these would overflow the stack.
            { "28,500 brackets", "objects: " + new string('[', 28_500), 1, "nested deeper than 64 levels" },
            { "children 40 deep", children, 64, "nested deeper than 64 levels" },
            { "alias inside itself", "objects: &o\n  - name: A\n    children: *o\n", 3, "inside the node it names" },
            // A few lines that stand for 387 million values, and prefabs that multiply by ten per level.
            { "alias bomb", Bomb(), 7, "more than 250,000 values" },
            { "prefab fan-out", FanOut(), 4, "more than 20,000 objects" },
            // Nothing to play is a fault, not an empty park.
            { "empty", "", 1, "no objects" },
            { "comments only", "# a park\n# to come\n", 1, "no objects" },
            { "empty list", "scene: X\nobjects: []\n", 2, "no objects" },
            { "NUL bytes", "\0\0\0\0", 1, "NUL bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Hostile_texts_fail_with_a_position_in_bounded_time(string why, string yaml, int line, string problem)
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<SceneLoadException>(() => SceneFile.LoadFromString(yaml, "bad.scene.yaml"));
        // Text and line are checked together so that a failure shows the row's label and the real
        // message.
        Assert.True(e.Message.Contains(problem) && e.Line == line, $"{why}: {e.Message}");
        // The position has both line and column after the file name.
        Assert.Matches(@"^bad\.scene\.yaml:\d+:\d+: ", e.Message);
    }

    // The rules sit on the fields (Ruled, Needs above); the file breaking one is refused where it does.
    [Theory]
    [InlineData("radius: 6", 7, "'radius' must be from 0 to 5, not 6")]
    [InlineData("offset: [0.5, -2]", 8, "'offset' must be from -1 to 1, not -2")]
    [InlineData("needs: { Clip: { asset: beep }, Level: 0 }", 7, "'Level' must be from 1 to 3, not 0")]
    [InlineData("target: ~", 7, "'target' is required and may not be ~")]
    [InlineData("needs: { Level: 2 }", 5, "Ruled needs 'needs.Clip' (it cannot work without it)")]
    [InlineData("radius: 1", 5, "Ruled needs 'target' (it cannot work without it)")]
    public void Values_out_of_their_declared_range_and_missing_required_references_are_refused(string line, int at, string problem)
    {
        using var host = new HeadlessHost();
        Assets.Register("beep", Beep);
        // Fills in the required fields that the row does not deal with, so that a row fails for
        // its own reason. Rows starting with radius get no target: one breaks its range first, the
        // other shows the missing target.
        var target = line.StartsWith("target") || line.StartsWith("radius") ? "" : "        target: { ref: a }\n";
        var needs = line.StartsWith("needs") ? "" : "        needs: { Clip: { asset: beep } }\n";
        var yaml = $"objects:\n  - id: a\n  - name: B\n    components:\n      - type: Ruled\n{target}{needs}        {line}\n";

        var e = Assert.Throws<SceneLoadException>(() => SceneFile.LoadFromString(yaml, "ruled.yaml"));

        // For radius: 6 the target is missing too, so this also fixes that a bad value is reported
        // before a missing one.
        Assert.Equal((at, problem), (e.Line, e.Problem));
    }

    [Fact]
    public void The_rules_read_on_live_components_give_the_same_answers_for_tools()
    {
        using var host = new HeadlessHost();
        // Added from code and not from a file, so target and Clip are still null.
        var ruled = new GameObject("R").AddComponent<Ruled>();
        ruled.radius = 9;
        // The field is given as a path, needs.Clip, while the message names only the last part.
        // offset and Level keep defaults within their ranges and so do not appear.
        Assert.Equal(
            [("target", "'target' is required and may not be ~"), ("radius", "'radius' must be from 0 to 5, not 9"), ("needs.Clip", "'Clip' is required and may not be ~")],
            FieldRules.Check(ruled));
    }

    [Theory]
    [InlineData("position: [0, 1e20, 0]", "a position is from -10000 to 10000 in each axis")]
    [InlineData("scale: [1e20, 1, 1]", "a scale is from -1000 to 1000 in each axis")]
    [InlineData("components:\n      - type: BoxCollider\n        size: [1e7, 1, 1]", "'size' must be from 0 to 10000, not 1e+07")]
    [InlineData("components:\n      - type: NavMeshSurface\n        agentRadius: 1e9", "'agentRadius' must be from 0 to 5, not 1e+09")]
    [InlineData("components:\n      - type: NavMeshSurface\n        cellSize: 0", "'cellSize' must be from 0.05 to 5, not 0")]
    public void Engine_values_that_would_exhaust_memory_or_time_are_refused(string keys, string problem)
    {
        using var host = new HeadlessHost();
        // The row's keys go in at four spaces; rows with several lines bring the indentation of
        // the later ones themselves.
        var e = Assert.Throws<SceneLoadException>(() => SceneFile.LoadFromString($"objects:\n  - name: Ground\n    {keys}\n", "big.yaml"));
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void A_prefab_may_not_take_the_name_of_another_asset()
    {
        using var host = new HeadlessHost();
        // Prefabs share their names with other assets, so a sprite registered first under this
        // name makes the prefab clash.
        Assets.Register("Sprites/Star", new Platform.Rendering.Sprite(new Platform.Rendering.Texture2D(1, 1), "Sprites/Star"));
        var e = Assert.Throws<SceneLoadException>(() => SceneFile.LoadFromString("prefabs:\n  Sprites/Star: { name: S }\nobjects:\n  - name: A\n", "p.yaml"));
        Assert.Equal((2, "prefab 'Sprites/Star' has the name of a Sprite asset; name it otherwise"), (e.Line, e.Problem));
    }

    [Fact]
    public void Only_regular_files_within_the_limit_are_read()
    {
        using var host = new HeadlessHost();
        var dir = Directory.CreateTempSubdirectory("shutterbug-scenes-").FullName;
        try
        {
            var big = Path.Combine(dir, "big.scene.yaml");
            // Sets the length to one byte over the limit without writing any contents.
            using (var f = File.Create(big)) f.SetLength(SceneFile.MaxBytes + 1);
            var fifo = Path.Combine(dir, "fifo.scene.yaml");
            // Needs the mkfifo command, and the cases below also use /dev/zero, so this runs on
            // Unix-like systems. Opening a pipe for reading waits for a writer, and /dev/zero
            // never ends, so both must be refused before any reading.
            var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo);
            // The pipe has to exist before the loader is pointed at it.
            mkfifo.WaitForExit();
            foreach (var (path, problem) in new[]
                     {
                         (dir, "is a directory"), (Path.Combine(dir, "none.yaml"), "file not found"), ("/dev/zero", "is not a regular file"),
                         (fifo, "is not a regular file"), (big, "is larger than 4 MB"),
                     })
            {
                var e = Assert.Throws<SceneLoadException>(() => SceneFile.Load(path));
                // The problem follows the path directly, with no line or column.
                Assert.StartsWith($"{path}: {problem}", e.Message);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_component_that_throws_while_built_leaves_an_empty_scene_where_nothing_woke()
    {
        using var host = new HeadlessHost();
        // The counter is static and outlives a test, so it starts from zero here.
        Fussy.Woken = 0;
        // The sound object comes first, so it is there to be woken if waking did not wait for the
        // whole file. The second one fails in its setter.
        const string yaml = "objects:\n  - name: Calm\n    components:\n      - type: Fussy\n  - name: Bad\n    components:\n      - type: Fussy\n        Value: 3\n";

        var e = Assert.Throws<SceneLoadException>(() => SceneFile.LoadFromString(yaml, "fussy.yaml"));

        Assert.Contains("refuses 3", e.Message);
        // Unlike a fault found in the text, which leaves the live scene alone, a failure while
        // building leaves the active scene empty.
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        Assert.Equal(0, Fussy.Woken);
    }

    [Fact]
    public void A_scene_file_is_read_from_disk_and_a_missing_one_is_reported()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(Path.GetTempPath(), $"shutterbug-{Guid.NewGuid():N}.scene.yaml");
        File.WriteAllText(path, "objects:\n  - name: Only\n");
        try
        {
            var scene = SceneFile.Load(path);
            Assert.NotNull(scene.Find("Only"));
            // The text has no scene key, so the name is taken from the file.
            Assert.StartsWith("shutterbug-", scene.Name);
        }
        finally { File.Delete(path); }
        // The file is gone by now. The missing file must come as a SceneLoadException, not as a
        // plain IO error.
        Assert.Throws<SceneLoadException>(() => SceneFile.Load(path));
    }

    /// <summary>
    /// The title key wins, then the scene key, then the file name without its endings, which is why
    /// the third row expects "titled".
    /// </summary>
    public static TheoryData<string, string> Titles => new()
    {
        { "scene: Park\ntitle: \"City Park: East\"\nobjects:\n  - name: A\n", "City Park: East" },
        { "scene: Park\nobjects:\n  - name: A\n", "Park" },
        { "objects:\n  - name: A\n", "titled" },
        // Later keys are found past nested ones, whatever those hold.
        { "objects:\n  - name: A\n    children: [{ name: B }]\nprefabs: { P: { name: P } }\ntitle: Last\n", "Last" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void The_title_read_from_the_top_keys_alone_is_the_one_the_full_check_gives(string yaml, string title)
    {
        using var host = new HeadlessHost();
        // The random part is in the folder, because the file itself must be called titled for the
        // row that falls back on its name.
        var path = Path.Combine(Path.GetTempPath(), $"shutterbug-{Guid.NewGuid():N}", "titled.scene.yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        try
        {
            File.WriteAllText(path, yaml);
            Assert.Equal(title, SceneFile.ReadTitle(path));
            // ReadTitle looks at the top keys only, while TitleOf checks the whole file; both must
            // agree on a good file.
            Assert.Equal(title, SceneFile.TitleOf(path));
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }

    [Fact]
    public void Reading_the_title_checks_nothing_below_the_top_keys_but_the_full_check_tells_every_file_it_read()
    {
        using var host = new HeadlessHost();
        // The folder has the content folder's name so that the include below is looked up from it.
        var dir = Path.Combine(Path.GetTempPath(), $"shutterbug-{Guid.NewGuid():N}", ContentPaths.FolderName);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "broken.scene.yaml");
        try
        {
            File.WriteAllText(Path.Combine(dir, "Parts.prefab.yaml"), "prefabs:\n  Part: { name: Part }\n");
            // The unknown component type breaks the full check but lies below the top keys, so the
            // title can still be read.
            File.WriteAllText(path, "title: Broken\ninclude: [Parts.prefab.yaml]\nobjects:\n  - name: A\n    components:\n      - type: NoSuchThing\n");
            Assert.Equal("Broken", SceneFile.ReadTitle(path));
            var read = new List<string>();
            Assert.Throws<SceneLoadException>(() => SceneFile.TitleOf(path, read));
            // The list is filled although the call threw: the scene first, then what it includes,
            // as full paths.
            Assert.Equal([Path.GetFullPath(path), Path.GetFullPath(Path.Combine(dir, "Parts.prefab.yaml"))], read);

            // What is not a mapping of keys, or not YAML, has no title to read.
            foreach (var text in (string[])["- a\n- b\n", "title: [unclosed\n"])
            {
                // Written over the same path, so ReadTitle has to go by the new contents and not
                // by the title it gave before.
                File.WriteAllText(path, text);
                Assert.Throws<SceneLoadException>(() => SceneFile.ReadTitle(path));
            }
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, recursive: true); }
    }
}
