using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.UI.Behaviours;

/// <summary>
/// Does one thing when the control on its object fires: a button's click or, for a toggle action, the
/// toggle switched on (switching off does nothing). The control is found at the first frame, added if the
/// object lacks it (as a required component), and unhooked when the action is destroyed.
/// </summary>
public abstract class ControlAction : Behaviour
{
    private Button? _button;
    private Toggle? _toggle;
    private Action? _onClick;
    private Action<bool>? _onChanged;

    /// <summary>True for actions worked by a toggle rather than a button.</summary>
    protected virtual bool OnToggle => false;

    /// <summary>What the control does.</summary>
    protected abstract void Run();

    protected override void Start()
    {
        if (OnToggle)
        {
            _toggle = GetComponent<Toggle>() ?? GameObject.AddComponent<Toggle>();
            _onChanged = on => { if (on) Run(); };
            _toggle.OnValueChanged.AddListener(_onChanged);
        }
        else
        {
            _button = GetComponent<Button>() ?? GameObject.AddComponent<Button>();
            _onClick = Run;
            _button.OnClick.AddListener(_onClick);
        }
    }

    protected override void OnDestroy()
    {
        if (_button is not null && _onClick is not null) _button.OnClick.RemoveListener(_onClick);
        if (_toggle is not null && _onChanged is not null) _toggle.OnValueChanged.RemoveListener(_onChanged);
    }
}
