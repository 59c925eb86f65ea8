/*
 * Loads a small scene with two buttons and counts the clicks that reach a recording audio backend.
 * A ButtonClickSound serves either the button it refers to or the one on its own object, and the
 * scene has one of each. The SoundPlayer in the scene holds the clip and the audio source that the
 * clicks need.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Sound;

public class ButtonClickSoundTests
{
    // One click sound points at its button from another object; the other sits on its button.
    private const string Scene = """
        objects:
          - id: sound
            name: Sound
            components:
              - type: AudioSource
              - type: SoundPlayer
                audioSource: { ref: sound }
                buttonClick: { asset: Sound/ButtonClick }
          - name: Canvas
            components:
              - type: RectTransform
              - type: Canvas
              - type: GraphicRaycaster
            children:
              - id: referenced
                name: Referenced
                components:
                  - type: RectTransform
                    AnchorMin: [0, 0]
                    AnchorMax: [0.5, 0.5]
                    SizeDelta: [0, 0]
                  - type: Image
                  - type: Button
              - name: Own
                components:
                  - type: RectTransform
                    AnchorMin: [0.5, 0.5]
                    AnchorMax: [1, 1]
                    SizeDelta: [0, 0]
                  - type: Image
                  - type: Button
                  - type: ButtonClickSound
          - name: ClickFor
            components:
              - type: ButtonClickSound
                _button: { ref: referenced }
        """;

    [Fact]
    public void Every_click_of_the_button_plays_the_click_while_sound_is_on()
    {
        // The size fixes where the buttons lie. Referenced fills the quarter from 0 to 0.5 on both
        // axes, with its centre at (270, 480), and Own the opposite quarter, with its centre at
        // (810, 1440).
        using var host = new HeadlessHost(1080, 1920);
        var backend = new RecordingAudioBackend();
        AudioOutput.Backend = backend;
        // Must run before the scene is loaded, because the scene asks for the clip by its asset
        // name, Sound/ButtonClick.
        SoundSynth.RegisterAssets();
        var scene = SceneFile.LoadFromString(Scene, "clicks.scene.yaml");
        host.Frame();
        var referenced = RectTransform.Of(scene.Find("Canvas/Referenced")!).PixelRect.Center;
        var own = RectTransform.Of(scene.Find("Canvas/Own")!).PixelRect.Center;

        host.Tap(referenced);
        host.Tap(own);
        host.PointerDown(referenced);
        // Referenced ends at a height of 960, so 1910 is well outside it even though the press
        // began on it.
        host.PointerUp(new Vector2(10, 1910)); // released off the button: not a click
        host.Frame();
        SoundSettingsProvider.SoundOn = false;
        host.Tap(own);
        SoundSettingsProvider.SoundOn = true;

        // Of four attempts, the first tap on each button counts. The press released elsewhere and
        // the tap with sound off add nothing, which leaves 2.
        Assert.Equal(2, backend.Plays.Count(p => p.Clip.Name == "ButtonClick"));
    }
}
