/*
 * Covers the sound and haptic switches, the SoundPlayer, the synthesised clips and the key that
 * flips the sound switch. The switches are kept in Prefs: a missing or non-zero value reads as on,
 * and a write stores 1 or 0 and then notifies listeners. The player looks at the sound switch when
 * asked to play, which a recording backend makes visible. Settings, listeners and the player's
 * instance are static, so tests that touch them create a HeadlessHost first to get a fresh
 * runtime.
 */
using Shutterbug.Content;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Sound;

public class SoundTests
{
    [Fact]
    public void Fresh_install_has_both_switches_on()
    {
        using var host = new HeadlessHost();
        Assert.True(SoundSettingsProvider.SoundOn);
        Assert.True(SoundSettingsProvider.HapticOn);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void Any_non_zero_stored_value_reads_as_on(int stored, bool on)
    {
        using var host = new HeadlessHost();
        // Written straight to Prefs, because the switch itself takes a bool and could not store 2
        // or -1.
        Prefs.SetInt(SoundSettingsProvider.SoundPrefsKey, stored);
        Prefs.SetInt(SoundSettingsProvider.HapticPrefsKey, stored);
        Assert.Equal(on, SoundSettingsProvider.SoundOn);
        Assert.Equal(on, SoundSettingsProvider.HapticOn);
    }

    [Fact]
    public void A_switch_listener_goes_with_its_runtime()
    {
        // This listener throws if it is ever called. Its host is disposed at once, so the write
        // under the next host would fail the test if the subscription had outlived it.
        using (new HeadlessHost())
            SoundSettingsProvider.OnSoundChanged += _ => throw new InvalidOperationException("heard by a runtime that is gone");
        using var host = new HeadlessHost();
        SoundSettingsProvider.SoundOn = false;
        Assert.False(SoundSettingsProvider.SoundOn);
    }

    [Fact]
    public void Writing_a_switch_stores_it_and_notifies_even_when_unchanged()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        // Kept in variables so that the very same delegates can be taken off again in the finally
        // block.
        Action<bool> sound = v => heard.Add($"sound {v}");
        Action<bool> haptic = v => heard.Add($"haptic {v}");
        SoundSettingsProvider.OnSoundChanged += sound;
        SoundSettingsProvider.OnHapticChanged += haptic;
        try
        {
            // Already on in a fresh runtime, so this write changes nothing and must still be
            // heard. The second false for haptics is the same case.
            SoundSettingsProvider.SoundOn = true;
            SoundSettingsProvider.HapticOn = false;
            SoundSettingsProvider.HapticOn = false;
        }
        finally
        {
            SoundSettingsProvider.OnSoundChanged -= sound;
            SoundSettingsProvider.OnHapticChanged -= haptic;
        }
        Assert.Equal(["sound True", "haptic False", "haptic False"], heard);
        // The fallback of -1 tells a value that was really stored from a key that was never
        // written.
        Assert.Equal(1, Prefs.GetInt(SoundSettingsProvider.SoundPrefsKey, -1));
        Assert.Equal(0, Prefs.GetInt(SoundSettingsProvider.HapticPrefsKey, -1));
    }

    /// <summary>
    /// Builds a SoundPlayer with its source and all five clips in a newly loaded scene. The player
    /// is handed out through a captured variable, so the load has to run the callback before it
    /// returns; otherwise the result would be null.
    /// </summary>
    private static SoundPlayer MakePlayer(string name)
    {
        SoundPlayer? p = null;
        SceneManager.Load(name, _ =>
        {
            var go = new GameObject(name);
            p = go.AddComponent<SoundPlayer>();
            p.audioSource = go.AddComponent<AudioSource>();
            p.buttonClick = SoundSynth.ButtonClick();
            p.shutterClick = SoundSynth.ShutterClick();
            p.photographerVoice = SoundSynth.PhotographerVoice();
            p.answerPeople = SoundSynth.AnswerPeople();
            p.stamp = SoundSynth.Stamp();
        });
        return p!;
    }

