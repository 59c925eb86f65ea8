using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Sound;

/// <summary>Flips the stored sound switch when its key is pressed (the desktop's stand-in for a settings toggle).</summary>
public sealed class SoundSwitchKey : Behaviour
{
    public Key key;

    protected override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key)) return;
        var on = !SoundSettingsProvider.SoundOn;
        SoundSettingsProvider.SoundOn = on;
        Log.Info(on ? "Sound on" : "Sound off");
    }
}
