/*
 * Plays the loaded park to a failed photo and checks which failure is reported. Each test reaches
 * a person, waits out the dialog, opens the camera, orbits until the frame has the wanted fault,
 * then shoots. Shoot returns in the frame that judges, so the result and verdict line are read
 * straight after it. AssertJudgedNow depends on that same frame and must come before any further
 * frames, while ReasonAtTheStamp runs on until the fail stamp appears.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Animation;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using Play = Shutterbug.Game.Tests.Playthrough.MainSceneTests.Play;

namespace Shutterbug.Game.Tests.Playthrough;

/// <summary>Photos in the real park that flop, each for its reason; apart from the other playthroughs so both run at once.</summary>
public class MainSceneFlopTests
{
    [Fact]
    public void A_photo_of_Bob_with_the_red_car_in_view_fails()
    {
        using var play = new Play();
        var bob = play.Person("Person Bob");
        // WalkTo is true only if the dialog began in the very frame Bob became the target.
        Assert.True(play.WalkTo("Person Bob", Key.Left));
        // The dialog ends 510 frames (8.5 s) after that frame, so a limit of 9 s leaves half a
        // second to spare.
        Assert.True(play.Host.RunUntil(() => bob.Has<DialogFinishedMarker>(), 9));
        play.Host.Frames(5);
        play.Tap(play.Ui.CameraButton.GetComponent<RectTransform>()!);
        // Only the car matters here: a prohibited item in view decides the verdict line even if
        // the dog is missing too.
        play.OrbitUntil(() => play.InView(TaskItem.RedCar), Key.Left, "the red car");

        play.Shoot();
        // Taken in the judging frame, because the post's timeline counts from it: 300 frames
        // later, at 60 a second, is the 5 s stamp. AssertJudgedNow runs one more frame in between,
        // which does not shift this base.
        var post = Time.FrameCount;
        Assert.False(bob.Get<PhotoResult>().Success);
        Assert.Equal("Photo FAIL, prohibited items: RedCar ", play.VerdictLines()[0]);
        Assert.Equal(CharacterAnimations.SadIdle, bob.Get<PlayAnimation>().AnimationName);
        play.AssertJudgedNow(bob);
        play.ExpectAt(post + 300, () => play.Ui.Feed.failImage.GameObject.ActiveSelf, "fail stamp");
        Assert.False(play.Ui.Feed.successImage.GameObject.ActiveSelf);
        // A flop's count stays below 1000 and so has no K suffix, which int.Parse would reject.
        Assert.True(int.Parse(play.Ui.Feed.likesText.Text) < 30);
    }

    [Fact]
    public void A_photo_of_Alice_without_a_tree_fails_as_missing()
    {
        using var play = new Play();
        var alice = play.Person("Person Alice");
        Assert.True(play.WalkTo("Person Alice", Key.Up));
        Assert.True(play.Host.RunUntil(() => alice.Has<DialogFinishedMarker>(), 9));
        // The key is held for one whole frame and released in the next, opening the camera by
        // keyboard where Bob's test taps the button.
        play.Host.KeyDown(Key.C);
        play.Host.Frame();
        play.Host.KeyUp(Key.C);
        play.Host.Frame();
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        play.OrbitUntil(() => !play.InView(TaskItem.Tree), Key.Left, "no tree");

        play.Shoot(withKey: true);
        Assert.False(alice.Get<PhotoResult>().Success);
        Assert.Equal("Photo FAIL, picture does not contain: Tree ", play.VerdictLines()[0]);
        play.AssertJudgedNow(alice);
    }

    /// <summary>
    /// The orbit also keeps the red car out of view, since it would turn the verdict from a missing
    /// dog into a prohibited item. Being in the frustum within 12 m is not enough to count as
    /// shown: visible pixels decide.
    /// </summary>
    [Fact]
    public void Bob_flops_when_Rex_is_wholly_hidden_behind_him_and_the_post_says_why()
    {
        using var play = new Play();
        var bob = play.Person("Person Bob");
        Assert.True(play.WalkTo("Person Bob", Key.Left));
        play.OpenCameraAfterDialog(bob);
        // Rex is in the frustum and near, yet not one pixel of him shows.
        play.OrbitUntil(() => play.InFrustumWithin12m(TaskItem.Dog) && play.PixelsOf(TaskItem.Dog) == 0 && !play.InView(TaskItem.RedCar),
            Key.Right, "Rex hidden behind Bob");

        play.Shoot(withKey: true);
        Assert.False(bob.Get<PhotoResult>().Success);
        Assert.Equal("Photo FAIL, picture does not contain: Dog ", play.VerdictLines()[0]);
        Assert.Equal("<sprite name=Dog> No dog in the picture", play.ReasonAtTheStamp());
    }

    /// <summary>
    /// The counterpart of the hidden dog: here the tree's distance does not excuse it, because it
    /// is visible. The 12 m are measured from the camera to the tree's pivot.
    /// </summary>
    [Fact]
    public void Finn_flops_for_a_far_tree_that_stands_behind_him()
    {
        using var play = new Play();
        var finn = play.Person("Person Finn");
        // Finn is reached by steering toward his position each frame, not by holding one key.
        play.SteerTo("Person Finn");
        play.OpenCameraAfterDialog(finn);
        // His car is in the shot; the only trees in it are farther than 12 m, and plainly there. His dance
        // can hide the far tree again, so the swing goes on until a frame holds, as a player's would.
        play.OrbitUntilItHolds(() => play.InView(TaskItem.YellowCar) && play.InView(TaskItem.Tree) && !play.InFrustumWithin12m(TaskItem.Tree),
            Key.Left, "a far tree behind Finn");

        play.Shoot(withKey: true);
        Assert.False(finn.Get<PhotoResult>().Success);
        Assert.Equal("Photo FAIL, prohibited items: Tree ", play.VerdictLines()[0]);
        // Prohibited kinds carry the No prefix in their icon name, while a missing kind uses the
        // plain one.
        Assert.Equal("<sprite name=NoTree> A tree got in the shot", play.ReasonAtTheStamp());
    }
}
