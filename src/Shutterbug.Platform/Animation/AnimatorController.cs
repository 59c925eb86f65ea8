namespace Shutterbug.Platform.Animation;

public enum AnimatorParameterType { Float, Trigger }

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Type = type;
        DefaultFloat = defaultValue;
    }

    public string Name { get; }
    public int NameHash { get; }
    public AnimatorParameterType Type { get; }
    public float DefaultFloat { get; }
}

/// <summary>A named state of a layer, playing one motion at a speed.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion motion, float speed)
    {
        Layer = layer;
        Name = name;
        NameHash = Animator.StringToHash(name);
        FullPathHash = Animator.StringToHash(layer.Name + "." + name);
        Motion = motion;
        Speed = speed;
    }

    public AnimatorControllerLayer Layer { get; }
    public string Name { get; }
    public int NameHash { get; }
    public int FullPathHash { get; }
    public Motion Motion { get; }
    public float Speed { get; }
    public bool Loop => Motion is not AnimationClip c || c.Loop;
}

/// <summary>
/// A move from one state (or from any state when <see cref="Source"/> is null) to another, taken when its
/// trigger is set and, if it has an exit time, once the source's normalized time reaches it. The trigger
/// is consumed by the move. <see cref="Duration"/> is in units of the source state's length.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorState? Source { get; init; }
    public required AnimatorState Destination { get; init; }
    public int TriggerHash { get; init; }
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1;
    public float Duration { get; init; } = 0.25f;
    /// <summary>The destination starts at the source's phase (same fraction of its cycle), so gaits stay in step.</summary>
    public bool KeepPhase { get; init; }
}

public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        Controller = controller;
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public float DefaultWeight { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    /// <summary>The state the layer starts in; the first added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion motion, float speed = 1)
    {
        if (FindState(Animator.StringToHash(name)) is not null)
            throw new InvalidOperationException($"Layer '{Name}' already has a state '{name}'");
        var s = new AnimatorState(this, name, motion, speed);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorTransition AddTransition(AnimatorState? from, AnimatorState to, string? trigger = null,
        float duration = 0.25f, float? exitTime = null, bool keepPhase = false)
    {
        if (trigger is null && exitTime is null)
            throw new ArgumentException("A transition needs a trigger or an exit time");
        var t = new AnimatorTransition
        {
            Source = from,
            Destination = to,
            TriggerHash = trigger is null ? 0 : Animator.StringToHash(trigger),
            HasExitTime = exitTime is not null,
            ExitTime = exitTime ?? 1,
            Duration = duration,
            KeepPhase = keepPhase,
        };
        _transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(int hash)
    {
        foreach (var s in _states)
            if (s.NameHash == hash || s.FullPathHash == hash) return s;
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
}

/// <summary>An animator's asset: float and trigger parameters, and layers of states with transitions.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerLayer> _layers = new();
    private readonly List<AnimatorParameter> _parameters = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorControllerLayer> Layers => _layers;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public AnimatorControllerLayer AddLayer(string name, float defaultWeight = 1)
    {
        var l = new AnimatorControllerLayer(this, name, _layers.Count == 0 ? 1 : defaultWeight);
        _layers.Add(l);
        return l;
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0);

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        var hash = Animator.StringToHash(name);
        foreach (var p in _parameters)
            if (p.NameHash == hash) throw new InvalidOperationException($"Parameter '{name}' exists already");
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }

    /// <summary>Whether a layer (or any layer, for −1) holds a state with this name.</summary>
    public bool HasState(string name, int layer = -1)
    {
        var hash = Animator.StringToHash(name);
        if (layer >= 0) return layer < _layers.Count && _layers[layer].FindState(hash) is not null;
        foreach (var l in _layers) if (l.FindState(hash) is not null) return true;
        return false;
    }

    /// <summary>Every clip that the controller's states can play, each once.</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var l in _layers)
        foreach (var s in l.States)
        {
            if (s.Motion is AnimationClip c) { if (seen.Add(c)) yield return c; }
            else if (s.Motion is BlendTree1D bt)
                for (var i = 0; i < bt.Count; i++)
                    if (seen.Add(bt.ClipAt(i))) yield return bt.ClipAt(i);
        }
    }
}
