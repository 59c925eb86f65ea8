namespace Shutterbug.Platform.Core;

/// <summary>
/// Code of the scene's own that throws while the game runs: the behaviour (or system) is logged once with
/// its object and switched off, and the game goes on without it. The host ends the run with the
/// internal-error exit code when anything was reported.
/// </summary>
public static class Faults
{
    private static FaultState S => Runtime.Current.Faults;

    /// <summary>How many behaviours and systems were switched off since the run began.</summary>
    public static int Count => S.Count;

    /// <summary>A component's hook threw: log it (once per component) and switch the component off.</summary>
    internal static void Report(Component c, string hook, Exception e)
    {
        var s = S;
        if (s.Seen.Add(c))
        {
            s.Count++;
            Log.Error($"{c.GetType().Name} on '{PathOf(c.GameObject)}' threw in {hook} and is switched off: {e.GetType().Name}: {e.Message}");
            Log.Error(e.ToString());
        }
        if (c is Behaviour { Enabled: true } b)
        {
            // Switching off runs its OnDisable, which may throw as well; that changes nothing more.
            try { b.Enabled = false; }
            catch (Exception) { }
        }
    }

    /// <summary>Something other than a component threw (an ECS system, a loop entry): log it once; the caller switches it off.</summary>
    internal static void Report(object what, string name, Exception e)
    {
        var s = S;
        if (!s.Seen.Add(what)) return;
        s.Count++;
        Log.Error($"{name} threw and is switched off: {e.GetType().Name}: {e.Message}");
        Log.Error(e.ToString());
    }

    public static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

}

/// <summary>One runtime's switched-off behaviours and systems.</summary>
internal sealed class FaultState
{
    public readonly HashSet<object> Seen = new(ReferenceEqualityComparer.Instance);
    public int Count;
}
