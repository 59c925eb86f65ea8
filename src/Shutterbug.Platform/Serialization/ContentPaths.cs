namespace Shutterbug.Platform.Serialization;

/// <summary>
/// Where a scene's included files may come from: its content folder, never outside it. A scene inside a
/// folder named "Content" (at any depth) includes from that folder; any other scene, such as a level
/// maker's copy elsewhere, includes from the game's own Content folder, so the shipped prefabs stay at hand.
/// </summary>
public static class ContentPaths
{
    public const string FolderName = "Content";

    /// <summary>
    /// The game's own content folder: next to the executable, or in a macOS app bundle's Resources
    /// (Contents/Resources/Content, beside the Contents/MacOS folder the executable is in).
    /// </summary>
    public static string Shipped => ShippedBeside(AppContext.BaseDirectory);

    internal static string ShippedBeside(string programFolder)
    {
        var beside = Path.Combine(programFolder, FolderName);
        if (Directory.Exists(beside)) return beside;
        var bundled = Path.GetFullPath(Path.Combine(programFolder, "..", "Resources", FolderName));
        return Directory.Exists(bundled) ? bundled : beside;
    }

    /// <summary>The content folder that includes of <paramref name="sceneFile"/> are relative to.</summary>
    public static string RootFor(string sceneFile)
    {
        if (sceneFile.StartsWith('<')) return Shipped; // text given in code, not a file
        for (var dir = Path.GetDirectoryName(Path.GetFullPath(sceneFile)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if (string.Equals(Path.GetFileName(dir), FolderName, StringComparison.Ordinal)) return dir;
        return Shipped;
    }

    /// <summary>The full path of an included file, or null with the reason it is refused.</summary>
    public static string? Resolve(string sceneFile, string relative, out string? problem)
    {
        problem = null;
        if (relative.Length == 0) problem = "an include names a file";
        else if (Path.IsPathRooted(relative) || relative.StartsWith('~'))
            problem = $"include '{relative}': paths are relative to the content folder, not absolute";
        else if (relative.Split('/', '\\').Any(part => part == ".."))
            problem = $"include '{relative}': '..' may not leave the content folder";
        else if (!relative.EndsWith(SceneParser.PrefabFileSuffix, StringComparison.Ordinal))
            problem = $"include '{relative}': included files are prefab files ending in {SceneParser.PrefabFileSuffix}";
        if (problem is not null) return null;
        var root = RootFor(sceneFile);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            problem = $"include '{relative}' is outside the content folder {root}";
            return null;
        }
        return full;
    }
}
