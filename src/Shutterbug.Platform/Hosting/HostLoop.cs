using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Hosting;

/// <summary>The one frame loop every host runs.</summary>
public static class HostLoop
{
    /// <summary>Runs frames until the host should close or stops, or <paramref name="beforeFrame"/> says stop.</summary>
    public static void Run(this IHost host, Func<bool>? beforeFrame = null)
    {
        // The loop stays on this thread: pinning its runtime keeps the reads between frames (drawing) cheap too.
        using var pin = Runtime.Current.Pin();
        while (!host.ShouldClose)
        {
            if (beforeFrame is not null && !beforeFrame()) break;
            if (!host.Frame()) break;
        }
    }
}
