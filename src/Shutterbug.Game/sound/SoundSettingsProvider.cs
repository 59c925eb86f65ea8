using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Sound;

/// <summary>The stored sound and haptics switches (1 on, 0 off, on when never stored).</summary>
public static class SoundSettingsProvider
{
    public const string SoundPrefsKey = "SoundPrefs";
    public const string HapticPrefsKey = "HapticPrefs";

    // Listeners belong to the runtime: they go with its objects.
    private sealed class Listeners { public Action<bool>? Sound, Haptic; }

    public static event Action<bool>? OnSoundChanged
    {
        add => Runtime.Current.State<Listeners>().Sound += value;
        remove => Runtime.Current.State<Listeners>().Sound -= value;
    }

    public static event Action<bool>? OnHapticChanged
    {
        add => Runtime.Current.State<Listeners>().Haptic += value;
        remove => Runtime.Current.State<Listeners>().Haptic -= value;
    }

    // Read through to the store on every call so a change from anywhere is seen at once.
    public static bool SoundOn
    {
        get => Prefs.GetInt(SoundPrefsKey, 1) != 0;
        set
        {
            Prefs.SetInt(SoundPrefsKey, value ? 1 : 0);
            Runtime.Current.State<Listeners>().Sound?.Invoke(value);
        }
    }

    public const string VolumePrefsKey = "SoundVolume";

    /// <summary>Loudness of every sound in percent, 0 to 100 (100 when never stored).</summary>
    public static int Volume
    {
        get => Math.Clamp(Prefs.GetInt(VolumePrefsKey, 100), 0, 100);
        set => Prefs.SetInt(VolumePrefsKey, Math.Clamp(value, 0, 100));
    }

    public static bool HapticOn
    {
        get => Prefs.GetInt(HapticPrefsKey, 1) != 0;
        set
        {
            Prefs.SetInt(HapticPrefsKey, value ? 1 : 0);
            Runtime.Current.State<Listeners>().Haptic?.Invoke(value);
        }
    }
}
