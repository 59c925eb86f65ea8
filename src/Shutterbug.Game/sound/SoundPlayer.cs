using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Sound;

/// <summary>Plays every sound effect of the game as a one-shot, unless the sound switch is off.</summary>
public sealed class SoundPlayer : Behaviour
{
    public AudioSource? audioSource;
    public AudioClip? buttonClick;
    public AudioClip? shutterClick;
    public AudioClip? photographerVoice;
    public AudioClip? answerPeople;
    public AudioClip? stamp;

    private sealed class Slot { public SoundPlayer? Instance; }

    /// <summary>The runtime's first live player.</summary>
    public static SoundPlayer? Instance => Runtime.Current.State<Slot>().Instance;

    protected override void Awake()
    {
        // The first live player stays; a later one neither replaces it nor removes itself.
        var slot = Runtime.Current.State<Slot>();
        if (slot.Instance is null || !IsAlive(slot.Instance)) slot.Instance = this;
    }

    public void PlayButtonClick() => Play(buttonClick);
    public void PlayShutterClick() => Play(shutterClick);
    public void PlayPhotographerVoice() => Play(photographerVoice);
    public void PlayAnswerPeople() => Play(answerPeople);
    public void PlayStamp() => Play(stamp);

    private void Play(AudioClip? clip)
    {
        if (SoundSettingsProvider.SoundOn) audioSource?.PlayOneShot(clip, SoundSettingsProvider.Volume / 100f);
    }
}
