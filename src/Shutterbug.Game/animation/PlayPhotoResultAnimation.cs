using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Animation;

/// <summary>Judged persons react: a happy idle for a good photo, a sad one for a bad photo.</summary>
public sealed class PlayPhotoResultAnimation : UpdateSystemBase
{
    private Filter _judged = null!;

    public override void Initialize() =>
        _judged = World.Filter.With<Target>().With<PhotoResult>().With<PlayAnimation>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var e in _judged)
            e.Get<PlayAnimation>().AnimationName = e.Get<PhotoResult>().Success ? CharacterAnimations.HappyIdle : CharacterAnimations.SadIdle;
    }
}
