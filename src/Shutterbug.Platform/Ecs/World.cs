using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Ecs;

/// <summary>
/// Entities, their components, filters and system groups. Groups run in ascending order key; after every
/// system the filters are refreshed, so later systems of the same frame see its changes.
/// </summary>
public sealed class World
{
    /// <summary>Order keys of the world's work in the player loop's update and late phases.</summary>
    public const int UpdateOrder = 100;
    public const int LateOrder = 100;

    private readonly Dictionary<Type, ComponentPool> _pools = new();
    private readonly List<ComponentPool> _poolList = new();
    private readonly List<Filter> _filters = new();
    private int[] _generations = new int[64];
    private bool[] _alive = new bool[64];
    private readonly Stack<int> _freeIds = new();
    private int _nextId = 1; // 0 stays unused so a default entity never aliases a live one
    private readonly List<int> _changed = new();
    private bool[] _changedFlags = new bool[64];
    // Where each changed id sits in the change list, and how far into it some filter has caught up.
    private int[] _changedAt = new int[64];
    private int _caughtUp;
    // Kept sorted by key; a list so the per-frame walk allocates nothing.
    private readonly List<(int Key, SystemsGroup Group)> _groups = new();
    private readonly List<(int Key, SystemsGroup Group)> _newGroups = new();

    /// <summary>The world of the game (of the current runtime); exists from start-up.</summary>
    public static World Default => Runtime.Current.Ecs.Default;

    public int EntityCount { get; private set; }

    public FilterBuilder Filter => new(this);

    public Entity CreateEntity()
    {
        var id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        if (id >= _alive.Length)
        {
            var n = Math.Max(id + 1, _alive.Length * 2);
            Array.Resize(ref _alive, n);
            Array.Resize(ref _generations, n);
            Array.Resize(ref _changedFlags, n);
            Array.Resize(ref _changedAt, n);
        }
        _alive[id] = true;
        EntityCount++;
        return new Entity(this, id, _generations[id]);
    }

    public void DestroyEntity(Entity e)
    {
        if (!IsAlive(e)) return;
        foreach (var p in _poolList) p.RemoveById(e.Id);
        _alive[e.Id] = false;
        _generations[e.Id]++;
        EntityCount--;
        MarkChanged(e.Id);
        _freeIds.Push(e.Id);
    }

    public bool IsAlive(Entity e) =>
        ReferenceEquals(e.WorldRef, this) && e.Id < _alive.Length && _alive[e.Id] && _generations[e.Id] == e.Generation;

    internal Entity EntityAt(int id) => new(this, id, _generations[id]);

    internal void CheckAlive(Entity e)
    {
        if (!IsAlive(e)) throw new InvalidOperationException($"{e} is not alive in this world");
    }

    internal ComponentPool<T> Pool<T>() where T : struct
    {
        // Almost every lookup is for the default world: remember its last pool per type.
        // One reference, read whole: worlds of runtimes running side by side only ever replace it.
        if (PoolCache<T>.Last is { } last && ReferenceEquals(last.World, this)) return last;
        var found = FindPool<T>();
        PoolCache<T>.Last = found;
        return found;
    }

    private static class PoolCache<T> where T : struct
    {
        public static ComponentPool<T>? Last;
    }

    private ComponentPool<T> FindPool<T>() where T : struct
    {
        if (_pools.TryGetValue(typeof(T), out var p)) return (ComponentPool<T>)p;
        var pool = new ComponentPool<T>(this);
        _pools[typeof(T)] = pool;
        _poolList.Add(pool);
        return pool;
    }

    /// <summary>How many entities carry the component right now (not waiting for a refresh).</summary>
    public int CountOf<T>() where T : struct => Pool<T>().Count;

    internal Filter CreateFilter(ComponentPool[] with, ComponentPool[] without)
    {
        if (with.Length == 0) throw new ArgumentException("A filter needs at least one With condition");
        // A filter is a function of its terms: those asking the same share one. Every filter is brought up
        // to date with every change, and each person's behaviours ask for their own, so without sharing the
        // refresh would walk a filter per person each frame.
        foreach (var known in _filters)
            if (SameTerms(known.With, with) && SameTerms(known.Without, without))
            {
                CatchUp(known);
                return known;
            }
        var f = new Filter(this, with, without);
        _filters.Add(f);
        // A new filter starts out complete: it sees every entity that already matches.
        for (var id = 1; id < _nextId; id++)
            if (_alive[id]) f.Update(id, true);
        f.Seen = _changed.Count;
        _caughtUp = _changed.Count;
        return f;
    }

