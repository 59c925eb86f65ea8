using Shutterbug.Content;
using Shutterbug.Demo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Scripts;

namespace Shutterbug;

/// <summary>What the game shows: the main scene (or another scene file), or the built-in renderer demo park.</summary>
internal static class ContentStart
{
    private sealed class Started { public IGameProbe Probe = new SceneProbe(); }

    /// <summary>What scripts read of the content the current runtime started.</summary>
    public static IGameProbe Probe => Runtime.Current.State<Started>().Probe;

    /// <summary>Loads the scene file (or the built-in park); returns why the file does not load, or null.</summary>
    public static string? Start(string? scene, bool demo = false)
    {
        RenderSources.World = SceneRenderWorld.Instance;
        RenderSources.Overlays.Clear();
        Runtime.Current.State<Started>().Probe = new GameProbe();
        if (demo)
        {
            DemoScene.Load();
            return null;
        }
        try
        {
            GameContent.Load(scene);
            return null;
        }
        catch (Platform.Serialization.SceneLoadException e) { return e.Message; }
    }
}
