/*
 * Ties a named object to its scene, its place in the transform tree and its list of components.
 * The constructor links the object into its parent or the scene's roots, then registers it with
 * Lifecycle, which runs the hooks when components are added or the active state changes. Lookups
 * skip destroyed components because destroying a whole object marks them without taking them off
 * the list.
 */
namespace Shutterbug.Platform.Core;

/// <summary>A scene object: a name, an active flag and an ordered list of components, the transform first.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        // The transform is attached by hand because AddComponent refuses transforms; it must be
        // first so that GetComponent and hierarchy walks work from the start.
        Transform.Attach(this);
        _components.Add(Transform);
        // A child joins its parent's scene even when another scene is the active one.
        Scene = parent?.GameObject.Scene ?? SceneManager.ActiveScene;
        if (parent is not null) Transform.SetParent(parent, false);
        else Scene.AddRoot(this);
        Lifecycle.Register(this);
    }

    public Transform Transform { get; }
    public Scene Scene { get; internal set; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Free-form tag string, for lookups by the scene and tests.</summary>
    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks up through the parents on each call, so one inactive ancestor makes this false while
    /// ActiveSelf stays true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // The state is taken before and after the flag changes, as hooks depend on the hierarchy:
        // under an inactive parent both readings are false, so Lifecycle is not told.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Lifecycle.HierarchyActiveChanged(this, isActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component instance created by the caller (the scene loader fills editor values first).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'");
        if (component is Transform) throw new InvalidOperationException("A scene object has exactly one transform");
        if (component.Attached) throw new InvalidOperationException($"{component.GetType().Name} is already attached");
        // Attach and listing come before the Lifecycle call, which reads the component's
        // GameObject and may run Awake at once; Awake can then already find the component and its
        // siblings.
        component.Attach(this);
        _components.Add(component);
        Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Only edits the list; Lifecycle calls it after the component has been marked destroyed and
    /// its hooks have run.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    /// <summary>
    /// Returns the first match in the order components were added, or null; T may be an interface
    /// or base class.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Components on this object and its descendants, depth first; inactive descendants are skipped unless asked for.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive, true);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>
    /// The search starts on this object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    private static void Collect<T>(GameObject go, List<T> list, bool includeInactive, bool isRoot) where T : class
    {
        // A descendant needs only its own flag checked, since the recursion reaches it through
        // parents that already passed.
        if (!includeInactive && !isRoot && !go._activeSelf) return;
        foreach (var c in go._components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        // An inactive starting object still yields its own components, but its descendants are
        // left out because none of them is active in the hierarchy.
        if (isRoot && !includeInactive && !go.ActiveInHierarchy) return;
        foreach (var child in go.Transform.Children)
            Collect(child.GameObject, list, includeInactive, false);
    }

    /// <summary>Finds a descendant by name or by a slash-separated path of names.</summary>
    public GameObject? Find(string path)
    {
        var t = Transform.Find(path);
        return t?.GameObject;
    }
}
