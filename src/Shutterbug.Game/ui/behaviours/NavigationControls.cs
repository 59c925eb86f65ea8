namespace Shutterbug.Game.UI.Behaviours;

// Buttons and toggles that navigate between the game's nodes and popups.

/// <summary>Closes the last popup group when its button is clicked.</summary>
public sealed class CloseLastPopupButton : ControlAction
{
    protected override void Run() => UIManager.Instance.HideLastPopup();
}

/// <summary>Opens a popup when its button is clicked.</summary>
public sealed class OpenPopupButton : ControlAction
{
    public UIViewId popupId;

    protected override void Run() => UIManager.Instance.ShowPopup(popupId.ViewId);
}

/// <summary>Opens a popup when its toggle is switched on.</summary>
public sealed class OpenPopupToggle : ControlAction
{
    public UIViewId popupId;

    protected override bool OnToggle => true;
    protected override void Run() => UIManager.Instance.ShowPopup(popupId.ViewId);
}

/// <summary>Shows a node (keeping open popups) when its button is clicked.</summary>
public sealed class OpenUINodeButton : ControlAction
{
    public UINodeId nodeId;

    protected override void Run() => UIManager.Instance.ShowViewNode(nodeId.NodeId, false);
}

/// <summary>Shows a node (keeping open popups) when its toggle is switched on.</summary>
public sealed class OpenUINodeToggle : ControlAction
{
    public UINodeId nodeId;

    protected override bool OnToggle => true;
    protected override void Run() => UIManager.Instance.ShowViewNode(nodeId.NodeId, false);
}
