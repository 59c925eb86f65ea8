using System.Text;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Photo;

/// <summary>
/// On the take-photo event: fires the phone camera's shutter; once the shot is done (in the same frame
/// headless, a few frames on in the window) fills the feed post and judges every new target by what the
/// picture shows.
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
        // Without the phone camera or the feed post in the scene there is nothing to shoot or show.
        if (_photocamera.IsEmpty || _photogrammView.IsEmpty) return;
        var photoCamera = _photocamera.First().Get<PhotoCameraComponent>().Value;
        var view = _photogrammView.First().Get<TikTokViewComponent>().Value;
        if (CameraEvents.TakePhoto.IsActiveOrFalse())
        {
            photoCamera.BeginShot();
            // The face where it is as the shutter goes: the picture is of this moment, however late it is finished.
            view.Content.Clear();
            foreach (var entity in _filter)
            {
                view.Content.RecordFace(photoCamera.mainCamera!, Person(entity));
                break;
            }
        }
        else if (!photoCamera.Shooting) return;
        if (!photoCamera.AdvanceShot()) return;
        // The feed holds what it shows; the picture it showed before is let go.
        var shown = view.photo != null ? view.photo.Texture : null;
        photoCamera.Hold(photoCamera.Latest);
        view.SetPhoto(photoCamera.Latest!);
        photoCamera.LetGo(shown);
        var seen = photoCamera.Judge.Seen;

        foreach (var entity in _filter)
        {
            var verdict = PhotoJudge.Judge(entity.Get<TaskList>(), seen);
            view.Content.RecordSubjects(photoCamera.Judge, entity.Get<TaskList>(), Person(entity));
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

    private static Transform? Person(Entity entity) => entity.Has<TransformComponent>() ? entity.Get<TransformComponent>().Value : null;

    /// <summary>Kind names, each followed by a space.</summary>
    private static string Words(IReadOnlyList<TaskItem> kinds)
    {
        var text = new StringBuilder();
        foreach (var kind in kinds) text.Append(kind.ToString()).Append(' ');
        return text.ToString();
    }
}
