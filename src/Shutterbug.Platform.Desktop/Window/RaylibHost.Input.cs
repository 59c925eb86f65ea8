using System.Numerics;
using Raylib_cs;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Desktop;

/// <summary>Mouse, keys and gamepad into <see cref="Input"/>, once per frame before the player loop.</summary>
public sealed partial class RaylibHost
{
    private const int GamepadId = 0;
    private const float StickDeadZone = 0.2f;

    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.C, Key.C), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
    ];

    private static readonly (GamepadButton Button, Key Key)[] PadMap =
    [
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.RightFaceLeft, Key.C), (GamepadButton.RightFaceUp, Key.M),
        (GamepadButton.MiddleRight, Key.Escape), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    private readonly bool[] _padHeld = new bool[PadMap.Length];
    private readonly int[] _keyPresses = new int[KeyMap.Length];
    private readonly QuickButtons? _buttons = QuickButtons.TryOpen();
    /// <summary>A press the system reported that Raylib has not (yet): it may show next frame, or never.</summary>
    private Vector2? _unseenPress;
    private bool _mouseDown;
    private Vector2 _lastMouse;
    private bool _focused = true;

    /// <summary>Raised when the window loses (false) or regains (true) the focus.</summary>
    public event Action<bool>? FocusChanged;

    private bool PollInput()
    {
        var quit = false;
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, h - m.Y);
        var pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (pressed && !_mouseDown)
        {
            _mouseDown = true;
            _unseenPress = null;
            Input.QueuePointer(new PointerEvent(PointerPhase.Down, p));
        }
        else if (_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouseDown = false;
            Input.QueuePointer(new PointerEvent(PointerPhase.Up, p));
        }
        else if (_mouseDown && p != _lastMouse) Input.QueuePointer(new PointerEvent(PointerPhase.Move, p));
        _lastMouse = p;
        if (_buttons is not null) PollQuickTaps(pressed, h);
        PollKeys();
        if (_options.EscapeQuits && Raylib.IsKeyPressed(KeyboardKey.Escape)) quit = true;
        if (Screen.TakeFullScreenRequest() is { } wanted && wanted != Raylib.IsWindowFullscreen()) ToggleFullScreen();
        Screen.FullScreen = Raylib.IsWindowFullscreen();

        if (Raylib.IsGamepadAvailable(GamepadId))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(GamepadId, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(GamepadId, GamepadAxis.LeftY));
            Input.QueueStick(stick.Length() < StickDeadZone ? Vector2.Zero : stick.Length() > 1 ? Vector2.Normalize(stick) : stick);
            for (var i = 0; i < PadMap.Length; i++)
            {
                var down = Raylib.IsGamepadButtonDown(GamepadId, PadMap[i].Button);
                if (down == _padHeld[i]) continue;
                _padHeld[i] = down;
                if (down) Input.QueueKeyDown(PadMap[i].Key, InputDevice.Gamepad); else Input.QueueKeyUp(PadMap[i].Key);
                if (down && _options.EscapeQuits && PadMap[i].Key == Key.Escape) quit = true;
            }
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }
        return quit;
    }

    /// <summary>
    /// A press and release the system saw but Raylib's per-frame state never showed becomes a tap, at once.
    /// The system's stream can run a frame ahead of Raylib's (X11's does), so a press waits for its release before it
    /// counts as missed, and a press Raylib does show (now or next frame) cancels it.
    /// </summary>
    private void PollQuickTaps(bool raylibPressed, int h)
    {
        var at = Raylib.GetWindowPosition();
        var w = Raylib.GetScreenWidth();
        // The system counts pixels; on a HiDPI screen the game (and Raylib's mouse) counts points.
        var place = new QuickButtons.Place((int)at.X, (int)at.Y, w, h,
            w / (float)Math.Max(1, Raylib.GetRenderWidth()), h / (float)Math.Max(1, Raylib.GetRenderHeight()));
        foreach (var e in _buttons!.Drain(place))
        {
            var p = new Vector2(e.X, h - e.Y);
            if (e.Down)
            {
                if (!raylibPressed && !_mouseDown) _unseenPress = p;
            }
            else if (_unseenPress is { } down && !_mouseDown)
            {
                _unseenPress = null;
                Input.QueuePointer(new PointerEvent(PointerPhase.Down, down));
                Input.QueuePointer(new PointerEvent(PointerPhase.Up, p));
            }
        }
    }

    /// <summary>What the system reported while no frame ran (minimised) is not the player's: forget it.</summary>
    private void DropQuickTaps()
    {
        _buttons?.Discard();
        _unseenPress = null;
    }

    /// <summary>
    /// Keys from Raylib's state, plus the presses its queue holds that the state lost: a key pressed and
    /// released in one frame (or released and pressed again) ends where it began, but was still pressed.
    /// </summary>
    private void PollKeys()
    {
        Array.Clear(_keyPresses);
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            for (var i = 0; i < KeyMap.Length; i++)
                if ((int)KeyMap[i].Raylib == code) _keyPresses[i]++;
        for (var i = 0; i < KeyMap.Length; i++)
        {
            var (rk, k) = KeyMap[i];
            var pressed = Raylib.IsKeyPressed(rk);
            if (Raylib.IsKeyReleased(rk)) Input.QueueKeyUp(k);
            if (pressed) Input.QueueKeyDown(k);
            var down = Raylib.IsKeyDown(rk);
            for (var extra = _keyPresses[i] - (pressed ? 1 : 0); extra > 0; extra--)
            {
                if (down) { Input.QueueKeyUp(k); Input.QueueKeyDown(k); }
                else { Input.QueueKeyDown(k); Input.QueueKeyUp(k); }
            }
        }
    }
}
