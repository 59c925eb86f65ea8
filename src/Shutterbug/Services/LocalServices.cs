using Shutterbug.Game.Services;
using Shutterbug.Platform.Core;

namespace Shutterbug.Services;

/// <summary>The app's local stand-ins for the game's services, one set per runtime.</summary>
public static class LocalServices
{
    private sealed class Installed { public LocalSocialService? Social; }

    /// <summary>Installs the stand-ins where the current runtime has no service of that kind yet.</summary>
    public static void InstallWhereNone()
    {
        if (!AppServices.HasAnalytics) AppServices.Analytics = new LocalAnalyticsService();
        if (!AppServices.HasSocial)
        {
            var social = new LocalSocialService();
            AppServices.Social = social;
            Runtime.Current.State<Installed>().Social = social;
        }
    }

    /// <summary>The window's focus stands for the social overlay, while the stand-in is the service in use.</summary>
    public static void SetGameShown(bool shown)
    {
        var social = Runtime.Current.State<Installed>().Social;
        if (social is not null && ReferenceEquals(AppServices.Social, social)) social.SetGameShown(shown);
    }
}
