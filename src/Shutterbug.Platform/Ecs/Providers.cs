using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Ecs;

/// <summary>
/// A behaviour that shares its scene object's entity in the default world. The entity is created when
/// the first provider on the object is enabled and lives until the last provider on it is destroyed.
/// </summary>
public class EntityProvider : Behaviour
{
    private static Dictionary<GameObject, (Entity Entity, int Providers)> Links => Runtime.Current.Ecs.Links;
    private bool _linked;
    // Views ask for their entity every frame, one per person: while the entity lives it is the object's
    // (a link only ever changes to a new entity once the old one is gone), so the lookup is kept.
    private Entity _entity;

    /// <summary>The object's entity; null (default) until a provider on the object was first enabled.</summary>
    public Entity Entity
    {
        get
        {
            if (_entity.IsAlive) return _entity;
            _entity = Links.TryGetValue(GameObject, out var l) && l.Entity.IsAlive ? l.Entity : default;
            return _entity;
        }
    }

    /// <summary>The entity of a scene object, creating it if no provider did yet.</summary>
    public static Entity EntityOf(GameObject go)
    {
        if (Links.TryGetValue(go, out var l) && l.Entity.IsAlive) return l.Entity;
        var e = World.Default.CreateEntity();
        Links[go] = (e, l.Providers);
        return e;
    }

    protected override void OnEnable()
    {
        if (!_linked)
        {
            _linked = true;
            var e = EntityOf(GameObject);
            var link = Links[GameObject];
            Links[GameObject] = (e, link.Providers + 1);
        }
        Attach(Entity);
    }

    protected override void OnDisable() => Detach(Entity);

    protected override void OnDestroy()
    {
        if (!_linked || !Links.TryGetValue(GameObject, out var link)) return;
        var left = link.Providers - 1;
        if (left > 0) { Links[GameObject] = (link.Entity, left); return; }
        Links.Remove(GameObject);
        if (link.Entity.IsAlive) link.Entity.World.DestroyEntity(link.Entity);
    }

    /// <summary>Called on enable with the shared entity (a plain entity provider attaches nothing).</summary>
    protected virtual void Attach(Entity entity) { }
    protected virtual void Detach(Entity entity) { }
}

/// <summary>
/// Attaches one component, with its editor values in <see cref="data"/>, while enabled.
/// Derived provider types only name the component.
/// </summary>
public abstract class Provider<T> : EntityProvider where T : struct
{
    /// <summary>Editor values of the component.</summary>
    public T data;

    /// <summary>The live component on the entity if it is there, otherwise the editor values.</summary>
    public ref T GetData()
    {
        var e = Entity;
        if (!e.IsNull && e.Has<T>()) return ref e.Get<T>();
        return ref data;
    }

    protected override void Attach(Entity entity) => entity.Set(data);

    protected override void Detach(Entity entity)
    {
        if (entity.IsAlive) entity.Remove<T>();
    }
}
