/*
 * Runs a world's systems in the order they were added. The world initializes a group when taking
 * it up, then ticks its enabled systems through a prebuilt array. Filters are refreshed after each
 * system, so the next one sees its changes. A system that throws in a tick is reported and
 * disabled while the others carry on.
 */
namespace Shutterbug.Platform.Ecs;

/// <summary>A system of the per-frame phase. Builds its filters in <see cref="Initialize"/>.</summary>
public abstract class UpdateSystemBase
{
    public World World { get; internal set; } = null!;
    public abstract void Initialize();
    public abstract void Tick(float deltaTime);
}

/// <summary>An ordered list of systems bound to one world.</summary>
public sealed class SystemsGroup
{
    private readonly List<(object System, bool Enabled)> _systems = new();
    private UpdateSystemBase[] _update = [];
    private bool _initialized;

    public SystemsGroup(World world) => World = world;

    public World World { get; }
    public int Count => _systems.Count;
    public IEnumerable<object> Systems => _systems.Select(s => s.System);

    public void AddSystem(UpdateSystemBase system, bool enabled = true) => AddCore(system, enabled);

    private void AddCore(object system, bool enabled)
    {
        if (_initialized) throw new InvalidOperationException("Systems are added before the group is taken up by its world");
        _systems.Add((system, enabled));
    }

    internal void InitializeAll()
    {
        // Set before the loop, so a system that adds another from its Initialize gets the
        // exception instead of changing the list being walked.
        _initialized = true;
        // Disabled systems are initialized too; only the tick array built afterwards leaves them
        // out.
        foreach (var (s, _) in _systems)
        {
            switch (s)
            {
                case UpdateSystemBase u: u.World = World; u.Initialize(); break;
            }
            World.RefreshFilters();
        }
        _update = _systems.Where(s => s.Enabled).Select(s => s.System).OfType<UpdateSystemBase>().ToArray();
    }

    // A system that throws is logged once and leaves the schedule; the others keep their order.
    private void SwitchOff(object system, Exception e)
    {
        Core.Faults.Report(system, $"system {system.GetType().Name}", e);
        var i = _systems.FindIndex(s => ReferenceEquals(s.System, system));
        if (i >= 0) _systems[i] = _systems[i] with { Enabled = false };
        _update = _systems.Where(s => s.Enabled).Select(s => s.System).OfType<UpdateSystemBase>().ToArray();
    }

    internal void Tick(float dt)
    {
        // SwitchOff replaces the field, not this array, so positions stay valid: if B of A, B, C
        // throws, C still runs this frame and the next frame walks A, C.
        var systems = _update;
        for (var i = 0; i < systems.Length; i++)
        {
            try { systems[i].Tick(dt); }
            catch (Exception e) { SwitchOff(systems[i], e); }
            World.RefreshFilters();
        }
    }
}
