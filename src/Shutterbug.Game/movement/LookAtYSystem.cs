using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Movement;

/// <summary>Carries out one-shot requests to face a point about the vertical axis, then drops them.</summary>
public sealed class LookAtYSystem : UpdateSystemBase
{
    private Filter _requests = null!;

    public override void Initialize() =>
        _requests = World.Filter.With<TransformComponent>().With<LookAtY>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var e in _requests)
        {
            var transform = e.Get<TransformComponent>().Value;
            var p = e.Get<LookAtY>().Value;
            transform?.LookAt(new Vector3(p.X, transform.Position.Y, p.Z), Vector3.UnitY);
            e.Remove<LookAtY>();
        }
    }
}
