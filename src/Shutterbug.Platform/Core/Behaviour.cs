using System.Collections;
using System.Reflection;

namespace Shutterbug.Platform.Core;

/// <summary>
/// A component with lifecycle hooks: created (Awake), enabled, disabled, first frame (Start),
/// per frame (Update), late (LateUpdate) and destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Started { get; set; }
    internal bool StartPending { get; set; }
    internal bool EnabledCalled { get; set; }
    internal int LoopIndex { get; set; } = -1;
    internal int UpdateIndex { get; set; } = -1;
    internal int LateIndex { get; set; } = -1;
    internal readonly BehaviourHooks Hooks;

    protected Behaviour() => Hooks = BehaviourHooks.For(GetType());

    /// <summary>Enabled flag. Changing it on a live object runs OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Attached) Lifecycle.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Attached && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }

    internal override void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal override void InvokeDestroy() => OnDestroy();

    /// <summary>Starts a routine: it runs at once up to its first yield, then continues in later frames.</summary>
    public Routine StartRoutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Routines.Stop(routine);
    }

    public void StopAllRoutines() => Routines.StopAll(this);
}

/// <summary>Which hooks a behaviour type overrides, found once per type so the loop skips empty ones.</summary>
internal sealed class BehaviourHooks
{
    // Read on every behaviour's construction (a park's load makes thousands): lock-free once filled.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourHooks> Cache = new();
    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }

    public static BehaviourHooks For(Type type) =>
        Cache.TryGetValue(type, out var hooks) ? hooks : Cache.GetOrAdd(type, static t => new BehaviourHooks { Update = Overrides(t, "Update"), LateUpdate = Overrides(t, "LateUpdate") });

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
