using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Turns the world's pointer input into UI events at the start of each frame (it is the
/// world's input module while enabled). A press goes to the nearest press handler above the
/// topmost hit; once the pointer moves past <see cref="DragThreshold"/> the nearest drag
/// handler (a scroll view behind buttons) takes the press over and the click is cancelled;
/// a release over the object that took the press clicks it; the wheel goes to the nearest
/// wheel handler under the pointer. Hover: the nearest enter handler above the topmost hit is
/// the hovered object; when that changes (the pointer moved, or a press or release came), the
/// old one hears exit and the new one enter. One event system per world is in charge: the first
/// enabled one. Lifecycle as <see cref="Behaviour"/>: enabling registers it, disabling
/// cancels a press in progress, ends the hover and unregisters it.
/// </summary>
public sealed class EventSystem : Behaviour, IInputModule
{
    private readonly List<RaycastHit> hits = new();
    private readonly List<RaycastHit> scratch = new();
    private readonly PointerEvent pointer;
    private readonly PointerEvent wheelPointer;
    private readonly PointerEvent hoverPointer;
    private IPointerEnterHandler? hovered;
    private Vector2 hoveredAt = new(float.NaN);
    private IPressHandler? pressTarget;
    private IReleaseHandler? releaseTarget;
    private IClickHandler? clickTarget;
    private IDragHandler? dragTarget;
    private UiRegistry? registry;
    private bool pressing;
    private bool seenPointer;

    public EventSystem()
    {
        pointer = new PointerEvent(this);
        wheelPointer = new PointerEvent(this);
        hoverPointer = new PointerEvent(this);
    }

    /// <summary>The object the pointer is over (the nearest enter handler above the topmost hit), if any.</summary>
    public IPointerEnterHandler? Hovered => hovered;

    /// <summary>Window pixels the pointer must travel from the press before a drag starts.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer position of this frame, in window pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A press is in progress.</summary>
    public bool IsPressing => pressing;

