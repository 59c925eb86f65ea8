using System.Numerics;

namespace Shutterbug.Platform.Core;

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer event in screen pixels, origin bottom-left.</summary>
public readonly record struct PointerEvent(PointerPhase Phase, Vector2 Position, int PointerId = 0);

/// <summary>What the player last used: hints name its controls.</summary>
public enum InputDevice { Pointer, Keyboard, Gamepad }

public enum Key
{
    None, W, A, S, D, Up, Down, Left, Right, Space, C, M, Escape, F11, Enter, Tab,
}

/// <summary>
/// Input of the current frame. Hosts queue raw events at any time; the loop's input phase makes the
/// queued events this frame's events, so all consumers of one frame see the same input.
/// </summary>
public static class Input
{
    /// <summary>Pointer events of this frame in arrival order.</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => Runtime.Current.Input.Frame;
    public static bool PointerHeld => Runtime.Current.Input.PointerHeld;
    public static Vector2 PointerPosition => Runtime.Current.Input.PointerPosition;

    /// <summary>Analog direction from a gamepad stick (each axis −1..1), read each frame.</summary>
    public static Vector2 Stick => Runtime.Current.Input.Stick;

    public static void QueuePointer(PointerEvent e) => Runtime.Current.Input.QueuePointer(e);
    public static void QueueKeyDown(Key k) => Runtime.Current.Input.QueueKeyDown(k, InputDevice.Keyboard);

    /// <summary>A key press; a gamepad button that stands for a key says so, for hints.</summary>
    public static void QueueKeyDown(Key k, InputDevice device) => Runtime.Current.Input.QueueKeyDown(k, device);

    /// <summary>The device of the latest pointer event, key press or stick move (a pointer until one comes).</summary>
    public static InputDevice LastDevice => Runtime.Current.Input.LastDevice;
    public static void QueueKeyUp(Key k) => Runtime.Current.Input.QueueKeyUp(k);
    public static void QueueStick(Vector2 v) => Runtime.Current.Input.QueueStick(v);

    public static bool GetKey(Key k) => Runtime.Current.Input.HeldKeys.Contains(k);
    public static bool GetKeyDown(Key k) => Runtime.Current.Input.DownThisFrame.Contains(k);
    public static bool GetKeyUp(Key k) => Runtime.Current.Input.UpThisFrame.Contains(k);
}

/// <summary>One runtime's input: what hosts queued, and what this frame sees.</summary>
internal sealed class InputState
{
    // Hosts may queue from another thread; the queue side is locked.
    private readonly List<PointerEvent> _queue = new();
    public readonly List<PointerEvent> Frame = new();
    public readonly HashSet<Key> HeldKeys = new();
    private readonly HashSet<Key> _queuedDown = new();
    private readonly HashSet<Key> _queuedUp = new();
    public readonly HashSet<Key> DownThisFrame = new();
    public readonly HashSet<Key> UpThisFrame = new();
    private readonly HashSet<Key> _queuedHeld = new();
    private Vector2 _queuedStick;
    private InputDevice? _queuedDevice;
    public InputDevice LastDevice;

    public bool PointerHeld;
    public Vector2 PointerPosition;
    public Vector2 Stick;

    public void QueuePointer(PointerEvent e) { lock (_queue) { _queue.Add(e); _queuedDevice = InputDevice.Pointer; } }
    public void QueueKeyDown(Key k, InputDevice device) { lock (_queue) { _queuedDown.Add(k); _queuedHeld.Add(k); _queuedDevice = device; } }
    public void QueueKeyUp(Key k) { lock (_queue) { _queuedUp.Add(k); _queuedHeld.Remove(k); } }
    public void QueueStick(Vector2 v)
    {
        lock (_queue)
        {
            if (v != Vector2.Zero && v != _queuedStick) _queuedDevice = InputDevice.Gamepad;
            _queuedStick = v;
        }
    }

    public void BeginFrame()
    {
        lock (_queue)
        {
            Frame.Clear();
            Frame.AddRange(_queue);
            _queue.Clear();
            DownThisFrame.Clear();
            UpThisFrame.Clear();
            foreach (var k in _queuedDown) DownThisFrame.Add(k);
            foreach (var k in _queuedUp) UpThisFrame.Add(k);
            _queuedDown.Clear();
            _queuedUp.Clear();
            HeldKeys.Clear();
            foreach (var k in _queuedHeld) HeldKeys.Add(k);
            // A key pressed and released between two frames still counts as held for this one.
            foreach (var k in DownThisFrame) HeldKeys.Add(k);
            Stick = _queuedStick;
            if (_queuedDevice is { } device) LastDevice = device;
            _queuedDevice = null;
        }
        foreach (var e in Frame)
        {
            PointerPosition = e.Position;
            PointerHeld = e.Phase != PointerPhase.Up;
        }
    }
}
