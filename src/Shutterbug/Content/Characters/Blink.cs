using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>
/// Squashes a person's eyes shut for a moment every few seconds, at irregular intervals, each person on a
/// rhythm of its own. Sits on the eyes' bone, which no clip animates; follows game time, so it pauses with it.
/// </summary>
public sealed class Blink : Behaviour
{
    /// <summary>Seconds the eyes take to close and open again.</summary>
    public const float Duration = 0.12f;
    public const float MinInterval = 2.5f, MaxInterval = 6f;
    /// <summary>Height of the eyes at the deepest point of a blink, as a fraction of open: a thin dark line.</summary>
    private const float ShutScale = 0.08f;

    private Random _random = new(0);
    private float _untilNext = MaxInterval;
    private float _elapsed = -1; // seconds into the blink under way, or -1 while the eyes are open

    /// <summary>True while the eyes are more shut than open.</summary>
    public bool Shut => Transform.LocalScale.Y < 0.5f;

    /// <summary>Starts the rhythm from <paramref name="seed"/>; the first blink comes at a random point, so a crowd made together does not blink together.</summary>
    public void Seed(int seed)
    {
        _random = new Random(seed);
        _untilNext = (float)_random.NextDouble() * MaxInterval;
        _elapsed = -1;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (_elapsed < 0)
        {
            _untilNext -= dt;
            if (_untilNext > 0) return;
            _elapsed = 0;
        }
        else _elapsed += dt;

        if (_elapsed >= Duration)
        {
            _elapsed = -1;
            _untilNext = MinInterval + (float)_random.NextDouble() * (MaxInterval - MinInterval);
            Transform.LocalScale = Vector3.One;
            return;
        }
        // Shut within the first third, held, open again over the last third.
        var shut = MathF.Min(1, MathF.Min(_elapsed, Duration - _elapsed) / (Duration / 3));
        Transform.LocalScale = new Vector3(1, 1 - (1 - ShutScale) * shut, 1);
    }

    /// <summary>A hash of a name that is the same in every run (string hashes are not).</summary>
    internal static int StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return (int)h;
    }
}
