using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// One pointer's state as handlers see it. The event system reuses one instance for the
/// whole press, so handlers read it during the call and do not keep it.
/// Positions are window pixels (top-left origin, y down).
/// </summary>
public sealed class PointerEvent
{
    public PointerEvent(EventSystem? system = null)
    {
        System = system;
    }

    public EventSystem? System { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel notches this frame (y positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The raycaster whose hit received the press (or the wheel).</summary>
    public UiRaycaster? Raycaster { get; set; }

    /// <summary>The node first hit when the press began.</summary>
    public Node? PressHit { get; set; }

    /// <summary>The node first hit at the current position (set on press, release and wheel).</summary>
    public Node? CurrentHit { get; set; }

    /// <summary>The drag threshold was passed during this press.</summary>
    public bool Dragging { get; set; }

    /// <summary>The current position in the canvas units of the raycaster's canvas.</summary>
    public Vector2 CanvasPosition => ToCanvas(Position);

    public Vector2 PressCanvasPosition => ToCanvas(PressPosition);

    /// <summary>The current position in a node's local space; false when it cannot be mapped.</summary>
    public bool TryGetLocalPoint(Node node, out Vector2 local) => UiSpace.ScreenToLocal(node, Position, out local);

    private Vector2 ToCanvas(Vector2 screen)
    {
        var node = Raycaster?.Node ?? PressHit;
        return node != null && UiSpace.ScreenToCanvas(node, screen, out var p) ? p : screen;
    }

    internal void Reset(Vector2 position)
    {
        Position = position;
        PressPosition = position;
        Delta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
        Raycaster = null;
        PressHit = null;
        CurrentHit = null;
        Dragging = false;
    }
}

/// <summary>A graphic under a screen point, from one raycaster.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Graphic graphic, UiRaycaster raycaster)
    {
        Graphic = graphic;
        Raycaster = raycaster;
    }

    public Graphic Graphic { get; }

    public UiRaycaster Raycaster { get; }

    public Node Node => Graphic.Node;
}

// The handlers take the mouse pointer's event: "pointer" here is no memory address.
#pragma warning disable CA1720

/// <summary>Press and release over the same object, without a drag in between.</summary>
public interface IClickHandler
{
    void OnClick(PointerEvent pointer);
}

/// <summary>The pointer went down over this object.</summary>
public interface IPressHandler
{
    void OnPress(PointerEvent pointer);
}

/// <summary>The pointer that went down over this object came up (anywhere), or a drag took the press over.</summary>
public interface IReleaseHandler
{
    void OnRelease(PointerEvent pointer);
}

/// <summary>The pointer moved past the drag threshold with this object's press.</summary>
public interface IDragStartHandler
{
    void OnDragStart(PointerEvent pointer);
}

public interface IDragHandler
{
    void OnDrag(PointerEvent pointer);
}

public interface IDragEndHandler
{
    void OnDragEnd(PointerEvent pointer);
}

/// <summary>The mouse wheel turned over this object.</summary>
public interface IWheelHandler
{
    void OnWheel(PointerEvent pointer);
}

/// <summary>The pointer came over this object (or one below it) without a press needed: hover.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEvent pointer);
}

/// <summary>The pointer that was over this object left it, or something above it now takes the pointer.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEvent pointer);
}

/// <summary>
/// A component that can shut its node's subtree to the pointer for a while (a popup fading out):
/// while <see cref="AcceptsPointer"/> is false the node's own graphics still take hits, so it
/// shields what lies behind it, but nothing below the node is hit, pressed, clicked or hovered.
/// It is asked at every raycast, so it holds from the moment its answer changes.
/// </summary>
public interface IPointerGate
{
    bool AcceptsPointer { get; }
}

#pragma warning restore CA1720
