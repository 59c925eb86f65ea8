namespace Shutterbug.Game.Services;

/// <summary>The analytics service the game reports to.</summary>
public interface IAnalyticsService
{
    void Initialize();
}
