using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Feed;

/// <summary>Writes the photographed person's description into the feed post.</summary>
public sealed class UpdateTikTokDescriptionSystem : UpdateSystemBase
{
    private const string LogPrefix = "Update tik tok description, ";

    private Filter _tikTokFilter = null!;
    private Filter _characterFilter = null!;

    public override void Initialize()
    {
        _tikTokFilter = World.Filter.With<TikTokViewComponent>().Build();
        _characterFilter = World.Filter.With<TikTokDescriptionComponent>().With<Person>().With<Target>()
            .With<DialogFinishedMarker>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (!CameraEvents.TakePhoto.IsActiveOrFalse()) return;
        // A photo before any dialog has ended has no one to describe: the post keeps its text.
        if (_characterFilter.IsEmpty) return;
        var body = Photographed().Get<TikTokDescriptionComponent>().Body;
        for (var i = 0; i < _tikTokFilter.Length; i++)
        {
            var view = _tikTokFilter[i].Get<TikTokViewComponent>().Value;
            Log.Info(LogPrefix + body);
            view.BodyText = body;
        }
    }

    /// <summary>
    /// The person this photo was of: judged in this very frame, or else still waiting for a verdict;
    /// people photographed before keep their markers and must not lend the post their words.
    /// </summary>
    private Entity Photographed()
    {
        var frame = Time.FrameCount;
        Entity waiting = default;
        for (var i = _characterFilter.Length - 1; i >= 0; i--)
        {
            var e = _characterFilter[i];
            if (!e.Has<PhotoResult>())
            {
                if (waiting.IsNull) waiting = e;
                continue;
            }
            if (e.Get<PhotoResult>().Frame == frame) return e;
        }
        return waiting.IsNull ? _characterFilter[_characterFilter.Length - 1] : waiting;
    }
}
