using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Layout of a UI node inside its parent's rectangle. The anchors pick a point or span of
/// the parent's rectangle; the anchored position is the pivot's offset from the anchor
/// reference point; the size is the anchors' span plus <see cref="SizeDelta"/>.
/// Units are canvas reference units, y up.
/// </summary>
public sealed class RectTransform
{
    private readonly Node node;
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;

    internal RectTransform(Node node)
    {
        this.node = node;
        var p = node.RawLocalPosition;
        anchoredPosition = new Vector2(p.X, p.Y);
    }

    public Node Node => node;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }

    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }

    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }

    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            node.SetRawLocalPosition(ComputeLocalPosition(node.RawLocalPosition.Z));
        }
    }

    /// <summary>Both anchors at one point.</summary>
    public Vector2 Anchor
    {
        set
        {
            anchorMin = value;
            anchorMax = value;
            Changed();
        }
    }

    /// <summary>The rectangle's size in its own units.</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentSize;
            return (anchorMax - anchorMin) * parentSize + sizeDelta;
        }
        set
        {
            var parentSize = ParentSize;
            SizeDelta = value - (anchorMax - anchorMin) * parentSize;
        }
    }

    public float Width => Size.X;

    public float Height => Size.Y;

    /// <summary>The rectangle in the node's local space (pivot at the origin).</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var s = Size;
            var min = -pivot * s;
            return (min, min + s);
        }
    }

    /// <summary>Stretches over the whole parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        Changed();
        return this;
    }

    /// <summary>Places a fixed-size rectangle at an anchor point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotAt = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotAt ?? new Vector2(0.5f, 0.5f);
        sizeDelta = size;
        anchoredPosition = position;
        Changed();
        return this;
    }

    private Vector2 ParentSize => node.Parent?.Rect?.Size ?? Vector2.Zero;

    internal Vector3 ComputeLocalPosition(float z)
    {
        var parentRect = node.Parent?.Rect;
        if (parentRect == null)
        {
            return new Vector3(anchoredPosition, z);
        }
        var ps = parentRect.Size;
        var parentMin = -parentRect.pivot * ps;
        var aMin = parentMin + anchorMin * ps;
        var aMax = parentMin + anchorMax * ps;
        var reference = aMin + (aMax - aMin) * pivot;
        return new Vector3(reference + anchoredPosition, z);
    }

    internal void SetFromLocalPosition(Vector3 local)
    {
        var current = ComputeLocalPosition(local.Z);
        var reference = new Vector2(current.X, current.Y) - anchoredPosition;
        anchoredPosition = new Vector2(local.X, local.Y) - reference;
    }

    private void Changed()
    {
        node.SetRawLocalPosition(ComputeLocalPosition(node.RawLocalPosition.Z));
        node.MarkSubtreeDirty();
        node.World?.MarkLayoutChanged();
    }
}
