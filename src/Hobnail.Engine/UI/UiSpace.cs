using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Maps between window pixels (top-left origin, y down) and a UI node's own rect space,
/// the same way the renderer draws it: the canvas of the node's root (or the world's first
/// canvas) maps canvas units onto the window.
/// </summary>
public static class UiSpace
{
    /// <summary>The canvas a node is drawn with; null outside a world or without any canvas.</summary>
    public static Canvas? CanvasOf(Node node)
    {
        var world = node.World;
        if (world == null)
        {
            return null;
        }
        var root = node;
        while (root.Parent != null)
        {
            root = root.Parent;
        }
        var own = root.GetComponent<Canvas>();
        if (own != null)
        {
            return own;
        }
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponent<Canvas>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>A window pixel in the canvas units of the node's canvas (centre origin, y up).</summary>
    public static bool ScreenToCanvas(Node node, Vector2 screen, out Vector2 canvasPoint)
    {
        var canvas = CanvasOf(node);
        if (canvas == null || node.World == null || canvas.Fit(node.World).Scale <= 0f)
        {
            canvasPoint = default;
            return false;
        }
        canvasPoint = canvas.ScreenToCanvas(node.World, screen);
        return true;
    }

    /// <summary>A window pixel in the node's local space (its rect's pivot at the origin).</summary>
    public static bool ScreenToLocal(Node node, Vector2 screen, out Vector2 local)
    {
        if (!ScreenToCanvas(node, screen, out var canvasPoint) || !Matrix3x2.Invert(node.WorldMatrix, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvasPoint, inverse);
        return true;
    }

    /// <summary>A point of the node's local space in window pixels.</summary>
    public static Vector2 LocalToScreen(Node node, Vector2 local)
    {
        var canvas = CanvasOf(node);
        var world = node.World;
        var canvasPoint = node.TransformPoint(local);
        return canvas == null || world == null ? canvasPoint : Vector2.Transform(canvasPoint, canvas.CanvasToScreen(world));
    }

    /// <summary>The centre of a node's rect in window pixels.</summary>
    public static Vector2 ScreenCentre(Node node)
    {
        if (node.Rect == null)
        {
            return LocalToScreen(node, Vector2.Zero);
        }
        var (min, max) = node.Rect.LocalRect;
        return LocalToScreen(node, (min + max) * 0.5f);
    }

    /// <summary>Whether a local point lies in the node's rect (min inclusive, max exclusive).</summary>
    public static bool RectContains(Node node, Vector2 local)
    {
        if (node.Rect == null)
        {
            return false;
        }
        var (min, max) = node.Rect.LocalRect;
        return local.X >= min.X && local.Y >= min.Y && local.X < max.X && local.Y < max.Y;
    }
}
