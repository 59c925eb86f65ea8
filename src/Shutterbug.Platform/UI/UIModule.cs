using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>Hooks the UI into the player loop and clears its static state on a runtime reset.</summary>
public static class UIModule
{
    public static void EnsureRegistered() => Runtime.AddModule("UI", EventSystem.Register, ResetAll);

    private static void ResetAll()
    {
        Canvas.ResetAll();
        EventSystem.ResetAll();
        RectTransform.Invalidate();
    }
}
