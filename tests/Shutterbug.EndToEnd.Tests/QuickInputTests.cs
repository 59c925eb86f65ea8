using System.Runtime.InteropServices;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>
/// Input from the X server itself (XTest), as a touchpad or a quick finger gives it: a press and a release
/// that reach the window together are one tap, and a held click is still exactly one.
/// </summary>
public sealed class QuickInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-e2e-taps-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("tap", 0, 1)]      // press and release sent back to back: both arrive before the next frame
    [InlineData("click", 120, 1)]  // an ordinary click held for several frames
    [InlineData("key", 0, 1)]      // C pressed and released back to back
    [InlineData("tap", 0, 2)]      // on a 2x screen, where the server counts pixels and the game points
    public void The_camera_button_opens_on_a_press_and_release_inside_one_frame_and_only_once(string how, int heldMs, int scale)
    {
        var shots = Path.Combine(_dir, "shots");
        var script = Path.Combine(_dir, "play.yaml");
        File.WriteAllText(script, $"""
            screen: [{540 / scale}, {960 / scale}]
            screenshots: {shots}
            steps:
              - walk-to: "Person Alice"
                timeout: 20
              - wait-until: {"{"} shown: "OpenCameraButton" {"}"}
                timeout: 12
              - wait: 1.5
              - screenshot: ready
              - wait-until: {"{"} node: "TakePhoto" {"}"}
                timeout: 8
              - wait: 1
              - expect: {"{"} node: "TakePhoto" {"}"}
            """);

        var run = App.Run(["--script", script, "--mute"], timeoutMs: 90_000,
            screen: scale == 1 ? null : "2560x1600x24", dpi: scale == 1 ? null : 96 * scale, alongside: display =>
        {
            var ready = Path.Combine(shots, "ready.png");
            var png = WaitFor(ready);
            var (bx, by) = CameraButton(png);
            using var x = new FakeInput(display);
            var (wx, wy) = x.WindowAt(png.Width, png.Height);
            x.MoveTo(wx + bx, wy + by);
            Thread.Sleep(300);
            if (how == "key") x.Key("c");
            else x.Click(heldMs);
        });

        Assert.True(run.ExitCode == 0, $"{how}: exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // A second tap on the same spot would have worked the shutter.
        Assert.DoesNotContain("Photo SUCCESS", run.Stdout);
        Assert.DoesNotContain("Photo FAIL", run.Stdout);
    }

    private static PngImage WaitFor(string path)
    {
        for (var i = 0; i < 600; i++)
        {
            if (File.Exists(path))
            {
                try { return PngImage.Load(path); }
                catch (Exception e) when (e is IOException or InvalidDataException or IndexOutOfRangeException) { }
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException($"{path} never appeared");
    }

    /// <summary>The centre of the round blue camera button in the lower part of the screenshot.</summary>
    private static (int X, int Y) CameraButton(PngImage png)
    {
        long sx = 0, sy = 0, n = 0;
        for (var y = png.Height / 2; y < png.Height; y++)
            for (var x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png[x, y];
                if (b > 180 && r < 90 && g is > 95 and < 160) { sx += x; sy += y; n++; }
            }
        Assert.True(n > 500, $"no camera button in the screenshot ({n} blue pixels)");
        return ((int)(sx / n), (int)(sy / n));
    }

    /// <summary>The XTest extension on a connection of the test's own.</summary>
    private sealed unsafe class FakeInput : IDisposable
    {
        private readonly nint _d;

        public FakeInput(string display)
        {
            _d = XOpenDisplay(display);
            Assert.True(_d != 0, $"cannot open display {display}");
        }

        /// <summary>The top-left screen pixel of the one top-level window of this size.</summary>
        public (int X, int Y) WindowAt(int width, int height)
        {
            nuint root, parent;
            nuint* children;
            uint count;
            XQueryTree(_d, XDefaultRootWindow(_d), &root, &parent, &children, &count);
            try
            {
                var attributes = stackalloc int[64];
                for (var i = 0; i < count; i++)
                {
                    XGetWindowAttributes(_d, children[i], attributes);
                    if (attributes[2] == width && attributes[3] == height) return (attributes[0], attributes[1]);
                }
            }
            finally { if (children != null) XFree(children); }
            throw new InvalidOperationException($"no {width}×{height} window on the display");
        }

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(_d, -1, x, y, 0);
            XFlush(_d);
        }

        public void Click(int heldMs)
        {
            XTestFakeButtonEvent(_d, 1, 1, 0);
            if (heldMs > 0) { XFlush(_d); Thread.Sleep(heldMs); }
            XTestFakeButtonEvent(_d, 1, 0, 0);
            XFlush(_d);
        }

        public void Key(string name)
        {
            var code = XKeysymToKeycode(_d, XStringToKeysym(name));
            XTestFakeKeyEvent(_d, code, 1, 0);
            XTestFakeKeyEvent(_d, code, 0, 0);
            XFlush(_d);
        }

        public void Dispose() => XCloseDisplay(_d);

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint d);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint d);
        [DllImport("libX11.so.6")] private static extern nuint XDefaultRootWindow(nint d);
        [DllImport("libX11.so.6")] private static extern int XQueryTree(nint d, nuint w, nuint* root, nuint* parent, nuint** children, uint* n);
        [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(nint d, nuint w, int* attributes);
        [DllImport("libX11.so.6")] private static extern int XFree(void* p);
        [DllImport("libX11.so.6")] private static extern nuint XStringToKeysym(string name);
        [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint d, nuint keysym);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint d, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint d, uint button, int press, nuint delay);
        [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint d, uint code, int press, nuint delay);
    }
}
