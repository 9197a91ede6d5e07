using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// A vertical scroll view: a viewport (clipped; its own node unless set) showing a taller
/// content node, a child of the viewport anchored at its top. Dragging moves the content,
/// a fling keeps moving and slows down, the wheel steps it, and the content stays within
/// bounds (clamped, or pulled past them a little and springing back when elastic).
/// <see cref="ValueChanged"/> carries the normalized position (y 1 = top, 0 = bottom) each
/// time it changes. Presses must hit a graphic inside the view (give the viewport a
/// transparent image to catch them between rows).
/// Lifecycle as <see cref="Behaviour"/>: awake adds the viewport's clip; the late phase
/// lays the content out when needed, then runs the fling and the spring.
/// </summary>
public sealed class ScrollView : Behaviour, IDragStartHandler, IDragHandler, IDragEndHandler, IWheelHandler
{
    private Node? viewport;
    private bool dragging;
    private float dragStartPointer;
    private float dragStartOffset;
    private float previousOffset;
    private float velocity;
    private bool reported;
    private float lastReported;

    /// <summary>The clipped window onto the content; this node when not set.</summary>
    public Node Viewport
    {
        get => viewport ?? Node;
        set => viewport = value;
    }

    public Node? Content { get; set; }

    /// <summary>Raised with the normalized position whenever it changes.</summary>
    public UiEvent<Vector2> ValueChanged { get; } = new();

    /// <summary>A released drag keeps its speed and slows down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Share of a fling's speed lost per second (0..1).</summary>
    public float Deceleration { get; set; } = 0.9f;

    /// <summary>False: the content never leaves its bounds. True: it may be pulled past them and springs back.</summary>
    public bool Elastic { get; set; }

    /// <summary>Seconds the spring takes to bring the content back (about).</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Canvas units moved per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>Speed of the content in canvas units per second (positive: moving up, towards the end).</summary>
    public float Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    /// <summary>Held, gliding or springing back: the position may still change without input.</summary>
    public bool IsMoving
    {
        get
        {
            if (dragging || velocity != 0f)
            {
                return true;
            }
            Measure(out var range, out var offset);
            return offset < 0f || offset > range;
        }
    }

    /// <summary>How far the content can move: its height beyond the viewport's, at least 0.</summary>
    public float ScrollRange
    {
        get
        {
            Measure(out var range, out _);
            return range;
        }
    }

    /// <summary>Distance the content's top sits above the viewport's top (0 at the top, <see cref="ScrollRange"/> at the bottom).</summary>
    public float Offset
    {
        get
        {
            Measure(out _, out var offset);
            return offset;
        }
        set => SetOffset(value);
    }

