namespace Shutterbug.Platform.Core;

/// <summary>
/// Named assets (meshes, textures, sprites, clips, events, prefabs…) that scenes refer to by name.
/// Content code registers them at start-up; scene files and the resources area look them up.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, object> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ByName[name] = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    /// <summary>Registers an asset that is made the first time someone asks for it.</summary>
    public static void RegisterLazy(string name, Func<object> factory) => Factories[name] = factory;

    public static bool TryGet<T>(string name, out T asset) where T : class
    {
        if (!ByName.TryGetValue(name, out var o) && Factories.Remove(name, out var f))
        {
            o = f();
            ByName[name] = o;
        }
        asset = (o as T)!;
        return asset is not null;
    }

    public static T Get<T>(string name) where T : class =>
        TryGet<T>(name, out var a) ? a : throw new KeyNotFoundException($"No asset of type {typeof(T).Name} named '{name}'");

    public static bool Contains(string name) => ByName.ContainsKey(name) || Factories.ContainsKey(name);
    public static IEnumerable<string> Names => ByName.Keys.Concat(Factories.Keys);

    /// <summary>Forgets every asset. Not part of <see cref="Runtime.Reset"/>: content made once serves many tests.</summary>
    public static void Clear()
    {
        ByName.Clear();
        Factories.Clear();
    }
}
