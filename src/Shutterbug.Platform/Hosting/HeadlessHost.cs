using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Hosting;

/// <summary>
/// Runs the player loop with no window, GPU or sound, on a fixed step, as fast as it can. Tests feed it
/// pointer and key input through the same queue a window host uses.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight, float step = 1f / 60f, bool reset = true)
    {
        if (reset)
        {
            Runtime.Reset();
            // A headless run never touches the user's own settings; each host starts as a fresh install.
            Prefs.UseTemporaryFolder();
        }
        if (step <= 0 || float.IsNaN(step)) throw new ArgumentOutOfRangeException(nameof(step), "step must be positive");
        Step = step;
        Screen.SetSize(width, height);
    }

    public float Step { get; set; }

    public int FrameCount { get; private set; }

    public bool ShouldClose => Application.QuitRequested;

    /// <summary>Runs one frame of <see cref="Step"/> seconds.</summary>
    public bool Frame()
    {
        PlayerLoop.RunFrame(Step, render: false);
        FrameCount++;
        return true;
    }

    // Nothing is rendered headless: screenshots and captures are skipped.
    public bool RequestScreenshot(string path) => false;
    public bool RequestCaptureComparison(string stem) => false;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real step time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Step - 1e-4f);
        Frames(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        var frames = (int)MathF.Ceiling(maxSeconds / Step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void PointerDown(Vector2 p) => Input.QueuePointer(new PointerEvent(PointerPhase.Down, p));
    public void PointerMove(Vector2 p) => Input.QueuePointer(new PointerEvent(PointerPhase.Move, p));
    public void PointerUp(Vector2 p) => Input.QueuePointer(new PointerEvent(PointerPhase.Up, p));

    /// <summary>Press, one frame, release, one frame: a tap as a finger would make it.</summary>
    public void Tap(Vector2 p)
    {
        PointerDown(p);
        Frame();
        PointerUp(p);
        Frame();
    }

    public void KeyDown(Key k) => Input.QueueKeyDown(k);
    public void KeyUp(Key k) => Input.QueueKeyUp(k);

    public void Dispose() => Runtime.Reset();
}
