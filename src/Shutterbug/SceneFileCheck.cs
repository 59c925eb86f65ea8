using Shutterbug.Content;

namespace Shutterbug;

/// <summary>Checks a scene file before the window opens: it can be read and its content parses.</summary>
internal static class SceneFileCheck
{
    /// <summary>Why the file does not load, or null. Faults that only show while building are found on load.</summary>
    public static string? Check(string path)
    {
        try
        {
            var text = Platform.Serialization.SceneFile.Read(path);
            // The scene names the game's assets, so they are known before it is read.
            GameContent.RegisterAssets();
            Platform.Serialization.SceneFile.Validate(text, path);
            return null;
        }
        catch (Platform.Serialization.SceneLoadException e) { return e.Message; }
    }
}
