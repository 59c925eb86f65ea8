/*
 * Checks how animation requests travel from game state to the animator. Stage loads a scene of
 * persons and a player, gives their entities the needed components and schedules the animation
 * systems; tests then change markers or components and step the host frame by frame. Systems that
 * decide on a pose write AnimationName into PlayAnimation, and a later frame plays it and records
 * it in PreviousAnimationName. Tests therefore look at both names, at what the animator heads for
 * and at its count of state changes.
 */
using Shutterbug.Game.Animation;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Animation;

public class AnimationSystemsTests
{
    private const string Pose = CharacterAnimations.JabCross;

    /// <summary>The four animation systems, in their schedule order, over a scene of persons and one player unit.</summary>
    private sealed class Stage
    {
        public readonly List<(CharacterAnimatorController Controller, Entity Entity)> Persons = new();
        public Entity Player;

        /// <summary>
        /// Needs a running HeadlessHost, which the tests create first, because it loads a scene and
        /// adds its systems to World.Default.
        /// </summary>
        public Stage(int persons)
        {
            SceneManager.Load("stage", _ =>
            {
                // The entity is a placeholder here; it is looked up once the scene has loaded.
                for (var i = 0; i < persons; i++) Persons.Add((AnimationFixture.AddCharacter($"Person{i}"), default));
                AnimationFixture.AddCharacter("Player");
            });
            for (var i = 0; i < Persons.Count; i++)
            {
                var e = EntityProvider.EntityOf(Persons[i].Controller.GameObject);
                e.Set(new CharacterAnimatorComponent { Value = Persons[i].Controller });
                e.Set(new PosingAnimation { Value = Pose });
                // The list holds value tuples, so the entity can't be set in place and the whole
                // pair is written back.
                Persons[i] = (Persons[i].Controller, e);
            }
            Player = EntityProvider.EntityOf(SceneManager.Find("Player")!);
            Player.Set(new Unit());
            Player.Set(new CharacterAnimatorComponent { Value = SceneManager.Find("Player")!.GetComponent<CharacterAnimatorController>()! });
            // The writers and the player of requests, in the game's own schedule order.
            var group = new SystemsGroup(World.Default);
            // Filtering CreateSystems keeps its order, so a change to the game's schedule reaches
            // these tests too. Listing the systems by hand would hide such a change, and the frame
            // in which a request is played depends on it.
            foreach (var system in EcsInstaller.CreateSystems())
                if (system is UpdateCharacterMoveSystem or PlayAnimationSystem or PlayDialogAnimationSystem
                    or PlayPosingAnimationSystem or PlayPhotoResultAnimation)
                    group.AddSystem(system);
            World.Default.AddSystemsGroup(0, group);
        }

        /// <summary>A target person whose dialog is running, or has ended when <paramref name="finished"/>.</summary>
        public Entity DialogFinished(int i, bool posing = true, bool finished = true)
        {
            // Target and DialogStartedMarker are added in all cases. The constructor gave each
            // person a PosingAnimation, so a case without posing has to take it away again.
            var e = Persons[i].Entity;
            e.Add<Target>();
            e.Add<DialogStartedMarker>();
            if (finished) e.Add<DialogFinishedMarker>();
            if (!posing) e.Remove<PosingAnimation>();
            return e;
        }

        /// <summary>
        /// The open camera is a marker on the player's entity, not on the persons, so one call
        /// affects all of them. Closing is also used when the marker was never added, as in the
        /// closed rows of the request table.
        /// </summary>
        public void Camera(bool open)
        {
            if (open) Player.Add<CameraOpenedMarker>();
            else Player.Remove<CameraOpenedMarker>();
        }
    }

