using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Audio;

/// <summary>Plays clips as one-shots; overlapping plays are fine, nothing playing is stopped.</summary>
public sealed class AudioSource : Component
{
    public float volume = 1f;
    public bool mute;

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || mute) return;
        AudioOutput.Play(this, clip, Math.Clamp(volume * volumeScale, 0f, 1f));
    }
}

/// <summary>What turns play requests into sound; the window host provides one.</summary>
public interface IAudioBackend
{
    void PlayOneShot(AudioClip clip, float volume);
}

/// <summary>The runtime's audio output. With no backend every play is silent, which is said once in the log.</summary>
public static class AudioOutput
{
    public static IAudioBackend? Backend { get => Runtime.Current.Audio.Backend; set => Runtime.Current.Audio.Backend = value; }

    /// <summary>Every one-shot asked for since the runtime started, heard or not (scripts and tests read it).</summary>
    public static int PlayCount => Runtime.Current.Audio.PlayCount;

    internal static void Play(AudioSource source, AudioClip clip, float volume)
    {
        var audio = Runtime.Current.Audio;
        audio.PlayCount++;
        if (audio.Backend is { } backend)
        {
            backend.PlayOneShot(clip, volume);
            return;
        }
        if (audio.SaidSilent) return;
        audio.SaidSilent = true;
        Log.Info("audio: no device, sounds are silent");
    }
}

internal sealed class AudioState
{
    public IAudioBackend? Backend;
    public int PlayCount;
    public bool SaidSilent;
}

/// <summary>A backend that only remembers what it was asked to play.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public List<(AudioClip Clip, float Volume)> Plays { get; } = new();

    public void PlayOneShot(AudioClip clip, float volume) => Plays.Add((clip, volume));
}
