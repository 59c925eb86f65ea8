/*
 * Plays clips through Raylib, converting each to 16-bit sound on its first audible play and
 * caching its voices until Dispose. Play finds or loads the voices, picks one and starts it. The
 * device is opened only in the constructor, and everything loaded on it is released before it
 * closes.
 */
using Raylib_cs;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// One-shot sounds on Raylib's audio device. Each clip becomes one sound plus a few aliases of it, so
/// the same clip can overlap itself; with no device every play is silent and that is logged once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int VoicesPerClip = 4;

    private sealed class Voices { public Sound[] Sounds = []; public int Next; }

    /// <summary>
    /// Keyed by object identity, so two clips with equal samples get separate voices.
    /// </summary>
    private readonly Dictionary<AudioClip, Voices> _clips = new(ReferenceEqualityComparer.Instance);

    internal RaylibAudio(bool muted)
    {
        Muted = muted;
        // Ready stays false here, so clearing Muted later does not bring sound to an instance
        // created muted.
        if (muted) return;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Log.Info("Audio: no audio device, sound is off");
    }

    public bool Ready { get; }
    public bool Muted { get; set; }
    public int PlayCount { get; private set; }

    public void PlayOneShot(AudioClip clip, float volume) => Play(clip, volume);

    public void Play(AudioClip clip, float volume = 1f)
    {
        // Counts requests, including those that stay silent.
        PlayCount++;
        if (!Ready || Muted || clip.Samples.Length == 0) return;
        if (!_clips.TryGetValue(clip, out var v))
        {
            v = new Voices { Sounds = Load(clip) };
            _clips.Add(clip, v);
        }
        // The first idle voice, else the one that started longest ago.
        var s = v.Sounds[v.Next];
        for (var i = 0; i < v.Sounds.Length; i++)
        {
            var k = (v.Next + i) % v.Sounds.Length;
            if (!Raylib.IsSoundPlaying(v.Sounds[k])) { s = v.Sounds[k]; v.Next = k; break; }
        }
        // Steps past the chosen voice. With Next at 2, voice 2 busy and voice 3 idle, voice 3
        // plays and Next wraps to 0; with all four busy, voice 2 is restarted and Next becomes 3.
        v.Next = (v.Next + 1) % v.Sounds.Length;
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0, 1));
        Raylib.PlaySound(s);
    }

    private static Sound[] Load(AudioClip clip)
    {
        var n = clip.Samples.Length;
        // Allocated by Raylib because UnloadWave frees it with Raylib's own allocator.
        var data = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
        for (var i = 0; i < n; i++) data[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        // n counts samples across all channels: 88,200 stereo samples make 44,100 frames.
        var wave = new Wave
        {
            SampleCount = (uint)(n / clip.Channels), // frames (samples per channel)
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = data,
        };
        var baseSound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = baseSound;
        for (var i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(baseSound);
        return sounds;
    }

    public void Dispose()
    {
        foreach (var v in _clips.Values)
        {
            // Aliases share the base sound's sample data, so they go before it.
            for (var i = v.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
            Raylib.UnloadSound(v.Sounds[0]);
        }
        _clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
