namespace Shutterbug.Game.Services;

/// <summary>The social service. It can cover the game with its own overlay and says so through the handler.</summary>
public interface ISocialService
{
    bool IsInitialized { get; }
    void Initialize(Action onInitialized, Action<bool> onGameShownChanged);
    void ActivateApp();
}
