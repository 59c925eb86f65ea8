namespace Shutterbug.Game.UI.Behaviours;

// Components whose public operation a scene binds to any event (e.g. a view's ShowAnimationFinished).

/// <summary>Closes the most recently opened popup group.</summary>
public sealed class CloseLastPopupAction : Shutterbug.Platform.Core.Behaviour
{
    public void Invoke() => UIManager.Instance.HideLastPopup();
}

/// <summary>Opens a popup by its view id.</summary>
public sealed class OpenPopupAction : Shutterbug.Platform.Core.Behaviour
{
    public UIViewId popupId;

    public void OpenPopup() => UIManager.Instance.ShowPopup(popupId.ViewId);
}

/// <summary>
/// Names a node but does not navigate when invoked: whether it should is an open design question,
/// so it stays inert rather than guessing (use <see cref="OpenUINodeButton"/> to navigate).
/// </summary>
public sealed class OpenUINodeAction : Shutterbug.Platform.Core.Behaviour
{
    public UINodeId nodeId;

    public void Invoke() { }
}
