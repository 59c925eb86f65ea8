using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Services;

/// <summary>
/// The services the game reports to, per runtime: whatever the app installs, else stand-ins that do
/// nothing (analytics) or never start (social).
/// </summary>
public static class AppServices
{
    private sealed class Installed
    {
        public IAnalyticsService? Analytics;
        public ISocialService? Social;
    }

    private static Installed Current => Runtime.Current.State<Installed>();

    public static IAnalyticsService Analytics { get => Current.Analytics ?? NoAnalytics.Instance; set => Current.Analytics = value; }
    public static ISocialService Social { get => Current.Social ?? NoSocial.Instance; set => Current.Social = value; }

    /// <summary>Whether the app installed an analytics service in this runtime.</summary>
    public static bool HasAnalytics => Current.Analytics is not null;
    /// <summary>Whether the app installed a social service in this runtime.</summary>
    public static bool HasSocial => Current.Social is not null;

    private sealed class NoAnalytics : IAnalyticsService
    {
        public static readonly NoAnalytics Instance = new();
        public void Initialize() { }
    }

    private sealed class NoSocial : ISocialService
    {
        public static readonly NoSocial Instance = new();
        public bool IsInitialized => false;
        public void Initialize(Action onInitialized, Action<bool> onGameShownChanged) => onInitialized();
        public void ActivateApp() { }
    }
}