    /// <summary>1 at the top, 0 at the bottom; 1 when everything fits.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            Measure(out var range, out var offset);
            return Normalize(range, offset);
        }
        set
        {
            Measure(out var range, out _);
            velocity = 0f;
            SetOffset((1f - Math.Clamp(value, 0f, 1f)) * range);
        }
    }

    /// <summary>x is always 0 (vertical only), y as <see cref="VerticalNormalizedPosition"/>.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(0f, VerticalNormalizedPosition);
        set => VerticalNormalizedPosition = value.Y;
    }

    public void StopMovement() => velocity = 0f;

    protected internal override void OnAwake()
    {
        var port = Viewport;
        port.MakeRect();
        if (port.GetComponent<ClipRegion>() == null)
        {
            port.Add(new ClipRegion());
        }
    }

    protected internal override void OnStart()
    {
        Measure(out var range, out var offset);
        previousOffset = offset;
        lastReported = Normalize(range, offset);
        reported = true;
    }

    protected internal override void OnDisabled()
    {
        dragging = false;
        velocity = 0f;
    }

    void IDragStartHandler.OnDragStart(PointerEvent pointer)
    {
        // Measured from the press, so the content stays under the finger once the drag starts.
        if (Content == null || !PointerY(pointer.PressPosition, out var y))
        {
            return;
        }
        dragging = true;
        velocity = 0f;
        dragStartPointer = y;
        Measure(out _, out dragStartOffset);
        previousOffset = dragStartOffset;
    }

    void IDragHandler.OnDrag(PointerEvent pointer)
    {
        if (!dragging || !PointerY(pointer.Position, out var y))
        {
            return;
        }
        Measure(out var range, out _);
        float wanted = dragStartOffset + (y - dragStartPointer);
        if (Elastic)
        {
            float view = ViewHeight();
            if (wanted < 0f)
            {
                wanted = -Rubber(-wanted, view);
            }
            else if (wanted > range)
            {
                wanted = range + Rubber(wanted - range, view);
            }
        }
        else
        {
            wanted = Math.Clamp(wanted, 0f, range);
        }
        SetOffset(wanted);
    }

    void IDragEndHandler.OnDragEnd(PointerEvent pointer) => dragging = false;

    void IWheelHandler.OnWheel(PointerEvent pointer)
    {
        if (Content == null)
        {
            return;
        }
        Measure(out var range, out var offset);
        velocity = 0f;
        SetOffset(Math.Clamp(offset - pointer.ScrollDelta.Y * WheelStep, 0f, range));
    }

    protected internal override void OnLateUpdate(float frameTime)
    {
        var content = Content;
        if (content == null)
        {
            return;
        }
        content.GetComponent<VerticalLayout>()?.RebuildIfChanged();
        Measure(out var range, out var offset);
        if (dragging)
        {
            if (frameTime > 0f)
            {
                float now = (offset - previousOffset) / frameTime;
                velocity += (now - velocity) * Math.Min(1f, frameTime * 10f);
            }
        }
        else if (frameTime > 0f)
        {
            float target = Math.Clamp(offset, 0f, range);
            if (offset != target)
            {
                if (Elastic)
                {
                    offset = Spring(offset, target, frameTime);
                }
                else
                {
                    offset = target;
                    velocity = 0f;
                }
            }
            else if (Inertia && velocity != 0f)
            {
                velocity *= MathF.Pow(1f - Math.Clamp(Deceleration, 0f, 0.9999f), frameTime);
                if (MathF.Abs(velocity) < 1f)
                {
                    velocity = 0f;
                }
                offset += velocity * frameTime;
                if (!Elastic && (offset < 0f || offset > range))
                {
                    offset = Math.Clamp(offset, 0f, range);
                    velocity = 0f;
                }
            }
            else
            {
                velocity = 0f;
            }
            SetOffset(offset);
        }
        Measure(out range, out offset);
        previousOffset = offset;
        Report(range, offset);
    }

    private float Spring(float offset, float target, float dt)
    {
        // Critically damped spring towards the bound, carrying the current speed.
        float omega = 2f / Math.Max(Elasticity, 0.0001f);
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = offset - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if (MathF.Abs(result - target) < 0.01f)
        {
            velocity = 0f;
            return target;
        }
        return result;
    }

    private static float Rubber(float overshoot, float view) =>
        view <= 0f ? 0f : (1f - 1f / (overshoot * 0.55f / view + 1f)) * view;

    private static float Normalize(float range, float offset) => range <= 0f ? 1f : 1f - offset / range;

    private void SetOffset(float offset)
    {
        var content = Content;
        if (content == null)
        {
            return;
        }
        Measure(out var range, out var current);
        float delta = offset - current;
        if (delta == 0f)
        {
            return;
        }
        if (content.Rect != null)
        {
            content.Rect.AnchoredPosition += new Vector2(0f, delta);
        }
        else
        {
            content.LocalPosition += new Vector3(0f, delta, 0f);
        }
        Report(range, offset);
    }

    private void Report(float range, float offset)
    {
        float value = Normalize(range, offset);
        if (reported && value == lastReported)
        {
            return;
        }
        reported = true;
        lastReported = value;
        ValueChanged.Invoke(new Vector2(0f, value));
    }

    private float ViewHeight() => Viewport.Rect?.Height ?? 0f;

    /// <summary>The scroll range and offset, in the viewport's units.</summary>
    private void Measure(out float range, out float offset)
    {
        range = 0f;
        offset = 0f;
        var content = Content;
        var port = Viewport;
        if (content?.Rect == null || port.Rect == null)
        {
            return;
        }
        var (vMin, vMax) = port.Rect.LocalRect;
        var (cMin, cMax) = content.Rect.LocalRect;
        // The content's top and bottom in the viewport's space.
        var toPort = content.WorldMatrix * port.WorldToLocalMatrix;
        float top = Vector2.Transform(new Vector2(0f, cMax.Y), toPort).Y;
        float bottom = Vector2.Transform(new Vector2(0f, cMin.Y), toPort).Y;
        range = Math.Max(0f, (top - bottom) - (vMax.Y - vMin.Y));
        offset = top - vMax.Y;
    }

    private bool PointerY(Vector2 screen, out float y)
    {
        if (UiSpace.ScreenToLocal(Viewport, screen, out var local))
        {
            y = local.Y;
            return true;
        }
        y = 0f;
        return false;
    }
}
