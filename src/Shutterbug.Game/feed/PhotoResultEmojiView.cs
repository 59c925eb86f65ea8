using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Feed;

/// <summary>
/// Happy or sad particles over a person once its photo has been judged: a stream for
/// <see cref="streamSeconds"/>, then the last ones float away and the effect switches off, so a park
/// that has had all its verdicts is not left full of emoji.
/// </summary>
public sealed class PhotoResultEmojiView : EntityProvider
{
    [Required] public ParticleEffect happyParticles = null!;
    [Required] public ParticleEffect sadParticles = null!;
    /// <summary>Seconds the stream runs after the verdict.</summary>
    [ValueRange(0, 600)] public float streamSeconds = 4f;

    private float _elapsed = -1;
    private bool _success;
    private bool _done;

    protected override void Update()
    {
        var entity = Entity;
        if (entity.IsNull || !entity.Has<PhotoResult>()) return;
        var success = entity.Get<PhotoResult>().Success;
        if (_elapsed >= 0 && success != _success) _elapsed = -1; // a new verdict starts a new stream
        else if (_done) return;
        var stream = success ? happyParticles : sadParticles;
        if (_elapsed < 0)
        {
            _elapsed = 0;
            _success = success;
            _done = false;
            stream.GameObject.SetActive(true);
            stream.Play();
            (success ? sadParticles : happyParticles).GameObject.SetActive(false);
            return;
        }
        _elapsed += Time.DeltaTime;
        if (_elapsed < streamSeconds) return;
        if (stream.IsPlaying) stream.Stop();
        if (stream.ParticleCount > 0) return;
        stream.GameObject.SetActive(false);
        _done = true;
    }
}
