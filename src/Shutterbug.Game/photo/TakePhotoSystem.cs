using System.Text;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Photo;

/// <summary>
/// On the take-photo event: captures the view, fills the feed post and judges every new target by what
/// the picture shows.
/// </summary>
public sealed class TakePhotoSystem : UpdateSystemBase
{
    private const string SuccessMessage = "Photo SUCCESS";
    private const string ProhibitedMessage = "Photo FAIL, prohibited items: ";
    private const string MissingMessage = "Photo FAIL, picture does not contain: ";

    private Filter _filter = null!;
    private Filter _photocamera = null!;
    private Filter _photogrammView = null!;

    public override void Initialize()
    {
        _filter = World.Filter.With<Target>().With<TaskList>().Without<PhotoResult>().Build();
        _photocamera = World.Filter.With<PhotoCameraComponent>().Build();
        _photogrammView = World.Filter.With<TikTokViewComponent>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (!CameraEvents.TakePhoto.IsActiveOrFalse()) return;

        // Without the phone camera or the feed post in the scene there is nothing to shoot or show.
        if (_photocamera.IsEmpty || _photogrammView.IsEmpty) return;
        var photoCamera = _photocamera.First().Get<PhotoCameraComponent>().Value;
        var view = _photogrammView.First().Get<TikTokViewComponent>().Value;
        view.SetPhoto(photoCamera.TakeScreenshotImmediate());
        var seen = photoCamera.Judge.Seen;

        foreach (var entity in _filter)
        {
            var verdict = PhotoJudge.Judge(entity.Get<TaskList>(), seen);
            var person = entity.Has<TransformComponent>() ? entity.Get<TransformComponent>().Value : null;
            view.Content.Record(photoCamera.mainCamera!, photoCamera.Judge, entity.Get<TaskList>(), person);
            entity.Set(new PhotoResult { Success = verdict.Success, Frame = Time.FrameCount });
            view.FailureReason = verdict.Success ? "" : FailureReasons.Text(verdict);
            view.PlayAnimation(verdict.Success);
            // A shot that both shows a prohibited kind and misses a wanted one logs the prohibited one;
            // the post names both.
            if (verdict.Prohibited.Count > 0) Log.Info(ProhibitedMessage + Words(verdict.Prohibited));
            else if (verdict.Missing.Count > 0) Log.Info(MissingMessage + Words(verdict.Missing));
            else Log.Info(SuccessMessage);
        }
    }

    /// <summary>Kind names, each followed by a space.</summary>
    private static string Words(IReadOnlyList<TaskItem> kinds)
    {
        var text = new StringBuilder();
        foreach (var kind in kinds) text.Append(kind.ToString()).Append(' ');
        return text.ToString();
    }
}
