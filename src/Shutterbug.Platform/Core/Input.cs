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
    private static readonly List<PointerEvent> Queue = new();
    private static readonly List<PointerEvent> Frame = new();
    private static readonly HashSet<Key> HeldKeys = new();
    private static readonly HashSet<Key> QueuedDown = new();
    private static readonly HashSet<Key> QueuedUp = new();
    private static readonly HashSet<Key> DownThisFrame = new();
    private static readonly HashSet<Key> UpThisFrame = new();
    private static readonly HashSet<Key> QueuedHeld = new();
    private static Vector2 _queuedStick;
    private static InputDevice? _queuedDevice;

    /// <summary>Pointer events of this frame in arrival order.</summary>
    public static IReadOnlyList<PointerEvent> PointerEvents => Frame;
    public static bool PointerHeld { get; private set; }
    public static Vector2 PointerPosition { get; private set; }

    /// <summary>Analog direction from a gamepad stick (each axis −1..1), read each frame.</summary>
    public static Vector2 Stick { get; private set; }

    /// <summary>The device of the latest pointer event, key press or stick move (a pointer until one comes).</summary>
    public static InputDevice LastDevice { get; private set; }

    public static void QueuePointer(PointerEvent e) { lock (Queue) { Queue.Add(e); _queuedDevice = InputDevice.Pointer; } }
    public static void QueueKeyDown(Key k) => QueueKeyDown(k, InputDevice.Keyboard);

    /// <summary>A key press; a gamepad button that stands for a key says so, for hints.</summary>
    public static void QueueKeyDown(Key k, InputDevice device) { lock (Queue) { QueuedDown.Add(k); QueuedHeld.Add(k); _queuedDevice = device; } }
    public static void QueueKeyUp(Key k) { lock (Queue) { QueuedUp.Add(k); QueuedHeld.Remove(k); } }
    public static void QueueStick(Vector2 v)
    {
        lock (Queue)
        {
            if (v != Vector2.Zero && v != _queuedStick) _queuedDevice = InputDevice.Gamepad;
            _queuedStick = v;
        }
    }

    public static bool GetKey(Key k) => HeldKeys.Contains(k);
    public static bool GetKeyDown(Key k) => DownThisFrame.Contains(k);
    public static bool GetKeyUp(Key k) => UpThisFrame.Contains(k);

    internal static void BeginFrame()
    {
        lock (Queue)
        {
            Frame.Clear();
            Frame.AddRange(Queue);
            Queue.Clear();
            DownThisFrame.Clear();
            UpThisFrame.Clear();
            foreach (var k in QueuedDown) DownThisFrame.Add(k);
            foreach (var k in QueuedUp) UpThisFrame.Add(k);
            QueuedDown.Clear();
            QueuedUp.Clear();
            HeldKeys.Clear();
            foreach (var k in QueuedHeld) HeldKeys.Add(k);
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

    internal static void Reset()
    {
        lock (Queue)
        {
            Queue.Clear(); Frame.Clear(); HeldKeys.Clear(); QueuedDown.Clear(); QueuedUp.Clear();
            DownThisFrame.Clear(); UpThisFrame.Clear(); QueuedHeld.Clear();
            _queuedStick = default;
            _queuedDevice = null;
        }
        Stick = default;
        LastDevice = InputDevice.Pointer;
        PointerHeld = false;
        PointerPosition = default;
    }
}