    [Fact]
    public void A_changed_request_is_played_once_and_an_unchanged_one_never_again()
    {
        using var host = new HeadlessHost();
        var stage = new Stage(1);
        var (person, e) = stage.Persons[0];
        e.Set(new PlayAnimation { AnimationName = CharacterAnimations.Talking });
        host.Frame();
        Assert.Equal(CharacterAnimations.Talking, e.Get<PlayAnimation>().PreviousAnimationName);
        // StateChanges counts starts, so it tells one play from a replay of the same state, which
        // Heads can't. The count goes 1 for the request, 2 for the direct Play below and 3 for the
        // changed request.
        Assert.Equal(1, person.animator.StateChanges);
        Assert.True(person.animator.Heads(CharacterAnimations.Talking));

        // The animator wanders off by itself; the same request is not replayed.
        person.animator.Play(CharacterAnimations.Rapping);
        host.Frames(10);
        Assert.Equal(2, person.animator.StateChanges);
        Assert.True(person.animator.Heads(CharacterAnimations.Rapping));

        // Get hands back a reference to the stored component, so this changes the request in place
        // and keeps PreviousAnimationName. Setting a new component would lose that memory.
        e.Get<PlayAnimation>().AnimationName = CharacterAnimations.Idle;
        host.Frames(3);
        Assert.Equal(3, person.animator.StateChanges);
        Assert.True(person.animator.Heads(CharacterAnimations.Idle));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_request_is_never_played(string? name)
    {
        using var host = new HeadlessHost();
        var stage = new Stage(1);
        var (person, e) = stage.Persons[0];
        e.Set(new PlayAnimation { AnimationName = CharacterAnimations.Talking });
        host.Frame();
        // The earlier Talking request gives a known history: an empty name must neither start a
        // state nor overwrite PreviousAnimationName.
        e.Get<PlayAnimation>().AnimationName = name!;
        host.Frames(5);
        Assert.Equal(CharacterAnimations.Talking, e.Get<PlayAnimation>().PreviousAnimationName);
        Assert.Equal(1, person.animator.StateChanges);
    }

    [Fact]
    public void Two_camera_openings_give_pose_idle_pose_idle_with_one_fade_each()
    {
        using var host = new HeadlessHost();
        var stage = new Stage(1);
        var (person, e) = stage.Persons[0];
        stage.DialogFinished(0);
        // The finished dialog itself asks for Idle. These frames let that request be played before
        // the baseline is taken, so it isn't counted among the camera's four changes.
        host.Frames(3);
        var changes = person.animator.StateChanges;
        var seen = new List<string>();
        foreach (var open in new[] { true, false, true, false })
        {
            stage.Camera(open);
            // The request is written in the first frame and played in the next; then nothing more happens.
            host.Frames(30);
            seen.Add(e.Get<PlayAnimation>().PreviousAnimationName!);
        }
        Assert.Equal([Pose, CharacterAnimations.Idle, Pose, CharacterAnimations.Idle], seen);
        // Four toggles, one change each: 30 frames per toggle would expose a request that is
        // replayed while the camera stays as it is.
        Assert.Equal(changes + 4, person.animator.StateChanges);
    }

    [Fact]
    public void Opening_the_camera_poses_every_finished_person_without_a_result()
    {
        using var host = new HeadlessHost();
        var stage = new Stage(4);
        stage.DialogFinished(0);
        stage.DialogFinished(1);
        stage.DialogFinished(2).Set(new PhotoResult { Success = true });
        // This person has no Target and no dialog marker, so opening the camera must leave the
        // Talking request set here untouched.
        stage.Persons[3].Entity.Set(new PlayAnimation { AnimationName = CharacterAnimations.Talking }); // dialog still running
        stage.Camera(true);
        host.Frames(2);
        Assert.True(stage.Persons[0].Controller.animator.Heads(Pose));
        Assert.True(stage.Persons[1].Controller.animator.Heads(Pose));
        // The photo result outranks the open camera: this person also has a pose, yet shows the
        // reaction.
        Assert.True(stage.Persons[2].Controller.animator.Heads(CharacterAnimations.HappyIdle));
        Assert.True(stage.Persons[3].Controller.animator.Heads(CharacterAnimations.Talking));
    }

    /// <summary>
    /// A null photo result means that no PhotoResult component is set, which differs from a failed
    /// one. The rows also show the precedence: a result beats the camera, and the pose needs a
    /// finished dialog, an open camera and a PosingAnimation together. Without the last, an open
    /// camera still gives Idle.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool?, string> Requests => new()
    {
        // state, dialog finished, posing component, camera open, photo result → request at the end of the frame
        { "dialog running", false, true, true, null, CharacterAnimations.Talking },
        { "dialog finished, camera closed", true, true, false, null, CharacterAnimations.Idle },
        { "camera open, posing", true, true, true, null, Pose },
        { "camera open, no posing", true, false, true, null, CharacterAnimations.Idle },
        { "success", true, true, true, true, CharacterAnimations.HappyIdle },
        { "failure", true, true, false, false, CharacterAnimations.SadIdle },
        { "failure, no posing", true, false, true, false, CharacterAnimations.SadIdle },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Request_table(string _, bool finished, bool posing, bool cameraOpen, bool? success, string expected)
    {
        using var host = new HeadlessHost();
        var stage = new Stage(1);
        var e = stage.DialogFinished(0, posing, finished);
        stage.Camera(cameraOpen);
        if (success is { } s) e.Set(new PhotoResult { Success = s });
        // Written in the first frame, played in the next.
        host.Frame();
        Assert.Equal(expected, e.Get<PlayAnimation>().AnimationName);
        // PreviousAnimationName is filled when a request is played, so null here proves that the
        // request has been written but not yet played.
        Assert.Null(e.Get<PlayAnimation>().PreviousAnimationName);
        host.Frame();
        Assert.Equal(expected, e.Get<PlayAnimation>().PreviousAnimationName);
        Assert.True(stage.Persons[0].Controller.animator.Heads(expected));
    }

    [Fact]
    public void A_photo_taken_before_the_dialog_ends_still_brings_the_reaction()
    {
        using var host = new HeadlessHost();
        var stage = new Stage(1);
        // The dialog has started but not finished, which would ask for Talking; the failed result
        // must win over it.
        var e = stage.DialogFinished(0, finished: false);
        e.Set(new PhotoResult { Success = false });
        host.Frames(2);
        Assert.Equal(CharacterAnimations.SadIdle, e.Get<PlayAnimation>().PreviousAnimationName);
    }

    [Fact]
    public void Unit_speed_reaches_move_every_frame()
    {
        using var host = new HeadlessHost();
        // No persons are needed, since the speed is read from the player's Unit.
        var stage = new Stage(0);
        var animator = stage.Player.Get<CharacterAnimatorComponent>().Value.animator;
        stage.Player.Get<Unit>().Velocity = 2.5f;
        host.Frame();
        Assert.Equal(2.5f, animator.GetFloat(CharacterAnimations.Move));
        // Unchanged speed is still written: an outside change is overwritten in the next frame.
        animator.SetFloat(CharacterAnimations.Move, 9);
        host.Frame();
        Assert.Equal(2.5f, animator.GetFloat(CharacterAnimations.Move));
    }
}
