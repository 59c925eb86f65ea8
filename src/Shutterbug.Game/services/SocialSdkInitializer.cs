using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Services;

/// <summary>Starts the social service and pauses the game while its overlay covers it.</summary>
public sealed class SocialSdkInitializer : Behaviour
{
    protected override void Awake()
    {
        var social = AppServices.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(InitCallback, OnGameShownChanged);
    }

    public void InitCallback()
    {
        var social = AppServices.Social;
        if (social.IsInitialized) social.ActivateApp();
        else Log.Info("Failed to Initialize the Social SDK");
    }

    /// <summary>Halts time-driven play while the game is covered.</summary>
    public void OnGameShownChanged(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;
}
