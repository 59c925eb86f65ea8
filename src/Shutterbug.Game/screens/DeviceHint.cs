using Shutterbug.Game.Album;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>Keeps a hint naming the controls of the device the player used last (finger or mouse, keys, gamepad).</summary>
public sealed class DeviceHint : Behaviour
{
    public Label? label;

    private InputDevice? _device;

    protected override void Update()
    {
        var device = Input.LastDevice;
        if (device == _device || label is null) return;
        _device = device;
        label.Text = ScreenTexts.WalkHint(device);
    }
}
