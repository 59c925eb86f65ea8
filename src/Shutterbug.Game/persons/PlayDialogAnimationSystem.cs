/*
 * Translates the dialog markers on a target into PlayAnimation requests, which name the animation
 * to play; it does not touch an animator itself.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Persons;

/// <summary>A person talks while its dialog runs and stands idle once it has finished.</summary>
public sealed class PlayDialogAnimationSystem : UpdateSystemBase
{
    private const string TalkingAnimation = "Talking";
    private const string IdleAnimation = "Idle";

    private Filter _talking = null!;
    private Filter _finished = null!;

    public override void Initialize()
    {
        _talking = World.Filter.With<Target>().With<DialogStartedMarker>().Build();
        _finished = World.Filter.With<Target>().With<DialogFinishedMarker>().Build();
    }

    public override void Tick(float deltaTime)
    {
        foreach (var entity in _talking) Request(entity, TalkingAnimation);
        // Must come second: TaskDialogView adds the finished marker without removing the started
        // one, so such a target is in both filters and the later request wins.
        foreach (var entity in _finished) Request(entity, IdleAnimation);
    }

    private static void Request(Entity entity, string animation)
    {
        // Changes just the name on a pending request, leaving its other state alone.
        if (entity.Has<PlayAnimation>()) entity.Get<PlayAnimation>().AnimationName = animation;
        else entity.Set(new PlayAnimation { AnimationName = animation });
    }
}
