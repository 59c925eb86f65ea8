using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Persons;

/// <summary>Starts the task dialog of a new target and closes the dialog when a photo is taken.</summary>
public sealed class StartDialogSystem : UpdateSystemBase
{
    private Filter _dialogView = null!;
    private Filter _newTargets = null!;

    public override void Initialize()
    {
        _dialogView = World.Filter.With<DialogViewComponent>().Build();
        _newTargets = World.Filter.With<Target>().With<TaskList>().Without<DialogStartedMarker>().Build();
    }

    public override void Tick(float deltaTime)
    {
        // A scene without the dialog screen (a bare test scene) has no dialogs to play.
        if (_dialogView.IsEmpty) return;
        var view = _dialogView.First().Get<DialogViewComponent>().Value;
        foreach (var entity in _newTargets)
        {
            entity.Add<DialogStartedMarker>();
            ref var tasks = ref entity.Get<TaskList>();
            view.StartDialog(tasks.RequiredItems, tasks.ProhibitedItems, entity);
        }
        if (CameraEvents.TakePhoto.IsActiveOrFalse()) view.Close();
    }
}
