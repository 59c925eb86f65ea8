namespace Shutterbug.Platform.Ecs;

/// <summary>
/// The live set of entities carrying every "with" type and none of the "without" types. It changes only
/// when the world refreshes filters (after each system) or when a filter of the same terms is built (it
/// is the same filter, brought up to date), so iterating it is never disturbed by the changes of the code
/// that iterates, as long as that code builds no filter of the same terms meanwhile.
/// </summary>
public sealed class Filter
{
    private readonly World _world;
    internal readonly ComponentPool[] With;
    internal readonly ComponentPool[] Without;
    private Entity[] _entities = new Entity[8];
    private int[] _index = new int[64]; // entity id → position + 1
    private int _count;
    private int _holes;
    /// <summary>How far into the world's list of changes since the last refresh this filter is up to date.</summary>
    internal int Seen;

    internal Filter(World world, ComponentPool[] with, ComponentPool[] without)
    {
        _world = world;
        With = with;
        Without = without;
    }

    public int Length => _count - _holes;
    public bool IsEmpty => _count == 0;

    /// <summary>The first entity (of an order with no meaning); throws when the filter is empty.</summary>
    public Entity First() => _count > 0 ? _entities[0] : throw new InvalidOperationException("The filter is empty");

    public Entity FirstOrNull() => _count > 0 ? _entities[0] : default;

    public Entity this[int i] => (uint)i < (uint)_count ? _entities[i] : throw new IndexOutOfRangeException();

    internal bool Matches(int id)
    {
        foreach (var p in With) if (!p.Has(id)) return false;
        foreach (var p in Without) if (p.Has(id)) return false;
        return true;
    }

    internal bool Contains(int id) => id < _index.Length && _index[id] != 0;

    internal void Update(int id, bool alive)
    {
        var match = alive && Matches(id);
        var has = Contains(id);
        if (match && has && _entities[_index[id] - 1] != _world.EntityAt(id))
        {
            // The id was freed and taken by a new entity since the last refresh: drop the dead handle.
            RemoveEntity(id);
            AddEntity(id);
            return;
        }
        if (match == has) return;
        if (match) AddEntity(id);
        else RemoveEntity(id);
    }

    private void AddEntity(int id)
    {
        if (id >= _index.Length) Array.Resize(ref _index, Math.Max(id + 1, _index.Length * 2));
        if (_count == _entities.Length) Array.Resize(ref _entities, _count * 2);
        _entities[_count] = _world.EntityAt(id);
        _index[id] = ++_count;
    }

    private void RemoveEntity(int id)
    {
        // Leave a hole and close the gaps once per refresh: removals stay cheap in big filters and the
        // order of the rest is kept, so "first" entities stay first while others come and go.
        var pos = _index[id] - 1;
        _entities[pos] = default;
        _index[id] = 0;
        _holes++;
    }

    internal bool HasHoles => _holes > 0;

    internal void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var e = _entities[r];
            if (e.IsNull) continue;
            if (w != r)
            {
                _entities[w] = e;
                _index[e.Id] = w + 1;
            }
            w++;
        }
        Array.Clear(_entities, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public Enumerator GetEnumerator() => new(this);

    /// <summary>Walks the entities as they were when iteration began.</summary>
    public struct Enumerator
    {
        private readonly Entity[] _items;
        private readonly int _count;
        private int _i;

        internal Enumerator(Filter f)
        {
            _items = f._entities;
            _count = f._count;
            _i = -1;
        }

        public Entity Current => _items[_i];
        public bool MoveNext() => ++_i < _count;
    }
}

/// <summary>Builds a filter: <c>world.Filter.With&lt;A&gt;().Without&lt;B&gt;().Build()</c>.</summary>
public readonly struct FilterBuilder
{
    private readonly World _world;
    private readonly List<ComponentPool> _with;
    private readonly List<ComponentPool> _without;

    internal FilterBuilder(World world)
    {
        _world = world;
        _with = new List<ComponentPool>();
        _without = new List<ComponentPool>();
    }

    public FilterBuilder With<T>() where T : struct { _with.Add(_world.Pool<T>()); return this; }
    public FilterBuilder Without<T>() where T : struct { _without.Add(_world.Pool<T>()); return this; }
    public Filter Build() => _world.CreateFilter(_with.ToArray(), _without.ToArray());
}
