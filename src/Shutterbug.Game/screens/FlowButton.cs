using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>A menu button that asks the game flow for one of its actions when clicked.</summary>
public sealed class FlowButton : Behaviour
{
    public FlowAction action;

    private Button? _button;
    private Action? _handler;

    protected override void Start()
    {
        _button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
        var label = GameObject.GetComponentInChildren<Label>();
        _handler = () => GameFlow.Instance?.Do(action, label);
        _button.OnClick.AddListener(_handler);
    }

    protected override void OnDestroy()
    {
        if (_button is not null && _handler is not null) _button.OnClick.RemoveListener(_handler);
    }
}
