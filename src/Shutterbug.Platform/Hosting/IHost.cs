namespace Shutterbug.Platform.Hosting;

/// <summary>
/// What runs the game's frames: the desktop window or the headless loop. The app and the script runner
/// drive either through this, so a script takes the same path with or without a window.
/// </summary>
public interface IHost : IDisposable
{
    /// <summary>One frame: input, the player loop and, in a window, rendering and pacing. False once the host asks to stop (Esc, say).</summary>
    bool Frame();

    /// <summary>True once the window closed or the game asked to quit.</summary>
    bool ShouldClose { get; }

    /// <summary>Frames run so far.</summary>
    int FrameCount { get; }

    /// <summary>Writes a PNG of the next rendered frame; false when this host renders nothing.</summary>
    bool RequestScreenshot(string path);

    /// <summary>
    /// In the next rendered frame, writes the main camera's photo capture beside the window's own view of
    /// that frame (<paramref name="stem"/> is the path without extension); false when this host renders nothing.
    /// </summary>
    bool RequestCaptureComparison(string stem);

    /// <summary>Screenshot and capture files of the frames so far that could not be written ("path: problem"), each said once.</summary>
    IReadOnlyList<string> TakeWriteFailures() => [];
}
