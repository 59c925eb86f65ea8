using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>
/// Lets a key press the control on this object as a finger would at its centre: key down presses,
/// key up releases and clicks. Like a finger, it does nothing while the control is hidden, covered or
/// switched off, so a shortcut only works on the screen that shows its control.
/// </summary>
public sealed class KeyboardShortcut : Behaviour
{
    private readonly PointerEventData _data = new();
    private Component? _pressed;

    public Key Key { get; set; } = Key.None;

    protected override void Update()
    {
        if (Key == Key.None) return;
        if (Input.GetKeyDown(Key) && _pressed is null) Press();
        if (_pressed is not null && !Input.GetKey(Key)) Release();
    }

    protected override void OnDisable()
    {
        if (_pressed is not null) Release();
    }

    private void Press()
    {
        var center = RectTransform.Of(GameObject).PixelRect.Center;
        var hit = EventSystem.RaycastAt(center);
        var handler = EventSystem.FindHandler<IPointerDownHandler>(hit) ?? EventSystem.FindHandler<IPointerClickHandler>(hit);
        if (handler is null || handler.GameObject != GameObject) return;
        _data.PressPosition = _data.Position = center;
        _data.PressRaycast = _data.CurrentRaycast = hit;
        _pressed = handler;
        (handler as IPointerDownHandler)?.OnPointerDown(_data);
    }

    private void Release()
    {
        var handler = _pressed!;
        _pressed = null;
        if (handler.IsDestroyed) return;
        (handler as IPointerUpHandler)?.OnPointerUp(_data);
        (handler.GameObject.GetComponent<IPointerClickHandler>())?.OnPointerClick(_data);
    }
}
