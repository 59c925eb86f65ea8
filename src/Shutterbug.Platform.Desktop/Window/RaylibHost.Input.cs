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
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseDown)
        {
            _mouseDown = true;
            Input.QueuePointer(new PointerEvent(PointerPhase.Down, p));
        }
        else if (_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouseDown = false;
            Input.QueuePointer(new PointerEvent(PointerPhase.Up, p));
        }
        else if (_mouseDown && p != _lastMouse) Input.QueuePointer(new PointerEvent(PointerPhase.Move, p));
        _lastMouse = p;

        foreach (var (rk, k) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) Input.QueueKeyDown(k);
            if (Raylib.IsKeyReleased(rk)) Input.QueueKeyUp(k);
        }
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
}
