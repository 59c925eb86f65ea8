namespace Shutterbug.Platform.Core;

/// <summary>Frame timing. Game time is real time capped per frame and scaled by <see cref="TimeScale"/>.</summary>
public static class Time
{
    /// <summary>Longest step a single frame may take, so a stall does not teleport the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static float _timeScale = 1f;

    public static float DeltaTime { get; private set; }
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (sum of scaled frame steps).</summary>
    public static float GameTime { get; private set; }
    public static float UnscaledTime { get; private set; }
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
    }

    /// <summary>
    /// Starts a frame before its input is handled, so tweens and routines that input handlers create
    /// carry this frame's number and first advance in the next one.
    /// </summary>
    internal static void BeginFrame() => FrameCount++;

    internal static void Reset()
    {
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = GameTime = UnscaledTime = 0;
        FrameCount = 0;
    }
}

/// <summary>Process-wide settings of the running game.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;
    public static bool IsPlaying { get; internal set; }
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        IsPlaying = false;
        QuitRequested = false;
    }
}
