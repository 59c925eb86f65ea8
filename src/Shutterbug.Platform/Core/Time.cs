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

/// <summary>Settings of the running game.</summary>
public static class Application
{
    /// <summary>Frames per second the host aims for; -1 means the host's default.</summary>
    public static int TargetFrameRate { get => Runtime.Current.Application.TargetFrameRate; set => Runtime.Current.Application.TargetFrameRate = value; }
    public static bool IsPlaying { get => Runtime.Current.Application.IsPlaying; internal set => Runtime.Current.Application.IsPlaying = value; }
    public static bool QuitRequested => Runtime.Current.Application.QuitRequested;

    public static void Quit() => Runtime.Current.Application.QuitRequested = true;

    /// <summary>The game's version ("1.0.0"), set once for all its assemblies in Directory.Build.props.</summary>
    public static string Version { get; } = ReadVersion();

    private static string ReadVersion()
    {
        var assembly = typeof(Application).Assembly;
        var text = System.Reflection.CustomAttributeExtensions.GetCustomAttribute<System.Reflection.AssemblyInformationalVersionAttribute>(assembly)?.InformationalVersion
                   ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A build that stamps its source revision adds "+commit"; players see the version alone.
        var plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}

internal sealed class ApplicationState
{
    public int TargetFrameRate = -1;
    public bool IsPlaying;
    public bool QuitRequested;
}
