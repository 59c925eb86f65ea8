using Shutterbug.Game.Album;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>
/// The settings screen: sound on/off and its volume, the window mode, and the controls of the device in
/// use. Vibration has a row only where something vibrates; nothing does on the desktop, so it stays hidden.
/// </summary>
public sealed class SettingsView : Behaviour
{
    public const int VolumeStep = 10;

    public Button? soundButton;
    public Label? soundLabel;
    public Button? volumeDownButton;
    public Button? volumeUpButton;
    public Label? volumeLabel;
    public Button? windowButton;
    public Label? windowLabel;
    public GameObject? hapticsRow;
    public Label? hapticsLabel;
    public Button? hapticsButton;
    public Label? controlsLabel;
    /// <summary>Whether this device gives haptic feedback at all.</summary>
    public bool hapticsAvailable;

    private bool? _sound, _full, _haptics;
    private int _volume = -1;
    private InputDevice? _device;

    protected override void Start()
    {
        soundButton?.OnClick.AddListener(() => SoundSettingsProvider.SoundOn = !SoundSettingsProvider.SoundOn);
        volumeDownButton?.OnClick.AddListener(() => SoundSettingsProvider.Volume -= VolumeStep);
        volumeUpButton?.OnClick.AddListener(() => SoundSettingsProvider.Volume += VolumeStep);
        windowButton?.OnClick.AddListener(() => Screen.RequestFullScreen(!Screen.FullScreen));
        hapticsButton?.OnClick.AddListener(() => SoundSettingsProvider.HapticOn = !SoundSettingsProvider.HapticOn);
        hapticsRow?.SetActive(hapticsAvailable);
    }

    // Labels change only when a value does, so an open settings screen costs nothing per frame.
    protected override void Update()
    {
        var sound = SoundSettingsProvider.SoundOn;
        if (sound != _sound && soundLabel is not null) soundLabel.Text = ScreenTexts.SoundSetting(sound);
        _sound = sound;
        var volume = SoundSettingsProvider.Volume;
        if (volume != _volume && volumeLabel is not null) volumeLabel.Text = ScreenTexts.VolumeSetting(volume);
        _volume = volume;
        var full = Screen.FullScreen;
        if (full != _full && windowLabel is not null) windowLabel.Text = ScreenTexts.WindowSetting(full);
        _full = full;
        if (hapticsAvailable)
        {
            var haptics = SoundSettingsProvider.HapticOn;
            if (haptics != _haptics && hapticsLabel is not null) hapticsLabel.Text = ScreenTexts.HapticsSetting(haptics);
            _haptics = haptics;
        }
        var device = Input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard;
        if (device != _device && controlsLabel is not null) controlsLabel.Text = ScreenTexts.Controls(device);
        _device = device;
    }
}
