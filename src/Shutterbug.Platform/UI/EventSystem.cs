using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.UI;

/// <summary>What a pointer handler learns about the pointer.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Screen pixels, bottom-left origin.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>The graphic hit when the pointer went down (null over no UI).</summary>
    public Graphic? PressRaycast { get; internal set; }
    /// <summary>The graphic under the pointer at this event.</summary>
    public Graphic? CurrentRaycast { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>Reaches the handler that took the press, wherever the pointer is released.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release over the same handler.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>
/// Routes the frame's pointer events to UI handlers. Each event is raycast into the topmost hit graphic;
/// the handler is the nearest enabled component, on that graphic's object or above it, implementing the
/// interface. It runs in the input phase, before behaviours update.
/// </summary>
public static class EventSystem
{
    public const int MaxPointers = 10;

    internal sealed class PointerState
    {
        public readonly PointerEventData Data = new();
        public bool Down;
        public Component? Press;
        public Component? Click;
        public Component? Drag;
        public Vector2 Last;
    }

    /// <summary>Order key of pointer dispatch in the loop's input phase.</summary>
    public const int InputOrder = 100;

    private static PointerState[] Pointers => Runtime.Current.Ui.Pointers;
    private static UIDrawList Hits => Runtime.Current.Ui.Hits;

    /// <summary>Switches UI input off (pointer events then reach no handler).</summary>
    public static bool Enabled { get => Runtime.Current.Ui.PointerInput; set => Runtime.Current.Ui.PointerInput = value; }

    internal static PointerState[] CreatePointers()
    {
        var p = new PointerState[MaxPointers];
        for (var i = 0; i < p.Length; i++) p[i] = new PointerState();
        return p;
    }


    /// <summary>The topmost raycastable graphic under a pixel, laid out as it stands now.</summary>
    public static Graphic? RaycastAt(Vector2 pixel)
    {
        Hits.Build();
        return Hits.Raycast(pixel);
    }

    /// <summary>Whether a pixel is over a graphic that takes pointer input.</summary>
    public static bool IsPointerOverUI(Vector2 pixel) => RaycastAt(pixel) is not null;

    internal static void Process()
    {
        var events = Input.PointerEvents;
        if (events.Count == 0 || !Enabled) return;
        Hits.Build();
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.PointerId < 0 || e.PointerId >= MaxPointers) continue;
            var s = Pointers[e.PointerId];
            var d = s.Data;
            d.PointerId = e.PointerId;
            d.Delta = s.Down ? e.Position - s.Last : Vector2.Zero;
            d.Position = e.Position;
            s.Last = e.Position;
            switch (e.Phase)
            {
                case PointerPhase.Down: Down(s, e.Position); break;
                case PointerPhase.Move: Move(s, e.Position); break;
                case PointerPhase.Up: Up(s, e.Position); break;
            }
        }
    }

    private static void Down(PointerState s, Vector2 p)
    {
        // A press without a release (lost focus): finish the old one first.
        if (s.Down) Up(s, s.Last);
        var d = s.Data;
        var hit = Hits.Raycast(p);
        d.PressPosition = p;
        d.PressRaycast = hit;
        d.CurrentRaycast = hit;
        d.Dragging = false;
        s.Down = true;
        s.Last = p;
        s.Press = Find<IPointerDownHandler>(hit) ?? Find<IPointerUpHandler>(hit) ?? Find<IPointerClickHandler>(hit);
        s.Click = Find<IPointerClickHandler>(hit);
        s.Drag = Find<IDragHandler>(hit);
        (s.Press as IPointerDownHandler)?.OnPointerDown(d);
    }

    private static void Move(PointerState s, Vector2 p)
    {
        if (!s.Down) return;
        var d = s.Data;
        d.CurrentRaycast = Hits.Raycast(p);
        if (s.Drag is null || !Alive(s.Drag)) return;
        if (!d.Dragging)
        {
            d.Dragging = true;
            (s.Drag as IBeginDragHandler)?.OnBeginDrag(d);
        }
        (s.Drag as IDragHandler)?.OnDrag(d);
    }

    private static void Up(PointerState s, Vector2 p)
    {
        if (!s.Down) return;
        var d = s.Data;
        var hit = Hits.Raycast(p);
        d.CurrentRaycast = hit;
        s.Down = false;
        if (s.Press is not null && Alive(s.Press)) (s.Press as IPointerUpHandler)?.OnPointerUp(d);
        if (s.Click is not null && Alive(s.Click) && ReferenceEquals(Find<IPointerClickHandler>(hit), s.Click))
            ((IPointerClickHandler)s.Click).OnPointerClick(d);
        if (d.Dragging && s.Drag is not null && Alive(s.Drag)) (s.Drag as IEndDragHandler)?.OnEndDrag(d);
        d.Dragging = false;
        s.Press = s.Click = s.Drag = null;
    }

    private static bool Alive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>The handler of type T that a hit on this graphic reaches (itself or an ancestor), or null.</summary>
    public static Component? FindHandler<T>(Graphic? hit) where T : class => Find<T>(hit);

    private static Component? Find<T>(Graphic? hit) where T : class
    {
        if (hit is null) return null;
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && Alive(comps[i])) return comps[i];
        }
        return null;
    }
}
