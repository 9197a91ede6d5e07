using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// A box trigger in the node's local space. Two colliders touch when their world boxes
/// overlap and each one's mask has the other's layer bit. Contacts begin and end are
/// reported to the behaviours of both nodes.
/// </summary>
public sealed class Collider2D : Component
{
    private static int nextId;

    public Collider2D()
    {
        Id = Interlocked.Increment(ref nextId);
    }

    internal int Id { get; }

    public Vector2 Size { get; set; } = new(10f, 10f);

    public Vector2 Offset { get; set; }

    /// <summary>Collision layer, 0 to 31.</summary>
    public int CollisionLayer { get; set; }

    /// <summary>The layers this collider touches.</summary>
    public uint Mask { get; set; } = uint.MaxValue;

    public bool Enabled { get; set; } = true;

    public string Tag => Node.Tag;

    public bool IsLive => Enabled && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>The box in world space (axis-aligned around the transformed corners).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var m = Node.WorldMatrix;
            var half = Size * 0.5f;
            var a = Vector2.Transform(Offset - half, m);
            var b = Vector2.Transform(Offset + half, m);
            var c = Vector2.Transform(new Vector2(Offset.X - half.X, Offset.Y + half.Y), m);
            var d = Vector2.Transform(new Vector2(Offset.X + half.X, Offset.Y - half.Y), m);
            return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    internal override void HandleAdded() => Node.World?.MarkStructureChanged();
}
