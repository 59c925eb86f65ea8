/*
 * Checks the animation wiring of the real content rather than of a fixture. The first test walks
 * over the person and player entities and verifies their animators and pose names. The second
 * plays one whole encounter through keys and pointer input: walk to Alice, talk, open the camera,
 * take a photo and see the reaction. Its steps build on each other, so each wait must succeed
 * before the next input makes sense.
 */
using Shutterbug.Content;
using Shutterbug.Game.Animation;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Animation;

/// <summary>The shipped park: its people and photographer are wired to their animators, and a target goes through its requests.</summary>
public class ParkAnimationTests
{
    /// <summary>
    /// Shipped characters may show a mirrored state, or a variant in place of Idle, so a plain name
    /// check would be too strict here.
    /// </summary>
    private static bool HeadsStateOrVariant(Animator a, string state) =>
        a.Heads(state) || a.Heads(state + HumanClips.MirrorSuffix) || (state == CharacterAnimations.Idle && a.Heads(HumanClips.IdleVariant));

    [Fact]
    public void Every_person_and_the_player_drive_an_animator_and_every_pose_is_a_state()
    {
        using var host = new HeadlessHost();
        GameContent.Load();
        host.Frames(2);
        var persons = World.Default.Filter.With<Person>().Build();
        Assert.True(persons.Length >= 6);
        foreach (var e in persons)
        {
            Assert.True(e.Has<CharacterAnimatorComponent>());
            var animator = e.Get<CharacterAnimatorComponent>().Value.animator;
            Assert.NotNull(animator.Controller);
            // A missing, null or empty pose is skipped; any other has to exist as a state on layer
            // 0, the base layer.
            if (e.Has<PosingAnimation>() && e.Get<PosingAnimation>().Value is { Length: > 0 } pose)
                Assert.True(animator.Controller!.HasState(pose, 0), pose);
        }
        var player = World.Default.Filter.With<Unit>().With<InputTarget>().Build().First();
        Assert.NotNull(player.Get<CharacterAnimatorComponent>().Value.animator.Controller);
    }

    [Fact]
    public void A_target_talks_idles_poses_and_reacts_and_the_player_walks()
    {
        using var host = new HeadlessHost();
        var scene = GameContent.Load();
        var ui = scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
        host.Frames(2);
        var aliceObject = scene.Find("Person Alice")!;
        var alice = aliceObject.GetComponent<PersonProvider>()!.Entity;
        var animator = aliceObject.GetComponent<CharacterAnimatorController>()!.animator;
        var playerAnimator = World.Default.Filter.With<Unit>().With<InputTarget>().Build().First()
            .Get<CharacterAnimatorComponent>().Value.animator;

        // The key stays down through both waits: the first half second brings Move above 0.5, then
        // the player walks on until Alice becomes the target, within 10 s.
        host.KeyDown(Key.Up);
        host.RunSeconds(0.5f);
        Assert.True(playerAnimator.GetFloat(CharacterAnimations.Move) > 0.5f);
        Assert.True(host.RunUntil(() => alice.Has<Target>(), 10));
        host.KeyUp(Key.Up);
        // One second gives the speed time to fall below 0.1 and the talk time to start. Either
        // talking state is accepted, since the pick is random.
        host.RunSeconds(1);
        Assert.True(animator.Heads(CharacterAnimations.Talking) || animator.Heads(CharacterAnimations.Talking2));
        Assert.True(playerAnimator.GetFloat(CharacterAnimations.Move) < 0.1f);

        Assert.True(host.RunUntil(() => alice.Has<DialogFinishedMarker>(), 9));
        // A request is written in one frame and played in a later one, so the check waits three
        // frames after the marker appears.
        host.Frames(3);
        Assert.True(HeadsStateOrVariant(animator, CharacterAnimations.Idle));

        host.Tap(ui.CameraButton.GetComponent<RectTransform>()!.PixelRect.Center);
        host.Frames(3);
        var pose = alice.Get<PosingAnimation>().Value;
        Assert.Equal(pose, alice.Get<PlayAnimation>().PreviousAnimationName);
        Assert.True(HeadsStateOrVariant(animator, pose));

        var shutter = ui.Shutter.GetComponent<RectTransform>()!.PixelRect.Center;
        // The shutter is held for ten frames and then released, and the result may take up to a
        // second to appear.
        host.PointerDown(shutter);
        host.Frames(10);
        host.PointerUp(shutter);
        Assert.True(host.RunUntil(() => alice.Has<PhotoResult>(), 1));
        host.Frames(2);
        // Whether the photo succeeds isn't fixed by this test, so the expected reaction is derived
        // from the result itself.
        var reaction = alice.Get<PhotoResult>().Success ? CharacterAnimations.HappyIdle : CharacterAnimations.SadIdle;
        Assert.Equal(reaction, alice.Get<PlayAnimation>().PreviousAnimationName);
        Assert.True(HeadsStateOrVariant(animator, reaction));
    }
}
