namespace Shutterbug.Platform.Core;

/// <summary>
/// Named assets (meshes, textures, sprites, clips, events, prefabs…) that scenes refer to by name.
/// Each runtime has its own registry, so state carried by an asset (an event, a screen collection) never
/// leaks between runtimes. Content that never changes once made (generated meshes, sprites, clips,
/// sounds) can be registered shared instead: it is made once per process and every runtime sees it.
/// </summary>
public static class Assets
{
    private static readonly Dictionary<string, Lazy<object>> Shared = new(StringComparer.Ordinal);

    public static void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Runtime.Current.Assets.ByName[name] = asset ?? throw new ArgumentNullException(nameof(asset));
    }

    /// <summary>Registers an asset that is made the first time someone asks for it.</summary>
    public static void RegisterLazy(string name, Func<object> factory) => Runtime.Current.Assets.Factories[name] = factory;

    /// <summary>
    /// Registers content for every runtime of the process, made once when first asked for. Only for
    /// assets nothing changes after they are made. A runtime's own registration of the name wins.
    /// </summary>
    public static void RegisterShared(string name, Func<object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Shared) Shared.TryAdd(name, new Lazy<object>(factory, LazyThreadSafetyMode.ExecutionAndPublication));
    }

    public static bool TryGet<T>(string name, out T asset) where T : class
    {
        var store = Runtime.Current.Assets;
        if (!store.ByName.TryGetValue(name, out var o))
        {
            if (store.Factories.Remove(name, out var f))
            {
                o = f();
                store.ByName[name] = o;
            }
            else if (SharedEntry(name) is { } shared) o = shared.Value;
        }
        asset = (o as T)!;
        return asset is not null;
    }

    public static T Get<T>(string name) where T : class =>
        TryGet<T>(name, out var a) ? a : throw new KeyNotFoundException($"No asset of type {typeof(T).Name} named '{name}'");

    public static bool Contains(string name)
    {
        var store = Runtime.Current.Assets;
        return store.ByName.ContainsKey(name) || store.Factories.ContainsKey(name) || SharedEntry(name) is not null;
    }

    public static IEnumerable<string> Names
    {
        get
        {
            var store = Runtime.Current.Assets;
            string[] shared;
            lock (Shared) shared = Shared.Keys.ToArray();
            return store.ByName.Keys.Concat(store.Factories.Keys).Union(shared).ToArray();
        }
    }

    /// <summary>Forgets every asset this runtime registered (shared content stays).</summary>
    public static void Clear()
    {
        var store = Runtime.Current.Assets;
        store.ByName.Clear();
        store.Factories.Clear();
    }

    private static Lazy<object>? SharedEntry(string name)
    {
        lock (Shared) return Shared.TryGetValue(name, out var e) ? e : null;
    }
}

/// <summary>One runtime's registered assets.</summary>
internal sealed class AssetStore
{
    public readonly Dictionary<string, object> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Func<object>> Factories = new(StringComparer.Ordinal);
}
