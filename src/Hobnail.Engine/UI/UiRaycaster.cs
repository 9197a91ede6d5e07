using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Finds the graphics under a screen point within its node's subtree: every graphic with
/// <see cref="Graphic.RaycastTarget"/> whose rect holds the point, topmost first (the reverse
/// of draw order), leaving out inactive nodes and disabled graphics, points outside an
/// enclosing <see cref="ClipRegion"/>, and subtrees of an <see cref="AlphaGroup"/> that does
/// not block raycasts, and what lies below a node whose <see cref="IPointerGate"/> is shut (the
/// node's own graphics still hit). Lifecycle as <see cref="Behaviour"/>; while enabled the world's
/// <see cref="EventSystem"/> uses it.
/// </summary>
public sealed class UiRaycaster : Behaviour
{
    protected internal override void OnEnabled()
    {
        var list = UiRegistry.Of(World).Raycasters;
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected internal override void OnDisabled()
    {
        if (Node.World != null)
        {
            UiRegistry.Of(Node.World).Raycasters.Remove(this);
        }
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every hit, topmost first; returns the count.</summary>
    public int RaycastAll(Vector2 screenPoint, List<RaycastHit> results)
    {
        results.Clear();
        Append(screenPoint, results);
        return results.Count;
    }

    internal void Append(Vector2 screenPoint, List<RaycastHit> results)
    {
        if (!IsActiveAndEnabled || !UiSpace.ScreenToCanvas(Node, screenPoint, out var canvasPoint))
        {
            return;
        }
        for (var a = Node.Parent; a != null; a = a.Parent)
        {
            if (!PassesNode(a, canvasPoint))
            {
                return;
            }
        }
        int start = results.Count;
        Walk(Node, canvasPoint, results);
        results.Reverse(start, results.Count - start);
    }

    /// <summary>Whether hits may lie below an ancestor: it blocks raycasts and any clip it has holds the point.</summary>
    private static bool PassesNode(Node node, Vector2 canvasPoint)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case AlphaGroup { BlocksRaycasts: false }:
                    return false;
                case IPointerGate { AcceptsPointer: false }:
                    return false;
                case ClipRegion { Enabled: true }:
                    if (!UiSpace.RectContains(node, ToLocal(node, canvasPoint)))
                    {
                        return false;
                    }
                    break;
            }
        }
        return true;
    }

    private void Walk(Node node, Vector2 canvasPoint, List<RaycastHit> results)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is AlphaGroup { BlocksRaycasts: false })
            {
                return;
            }
        }
        bool haveLocal = false;
        Vector2 local = default;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { RaycastTarget: true } g && g.IsActiveAndEnabled)
            {
                if (!haveLocal)
                {
                    local = ToLocal(node, canvasPoint);
                    haveLocal = true;
                }
                if (g.HitTest(local))
                {
                    results.Add(new RaycastHit(g, this));
                }
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IPointerGate { AcceptsPointer: false })
            {
                return;
            }
            if (comps[i] is ClipRegion { Enabled: true })
            {
                // The clip holds for what is below the node, as the renderer applies it.
                if (!haveLocal)
                {
                    local = ToLocal(node, canvasPoint);
                    haveLocal = true;
                }
                if (!UiSpace.RectContains(node, local))
                {
                    return;
                }
            }
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                Walk(children[i], canvasPoint, results);
            }
        }
    }

    private static Vector2 ToLocal(Node node, Vector2 canvasPoint) =>
        Matrix3x2.Invert(node.WorldMatrix, out var inverse) ? Vector2.Transform(canvasPoint, inverse) : new Vector2(float.NaN);
}
