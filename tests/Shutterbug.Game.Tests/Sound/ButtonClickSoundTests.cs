using System.Numerics;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Sound;

public class ButtonClickSoundTests
{
    [Fact]
    public void Every_click_of_the_button_plays_the_click_while_sound_is_on()
    {
        using var host = new HeadlessHost(1080, 1920);
        var backend = new RecordingAudioBackend();
        AudioOutput.Backend = backend;
        var click = new AudioClip("click", new float[10]);
        var player = new GameObject("sound").AddComponent<SoundPlayer>();
        player.audioSource = player.GameObject.AddComponent<AudioSource>();
        player.buttonClick = click;

        var canvas = new GameObject("canvas");
        RectTransform.Of(canvas);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var rt = RectTransform.Create("button", canvas.Transform);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        rt.GameObject.AddComponent<ButtonClickSound>().button = button;
        host.Frame();

        var at = rt.PixelRect.Center;
        host.Tap(at);
        host.Tap(at);
        host.PointerDown(at);
        host.PointerUp(Vector2.Zero); // not a click
        host.Frame();
        SoundSettingsProvider.SoundOn = false;
        host.Tap(at);
        SoundSettingsProvider.SoundOn = true;

        Assert.Equal(2, backend.Plays.Count(p => p.Clip == click));
    }
}
