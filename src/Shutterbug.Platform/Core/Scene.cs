namespace Shutterbug.Platform.Core;

/// <summary>A loaded scene: an ordered list of root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<GameObject> RootObjects => _roots;
    public bool IsLoaded { get; internal set; } = true;

    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    /// <summary>Finds an object by name or path (first segment a root object's name).</summary>
    public GameObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.Name != rootName || root.IsDestroyed) continue;
            if (slash < 0) return root;
            var found = root.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All objects depth first, in scene order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i].Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }
}

/// <summary>
/// Scene loading. Loading replaces the active scene: its objects are destroyed except those kept
/// across loads. Objects created by a load all exist (with their editor values) before any of them
/// is woken, and before any first-frame call runs.
/// </summary>
public static class SceneManager
{
    private static Scene KeptScene => Runtime.Current.Scenes.Kept;

    public static Scene ActiveScene => Runtime.Current.Scenes.Active;
    public static Scene KeptAcrossLoads => KeptScene;

    /// <summary>
    /// Runs after a load, once every new object is awake and enabled and before the first frame: the place
    /// for work a scene needs once (baking navigation), so the first frame costs what any frame costs.
    /// </summary>
    public static event Action<Scene>? Loaded
    {
        add => Runtime.Current.Scenes.Loaded += value;
        remove => Runtime.Current.Scenes.Loaded -= value;
    }

    /// <summary>Replaces the active scene by a new one and fills it with <paramref name="build"/>.</summary>
    public static Scene Load(string name, Action<Scene> build)
    {
        UnloadActive();
        var scene = new Scene(name);
        Runtime.Current.Scenes.Active = scene;
        using (Lifecycle.Batch())
            build(scene);
        Runtime.Current.Scenes.Loaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Moves a root object (and its children) into the scene that survives loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene == KeptScene) return;
        root.Scene.RemoveRoot(root);
        SetScene(root.Transform, KeptScene);
        KeptScene.AddRoot(root);
    }

    private static void SetScene(Transform t, Scene s)
    {
        t.GameObject.Scene = s;
        foreach (var c in t.Children) SetScene(c, s);
    }

    /// <summary>Finds an object by path in the active scene, then in the kept scene.</summary>
    public static GameObject? Find(string path) => ActiveScene.Find(path) ?? KeptScene.Find(path);

    public static IEnumerable<GameObject> AllObjects() => ActiveScene.AllObjects().Concat(KeptScene.AllObjects());

    private static void UnloadActive()
    {
        var active = ActiveScene;
        foreach (var root in active.RootObjects.ToArray()) EngineObject.Destroy(root);
        active.IsLoaded = false;
    }

    /// <summary>Destroys the active scene and the kept one, so references held elsewhere read as gone.</summary>
    internal static void DestroyAll()
    {
        foreach (var root in ActiveScene.RootObjects.ToArray()) EngineObject.Destroy(root);
        foreach (var root in KeptScene.RootObjects.ToArray()) EngineObject.Destroy(root);
        Runtime.Current.Scenes.Active = new Scene("Untitled");
    }
}

internal sealed class SceneState
{
    public Scene Active = new("Untitled");
    public readonly Scene Kept = new("DontDestroyOnLoad");
    public Action<Scene>? Loaded;
}
