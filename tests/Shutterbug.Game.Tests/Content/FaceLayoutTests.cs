using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Persons;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Content;

/// <summary>The task bubble against the faces of the park's six people, on a phone, in landscape and under a notch.</summary>
public class FaceLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0)]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(540, 960, 90, 40)]
    public void The_task_bubble_never_covers_the_face_of_anyone_spoken_to(int width, int height, int notch, int homeBar)
    {
        using var host = new HeadlessHost(width, height);
        if (notch > 0 || homeBar > 0) Screen.SetSafeArea(new Rect(0, homeBar, width, height - notch - homeBar));
        GameRandom.Seed(7);
        var scene = GameContent.Load();
        host.Frames(3);
        var ui = scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
        var bubble = ui.Dialog.emojiMessage;
        var player = scene.Find("Player")!;
        var people = scene.AllObjects().Where(o => o.GetComponent<PersonProvider>() is { } p && o.GetComponent<TaskListProvider>() is not null).ToList();
        Assert.Equal(6, people.Count);
        foreach (var person in people)
        {
            var entity = person.GetComponent<PersonProvider>()!.Entity;
            var head = person.GetComponentsInChildren<MeshRenderer>().Single(r => r.Mesh?.Name == "head");
            Assert.True(player.GetComponent<NavMeshAgent>()!.Warp(person.Transform.Position + person.Transform.Forward * 1.7f));
            Assert.True(host.RunUntil(() => entity.Has<DialogStartedMarker>(), 2), $"{person.Name}: no conversation");

            var checkedFrames = 0;
            Assert.True(host.RunUntil(() =>
            {
                if (bubble.GameObject.ActiveInHierarchy && UIManager.Instance.ActiveNode != "TakePhoto")
                {
                    var face = ClearOfFace.ScreenBox(Camera.Main!, head.Bounds);
                    var b = bubble.PixelRect;
                    var overlap = b.X < face.XMax && b.XMax > face.X && b.Y < face.YMax && b.YMax > face.Y;
                    // The first frame it appears may still be moving aside; from then on the face stays clear.
                    if (checkedFrames++ > 0) Assert.False(overlap, $"{person.Name} at {width}×{height}: task bubble {b} over the face {face}");
                }
                return entity.Has<DialogFinishedMarker>();
            }, 10), $"{person.Name}: the dialog never finished");
            Assert.True(checkedFrames > 60, $"{person.Name}: the task bubble was only up {checkedFrames} frames");

            // Through with them: a photo, the post, and back to walking.
            host.KeyDown(Key.C); host.Frame(); host.KeyUp(Key.C);
            host.Frames(20);
            host.KeyDown(Key.Space); host.Frame(); host.KeyUp(Key.Space);
            Assert.True(host.RunUntil(() => entity.Has<PhotoResult>(), 3), $"{person.Name}: no photo");
            Assert.True(host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 12), $"{person.Name}: the post never closed");
        }
    }
}