    /// <summary>
    /// A shared filter is handed out as a new one would be: matching the components as they are now, not as
    /// of the last refresh (a scene built since then must not find the entities of the one it replaced).
    /// Only the changes it has not seen are applied, so a load that hands one filter to every person costs
    /// each change once.
    /// </summary>
    private void CatchUp(Filter f)
    {
        for (var i = f.Seen; i < _changed.Count; i++)
        {
            var id = _changed[i];
            f.Update(id, _alive[id]);
        }
        f.Seen = _changed.Count;
        _caughtUp = _changed.Count;
        if (f.HasHoles) f.Compact();
    }

    private static bool SameTerms(ComponentPool[] a, ComponentPool[] b)
    {
        foreach (var p in a) if (Array.IndexOf(b, p) < 0) return false;
        foreach (var p in b) if (Array.IndexOf(a, p) < 0) return false;
        return true;
    }

    internal void MarkChanged(int id)
    {
        // Once per id between refreshes, unless a filter caught up past it: it must see the change too.
        if (_changedFlags[id] && _changedAt[id] >= _caughtUp) return;
        _changedFlags[id] = true;
        _changedAt[id] = _changed.Count;
        _changed.Add(id);
    }

    /// <summary>Brings every filter up to date with the components as they are now.</summary>
    public void RefreshFilters()
    {
        // Index loop: nothing here adds changes, but keep it robust if a future hook does.
        for (var i = 0; i < _changed.Count; i++)
        {
            var id = _changed[i];
            _changedFlags[id] = false;
            var alive = _alive[id];
            foreach (var f in _filters) f.Update(id, alive);
        }
        _changed.Clear();
        _caughtUp = 0;
        foreach (var f in _filters)
        {
            f.Seen = 0;
            if (f.HasHoles) f.Compact();
        }
    }

    /// <summary>Registers a group under an order key; it is taken up at the world's next update.</summary>
    public void AddSystemsGroup(int orderKey, SystemsGroup group)
    {
        if (group.World != this) throw new ArgumentException("The group belongs to another world");
        if (HasSystemsGroup(orderKey))
            throw new InvalidOperationException($"A systems group is already registered under order key {orderKey}");
        _newGroups.Add((orderKey, group));
    }

    /// <summary>Takes a group out (its scene is going); false when that group is not registered.</summary>
    public bool RemoveSystemsGroup(SystemsGroup group) =>
        _groups.RemoveAll(g => ReferenceEquals(g.Group, group)) + _newGroups.RemoveAll(g => ReferenceEquals(g.Group, group)) > 0;

    public bool HasSystemsGroup(int orderKey) => _groups.Exists(g => g.Key == orderKey) || _newGroups.Exists(g => g.Key == orderKey);

    /// <summary>The per-frame phase: takes up new groups (initialising their systems), then ticks every group.</summary>
    public void Update(float deltaTime)
    {
        if (_newGroups.Count > 0)
        {
            foreach (var added in _newGroups)
            {
                var at = _groups.FindIndex(g => g.Key > added.Key);
                _groups.Insert(at < 0 ? _groups.Count : at, added);
            }
            var fresh = _newGroups.ToArray();
            _newGroups.Clear();
            RefreshFilters();
            foreach (var (_, group) in fresh) group.InitializeAll();
        }
        RefreshFilters();
        for (var i = 0; i < _groups.Count; i++) _groups[i].Group.Tick(deltaTime);
    }

    /// <summary>The late phase: global events raised this frame become active, those of the last frame end.</summary>
    public void LateUpdate(float deltaTime)
    {
        RefreshFilters();
        GlobalEvent.ProcessAll();
    }
}

/// <summary>One runtime's ECS: its world, the scene objects' entities and the global events.</summary>
internal sealed class EcsState
{
    private World? _default;

    public World Default => _default ??= new World();
    public readonly Dictionary<GameObject, (Entity Entity, int Providers)> Links = new();
    public readonly List<GlobalEvent> Events = new();
}
