using Shutterbug.Content;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Xunit.Abstractions;

namespace Shutterbug.Game.Tests.Reliability;

/// <summary>
/// Photo after photo in one run of the shipped park (the shutter pressed on the camera screen, nobody
/// in front of it): managed memory and the captured pictures still alive stay bounded. SHUTTERBUG_SOAK_PHOTOS sets a longer run.
/// </summary>
[Collection(Alone)]
public class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Photo_after_photo_keeps_memory_and_live_pictures_bounded()
    {
        var photos = int.TryParse(Environment.GetEnvironmentVariable("SHUTTERBUG_SOAK_PHOTOS"), out var n) ? n : 12;
        using var game = new ShippedGame(seed: 5);
        var captured = new List<WeakReference<Texture2D>>();
        long baseline = 0;
        long peak = 0;
        Texture2D? last = null;
        for (var i = 0; i < photos; i++)
        {
            UIManager.Instance.ShowViewNode(GameUi.TakePhotoNode, false);
            Run(game, 60); // the camera screen slides in
            var shutter = ShippedGame.Centre(game.Ui.Shutter);
            game.Host.PointerDown(shutter);
            Run(game, 3);
            game.Host.PointerUp(shutter);
            Assert.True(RunUntil(game, () => game.Ui.Feed.photo.Texture is { } t && t != last, 60), $"photo {i} was not taken");
            last = game.Ui.Feed.photo.Texture!;
            captured.Add(new WeakReference<Texture2D>(last));
            // With nobody to judge the post stays closed and the camera open: close it as its button would.
            Run(game, 30);
            if (UIManager.Instance.ActiveNode == GameUi.TakePhotoNode) UIManager.Instance.ShowViewNode(GameUi.GameplayNode, false);
            Assert.True(RunUntil(game, () => UIManager.Instance.ActiveNode == GameUi.GameplayNode, 8 * 60), $"photo {i}: no way back to the gameplay screen");
            Run(game, 30);

            if (i == Math.Min(9, photos / 10)) baseline = Settled();
            if (i > Math.Min(9, photos / 10)) peak = Math.Max(peak, i % 10 == 0 || i == photos - 1 ? Settled() : 0);
        }
        last = null;
        var end = Settled();
        var alive = captured.Count(w => w.TryGetTarget(out _));
        output.WriteLine($"{photos} photos: managed {baseline / 1024} KiB after the first ones, peak {peak / 1024} KiB, {end / 1024} KiB at the end; {alive} captured pictures alive");

        // Only the pictures the gallery's buffer keeps may live on: the rest are the collector's.
        Assert.InRange(alive, 0, Shutterbug.Game.Photo.PhotoCamera.BufferCapacity);
        // The camera's own count: the buffer's pictures and the one the feed shows, never more.
        var held = Camera.Main!.GetComponent<Shutterbug.Game.Photo.PhotoCamera>()!.PicturesHeld;
        Assert.InRange(held, 1, Shutterbug.Game.Photo.PhotoCamera.BufferCapacity + 1);
        // A picture is 540×960×3 bytes; growth of several pictures' worth would be a leak.
        Assert.InRange(peak - baseline, long.MinValue, 4L * 540 * 960 * 3);
    }

    /// <summary>The managed heap is the process's: the soak measures it with no other test running beside it.</summary>
    public const string Alone = "Measures the whole process";

    private static long Settled()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static void Run(ShippedGame game, int frames)
    {
        for (var i = 0; i < frames; i++) Assert.Null(game.FrameAndCheck());
    }

    private static bool RunUntil(ShippedGame game, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++) Assert.Null(game.FrameAndCheck());
        return done();
    }
}

[CollectionDefinition(SoakTests.Alone, DisableParallelization = true)]
public sealed class ProcessMeasurements;
