using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Services;

/// <summary>The analytics service the game reports to.</summary>
public interface IAnalyticsService
{
    void Initialize();
}

/// <summary>The social service. It can cover the game with its own overlay and says so through the handler.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Initialize(Action onInitialized, Action<bool> onGameShownChanged);
    void ActivateApp();
}

/// <summary>The services in use; local stand-ins unless a host installs others.</summary>
public static class AppServices
{
    public static IAnalyticsService Analytics { get => Runtime.Current.Services.Analytics; set => Runtime.Current.Services.Analytics = value; }
    public static ISocialService Social { get => Runtime.Current.Services.Social; set => Runtime.Current.Services.Social = value; }
}

internal sealed class ServicesState
{
    public IAnalyticsService Analytics = new LocalAnalyticsService();
    public ISocialService Social = new LocalSocialService();
}

/// <summary>Stand-in analytics: says in the log what it was asked to do.</summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        Log.Info("analytics: initialised");
    }
}

/// <summary>
/// Stand-in social service: initialises at once and reports success. The window host calls
/// <see cref="SetGameShown"/> when the window loses or regains focus, as the real overlay would.
/// </summary>
public sealed class LocalSocialService : ISocialService
{
    private Action<bool>? _onGameShownChanged;

    /// <summary>Lets a test stand for a service that fails to start.</summary>
    public bool FailInitialization { get; set; }

    public bool IsInitialized { get; private set; }
    public int Activations { get; private set; }

    public void Initialize(Action onInitialized, Action<bool> onGameShownChanged)
    {
        Log.Info("social: initialising");
        _onGameShownChanged = onGameShownChanged;
        IsInitialized = !FailInitialization;
        onInitialized();
    }

    public void ActivateApp()
    {
        Activations++;
        Log.Info("social: app activated");
    }

    public void SetGameShown(bool shown) => _onGameShownChanged?.Invoke(shown);
}
