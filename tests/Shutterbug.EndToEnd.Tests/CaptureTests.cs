using Shutterbug.Demo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>A photo taken on the GPU is what the window showed of the 3D scene in the same frame.</summary>
public sealed class CaptureTests
{
    private sealed class Shutter : Behaviour
    {
        public bool armed;
        public Texture2D? photo;

        protected override void Update()
        {
            if (!armed) return;
            armed = false;
            photo = CameraCapture.Capture(Camera.Main!, new RenderTexture(Screen.Width, Screen.Height));
        }
    }

    [Fact]
    public void The_captured_photo_is_upright_RGB24_of_the_target_size_and_matches_the_window_3D_view()
    {
        VirtualDisplay.Require();
        Runtime.Reset();
        Assert.Equal(HostOpenError.None, RaylibHost.TryOpen(new HostOptions { Muted = true, FixedStep = 1f / 60f, Unpaced = true, Msaa = false }, out var opened));
        using var host = opened!;
        DemoScene.Load();
        var shutter = new GameObject("Shutter").AddComponent<Shutter>();
        for (var i = 0; i < 5; i++) host.Frame();

        Texture2D? window = null;
        shutter.armed = true;
        host.RequestWorldGrab(t => window = t);
        host.Frame();

        var photo = shutter.photo!;
        Assert.NotNull(window);
        Assert.Equal((540, 960, TextureFormat.RGB24), (photo.Width, photo.Height, photo.Format));
        Assert.Equal(540 * 960 * 3, photo.Data.Length);
        // Upright: row 0 is the bottom, so the top rows are sky and the bottom rows ground.
        var top = photo.GetPixel(270, 955);
        var bottom = photo.GetPixel(20, 4);
        Assert.True(top.B > 0.8f && top.B >= top.R, $"top of the photo is {top}");
        Assert.True(bottom.B < MathF.Max(bottom.R, bottom.G) - 0.08f, $"bottom of the photo is {bottom}");

        // Same pixels as the window (both without multisampling) below the chat bubble.
        long sum = 0, far = 0, n = 0;
        for (var y = 0; y < 960 - 180; y++)
        for (var x = 0; x < 540; x++)
        {
            var i = (y * 540 + x) * 3;
            var d = Math.Abs(photo.Data[i] - window!.Data[i]) + Math.Abs(photo.Data[i + 1] - window.Data[i + 1]) + Math.Abs(photo.Data[i + 2] - window.Data[i + 2]);
            sum += d;
            if (d > 60) far++;
            n++;
        }
        Assert.True(sum / (double)n < 1, $"mean difference {sum / (double)n:0.00} per pixel");
        Assert.True(far < n / 1000, $"{far} of {n} pixels differ a lot");
    }
}
