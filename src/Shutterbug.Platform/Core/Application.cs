namespace Shutterbug.Platform.Core;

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
