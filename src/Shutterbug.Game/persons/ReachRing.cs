using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Persons;

/// <summary>
/// A soft ring on the ground around a person who still wants a photo, at the reach where a
/// conversation starts, growing clearer as the photographer comes near. It is a guide for walking,
/// not part of the scene: while anyone is being dealt with (talking, posing, the phone camera open)
/// every ring is off, so no viewfinder or photo shows one.
/// </summary>
public sealed class ReachRing : Behaviour
{
    [Required] public MeshRenderer ring = null!;
    /// <summary>The person whose reach it shows.</summary>
    [Required] public EntityProvider person = null!;
    /// <summary>Ground distance from the person within which the ring starts to show, and how far it takes to reach full strength.</summary>
    [ValueRange(0, 100)] public float showWithin = 6f;
    [ValueRange(0.01f, 100)] public float fadeOver = 2.5f;
    [ValueRange(0, 1)] public float opacity = 0.8f;

    private Filter? _players;
    private Filter? _openTargets;

    protected override void Start()
    {
        var world = Platform.Ecs.World.Default;
        _players = world.Filter.With<InputTarget>().With<TransformComponent>().Build();
        _openTargets = world.Filter.With<Target>().With<TaskList>().Without<PhotoResult>().Build();
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        var alpha = Strength();
        ring.visible = alpha > 0.01f;
        ring.color = ring.color.WithAlpha(alpha);
    }

    private float Strength()
    {
        var e = person.Entity;
        if (e.IsNull || !e.Has<TaskList>() || e.Has<PhotoResult>() || _players is null || _openTargets is null) return 0;
        if (_openTargets.Length > 0 || _players.IsEmpty) return 0;
        var player = _players.First().Get<TransformComponent>().Value;
        if (player is null) return 0;
        var d = player.Position - person.Transform.Position;
        var distance = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        return opacity * MathUtil.Clamp01((showWithin - distance) / fadeOver);
    }
}
