/*
 * Loads scenes that include prefab files and checks the objects built, the includes refused and
 * the file and line named in errors. The constructor lays out a temporary content folder, and
 * Dispose deletes it; xUnit makes a new instance for each test case, so changes do not carry over.
 * Tests add their own files with Write and pass the returned path to SceneFile.Load. The last test
 * loads no scene and checks where ContentPaths looks for shipped content.
 */
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Tests.Serialization;

/// <summary>Scenes placing prefabs written in other files of their content folder.</summary>
public sealed class PrefabIncludeTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps test cases that run at the same time out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"shutterbug-inc-{Guid.NewGuid():N}");
    private string Content => Path.Combine(_root, "Content");

    public PrefabIncludeTests()
    {
        Directory.CreateDirectory(Path.Combine(Content, "Scenes"));
        Directory.CreateDirectory(Path.Combine(Content, "Prefabs"));
        // Bench includes Seat itself, so a scene that includes only Bench must still get Seat.
        // Include paths start at the content folder, not at the including file.
        Write("Prefabs/Bench.prefab.yaml", """
            include: [Prefabs/Seat.prefab.yaml]
            prefabs:
              Bench:
                id: bench
                name: Bench
                children:
                  - prefab: Seat
                    id: seat
            """);
        // The reference names an id within this prefab, so each placed seat must point to itself.
        Write("Prefabs/Seat.prefab.yaml", """
            prefabs:
              Seat:
                id: seat
                name: Seat
                components:
                  - type: Holder
                    target: { ref: seat }
            """);
        Write("Prefabs/Broken.prefab.yaml", "prefabs:\n  Broken:\n    name: Broken\n    components:\n      - type: Holder\n        target: { ref: nowhere }\n");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Write(string relative, string text)
    {
        // The folder must exist already, since WriteAllText does not create it.
        var path = Path.Combine(Content, relative);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_scene_places_prefabs_from_included_files_which_may_include_others()
    {
        using var host = new HeadlessHost();
        // Bench is listed twice on purpose: repeating an include is not a second definition. From
        // outside the instance, its inner object is reached as left/seat, the instance's id and
        // then the inner one.
        var scene = Write("Scenes/Park.scene.yaml", """
            include: [Prefabs/Bench.prefab.yaml, Prefabs/Bench.prefab.yaml]
            objects:
              - prefab: Bench
                id: left
                name: Left
              - name: Watcher
                components:
                  - type: Holder
                    target: { ref: left/seat }
            """);

        var loaded = SceneFile.Load(scene);

        var seat = loaded.Find("Left")!.Transform.Find("Seat")!.GameObject;
        Assert.Same(seat, seat.GetComponent<Holder>()!.target);
        Assert.Same(seat, loaded.Find("Watcher")!.GetComponent<Holder>()!.target);
    }

    [Theory]
    [InlineData("include: [../Secret.prefab.yaml]", "'..' may not leave the content folder")]
    [InlineData("include: [/etc/passwd.prefab.yaml]", "not absolute")]
    [InlineData("include: [Prefabs/Bench.yaml]", "ending in .prefab.yaml")]
    [InlineData("include: [Prefabs/Missing.prefab.yaml]", "prefab file not found")]
    [InlineData("include: [Prefabs/Bench.prefab.yaml]\nprefabs:\n  Seat: { name: Seat }", "prefab 'Seat' is already defined in")]
    public void Includes_that_cannot_be_right_are_refused_with_the_scene_line(string yaml, string problem)
    {
        using var host = new HeadlessHost();
        // The include comes first so that it stands at the top of the scene. An empty objects list
        // is a fault of its own, so the include must be reported before it.
        var scene = Write("Scenes/Bad.scene.yaml", yaml + "\nobjects: []\n");

        var e = Assert.Throws<SceneLoadException>(() => SceneFile.Load(scene));

        Assert.Contains(problem, e.Message);
        // The message starts with the scene's path even where the clash is with a prefab in
        // another file.
        Assert.StartsWith(scene + ":", e.Message);
    }

    [Fact]
    public void A_fault_inside_an_included_prefab_names_the_prefab_file_and_its_line()
    {
        using var host = new HeadlessHost();
        var scene = Write("Scenes/Uses.scene.yaml", "include: [Prefabs/Broken.prefab.yaml]\nobjects:\n  - prefab: Broken\n");

        var e = Assert.Throws<SceneLoadException>(() => SceneFile.Load(scene));

        // Loading began with the scene, yet the error must point to the prefab file, where the
        // mistake can be mended.
        Assert.Equal(Path.Combine(Content, "Prefabs/Broken.prefab.yaml"), e.File);
        Assert.Equal(6, e.Line);
        Assert.Contains("no object with id 'nowhere'", e.Problem);
    }

    [Fact]
    public void A_prefab_file_holds_only_includes_and_prefabs()
    {
        using var host = new HeadlessHost();
        Write("Prefabs/Objects.prefab.yaml", "objects: []\n");
        var scene = Write("Scenes/S.scene.yaml", "include: [Prefabs/Objects.prefab.yaml]\n");

        var e = Assert.Throws<SceneLoadException>(() => SceneFile.Load(scene));

        Assert.EndsWith("Objects.prefab.yaml", e.File);
        // The same key is valid in a scene, so the message has to say that it was met in a prefab
        // file.
        Assert.Contains("unknown key 'objects' in prefab file", e.Problem);
    }

    [Fact]
    public void The_shipped_content_is_beside_the_program_or_in_a_mac_app_bundles_Resources()
    {
        // _root holds Content: a program there finds it beside itself.
        Assert.Equal(Content, ContentPaths.ShippedBeside(_root));
        // Shutterbug.app/Contents/MacOS/Shutterbug with Contents/Resources/Content.
        var contents = Path.Combine(_root, "Shutterbug.app", "Contents");
        Directory.CreateDirectory(Path.Combine(contents, "MacOS"));
        // MacOS itself has no Content folder, so the search has to move on to Resources next to
        // it.
        Directory.CreateDirectory(Path.Combine(contents, "Resources", "Content"));
        Assert.Equal(Path.Combine(contents, "Resources", "Content"), ContentPaths.ShippedBeside(Path.Combine(contents, "MacOS")));
        // Neither: the folder beside the program, whose absence the loader then reports.
        var bare = Directory.CreateDirectory(Path.Combine(_root, "bare")).FullName;
        // The path is returned although no such folder exists.
        Assert.Equal(Path.Combine(bare, "Content"), ContentPaths.ShippedBeside(bare));
    }
}
