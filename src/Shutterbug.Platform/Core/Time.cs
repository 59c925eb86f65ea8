namespace Shutterbug.Platform.Core;

/// <summary>Frame timing. Game time is real time capped per frame and scaled by <see cref="TimeScale"/>.</summary>
public static class Time
{
    /// <summary>Longest step a single frame may take, so a stall does not teleport the game.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public static float DeltaTime => Runtime.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => Runtime.Current.Time.UnscaledDeltaTime;
    /// <summary>Game seconds since start (sum of scaled frame steps).</summary>
    public static float GameTime => Runtime.Current.Time.GameTime;
    public static float UnscaledTime => Runtime.Current.Time.UnscaledTime;
    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public static int FrameCount => Runtime.Current.Time.FrameCount;

    public static float TimeScale
    {
        get => Runtime.Current.Time.TimeScale;
        set => Runtime.Current.Time.TimeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }
}

/// <summary>One runtime's clock.</summary>
internal sealed class TimeState
{
    public float TimeScale = 1f;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float GameTime;
    public float UnscaledTime;
    public int FrameCount;

    public void Advance(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = MathF.Min(realDelta, Time.MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        GameTime += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
    }

    /// <summary>
    /// Starts a frame before its input is handled, so tweens and routines that input handlers create
    /// carry this frame's number and first advance in the next one.
    /// </summary>
    public void BeginFrame() => FrameCount++;
}
