using Shutterbug.Game.UI;
using Shutterbug.Game.World;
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
    /// <summary>Desktop key that presses the button while it is on screen (None: no key).</summary>
    public Key hotkey = Key.None;

    private bool _cameraOpened;

    public bool CameraOpened => _cameraOpened;

    protected override void Start() => button.OnClick.AddListener(OnClick);

    protected override void Update()
    {
        // A menu over the park has the keys to itself.
        if (UIManager.HasInstance && UIManager.Instance.HasActivePopup) return;
        if (hotkey != Key.None && Input.GetKeyDown(hotkey) && button.IsInteractable()) button.OnClick.Invoke();
    }

    public void OnClick()
    {
        if (_cameraOpened)
        {
            iconImage.Sprite = openSprite;
            UIManager.Instance.ShowViewNode(gameplayNode.NodeId, false);
            _cameraOpened = false;
            GlobalEventsProvider.Instance?.CloseCamera.Raise();
        }
        else
        {
            iconImage.Sprite = closeSprite;
            UIManager.Instance.ShowViewNode(takePhotoNode.NodeId, false);
            GlobalEventsProvider.Instance?.OpenCamera.Raise();
            _cameraOpened = true;
        }
    }

    /// <summary>Back to the closed state without changing the screen.</summary>
    public void Close()
    {
        iconImage.Sprite = openSprite;
        _cameraOpened = false;
        GlobalEventsProvider.Instance?.CloseCamera.Raise();
    }
}
