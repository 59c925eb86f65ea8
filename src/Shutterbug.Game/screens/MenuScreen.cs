using System.Numerics;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Screens;

/// <summary>
/// Keyboard and gamepad for a menu popup: arrows, WASD, the D-pad or the stick move a highlight over its
/// buttons, Enter or Space (the gamepad's A) presses the one highlighted. Only the popup on top listens.
/// </summary>
public sealed class MenuScreen : Behaviour
{
    /// <summary>Buttons per row: 1 for a list, more for a grid (left and right move within a row).</summary>
    public int columns = 1;
    public Color focusColor = Color.FromHex("#FFD166");
    public float focusScale = 1.06f;

    private readonly List<Button> _buttons = new();
    private UIView? _view;
    private int _focus;
    private bool _stickHeld;
    private bool _wasOnTop;
    private Button? _lit;
    private Color _litColor;

    public Button? Focused => _focus >= 0 && _focus < _buttons.Count ? _buttons[_focus] : null;

    protected override void Awake() => _view = GetComponent<UIView>();

    protected override void Update()
    {
        var ui = UIManager.HasInstance ? UIManager.Instance : null;
        var onTop = ui is not null && _view is not null && ReferenceEquals(ui.TopPopup, _view) && _view.State is UIViewState.Shown or UIViewState.Showing;
        if (!onTop)
        {
            Light(null);
            _focus = 0;
            _wasOnTop = false;
            return;
        }
        var pressed = Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space);
        var step = 0;
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S)) step = columns;
        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W)) step = -columns;
        if (columns > 1 && (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D))) step = 1;
        if (columns > 1 && (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A))) step = -1;
        var stick = Input.Stick;
        if (stick.LengthSquared() > 0.36f)
        {
            if (!_stickHeld)
                step = MathF.Abs(stick.Y) >= MathF.Abs(stick.X) ? (stick.Y < 0 ? columns : -columns) : columns > 1 ? MathF.Sign(stick.X) : 0;
            _stickHeld = true;
        }
        else _stickHeld = false;
        // The list is gathered when the menu comes up and again on a key, not every frame.
        if (!_wasOnTop || step != 0 || pressed) Collect();
        _wasOnTop = true;
        if (_buttons.Count == 0) { Light(null); return; }
        _focus = Math.Clamp(_focus + step, 0, _buttons.Count - 1);
        Light(_buttons[_focus]);
        if (pressed) _buttons[_focus].OnClick.Invoke();
    }

    // The buttons that can be pressed now, in the order they stand in the tree.
    private void Collect()
    {
        _buttons.Clear();
        foreach (var b in GameObject.GetComponentsInChildren<Button>(false))
            if (b.IsInteractable() && b.GameObject.ActiveInHierarchy) _buttons.Add(b);
    }

    // The choice is tinted and a little larger, so it reads on a photo's edge as well as on a button.
    private void Light(Button? button)
    {
        if (ReferenceEquals(button, _lit)) return;
        if (_lit is not null && !_lit.IsDestroyed)
        {
            _lit.NormalColor = _litColor;
            _lit.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        _lit = button;
        if (button is null) return;
        _litColor = button.NormalColor;
        button.NormalColor = focusColor;
        button.Transform.LocalScale = new System.Numerics.Vector3(focusScale, focusScale, 1);
    }
}
