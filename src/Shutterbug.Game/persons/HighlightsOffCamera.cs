using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Persons;

/// <summary>
/// The gold highlight of people who still want a photo is a guide for walking around, not part of the
/// scene: it is off while the phone camera is open, so the viewfinder and the photo show none of it.
/// </summary>
public sealed class HighlightsOffCamera : Behaviour
{
    public string cameraNode = UiNames.TakePhotoNode;

    protected override void LateUpdate() =>
        RenderSettings.OutlinesVisible = !UIManager.HasInstance || UIManager.Instance.ActiveNode != cameraNode;

    protected override void OnDisable() => RenderSettings.OutlinesVisible = true;
}
