using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>
/// An on-screen stick that appears where the finger goes down inside its own rectangle (a transparent
/// raycast-target image the scene sizes, e.g. the lower half of the screen). The handle follows the drag
/// within <see cref="Radius"/>; <see cref="Direction"/> has each component in −1..1 and a length of at
/// most 1, and is zero when released or inside the dead zone. WASD/arrow keys and the gamepad stick
/// feed the same direction while no finger is on it.
/// </summary>
public sealed class FloatingJoystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private bool _held;
    private Vector2 _origin;
    private Vector2 _offset;

    /// <summary>How far the handle travels from the centre, in canvas units.</summary>
    public float Radius { get; set; } = 150f;

    /// <summary>Fraction of the radius within which the stick reads as centred.</summary>
    public float DeadZone { get; set; } = 0.1f;

    /// <summary>The ring that appears under the finger (a child of this object).</summary>
    public RectTransform? Background { get; set; }

    /// <summary>The knob, a child of the background anchored at its centre.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>Hide the ring while nobody touches the stick.</summary>
    public bool HideWhenReleased { get; set; } = true;

    public bool KeyboardEnabled { get; set; } = true;

    /// <summary>A finger is on the stick.</summary>
    public bool IsHeld => _held;

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    public Vector2 Direction
    {
        get
        {
            if (!IsActiveAndEnabled) return Vector2.Zero;
            if (_held) return Shape(Radius > 0 ? _offset / Radius : Vector2.Zero);
            if (KeyboardEnabled)
            {
                var k = KeyDirection();
                if (k != Vector2.Zero) return Vector2.Normalize(k);
            }
            return Shape(Input.Stick);
        }
    }

    private Vector2 Shape(Vector2 v)
    {
        var len = v.Length();
        if (float.IsNaN(len) || len <= DeadZone) return Vector2.Zero;
        return len > 1f ? v / len : v;
    }

    private static Vector2 KeyDirection()
    {
        var x = (Input.GetKey(Key.D) || Input.GetKey(Key.Right) ? 1 : 0) - (Input.GetKey(Key.A) || Input.GetKey(Key.Left) ? 1 : 0);
        var y = (Input.GetKey(Key.W) || Input.GetKey(Key.Up) ? 1 : 0) - (Input.GetKey(Key.S) || Input.GetKey(Key.Down) ? 1 : 0);
        return new Vector2(x, y);
    }

    protected override void Start() => ShowRing(!HideWhenReleased);

    protected override void OnDisable() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        var rt = RectTransform.Of(GameObject);
        if (!rt.TryScreenToLocal(e.Position, out _origin)) return;
        _held = true;
        _offset = Vector2.Zero;
        Background?.SetPivotPositionInParent(_origin);
        if (Handle is not null) Handle.AnchoredPosition = Vector2.Zero;
        ShowRing(true);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_held || !RectTransform.Of(GameObject).TryScreenToLocal(e.Position, out var p)) return;
        var off = p - _origin;
        var len = off.Length();
        if (len > Radius && len > 0) off *= Radius / len;
        _offset = off;
        if (Handle is not null) Handle.AnchoredPosition = off;
    }

    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        _held = false;
        _offset = Vector2.Zero;
        if (Handle is not null && !Handle.IsDestroyed) Handle.AnchoredPosition = Vector2.Zero;
        if (HideWhenReleased) ShowRing(false);
    }

    private void ShowRing(bool visible)
    {
        if (Background is null || Background.IsDestroyed) return;
        Background.GameObject.SetActive(visible);
    }
}
