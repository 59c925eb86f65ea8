/*
 * Loads a YAML scene holding the bootstrap objects and checks that components, entities, events
 * and sound are wired up after a single frame. Assets the scene names are registered before the
 * load, and a recording audio backend is installed ahead of the click that is played at the end.
 * The assertions then follow the data from scene text through provider components to the entity's
 * components.
 */
using Shutterbug.Content;
using Shutterbug.Game.Sound;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Tests.Common;

public class BootstrapSceneTests
{
    /// <summary>
    /// An id gives an object a name that ref entries can point to, and the field decides what the
    /// ref yields: for player it is the UnitProvider in one place and the Transform in another.
    /// YAML depends on indentation, and the closing quotes set the margin that is stripped from
    /// each line.
    /// </summary>
    private const string Scene = """
        objects:
          - id: singleton
            name: GlobalSingleton
          - name: Ecs
            components:
              - type: EcsInstaller
                globalSingleton: { ref: singleton }
              - type: TargetFramerate
              - type: GlobalEventsProvider
                takePhoto: { asset: Events/TakePhoto }
                openCamera: { asset: Events/OpenCamera }
                closeCamera: { asset: Events/CloseCamera }
          - id: speaker
            name: Speaker
            components:
              - type: AudioSource
              - type: SoundPlayer
                audioSource: { ref: speaker }
                buttonClick: { asset: Sound/ButtonClick }
          - id: player
            name: Player
            components:
              - type: UnitProvider
                data: { RotationLerpSpeed: 10, ModifiedSpeed: 3.5 }
              - type: TransformProvider
                data: { Value: { ref: player } }
              - type: InteractZoneTriggerRadiusProvider
                data: { InRadis: 2, OutRadius: 3 }
              - type: UnitBehaviour
                isPlayer: true
                unitProvider: { ref: player }
          - name: Anna
            components:
              - type: PersonProvider
              - type: TaskListProvider
                data: { RequiredItems: [Dog, Tree], ProhibitedItems: [RedCar] }
              - type: PosingAnimationProvider
                data: { Value: Jab Cross }
        """;

    [Fact]
    public void The_bootstrap_objects_load_from_a_scene_file_and_work_from_the_first_frame()
    {
        using var host = new HeadlessHost();
        // Registered before the load, under the same keys as the asset entries in the scene text;
        // renaming a key means changing both.
        foreach (var name in (string[])["TakePhoto", "OpenCamera", "CloseCamera"])
            Assets.Register("Events/" + name, new GlobalEvent(name));
        SoundSynth.RegisterAssets();
        var backend = new RecordingAudioBackend();
        AudioOutput.Backend = backend;

        var scene = SceneFile.LoadFromString(Scene, "bootstrap.scene.yaml");
        host.Frame();

        var player = scene.Find("Player")!.GetComponent<UnitProvider>()!.Entity;
        // The tag follows from isPlayer: true in the scene, through UnitBehaviour, and needs the
        // frame above.
        Assert.True(player.Has<InputTarget>());
        Assert.Equal(3.5f, player.Get<Unit>().ModifiedSpeed);
        Assert.Equal(2f, player.Get<InteractZoneTriggerRadius>().InRadis);
        Assert.Same(scene.Find("Player")!.Transform, player.Get<TransformComponent>().Value);
        Assert.Equal(1, Platform.Ecs.World.Default.CountOf<InputVector>());
        Assert.Equal(60, Application.TargetFrameRate);
        // Compares identity, not content: a raise on the registered asset has to be seen by code
        // reading the provider.
        Assert.Same(Assets.Get<GlobalEvent>("Events/TakePhoto"), GlobalEventsProvider.Instance!.TakePhoto);

        var anna = scene.Find("Anna")!.GetComponent<PersonProvider>()!.Entity;
        Assert.True(anna.Has<Person>());
        // The scene's plain words become enum values, in the listed order.
        Assert.Equal([Game.Photo.TaskItem.Dog, Game.Photo.TaskItem.Tree], anna.Get<TaskList>().RequiredItems);
        Assert.Equal("Jab Cross", anna.Get<PosingAnimation>().Value);

        SoundPlayer.Instance!.PlayButtonClick();
        // Assert.Single fails on no play as well as on two, so a doubled click is caught.
        Assert.Equal("ButtonClick", Assert.Single(backend.Plays).Clip.Name);
    }
}
