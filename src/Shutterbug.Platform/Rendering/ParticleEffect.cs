using System.Numerics;
using Shutterbug.Platform.Core;

using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Emits camera-facing sprite particles from its object upward in a cone. Simulated in the update
/// phase (also headless); the particle pool is allocated once, so emitting allocates nothing.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    private static List<ParticleEffect> Live => Runtime.Current.Rendering.Particles;

    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Particles per second while playing.</summary>
    [ValueRange(0, 1_000)] public float emissionRate = 8f;
    /// <summary>Seconds a particle lives.</summary>
    [ValueRange(0, 60)] public float lifetime = 1.5f;
    /// <summary>Start speed in world units per second.</summary>
    [ValueRange(0, 1_000)] public float speed = 1.2f;
    /// <summary>Edge length of a particle's square in world units.</summary>
    [ValueRange(0, 100)] public float size = 0.3f;
    /// <summary>Half-angle in degrees of the cone around the object's up axis.</summary>
    [ValueRange(0, 180)] public float spread = 25f;
    /// <summary>Downward acceleration in world units per second squared (negative floats up).</summary>
    [ValueRange(-1_000, 1_000)] public float gravity;
    [ValueRange(0, 10_000)] public int maxParticles = 64;
    public bool playOnAwake;

    private Particle[] _particles = [];
    private int _count;
    private float _emitDebt;
    private uint _seed = 0x9E3779B9u;

    public bool IsPlaying { get; private set; }
    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Effects on active objects, playing or not.</summary>
    public static IReadOnlyList<ParticleEffect> All => Live;

    protected override void Awake()
    {
        _seed ^= (uint)GameObject.Name.GetHashCode();
        if (playOnAwake) Play();
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>Starts emitting (already live particles keep going).</summary>
    public void Play()
    {
        EnsurePool();
        if (!IsPlaying) _emitDebt = 1f; // the first particle appears at once
        IsPlaying = true;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear() => _count = 0;

    /// <summary>Emits a burst now, playing or not.</summary>
    public void Emit(int count)
    {
        EnsurePool();
        for (var i = 0; i < count && _count < _particles.Length; i++) Spawn();
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    internal void Simulate(float dt)
    {
        var g = new Vector3(0, -gravity, 0);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
        if (!IsPlaying || emissionRate <= 0) return;
        _emitDebt += emissionRate * dt;
        while (_emitDebt >= 1f)
        {
            _emitDebt -= 1f;
            if (_count < _particles.Length) Spawn();
        }
    }

    private void EnsurePool()
    {
        var n = Math.Max(1, maxParticles);
        if (_particles.Length == n) return;
        Array.Resize(ref _particles, n);
        _count = Math.Min(_count, n);
    }

    private void Spawn()
    {
        var yaw = Next() * MathF.PI * 2f;
        var tilt = Next() * spread * MathUtil.Deg2Rad;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(yaw));
        _particles[_count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = Transform.TransformDirection(local) * speed,
            Age = 0,
            Lifetime = MathF.Max(0.01f, lifetime),
            Size = size,
        };
    }

    private float Next()
    {
        // xorshift32: deterministic, allocation-free.
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}
