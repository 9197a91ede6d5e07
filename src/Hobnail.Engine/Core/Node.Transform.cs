/*
 * Keeps a node's local position, rotation and scale and derives its world matrix from them on
 * demand. Setters mark the node and its descendants dirty; the next read of WorldMatrix
 * recomputes, pulling the parent's matrix first. With a Rect, X and Y come from its layout and
 * only Z from the stored position. RectTransform stores its results through the raw accessors.
 */
using System.Numerics;

namespace Hobnail.Engine;

// The 2D transform: local values, and the world matrix cached until the node or an ancestor moves.
public sealed partial class Node
{
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private Matrix3x2 worldMatrix = Matrix3x2.Identity;
    private bool worldDirty = true;

    public Vector3 LocalPosition
    {
        get => Rect != null ? Rect.ComputeLocalPosition(localPosition.Z) : localPosition;
        set
        {
            if (Rect != null)
            {
                // Shifts the anchored position so that the getter gives this value back: with the
                // anchor reference at X 50, setting X 70 stores an anchored X of 20.
                Rect.SetFromLocalPosition(value);
            }
            localPosition = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkWorldDirty();
        }
    }

    public Matrix3x2 LocalMatrix
    {
        get
        {
            var p = LocalPosition;
            var m = Matrix3x2.CreateScale(localScale.X, localScale.Y);
            if (localRotation != 0f)
            {
                m *= Matrix3x2.CreateRotation(localRotation * (MathF.PI / 180f));
            }
            // The offset goes in after scale and rotation, so neither affects it.
            m.M31 += p.X;
            m.M32 += p.Y;
            return m;
        }
    }

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // Local first, then parent: a child at X 3 under an unrotated root at X 10 with
                // scale 2 lands at 3 * 2 + 10 = 16.
                worldMatrix = Parent == null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix3x2 WorldToLocalMatrix
    {
        get
        {
            Matrix3x2.Invert(WorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            // Z is the local value; parents do not add to it.
            return new Vector3(m.M31, m.M32, LocalPosition.Z);
        }
        set
        {
            var local = new Vector2(value.X, value.Y);
            if (Parent != null)
            {
                local = Vector2.Transform(local, Parent.WorldToLocalMatrix);
            }
            LocalPosition = new Vector3(local, value.Z);
        }
    }

    public float Rotation
    {
        get
        {
            float r = localRotation;
            for (var p = Parent; p != null; p = p.Parent)
            {
                // A plain sum of degrees, not wrapped: 270 under 180 gives 450.
                r += p.localRotation;
            }
            return r;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocalMatrix);

    internal void MarkWorldDirty()
    {
        if (worldDirty)
        {
            // Invariant: a dirty node's descendants are all dirty already.
            return;
        }
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkWorldDirty();
        }
    }

    /// <summary>
    /// Walks the whole subtree with no early exit. SetParent needs it because a clean subtree hung
    /// under a dirty parent would break the invariant MarkWorldDirty relies on.
    /// </summary>
    internal void MarkSubtreeDirty()
    {
        worldDirty = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].MarkSubtreeDirty();
        }
    }

    internal Vector3 RawLocalPosition => localPosition;

    internal void SetRawLocalPosition(Vector3 value)
    {
        localPosition = value;
        MarkWorldDirty();
    }
}
