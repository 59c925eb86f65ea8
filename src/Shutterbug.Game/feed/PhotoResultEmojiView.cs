using Shutterbug.Game.World;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Feed;

/// <summary>Happy or sad particles over a person once its photo has been judged.</summary>
public sealed class PhotoResultEmojiView : EntityProvider
{
    [Required] public ParticleEffect happyParticles = null!;
    [Required] public ParticleEffect sadParticles = null!;

    protected override void Update()
    {
        var entity = Entity;
        if (entity.IsNull || !entity.Has<PhotoResult>()) return;
        var success = entity.Get<PhotoResult>().Success;
        happyParticles.GameObject.SetActive(success);
        sadParticles.GameObject.SetActive(!success);
    }
}
