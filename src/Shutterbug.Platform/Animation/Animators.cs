using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Animation;

/// <summary>Evaluates every enabled animator once per frame in the update phase, after routines.</summary>
public static class Animators
{
    public const int UpdateOrder = 350;

    private static readonly List<Animator> Live = new();

    public static int Count => Live.Count;

    internal static void EnsureRegistered() => Runtime.AddModule("Animation", Register, Live.Clear);

    private static void Register() => PlayerLoop.AddUpdate(UpdateOrder, "Animators", Tick);

    internal static void Add(Animator a)
    {
        if (!Live.Contains(a)) Live.Add(a);
    }

    internal static void Remove(Animator a) => Live.Remove(a);

    private static void Tick()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < Live.Count; i++) Live[i].Evaluate(dt);
    }
}
