using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

// Buttons and toggles that navigate. Each finds its control on its own object at its first frame
// (adding one if the object lacks it, as a required component) and unhooks itself when destroyed.

/// <summary>Closes the last popup group when its button is clicked.</summary>
public sealed class CloseLastPopupButton : Behaviour
{
    private Button? _button;
    private Action? _handler;

    protected override void Start()
    {
        _button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        _handler = HideLastPopup;
        _button.OnClick.AddListener(_handler);
    }

    private void HideLastPopup() => UIManager.Instance.HideLastPopup();

    protected override void OnDestroy()
    {
        if (_button is not null && _handler is not null) _button.OnClick.RemoveListener(_handler);
    }
}

/// <summary>Opens a popup when its button is clicked.</summary>
public sealed class OpenPopupButton : Behaviour
{
    public UIViewId popupId;
    private Button? _button;
    private Action? _handler;

    protected override void Start()
    {
        _button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        _handler = ShowPopup;
        _button.OnClick.AddListener(_handler);
    }

    private void ShowPopup() => UIManager.Instance.ShowPopup(popupId.ViewId);

    protected override void OnDestroy()
    {
        if (_button is not null && _handler is not null) _button.OnClick.RemoveListener(_handler);
    }
}

/// <summary>Opens a popup when its toggle is switched on; switching off does nothing.</summary>
public sealed class OpenPopupToggle : Behaviour
{
    public UIViewId popupId;
    private Toggle? _toggle;
    private Action<bool>? _handler;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>() ?? GameObject.AddComponent<Toggle>();
        _handler = ChangeValue;
        _toggle.OnValueChanged.AddListener(_handler);
    }

    private void ChangeValue(bool value)
    {
        if (value) UIManager.Instance.ShowPopup(popupId.ViewId);
    }

    protected override void OnDestroy()
    {
        if (_toggle is not null && _handler is not null) _toggle.OnValueChanged.RemoveListener(_handler);
    }
}

/// <summary>Shows a node (keeping open popups) when its button is clicked.</summary>
public sealed class OpenUINodeButton : Behaviour
{
    public UINodeId nodeId;
    private Button? _button;
    private Action? _handler;

    protected override void Start()
    {
        _button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        _handler = OpenUINode;
        _button.OnClick.AddListener(_handler);
    }

    private void OpenUINode() => UIManager.Instance.ShowViewNode(nodeId.NodeId, false);

    protected override void OnDestroy()
    {
        if (_button is not null && _handler is not null) _button.OnClick.RemoveListener(_handler);
    }
}

/// <summary>Shows a node (keeping open popups) when its toggle is switched on; switching off does nothing.</summary>
public sealed class OpenUINodeToggle : Behaviour
{
    public UINodeId nodeId;
    private Toggle? _toggle;
    private Action<bool>? _handler;

    protected override void Start()
    {
        _toggle = GetComponent<Toggle>() ?? GameObject.AddComponent<Toggle>();
        _handler = ChangeValue;
        _toggle.OnValueChanged.AddListener(_handler);
    }

    private void ChangeValue(bool value)
    {
        if (value) UIManager.Instance.ShowViewNode(nodeId.NodeId, false);
    }

    protected override void OnDestroy()
    {
        if (_toggle is not null && _handler is not null) _toggle.OnValueChanged.RemoveListener(_handler);
    }
}
