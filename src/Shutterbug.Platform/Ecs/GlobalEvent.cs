using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Ecs;

/// <summary>
/// A data-less event. <see cref="Raise"/> asks for it to be published in the next frame;
/// <see cref="IsActive"/> is true for exactly that frame (longer if raised again meanwhile).
/// </summary>
public sealed class GlobalEvent
{
    private bool _raised;
    private bool _active;
    private bool _raisedWhileActive;

    public GlobalEvent(string name = "")
    {
        Name = name;
        // The runtime's late phase publishes it; the list goes with the runtime.
        Runtime.Current.Ecs.Events.Add(this);
    }

    public string Name { get; }

    public void Raise()
    {
        _raised = true;
        if (_active) _raisedWhileActive = true;
    }

    public bool IsActive() => _active;

    /// <summary>Late-phase processing of one event: ends it unless raised again, then publishes a raise.</summary>
    internal void Process()
    {
        if (_active && !_raisedWhileActive) _active = false;
        if (_raised)
        {
            _active = true;
            _raised = false;
        }
        _raisedWhileActive = false;
    }

    internal static void ProcessAll()
    {
        var all = Runtime.Current.Ecs.Events;
        for (var i = 0; i < all.Count; i++) all[i].Process();
    }

    public override string ToString() => $"GlobalEvent({Name})";
}

public static class GlobalEventExtensions
{
    /// <summary>An event reference that was never assigned reads as not active.</summary>
    public static bool IsActiveOrFalse(this GlobalEvent? e) => e is not null && e.IsActive();
}
