/*
 * Routes every named effect through one private method to a single shared audio source, silently
 * skipping it when that source is unset.
 */
using Shutterbug.Platform.Audio;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Sound;

/// <summary>Plays every sound effect of the game as a one-shot, unless the sound switch is off.</summary>
public sealed class SoundPlayer : Singleton<SoundPlayer>
{
    public AudioSource? audioSource;
    public AudioClip? buttonClick;
    public AudioClip? shutterClick;
    public AudioClip? photographerVoice;
    public AudioClip? answerPeople;
    public AudioClip? stamp;

    public void PlayButtonClick() => Play(buttonClick);
    public void PlayShutterClick() => Play(shutterClick);
    public void PlayPhotographerVoice() => Play(photographerVoice);
    public void PlayAnswerPeople() => Play(answerPeople);
    public void PlayStamp() => Play(stamp);

    private void Play(AudioClip? clip)
    {
        // Switch and volume are read per call, so a change affects the next sound. The float
        // divisor keeps the fraction: 70 gives 0.7, not 0.
        if (SoundSettingsProvider.SoundOn) audioSource?.PlayOneShot(clip, SoundSettingsProvider.Volume / 100f);
    }
}
