namespace Shutterbug.Platform.Core;

/// <summary>
/// Process-wide state of the platform. Facilities register their player-loop entries and their reset
/// hooks here so a test (or a new host) can start from a clean slate.
/// </summary>
public static class Runtime
{
    private static readonly List<(string Name, Action Register)> Registrations = new();
    private static readonly List<(string Name, Action Reset)> Resets = new();

    /// <summary>Adds a facility's loop registration; it runs whenever the loop is (re)built.</summary>
    public static void AddModule(string name, Action register, Action reset)
    {
        lock (Registrations)
        {
            if (Registrations.Any(r => r.Name == name)) return;
            Registrations.Add((name, register));
            Resets.Add((name, reset));
        }
    }

    internal static void RunModuleRegistrations()
    {
        (string Name, Action Register)[] regs;
        lock (Registrations) regs = Registrations.ToArray();
        foreach (var (_, register) in regs) register();
    }

    /// <summary>Destroys every object and clears every facility's static state.</summary>
    public static void Reset()
    {
        SceneManager.Reset();
        (string Name, Action Reset)[] resets;
        lock (Registrations) resets = Resets.ToArray();
        foreach (var (_, reset) in resets) reset();
        Lifecycle.Reset();
        Routines.Reset();
        PlayerLoop.Reset();
        Input.Reset();
        Screen.Reset();
        Time.Reset();
        Application.Reset();
        GameRandom.Reset();
        Log.Reset();
    }
}
