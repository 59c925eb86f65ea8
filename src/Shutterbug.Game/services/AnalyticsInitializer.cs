using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Services;

public sealed class AnalyticsInitializer : Behaviour
{
    protected override void Start() => AppServices.Analytics.Initialize();
}
