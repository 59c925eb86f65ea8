using Shutterbug.Platform.Core;
using Shutterbug.Platform.Services;

namespace Shutterbug.Game.Services;

public sealed class AnalyticsInitializer : Behaviour
{
    protected override void Start() => AppServices.Analytics.Initialize();
}
