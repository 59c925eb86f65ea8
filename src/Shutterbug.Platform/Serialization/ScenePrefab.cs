using Shutterbug.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Shutterbug.Platform.Serialization;

/// <summary>
/// A named object template from a scene file. Loading a scene registers its prefabs as assets under
/// their names, so other scenes can place them and code can make copies at run time.
/// </summary>
public sealed class ScenePrefab
{
    internal ScenePrefab(string name, string file, YamlMappingNode template, IReadOnlyDictionary<string, PrefabTemplate> prefabs)
    {
        Name = name;
        File = file;
        Template = template;
        Prefabs = prefabs;
    }

    public string Name { get; }
    public string File { get; }
    internal YamlMappingNode Template { get; }
    internal IReadOnlyDictionary<string, PrefabTemplate> Prefabs { get; }

    /// <summary>Makes a live copy under <paramref name="parent"/> (a root of the active scene if null).</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var spec = new SceneParser(File).ParsePrefabInstance(Template, Prefabs);
        using (Lifecycle.Batch())
            return SceneBuilder.Build([spec], parent)[0];
    }
}
