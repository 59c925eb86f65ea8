using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Animation;

/// <summary>Evaluates every enabled animator once per frame in the update phase, after routines.</summary>
public static class Animators
{
    public const int UpdateOrder = 350;

    private static List<Animator> Live => Runtime.Current.Animators;

    public static int Count => Live.Count;

    internal static void Add(Animator a)
    {
        if (!Live.Contains(a)) Live.Add(a);
    }

    internal static void Remove(Animator a) => Live.Remove(a);

    internal static void Tick(Runtime runtime)
    {
        var dt = runtime.Time.DeltaTime;
        var live = runtime.Animators;
        for (var i = 0; i < live.Count; i++) live[i].Evaluate(dt);
    }
}