    [Fact]
    public void Each_operation_plays_its_clip_only_while_sound_is_on()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        AudioOutput.Backend = backend;
        var player = MakePlayer("Sound");
        Assert.Same(player, SoundPlayer.Instance);

        // The order of these calls must match the list of clip names below, since the plays are
        // compared in sequence.
        void PlayAll()
        {
            player.PlayButtonClick();
            player.PlayShutterClick();
            player.PlayPhotographerVoice();
            player.PlayAnswerPeople();
            player.PlayStamp();
        }

        PlayAll();
        SoundSettingsProvider.SoundOn = false;
        PlayAll();
        SoundSettingsProvider.SoundOn = true;
        PlayAll();

        var names = backend.Plays.Select(p => p.Clip.Name).ToList();
        string[] once = ["ButtonClick", "ShutterClick", "PhotographerVoice", "AnswerPeople", "Stamp"];
        // Three rounds leave two sets of five plays. The round with sound off adds none, and its
        // clips are not made up for once sound is back on.
        Assert.Equal(once.Concat(once), names);
    }

    [Fact]
    public void A_later_player_removes_its_own_object_but_takes_over_from_a_destroyed_one()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("A").AddComponent<SoundPlayer>();
        var second = new GameObject("B").AddComponent<SoundPlayer>();
        // The surplus player's object is gone only after a frame has run, so the check has to wait
        // for it.
        host.Frame();
        Assert.Same(first, SoundPlayer.Instance);
        Assert.True(second.GameObject.IsDestroyed, "a second player is a copy from a park loaded again: it goes with its object");

        EngineObject.Destroy(first.GameObject);
        // Carries out the destruction, so the first player no longer holds the place. The third
        // then takes over as soon as it is added, with no further frame.
        host.Frame();
        var third = new GameObject("C").AddComponent<SoundPlayer>();
        Assert.Same(third, SoundPlayer.Instance);
    }

    [Fact]
    public void Synthesised_clips_are_deterministic_audible_and_within_range()
    {
        Func<AudioClip>[] makers = [SoundSynth.ButtonClick, SoundSynth.ShutterClick, SoundSynth.PhotographerVoice, SoundSynth.AnswerPeople, SoundSynth.Stamp];
        foreach (var make in makers)
        {
            var a = make();
            // The clip is made twice and compared sample by sample, so a maker may not draw on
            // anything that differs between calls.
            Assert.Equal(a.Samples, make().Samples);
            Assert.InRange(a.Length, 0.03f, 2f);
            Assert.All(a.Samples, x => Assert.InRange(x, -1f, 1f));
            // The peak is taken by absolute value, so a clip whose largest swing is -0.5 passes
            // just as one with 0.5 does.
            Assert.True(a.Samples.Max(MathF.Abs) > 0.3f, $"{a.Name} is too quiet");
        }
    }
}

/// <summary>
/// Presses the key twice, with a release between, and follows the switch from on to off and back
/// through its value, the stored number and the log.
/// </summary>
public class SoundSwitchKeyTests
{
    [Fact]
    public void Its_key_flips_the_stored_switch_each_press()
    {
        using var host = new HeadlessHost();
        new GameObject("Switch").AddComponent<SoundSwitchKey>().key = Key.M;
        host.Frame();

        host.KeyDown(Key.M);
        host.Frame();
        // The key is let go for a frame so that the next KeyDown is a new press and not the first
        // one still held.
        host.KeyUp(Key.M);
        host.Frame();
        Assert.False(SoundSettingsProvider.SoundOn);
        Assert.Equal(0, Prefs.GetInt(SoundSettingsProvider.SoundPrefsKey, -1));

        host.KeyDown(Key.M);
        host.Frame();
        Assert.True(SoundSettingsProvider.SoundOn);
        // Exactly one line per press, in this order, also shows that the frame of the release
        // flipped nothing.
        Assert.Equal(["Sound off", "Sound on"], Log.Lines.Where(l => l.StartsWith("Sound ")));
    }
}
