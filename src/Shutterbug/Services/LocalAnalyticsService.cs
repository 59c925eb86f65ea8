using Shutterbug.Game.Services;
using Shutterbug.Platform.Core;

namespace Shutterbug.Services;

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
