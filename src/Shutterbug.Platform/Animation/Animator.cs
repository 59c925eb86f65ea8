using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones below its scene object (found by name). Each layer
/// runs one state, or fades from one to another over a time given in units of the source state's length;
/// layers above the first override the bones their motions touch, by the layer's weight. Evaluated once
/// per frame by <see cref="Animators"/>; evaluation allocates nothing once bound.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class LayerRuntime(AnimatorControllerLayer def, int bones)
    {
        public readonly AnimatorControllerLayer Def = def;
        public float Weight = def.DefaultWeight;
        public AnimatorState? Current;
        public float CurrentTime;
        public AnimatorState? Next;
        public float NextTime;
        public float FadeDuration;
        public float FadeElapsed;
        public bool FromSnapshot;
        public Quaternion[] OutRot = new Quaternion[bones];
        public float[] OutRotW = new float[bones];
        public Vector3[] OutPos = new Vector3[bones];
        public float[] OutPosW = new float[bones];
        public Quaternion[] SnapRot = new Quaternion[bones];
        public float[] SnapRotW = new float[bones];
        public Vector3[] SnapPos = new Vector3[bones];
        public float[] SnapPosW = new float[bones];
    }

    private AnimatorController? _controller;
    private LayerRuntime[] _layers = [];
    private float[] _floats = [];
    private bool[] _triggers = [];
    private bool _stateReady;
    private bool _bonesBound;

    private Transform[] _bones = [];
    private Quaternion[] _restRot = [];
    private Vector3[] _restPos = [];
    private bool[] _animatedRot = [];
    private bool[] _animatedPos = [];
    private readonly Dictionary<AnimationClip, int[]> _maps = new();
    private Quaternion[] _accRot = [];
    private float[] _accRotW = [];
    private Vector3[] _accPos = [];
    private float[] _accPosW = [];
    private RigWeight[] _rigs = [];

    /// <summary>The controller asset; setting it starts every layer over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _stateReady = false;
            _bonesBound = false;
        }
    }

    /// <summary>Playback speed of every layer (1 = as authored).</summary>
    public float Speed { get; set; } = 1;

    public int LayerCount => _controller?.Layers.Count ?? 0;

    /// <summary>Frames evaluated so far (diagnostics).</summary>
    public int EvaluatedFrames { get; private set; }

    /// <summary>State changes begun so far, by plays, cross-fades and transitions (diagnostics).</summary>
    public int StateChanges { get; private set; }

    /// <summary>A stable 32-bit id for a state or parameter name (FNV-1a over its UTF-16 units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name)
            {
                h = (h ^ (byte)ch) * 16777619u;
                h = (h ^ (byte)(ch >> 8)) * 16777619u;
            }
            return (int)h;
        }
    }

    protected override void OnEnable() => Animators.Add(this);
    protected override void OnDisable() => Animators.Remove(this);
    protected override void OnDestroy() => Animators.Remove(this);

    // ----- parameters -----

    private int ParameterIndex(int hash)
    {
        EnsureState();
        if (_controller is null) return -1;
        var ps = _controller.Parameters;
        for (var i = 0; i < ps.Count; i++) if (ps[i].NameHash == hash) return i;
        return -1;
    }

    public void SetFloat(int id, float value)
    {
        var i = ParameterIndex(id);
        if (i >= 0 && _controller!.Parameters[i].Type == AnimatorParameterType.Float) _floats[i] = value;
        else MissingParameter(id);
    }

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public float GetFloat(int id)
    {
        var i = ParameterIndex(id);
        return i >= 0 ? _floats[i] : 0;
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(int id)
    {
        var i = ParameterIndex(id);
        if (i >= 0 && _controller!.Parameters[i].Type == AnimatorParameterType.Trigger) _triggers[i] = true;
        else MissingParameter(id);
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    public void ResetTrigger(int id)
    {
        var i = ParameterIndex(id);
        if (i >= 0) _triggers[i] = false;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public bool IsTriggerSet(string name)
    {
        var i = ParameterIndex(StringToHash(name));
        return i >= 0 && _triggers[i];
    }

    private void MissingParameter(int id)
    {
        if (_controller is not null) Log.Warning($"Animator '{Name}': parameter {id} does not exist");
    }

    // ----- layers and states -----

    // A layer the controller lacks (or no controller at all) reads as empty instead of throwing.
    private LayerRuntime? Layer(int layer)
    {
        EnsureState();
        return layer >= 0 && layer < _layers.Length ? _layers[layer] : null;
    }

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer) is { } l) l.Weight = MathUtil.Clamp01(weight);
    }

    public int GetLayerIndex(string name)
    {
        if (_controller is null) return -1;
        for (var i = 0; i < _controller.Layers.Count; i++) if (_controller.Layers[i].Name == name) return i;
        return -1;
    }

    public bool HasState(int layer, int stateHash) =>
        _controller is not null && layer >= 0 && layer < _controller.Layers.Count && _controller.Layers[layer].FindState(stateHash) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        Layer(layer) is { } l ? Info(l.Current, l.CurrentTime) : default;

    /// <summary>The state being faded to, or a default info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        Layer(layer) is { } l ? Info(l.Next, l.NextTime) : default;

    public bool IsInTransition(int layer) => Layer(layer)?.Next is not null;

    /// <summary>Progress 0..1 of the layer's transition (0 when there is none).</summary>
    public float TransitionProgress(int layer) =>
        Layer(layer) is { Next: not null } l ? MathUtil.Clamp01(l.FadeElapsed / l.FadeDuration) : 0;

    private AnimatorStateInfo Info(AnimatorState? s, float t) =>
        s is null ? default : new AnimatorStateInfo(s.NameHash, s.FullPathHash, t, StateLength(s), s.Speed, s.Loop);

    /// <summary>Switches at once to a state. Layer −1 takes the first layer holding it; time −∞ means its start.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        if (!Resolve(hash, layer, name, out var l, out var state)) return;
        StateChanges++;
        l.Current = state;
        l.CurrentTime = float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime;
        l.Next = null;
        l.FromSnapshot = false;
    }

    /// <summary>
    /// Fades from what the layer plays now to a state, over <paramref name="normalizedTransitionDuration"/>
    /// lengths of the current state; the new state starts at <paramref name="normalizedTimeOffset"/> (−∞: its start).
    /// A fade that interrupts another starts from the pose the layer shows at that moment, so nothing pops.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(StringToHash(stateName), normalizedTransitionDuration, layer, normalizedTimeOffset, stateName);

    public void CrossFade(int stateHash, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        CrossFade(stateHash, normalizedTransitionDuration, layer, normalizedTimeOffset, null);

    private void CrossFade(int hash, float duration, int layer, float offset, string? name)
    {
        if (!Resolve(hash, layer, name, out var l, out var state)) return;
        StartTransition(l, state, duration, float.IsNegativeInfinity(offset) ? 0 : offset);
    }

    private bool Resolve(int hash, int layer, string? name, out LayerRuntime runtime, out AnimatorState state)
    {
        EnsureState();
        runtime = null!;
        state = null!;
        if (_controller is null) return false;
        if (layer >= 0)
        {
            var s = layer < _layers.Length ? _layers[layer].Def.FindState(hash) : null;
            if (s is not null) { runtime = _layers[layer]; state = s; return true; }
        }
        else
        {
            foreach (var l in _layers)
            {
                var s = l.Def.FindState(hash);
                if (s is not null) { runtime = l; state = s; return true; }
            }
        }
        Log.Warning($"Animator '{Name}': state '{name ?? hash.ToString()}' could not be found");
        return false;
    }

    private void StartTransition(LayerRuntime l, AnimatorState dest, float normalizedDuration, float offset)
    {
        if (l.Next == dest) return;
        StateChanges++;
        var seconds = l.Current is null ? 0 : normalizedDuration * StateLength(l.Current);
        if (seconds <= 0)
        {
            l.Current = dest;
            l.CurrentTime = offset;
            l.Next = null;
            l.FromSnapshot = false;
            return;
        }
        if (l.Next is not null || dest == l.Current)
        {
            // Fade from the pose shown right now.
            Array.Copy(l.OutRot, l.SnapRot, l.OutRot.Length);
            Array.Copy(l.OutRotW, l.SnapRotW, l.OutRotW.Length);
            Array.Copy(l.OutPos, l.SnapPos, l.OutPos.Length);
            Array.Copy(l.OutPosW, l.SnapPosW, l.OutPosW.Length);
            l.FromSnapshot = true;
            if (l.Next is not null)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
            }
        }
        else l.FromSnapshot = false;
        l.Next = dest;
        l.NextTime = offset;
        l.FadeDuration = seconds;
        l.FadeElapsed = 0;
    }

    private float StateLength(AnimatorState s) => s.Motion switch
    {
        AnimationClip c => c.Length,
        BlendTree1D bt => bt.LengthAt(GetFloatFast(bt.ParameterHash)),
        _ => 1,
    };

    private float GetFloatFast(int hash)
    {
        var ps = _controller!.Parameters;
        for (var i = 0; i < ps.Count; i++) if (ps[i].NameHash == hash) return _floats[i];
        return 0;
    }

    // ----- binding -----

    private void EnsureState()
    {
        if (_stateReady) return;
        _stateReady = true;
        if (_controller is null) { _layers = []; return; }
        var ps = _controller.Parameters;
        _floats = new float[ps.Count];
        _triggers = new bool[ps.Count];
        for (var i = 0; i < ps.Count; i++) _floats[i] = ps[i].DefaultFloat;
        CountBones(out var count);
        _layers = new LayerRuntime[_controller.Layers.Count];
        for (var i = 0; i < _layers.Length; i++)
        {
            var def = _controller.Layers[i];
            _layers[i] = new LayerRuntime(def, count) { Current = def.DefaultState };
        }
    }

    private void CountBones(out int count)
    {
        var all = GameObject.GetComponentsInChildren<Transform>(true);
        count = all.Length;
    }

    /// <summary>Finds the bones again (after the rig was rebuilt) and takes their current local pose as rest pose.</summary>
    public void Rebind()
    {
        _stateReady = false;
        _bonesBound = false;
    }

    private void BindBones()
    {
        _bonesBound = true;
        _bones = GameObject.GetComponentsInChildren<Transform>(true);
        var n = _bones.Length;
        foreach (var l in _layers)
            if (l.OutRot.Length != n)
            {
                l.OutRot = new Quaternion[n]; l.OutRotW = new float[n]; l.OutPos = new Vector3[n]; l.OutPosW = new float[n];
                l.SnapRot = new Quaternion[n]; l.SnapRotW = new float[n]; l.SnapPos = new Vector3[n]; l.SnapPosW = new float[n];
            }
        _restRot = new Quaternion[n];
        _restPos = new Vector3[n];
        _animatedRot = new bool[n];
        _animatedPos = new bool[n];
        _accRot = new Quaternion[n];
        _accRotW = new float[n];
        _accPos = new Vector3[n];
        _accPosW = new float[n];
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < n; i++)
        {
            _restRot[i] = _bones[i].LocalRotation;
            _restPos[i] = _bones[i].LocalPosition;
            byName.TryAdd(_bones[i].GameObject.Name, i);
        }
        _maps.Clear();
        if (_controller is not null)
            foreach (var clip in _controller.Clips())
            {
                var map = new int[clip.Curves.Count];
                for (var c = 0; c < map.Length; c++)
                {
                    var curve = clip.Curves[c];
                    map[c] = byName.TryGetValue(curve.Bone, out var b) ? b : -1;
                    if (map[c] < 0) continue;
                    if (curve.HasRotation) _animatedRot[map[c]] = true;
                    if (curve.HasPosition) _animatedPos[map[c]] = true;
                }
                _maps[clip] = map;
            }
        _rigs = GameObject.GetComponentsInChildren<RigWeight>(true);
    }

    // ----- evaluation -----

    /// <summary>
    /// Radius around the object's pivot, raised by <see cref="CullHeight"/>, that holds every pose of the
    /// rig (in the object's scale). A rig wholly outside every camera's view is not posed that frame.
    /// </summary>
    public float CullRadius { get; set; } = 2f;

    /// <summary>Height above the pivot of the centre of the culling sphere.</summary>
    public float CullHeight { get; set; } = 1f;

    /// <summary>True while the bones show an older pose than the animator's time (it was out of view).</summary>
    public bool PoseStale { get; private set; }

    /// <summary>Seconds this rig's clock is behind while it rests far from every view.</summary>
    internal float OwedTime;
    /// <summary>The animators' tick from which on this rig is stepped again.</summary>
    internal int RestUntil;

    /// <summary>Moves a resting rig's clock up to the shared one; true if it has a controller.</summary>
    internal bool Settle()
    {
        var owed = OwedTime;
        OwedTime = 0;
        return AdvanceTime(owed);
    }

    /// <summary>Advances every layer by <paramref name="deltaTime"/> × <see cref="Speed"/> and poses the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        if (AdvanceTime(deltaTime)) Pose();
    }

    /// <summary>Builds the layers' state and finds the bones, if not done yet.</summary>
    internal void Bind()
    {
        EnsureState();
        if (_controller is not null && !_bonesBound) BindBones();
    }

    /// <summary>Moves the layers' clocks and transitions on without touching a bone.</summary>
    internal bool AdvanceTime(float deltaTime)
    {
        EnsureState();
        if (_controller is null) return false;
        if (!_bonesBound) BindBones();
        var dt = deltaTime * Speed;
        foreach (var l in _layers) Advance(l, dt);
        PoseStale = true;
        return true;
    }

    /// <summary>Poses the bones for the layers' current time.</summary>
    internal void Pose()
    {
        foreach (var l in _layers) Sample(l);
        Compose();
        for (var i = 0; i < _rigs.Length; i++)
            if (_rigs[i].IsActiveAndEnabled) _rigs[i].Apply();
        EvaluatedFrames++;
        PoseStale = false;
    }

    /// <summary>World-space sphere that holds the posed rig.</summary>
    internal (Vector3 Centre, float Radius) CullSphere()
    {
        var m = Transform.LocalToWorldMatrix;
        var up = new Vector3(m.M21, m.M22, m.M23);
        var scale = MathF.Max(MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), up.Length()), new Vector3(m.M31, m.M32, m.M33).Length());
        return (m.Translation + up * CullHeight, CullRadius * scale);
    }

    private void Advance(LayerRuntime l, float dt)
    {
        if (l.Current is null) return;
        l.CurrentTime += dt * l.Current.Speed / StateLength(l.Current);
        if (l.Next is not null)
        {
            l.NextTime += dt * l.Next.Speed / StateLength(l.Next);
            l.FadeElapsed += dt;
            if (l.FadeElapsed >= l.FadeDuration)
            {
                l.Current = l.Next;
                l.CurrentTime = l.NextTime;
                l.Next = null;
                l.FromSnapshot = false;
            }
        }
        if (l.Next is null) CheckTransitions(l);
    }

    private void CheckTransitions(LayerRuntime l)
    {
        var ts = l.Def.Transitions;
        for (var i = 0; i < ts.Count; i++)
        {
            var t = ts[i];
            if (t.Source is not null ? t.Source != l.Current : t.Destination == l.Current) continue;
            var trigger = -1;
            if (t.TriggerHash != 0)
            {
                trigger = ParameterIndex(t.TriggerHash);
                if (trigger < 0 || !_triggers[trigger]) continue;
            }
            if (t.HasExitTime && l.CurrentTime < t.ExitTime) continue;
            if (trigger >= 0) _triggers[trigger] = false;
            StartTransition(l, t.Destination, t.Duration, t.KeepPhase ? l.CurrentTime - MathF.Floor(l.CurrentTime) : 0);
            return;
        }
    }

    private void Sample(LayerRuntime l)
    {
        var n = _bones.Length;
        Array.Clear(_accRot, 0, n);
        Array.Clear(_accRotW, 0, n);
        Array.Clear(_accPos, 0, n);
        Array.Clear(_accPosW, 0, n);
        if (l.Current is not null)
        {
            if (l.Next is null) AddMotion(l.Current, l.CurrentTime, 1);
            else
            {
                var f = MathUtil.Clamp01(l.FadeElapsed / l.FadeDuration);
                if (l.FromSnapshot) AddSnapshot(l, 1 - f);
                else AddMotion(l.Current, l.CurrentTime, 1 - f);
                AddMotion(l.Next, l.NextTime, f);
            }
        }
        for (var b = 0; b < n; b++)
        {
            var rw = _accRotW[b];
            l.OutRotW[b] = rw > 1 ? 1 : rw;
            l.OutRot[b] = rw > 0 ? Quaternion.Normalize(_accRot[b]) : Quaternion.Identity;
            var pw = _accPosW[b];
            l.OutPosW[b] = pw > 1 ? 1 : pw;
            l.OutPos[b] = pw > 0 ? _accPos[b] / pw : Vector3.Zero;
        }
    }

    private void AddSnapshot(LayerRuntime l, float w)
    {
        if (w <= 0) return;
        for (var b = 0; b < _bones.Length; b++)
        {
            if (l.SnapRotW[b] > 0) AddRotation(b, l.SnapRot[b], w * l.SnapRotW[b]);
            if (l.SnapPosW[b] > 0) { _accPos[b] += l.SnapPos[b] * (w * l.SnapPosW[b]); _accPosW[b] += w * l.SnapPosW[b]; }
        }
    }

    private void AddMotion(AnimatorState s, float normalizedTime, float w)
    {
        if (w <= 0) return;
        if (s.Motion is AnimationClip clip) AddClip(clip, normalizedTime, w);
        else if (s.Motion is BlendTree1D bt)
        {
            var v = GetFloatFast(bt.ParameterHash);
            for (var i = 0; i < bt.Count; i++)
            {
                var cw = bt.WeightAt(i, v) * w;
                if (cw > 0) AddClip(bt.ClipAt(i), normalizedTime, cw);
            }
        }
    }

    private void AddClip(AnimationClip clip, float normalizedTime, float w)
    {
        if (!_maps.TryGetValue(clip, out var map)) return;
        var time = clip.TimeAt(normalizedTime);
        var curves = clip.Curves;
        for (var i = 0; i < map.Length; i++)
        {
            var b = map[i];
            if (b < 0) continue;
            var c = curves[i];
            if (c.HasRotation) AddRotation(b, c.SampleRotation(time), w);
            if (c.HasPosition) { _accPos[b] += c.SamplePosition(time) * w; _accPosW[b] += w; }
        }
    }

    private void AddRotation(int b, Quaternion q, float w)
    {
        var reference = _accRotW[b] > 0 ? _accRot[b] : _restRot[b];
        if (Quaternion.Dot(reference, q) < 0) q = -q;
        _accRot[b] += q * w;
        _accRotW[b] += w;
    }

    private void Compose()
    {
        for (var b = 0; b < _bones.Length; b++)
        {
            if (_animatedRot[b])
            {
                var rot = _restRot[b];
                for (var li = 0; li < _layers.Length; li++)
                {
                    var l = _layers[li];
                    var w = l.OutRotW[b] * (li == 0 ? 1 : l.Weight);
                    if (w > 0) rot = w >= 1 ? l.OutRot[b] : Quaternion.Slerp(rot, l.OutRot[b], w);
                }
                _bones[b].LocalRotation = rot;
            }
            if (_animatedPos[b])
            {
                var pos = _restPos[b];
                for (var li = 0; li < _layers.Length; li++)
                {
                    var l = _layers[li];
                    var w = l.OutPosW[b] * (li == 0 ? 1 : l.Weight);
                    if (w > 0) pos = Vector3.Lerp(pos, l.OutPos[b], w);
                }
                _bones[b].LocalPosition = pos;
            }
        }
    }
}
