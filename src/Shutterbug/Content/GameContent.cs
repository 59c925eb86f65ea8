using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;
using Shutterbug.Services;

namespace Shutterbug.Content;

/// <summary>Registers everything the scenes name (meshes, sprites, sounds, events, screens) and loads the game.</summary>
public static class GameContent
{
    public const string MainScene = "Main.scene.yaml";
    public const string NodesAsset = "UI/Nodes";
    public static readonly string[] EventNames = ["TakePhoto", "OpenCamera", "CloseCamera"];

    /// <summary>The scene folder next to the executable.</summary>
    public static string ScenesFolder => Path.Combine(ContentPaths.Shipped, "Scenes");

    /// <summary>A park that ships with the game: its menu title and its scene file.</summary>
    public sealed record ParkInfo(string Title, string File);

    /// <summary>The parks in the scene folder, the main park first; a park that does not load is left out.</summary>
    public static IReadOnlyList<ParkInfo> Parks
    {
        get
        {
            RegisterAssets();
            var parks = new List<ParkInfo>();
            foreach (var file in Directory.GetFiles(ScenesFolder, "*.scene.yaml").Order(StringComparer.Ordinal))
            {
                try { parks.Add(new ParkInfo(SceneFile.TitleOf(file), file)); }
                catch (SceneLoadException e) { Log.Warning($"park left out: {e.Message}"); }
            }
            parks.Sort((a, b) => (Path.GetFileName(b.File) == MainScene).CompareTo(Path.GetFileName(a.File) == MainScene));
            return parks;
        }
    }

    /// <summary>The shipped park whose scene is called <paramref name="sceneName"/> (as saved progress names it), or null.</summary>
    public static string? ParkNamed(string sceneName)
    {
        if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\']) >= 0 || sceneName.Contains("..", StringComparison.Ordinal)) return null;
        var file = Path.Combine(ScenesFolder, sceneName + ".scene.yaml");
        return File.Exists(file) ? file : null;
    }

    public static void RegisterAssets()
    {
        // Scene files name the components of the game and of this app.
        TypeCatalog.Include(typeof(GameContent).Assembly, typeof(Shutterbug.Game.Common.EcsInstaller).Assembly);
        foreach (var name in EventNames)
            if (!Assets.Contains("Events/" + name)) Assets.Register("Events/" + name, new GlobalEvent(name));
        if (!Assets.Contains(NodesAsset)) Assets.Register(NodesAsset, GameUi.CreateNodes());
        if (!Assets.Contains(SoundSynth.ButtonClickName)) SoundSynth.RegisterAssets();
        PropLibrary.Register();
        UiAssets.EnsureRegistered();
        if (!Assets.Contains(GameUi.Prefab))
        {
            var path = Path.Combine(AppContext.BaseDirectory, "Content", "Ui", "Park.prefab.yaml");
            Shutterbug.Platform.Serialization.SceneFile.LoadPrefabs(Shutterbug.Platform.Serialization.SceneFile.Read(path), path);
        }
    }


    /// <summary>Registers the assets and loads the main scene (or another scene file).</summary>
    public static Scene Load(string? sceneFile = null)
    {
        RegisterAssets();
        LocalServices.InstallWhereNone();
        return SceneFile.Load(sceneFile ?? Path.Combine(ScenesFolder, MainScene));
    }
}
