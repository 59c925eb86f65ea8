/*
 * Keeps the camera button's icon, the visible screen and the open flag in step, and raises the
 * camera events that tell the rest of the game. Each press runs OnClick, which toggles on the
 * flag; Close lets other code reset the button while leaving the screen to the caller.
 */
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Photo;

/// <summary>Opens and closes the phone camera: switches between the gameplay and take-photo screens.</summary>
public sealed class OpenCameraButton : EntityProvider
{
    public Button button = null!;
    public UINodeId gameplayNode;
    public UINodeId takePhotoNode;
    public Image iconImage = null!;
    public Sprite? openSprite;
    public Sprite? closeSprite;

    private bool _cameraOpened;

    public bool CameraOpened => _cameraOpened;

    protected override void Start() => button.OnClick.AddListener(OnClick);

    public void OnClick()
    {
        if (_cameraOpened)
        {
            iconImage.Sprite = openSprite;
            UIManager.Instance.ShowViewNode(gameplayNode.NodeId, false);
            _cameraOpened = false;
            // The flag is already false here, so CameraOpened reads closed once this is raised.
            CameraEvents.CloseCamera?.Raise();
        }
        else
        {
            iconImage.Sprite = closeSprite;
            UIManager.Instance.ShowViewNode(takePhotoNode.NodeId, false);
            // Raised before the flag is set, so CameraOpened still reads false during this call.
            CameraEvents.OpenCamera?.Raise();
            _cameraOpened = true;
        }
    }

    /// <summary>Back to the closed state without changing the screen.</summary>
    public void Close()
    {
        iconImage.Sprite = openSprite;
        _cameraOpened = false;
        CameraEvents.CloseCamera?.Raise();
    }
}
