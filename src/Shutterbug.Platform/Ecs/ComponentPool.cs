/*
 * Keeps one component type's values packed in an array, with a table from entity id to slot, so
 * lookup needs no search. Set, Add and Get check that the entity is alive before touching the
 * arrays, while the untyped base lets filters and entity destruction work by id alone. Gaining or
 * losing a component marks the id in the world, which updates its filters from those marks.
 */
namespace Shutterbug.Platform.Ecs;

internal abstract class ComponentPool
{
    public abstract Type Type { get; }
    public abstract bool Has(int entityId);
    public abstract void RemoveById(int entityId);
}

/// <summary>Dense storage of one component type, indexed through a sparse entity-id table.</summary>
internal sealed class ComponentPool<T> : ComponentPool where T : struct
{
    private readonly World _world;
    private int[] _sparse = new int[64]; // entity id → dense index + 1 (0 = absent)
    private T[] _dense = new T[16];
    private int[] _owners = new int[16];
    private int _count;

    public ComponentPool(World world) => _world = world;

    public World World => _world;

    public override Type Type => typeof(T);
    public int Count => _count;

    public override bool Has(int entityId) => entityId < _sparse.Length && _sparse[entityId] != 0;

    public void Set(Entity e, T value)
    {
        _world.CheckAlive(e);
        // Replacing a value marks no change, since filters depend only on whether the component is
        // present.
        if (Has(e.Id)) { _dense[_sparse[e.Id] - 1] = value; return; }
        Insert(e.Id) = value;
        _world.MarkChanged(e.Id);
    }

    public ref T Add(Entity e)
    {
        _world.CheckAlive(e);
        if (Has(e.Id)) return ref _dense[_sparse[e.Id] - 1];
        ref var slot = ref Insert(e.Id);
        slot = default;
        _world.MarkChanged(e.Id);
        return ref slot;
    }

    /// <summary>
    /// Use the reference before the pool next grows or removes: growth moves values to a new array,
    /// and removal can put another entity's value in this slot.
    /// </summary>
    public ref T Get(Entity e)
    {
        _world.CheckAlive(e);
        if (!Has(e.Id)) throw new InvalidOperationException($"{e} has no {typeof(T).Name}");
        return ref _dense[_sparse[e.Id] - 1];
    }

    public void Remove(Entity e)
    {
        if (!_world.IsAlive(e)) return;
        RemoveById(e.Id);
    }

    public override void RemoveById(int id)
    {
        if (!Has(id)) return;
        var index = _sparse[id] - 1;
        var last = _count - 1;
        // The last value fills the gap to keep storage packed. With owners 5, 9, 7, removing 5
        // moves 7 into slot 0 and sets its table entry to 1.
        if (index != last)
        {
            _dense[index] = _dense[last];
            _owners[index] = _owners[last];
            _sparse[_owners[index]] = index + 1;
        }
        _dense[last] = default;
        _sparse[id] = 0;
        _count--;
        _world.MarkChanged(id);
    }

    private ref T Insert(int id)
    {
        if (id >= _sparse.Length) Array.Resize(ref _sparse, Math.Max(id + 1, _sparse.Length * 2));
        if (_count == _dense.Length)
        {
            Array.Resize(ref _dense, _count * 2);
            Array.Resize(ref _owners, _count * 2);
        }
        _owners[_count] = id;
        _sparse[id] = ++_count;
        return ref _dense[_count - 1];
    }
}
