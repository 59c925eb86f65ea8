using System.Reflection;

namespace Shutterbug;

/// <summary>The game's version, set once in the project file (<c>&lt;Version&gt;</c>).</summary>
public static class AppVersion
{
    /// <summary>"1.0.0".</summary>
    public static string Text { get; } = Read();

    /// <summary>"Shutterbug 1.0.0", as <c>--version</c> prints it.</summary>
    public static string Full => $"Shutterbug {Text}";

    private static string Read()
    {
        var info = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        var text = info ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // A build that stamps its source revision adds "+commit"; players see the version alone.
        var plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
