using Shutterbug.Platform.Serialization;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>The font the game ships (DejaVu Sans, with its license beside it) and the texts its glyph atlas is made for.</summary>
public static class GameFonts
{
    public static string Folder => Path.Combine(ContentPaths.Shipped, "Fonts");

    public static FontFiles Files => new(Path.Combine(Folder, "DejaVuSans.ttf"), Path.Combine(Folder, "DejaVuSans-Bold.ttf"));

    /// <summary>
    /// Every text the player may read: the strings table's, and the content files' (scenes, prefabs),
    /// which hold what people say and the post descriptions; also a scene file named on the command line.
    /// </summary>
    public static IEnumerable<string> Texts(string? sceneFile = null)
    {
        foreach (var key in Strings.Current.Keys.Concat(GameStrings.Load(GameStrings.BaseLanguage).Keys).Distinct())
            yield return Strings.Get(key);
        var content = ContentPaths.Shipped;
        var files = Directory.Exists(content) ? Directory.EnumerateFiles(content, "*.yaml", SearchOption.AllDirectories) : [];
        foreach (var f in sceneFile is null ? files : files.Append(sceneFile))
        {
            string text;
            try { text = File.ReadAllText(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            yield return text;
        }
    }
}
