namespace Shutterbug.Platform.Ecs;

/// <summary>An identity in a world. Holds at most one component of each type.</summary>
public readonly struct Entity : IEquatable<Entity>
{
    internal readonly World? WorldRef;
    internal readonly int Id;
    internal readonly int Generation;

    internal Entity(World world, int id, int generation)
    {
        WorldRef = world;
        Id = id;
        Generation = generation;
    }

    public World World => WorldRef ?? throw new InvalidOperationException("Entity is null");
    public bool IsNull => WorldRef is null;
    public bool IsAlive => WorldRef is not null && WorldRef.IsAlive(this);

    /// <summary>Stores <paramref name="value"/>, adding the component or replacing the one there.</summary>
    public void Set<T>(T value) where T : struct => World.Pool<T>().Set(this, value);

    /// <summary>Attaches a component with default fields (a tag, usually); keeps an existing one.</summary>
    public ref T Add<T>() where T : struct => ref World.Pool<T>().Add(this);

    /// <summary>Detaches the component; nothing happens if it is absent.</summary>
    public void Remove<T>() where T : struct => World.Pool<T>().Remove(this);

    /// <summary>The stored value to change in place. The component must be there.</summary>
    public ref T Get<T>() where T : struct => ref World.Pool<T>().Get(this);

    public bool Has<T>() where T : struct => WorldRef is not null && WorldRef.IsAlive(this) && WorldRef.Pool<T>().Has(Id);

    public bool Equals(Entity other) => ReferenceEquals(WorldRef, other.WorldRef) && Id == other.Id && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Entity e && Equals(e);
    public override int GetHashCode() => HashCode.Combine(Id, Generation);
    public static bool operator ==(Entity a, Entity b) => a.Equals(b);
    public static bool operator !=(Entity a, Entity b) => !a.Equals(b);
    public override string ToString() => IsNull ? "Entity(null)" : $"Entity({Id}:{Generation})";
}
