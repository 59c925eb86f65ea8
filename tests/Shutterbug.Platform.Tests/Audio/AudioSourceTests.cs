/*
 * Plays go through AudioSource to whatever AudioOutput.Backend holds. One test installs a
 * recording backend and checks the clips and volumes that arrive; the other installs none and
 * checks the play count and the log.
 */
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Audio;

public class AudioSourceTests
{
    private static readonly AudioClip Clip = new("beep", new float[100]);

    [Fact]
    public void Plays_reach_the_backend_with_the_source_volume_and_overlap()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        AudioOutput.Backend = backend;
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.volume = 0.5f;

        source.PlayOneShot(Clip);
        source.PlayOneShot(Clip, 0.5f);
        source.PlayOneShot(null);
        source.mute = true;
        source.PlayOneShot(Clip);

        // Source volume 0.5 gives 0.5 for a plain play and 0.5 × 0.5 = 0.25 with a scale; the null
        // clip and the muted play must leave no entry.
        Assert.Equal([(Clip, 0.5f), (Clip, 0.25f)], backend.Plays);
    }

    [Fact]
    public void Without_a_device_plays_are_silent_and_said_once()
    {
        using var host = new HeadlessHost();
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.PlayOneShot(Clip);
        source.PlayOneShot(Clip);
        Assert.Equal(2, AudioOutput.PlayCount);
        Assert.Single(Log.Lines, l => l.StartsWith("audio:"));
    }
}
