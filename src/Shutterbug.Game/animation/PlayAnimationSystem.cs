using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Animation;

/// <summary>Plays a person's requested animation once each time the request changes.</summary>
public sealed class PlayAnimationSystem : UpdateSystemBase
{
    private Filter _requests = null!;

    public override void Initialize() =>
        _requests = World.Filter.With<PlayAnimation>().With<CharacterAnimatorComponent>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var e in _requests)
        {
            ref var request = ref e.Get<PlayAnimation>();
            if (string.IsNullOrEmpty(request.AnimationName)) continue;
            if (string.Equals(request.AnimationName, request.PreviousAnimationName, StringComparison.InvariantCulture)) continue;
            request.PreviousAnimationName = request.AnimationName;
            // A change is rare (a few per dialog), so the one-entry list is made only then.
            e.Get<CharacterAnimatorComponent>().Value.PlayRandom([request.AnimationName]);
        }
    }
}
