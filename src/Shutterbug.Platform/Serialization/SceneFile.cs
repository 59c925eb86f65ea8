using Shutterbug.Platform.Core;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Shutterbug.Platform.Serialization;

/// <summary>
/// Loads YAML scene files (format in README.md beside this file). A file is read and checked in full
/// before the live scene is touched: a faulty file throws <see cref="SceneLoadException"/> and leaves the
/// current scene as it was. Should building fail after that (a component's own code throwing while its
/// values are set), the new scene is left empty rather than half-built.
/// </summary>
public static class SceneFile
{
    /// <summary>Largest scene file read (bytes); the shipped park is under 20 KB.</summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>Nesting and size of a scene's YAML, aliases expanded.</summary>
    public static readonly YamlLimits Limits = new(MaxDepth: 64, MaxNodes: 250_000);

    /// <summary>Loads a scene file, replacing the active scene; <paramref name="source"/>, if given, learns where each part was written.</summary>
    public static Scene Load(string path, SceneSource? source = null)
    {
        return LoadFromString(Read(path), path, source);
    }

    /// <summary>The text of a scene file, read within the limits; throws <see cref="SceneLoadException"/>.</summary>
    public static string Read(string path)
    {
        try { return SafeFile.ReadText(path, MaxBytes); }
        catch (FileRefusedException e) { throw new SceneLoadException(path, 0, 0, e.Problem, e); }
    }

    /// <summary>Loads a scene from YAML text; <paramref name="fileName"/> names it in error messages.</summary>
    public static Scene LoadFromString(string yaml, string fileName = "<string>", SceneSource? source = null)
    {
        var parser = Parse(yaml, fileName);
        // Registered first so code that wakes during the load can already make copies.
        RegisterPrefabs(parser, fileName);
        Exception? failure = null;
        var scene = SceneManager.Load(parser.SceneName ?? SceneNameOf(fileName), _ =>
        {
            try { SceneBuilder.Build(parser.Roots, null, source); }
            catch (Exception e)
            {
                failure = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;
                // Nothing half-built may live on: drop every object made so far before anything wakes.
                foreach (var root in SceneManager.ActiveScene.RootObjects.ToArray()) EngineObject.Destroy(root);
            }
        });
        if (failure is not null)
            throw new SceneLoadException(fileName, 0, 0, $"building the scene failed: {failure.Message}", failure);
        return scene;
    }

    /// <summary>Checks a scene text without loading it (what an editor or a test of content wants).</summary>
    public static void Validate(string yaml, string fileName = "<string>") => Parse(yaml, fileName);

    /// <summary>The scene file and every prefab file it includes: what a tool watching the park must watch.</summary>
    public static IReadOnlyList<string> FilesOf(string path) => [Path.GetFullPath(path), .. Parse(Read(path), path).Included];

    /// <summary>The park's title for menus (its 'title', else its scene name, else the file's), without loading it.</summary>
    public static string TitleOf(string path)
    {
        var parser = Parse(Read(path), path);
        return parser.Title ?? parser.SceneName ?? SceneNameOf(path);
    }

    /// <summary>
    /// As <see cref="TitleOf(string)"/>, the file checked in full; <paramref name="read"/> gets every file
    /// it read (the scene's first, then its prefab files), also when it throws, so a caller can tell
    /// whether the answer still holds.
    /// </summary>
    public static string TitleOf(string path, ICollection<string> read)
    {
        read.Add(Path.GetFullPath(path));
        var parser = new SceneParser(path);
        try
        {
            var root = SceneParser.ReadDocument(Read(path), path);
            parser.ParseScene(root);
            parser.RequireObjects(root);
            return parser.Title ?? parser.SceneName ?? SceneNameOf(path);
        }
        finally
        {
            foreach (var file in parser.Included) read.Add(file);
        }
    }

    /// <summary>
    /// The title <see cref="TitleOf(string)"/> gives, from the file's top-level keys alone: nothing below
    /// them is built or checked, so this is cheap and says nothing about whether the park loads. Throws
    /// <see cref="SceneLoadException"/> only for a file that cannot be read or is not a YAML mapping.
    /// </summary>
    public static string ReadTitle(string path)
    {
        var text = Read(path);
        string? scene = null;
        try
        {
            var events = new Parser(new StringReader(text));
            events.Consume<StreamStart>();
            if (!events.TryConsume<DocumentStart>(out _)) return SceneNameOf(path);
            if (!events.TryConsume<MappingStart>(out _))
                throw new SceneLoadException(path, 1, 1, "a scene file is a mapping with 'objects' (and optionally 'scene' and 'prefabs')");
            while (!events.TryConsume<MappingEnd>(out _))
            {
                var key = events.TryConsume<Scalar>(out var k) ? k.Value : null;
                if (key is "title" or "scene" && events.TryConsume<Scalar>(out var value))
                {
                    if (key == "title") return value.Value;
                    scene = value.Value;
                    continue;
                }
                if (key is null) events.SkipThisAndNestedEvents(); // a key that is not a scalar
                events.SkipThisAndNestedEvents();
            }
        }
        catch (YamlException e)
        {
            var fault = BoundedYaml.Fault(e);
            throw new SceneLoadException(path, fault.Line, fault.Column, fault.Problem, e);
        }
        return scene ?? SceneNameOf(path);
    }

    /// <summary>Registers the prefabs of a file as named assets without loading its objects.</summary>
    public static void LoadPrefabs(string yaml, string fileName = "<string>") => RegisterPrefabs(Parse(yaml, fileName, needObjects: false), fileName);

    private static SceneParser Parse(string yaml, string fileName, bool needObjects = true)
    {
        var root = SceneParser.ReadDocument(yaml, fileName);
        var parser = new SceneParser(fileName);
        parser.ParseScene(root);
        if (needObjects) parser.RequireObjects(root);
        return parser;
    }

    private static void RegisterPrefabs(SceneParser parser, string fileName)
    {
        foreach (var (name, template) in parser.Prefabs)
            Assets.Register(name, new ScenePrefab(name, template.File, template.Node, parser.Prefabs));
    }

    private static string SceneNameOf(string fileName)
    {
        var name = Path.GetFileName(fileName);
        foreach (var suffix in (string[])[".scene.yaml", ".yaml", ".yml"])
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase)) return name[..^suffix.Length];
        return name;
    }
}