    /// <summary>The event of the current (or last) press.</summary>
    [SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The mouse pointer, not a memory address.")]
    public PointerEvent Pointer => pointer;

    public IReadOnlyList<UiRaycaster> Raycasters => registry?.Raycasters ?? (IReadOnlyList<UiRaycaster>)Array.Empty<UiRaycaster>();

    /// <summary>The event system in charge of a world, if any.</summary>
    public static EventSystem? Of(World world) => UiRegistry.Of(world).Current;

    protected internal override void OnEnabled()
    {
        registry = UiRegistry.Of(World);
        registry.Current ??= this;
        World.AddInputModule(this);
    }

    protected internal override void OnDisabled()
    {
        Cancel();
        SetHovered(null);
        hoveredAt = new Vector2(float.NaN);
        Node.World?.RemoveInputModule(this);
        if (registry != null && registry.Current == this)
        {
            registry.Current = null;
        }
    }

    /// <summary>
    /// Every hit under a window point across the enabled raycasters, topmost first; a graphic
    /// under two raycasters is listed once. <paramref name="results"/> is cleared first.
    /// </summary>
    public int RaycastAll(Vector2 screenPoint, List<RaycastHit> results)
    {
        results.Clear();
        if (registry == null)
        {
            return 0;
        }
        var raycasters = registry.Raycasters;
        for (int r = 0; r < raycasters.Count; r++)
        {
            scratch.Clear();
            raycasters[r].Append(screenPoint, scratch);
            for (int i = 0; i < scratch.Count; i++)
            {
                if (!Contains(results, scratch[i].Graphic))
                {
                    results.Add(scratch[i]);
                }
            }
        }
        scratch.Clear();
        // Each raycaster's run is already in order; a stable insertion sort merges them.
        for (int i = 1; i < results.Count; i++)
        {
            var hit = results[i];
            int j = i - 1;
            while (j >= 0 && DrawOrder.Compare(results[j].Node, hit.Node) < 0)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = hit;
        }
        return results.Count;
    }

    void IInputModule.Process(World world, Input input)
    {
        if (registry == null || !IsActiveAndEnabled)
        {
            return;
        }
        registry.Current ??= this;
        if (registry.Current != this)
        {
            return;
        }
        var position = input.PointerPosition;
        PointerPosition = position;
        if (!seenPointer)
        {
            seenPointer = true;
            pointer.Position = position;
        }
        // A release and a new press can both land in one frame; keep their real order.
        if (input.PointerReleased && input.PointerHeld && pressing)
        {
            Release(position);
        }
        if (input.PointerPressed)
        {
            if (pressing)
            {
                Release(position);
            }
            Press(position);
        }
        if (pressing)
        {
            Move(position);
        }
        if (input.PointerReleased && !input.PointerHeld && pressing)
        {
            Release(position);
        }
        if (!pressing)
        {
            pointer.Position = position;
        }
        if (input.Wheel != 0f)
        {
            Wheel(position, input.Wheel);
        }
        // A still pointer is not cast again every frame; a hovered object that went away lets go.
        if (position != hoveredAt || input.PointerPressed || input.PointerReleased || (hovered != null && !Alive(hovered)))
        {
            Hover(position);
        }
    }

    private void Hover(Vector2 position)
    {
        hoveredAt = position;
        RaycastAll(position, hits);
        var top = hits.Count > 0 ? hits[0].Node : null;
        hoverPointer.Reset(position);
        hoverPointer.Raycaster = hits.Count > 0 ? hits[0].Raycaster : null;
        hoverPointer.CurrentHit = top;
        SetHovered(FindHandler<IPointerEnterHandler>(top));
    }

    private void SetHovered(IPointerEnterHandler? next)
    {
        if (ReferenceEquals(next, hovered))
        {
            return;
        }
        var left = hovered;
        hovered = next;
        if (left is IPointerExitHandler exit && left is not Component { IsDestroyed: true })
        {
            exit.OnPointerExit(hoverPointer);
        }
        if (next != null)
        {
            next.OnPointerEnter(hoverPointer);
        }
    }

    private void Press(Vector2 position)
    {
        RaycastAll(position, hits);
        pointer.Reset(position);
        pressing = true;
        if (hits.Count == 0)
        {
            pressTarget = null;
            releaseTarget = null;
            clickTarget = null;
            dragTarget = null;
            return;
        }
        var top = hits[0].Node;
        pointer.Raycaster = hits[0].Raycaster;
        pointer.PressHit = top;
        pointer.CurrentHit = top;
        pressTarget = FindHandler<IPressHandler>(top);
        releaseTarget = FindHandler<IReleaseHandler>(top);
        clickTarget = FindHandler<IClickHandler>(top);
        dragTarget = FindHandler<IDragHandler>(top);
        if (pressTarget != null)
        {
            pressTarget.OnPress(pointer);
        }
    }

    private void Move(Vector2 position)
    {
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        if (!pointer.Dragging && dragTarget != null && Alive(dragTarget)
            && Vector2.DistanceSquared(position, pointer.PressPosition) >= DragThreshold * DragThreshold)
        {
            pointer.Dragging = true;
            clickTarget = null;
            if (releaseTarget != null && !ReferenceEquals(releaseTarget, dragTarget))
            {
                // The drag takes the press over: the pressed control lets go of it.
                var released = releaseTarget;
                releaseTarget = null;
                if (Alive(released))
                {
                    released.OnRelease(pointer);
                }
            }
            if (dragTarget is IDragStartHandler starting)
            {
                starting.OnDragStart(pointer);
            }
        }
        if (pointer.Dragging && pointer.Delta != Vector2.Zero && dragTarget != null && Alive(dragTarget))
        {
            dragTarget.OnDrag(pointer);
        }
    }

    private void Release(Vector2 position)
    {
        pointer.Delta = position - pointer.Position;
        pointer.Position = position;
        RaycastAll(position, hits);
        pointer.CurrentHit = hits.Count > 0 ? hits[0].Node : null;
        EndPress(clicking: true);
    }

    private void Cancel()
    {
        if (pressing)
        {
            EndPress(clicking: false);
        }
    }

    // Clears the press first: a handler may start a new one or disable this system.
    private void EndPress(bool clicking)
    {
        var released = releaseTarget;
        var clicked = clicking ? clickTarget : null;
        var dragged = pointer.Dragging ? dragTarget : null;
        pressing = false;
        pressTarget = null;
        releaseTarget = null;
        clickTarget = null;
        dragTarget = null;
        if (released != null && Alive(released))
        {
            released.OnRelease(pointer);
        }
        if (clicked != null && Alive(clicked) && ReferenceEquals(FindHandler<IClickHandler>(pointer.CurrentHit), clicked))
        {
            clicked.OnClick(pointer);
        }
        if (dragged is IDragEndHandler ending && Alive(dragged))
        {
            ending.OnDragEnd(pointer);
        }
    }

    private void Wheel(Vector2 position, float notches)
    {
        RaycastAll(position, hits);
        if (hits.Count == 0)
        {
            return;
        }
        var handler = FindHandler<IWheelHandler>(hits[0].Node);
        if (handler == null)
        {
            return;
        }
        wheelPointer.Reset(position);
        wheelPointer.ScrollDelta = new Vector2(0f, notches);
        wheelPointer.Raycaster = hits[0].Raycaster;
        wheelPointer.PressHit = hits[0].Node;
        wheelPointer.CurrentHit = hits[0].Node;
        handler.OnWheel(wheelPointer);
    }

    /// <summary>The nearest enabled component of the kind on the node or above it.</summary>
    private static T? FindHandler<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n.Parent)
        {
            var comps = n.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T handler && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
                {
                    return handler;
                }
            }
        }
        return null;
    }

    private static bool Alive(object handler) =>
        handler is not Component c || (!c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled));

    private static bool Contains(List<RaycastHit> list, Graphic graphic)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Graphic, graphic))
            {
                return true;
            }
        }
        return false;
    }
}
