namespace Shutterbug.Platform.Core;

/// <summary>Base of everything that lives in a scene and can be destroyed.</summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>True once <see cref="Destroy"/> ran on this object (or its owner).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Null-or-destroyed test, the engine's notion of a reference that is no longer there.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or a single component, at once.</summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null: return;
            case GameObject go: Lifecycle.DestroyGameObject(go); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    public override string ToString() => $"{GetType().Name}({Name})";
}
