using System.Text;
using Shutterbug.Game.World;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Photo;

/// <summary>On the take-photo event: captures the view, fills the feed post and judges every new target.</summary>
public sealed class TakePhotoSystem : UpdateSystemBase
{
    private const string SuccessMessage = "Photo SUCCESS";
    private const string ProhibitedMessage = "Photo FAIL, prohibited items: ";
    private const string MissingMessage = "Photo FAIL, picture does not contain: ";

    private Filter _filter = null!;
    private Filter _taskObjects = null!;
    private Filter _photocamera = null!;
    private Filter _photogrammView = null!;

    public override void Initialize()
    {
        _filter = World.Filter.With<Target>().With<TaskList>().Without<PhotoResult>().Build();
        _taskObjects = World.Filter.With<TaskItemObject>().With<VisibleMarker>().Build();
        _photocamera = World.Filter.With<PhotoCameraComponent>().Build();
        _photogrammView = World.Filter.With<TikTokViewComponent>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (GlobalEventsProvider.Instance?.TakePhoto.IsActive() != true) return;

        var visible = 0;
        foreach (var entity in _taskObjects) visible |= Bit(entity.Get<TaskItemObject>().TaskItem);

        // Without the phone camera or the feed post in the scene there is nothing to shoot or show.
        if (_photocamera.IsEmpty || _photogrammView.IsEmpty) return;
        var photoCamera = _photocamera.First().Get<PhotoCameraComponent>().Value;
        var view = _photogrammView.First().Get<TikTokViewComponent>().Value;
        view.SetPhoto(photoCamera.TakeScreenshotImmediate());

        foreach (var entity in _filter)
        {
            ref var tasks = ref entity.Get<TaskList>();
            var offending = Kinds(tasks.ProhibitedItems, visible, wantVisible: true);
            if (offending != null)
            {
                entity.Set(new PhotoResult { Success = false });
                view.PlayAnimation(false);
                Log.Info(ProhibitedMessage + offending);
                continue;
            }
            var missing = Kinds(tasks.RequiredItems, visible, wantVisible: false);
            if (missing != null)
            {
                entity.Set(new PhotoResult { Success = false });
                view.PlayAnimation(false);
                Log.Info(MissingMessage + missing);
                continue;
            }
            entity.Set(new PhotoResult { Success = true });
            view.PlayAnimation(true);
            Log.Info(SuccessMessage);
        }
    }

    private static int Bit(TaskItem item) => 1 << (int)item;

    /// <summary>
    /// The distinct kinds of <paramref name="items"/>, in order of first appearance, that are (or are not)
    /// in view, each followed by a space; null when there are none.
    /// </summary>
    private static string? Kinds(List<TaskItem>? items, int visible, bool wantVisible)
    {
        if (items == null) return null;
        StringBuilder? text = null;
        var seen = 0;
        foreach (var item in items)
        {
            var bit = Bit(item);
            if ((seen & bit) != 0) continue;
            seen |= bit;
            if (((visible & bit) != 0) != wantVisible) continue;
            (text ??= new StringBuilder()).Append(item.ToString()).Append(' ');
        }
        return text?.ToString();
    }
}
