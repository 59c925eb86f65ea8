using Shutterbug.Game.Services;
using Shutterbug.Platform.Core;

namespace Shutterbug.Services;

/// <summary>
/// Stand-in social service: initialises at once and reports success. The app calls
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
