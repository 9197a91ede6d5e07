/*
 * Turns a world's node tree into draw commands, one root at a time. Build picks the canvas that
 * sets the root's transform, scale and clip, then Walk recurses through the active nodes, handing
 * over to WalkSorted where a node orders its children by depth. One DrawContext carries clip and
 * alpha down the recursion, and Walk puts both back before it returns. Text waits in a list shared
 * with that context until FlushText moves it to the draw list, so the points where it is flushed
 * decide what covers what.
 */
namespace Hobnail.Engine;

/// <summary>
/// Walks the active tree in hierarchy order and fills a draw list. Each
/// <see cref="DrawLayer"/> subtree is a segment of its own; within a segment graphics come
/// first and text after them, so text sits on its panels and a font texture switch
/// happens once per segment. Everything is clipped to the canvas area.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// The context holds this same instance, so it is emptied and never replaced.
    /// </summary>
    private readonly List<DrawCommand> deferredText = new();
    private DrawContext? context;

    public IFontMetrics Fonts { get; set; } = new ApproximateFontMetrics();

    public void Build(World world, DrawList list)
    {
        list.Clear();
        if (context == null || context.List != list)
        {
            context = new DrawContext(list, Fonts, deferredText);
        }
        var ctx = context;
        ctx.Fonts = Fonts;
        deferredText.Clear();
        Canvas? mainCanvas = null;
        var all = world.Roots;
        // Only roots are searched, inactive ones included, and the first canvas found wins. It
        // sets the background and serves roots that have no canvas of their own.
        for (int i = 0; i < all.Count && mainCanvas == null; i++)
        {
            mainCanvas = all[i].GetComponent<Canvas>();
        }
        if (mainCanvas != null)
        {
            list.Background = mainCanvas.Background.ToColor32();
        }
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveInHierarchy)
            {
                continue;
            }
            var canvas = root.GetComponent<Canvas>() ?? mainCanvas;
            if (canvas != null)
            {
                var (s, _) = canvas.Fit(world);
                ctx.ToScreen = canvas.CanvasToScreen(world);
                ctx.Scale = s;
                ctx.Clip = canvas.ScreenArea(world);
            }
            ctx.Alpha = 1f;
            Walk(root, ctx);
            // Flushing per root lets the graphics of a later root cover the text of an earlier
            // one.
            FlushText(list);
        }
    }

    private void Walk(Node node, DrawContext ctx)
    {
        var comps = node.Components;
        var savedClip = ctx.Clip;
        var savedAlpha = ctx.Alpha;
        bool layer = false;
        SortByDepth? sorted = null;
        // Runs before any drawing, so an AlphaGroup also fades drawables listed ahead of it on its
        // node. Nested groups multiply: 0.5 inside 0.5 gives 0.25.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case DrawLayer:
                    layer = true;
                    break;
                case SortByDepth sort:
                    sorted = sort;
                    break;
                case AlphaGroup g:
                    ctx.Alpha *= g.Alpha;
                    break;
            }
        }
        if (ctx.Alpha <= 0f)
        {
            ctx.Alpha = savedAlpha;
            return;
        }
        // Text gathered before the layer goes out first, so the layer's graphics land on top of
        // it.
        if (layer)
        {
            FlushText(ctx.List);
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IDrawable d && (comps[i] is not Behaviour b || b.IsActiveAndEnabled))
            {
                d.Draw(ctx);
            }
        }
        // Comes after the node's own drawables, so a region narrows the clip for the children and
        // not for those drawables.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ClipRegion { Enabled: true })
            {
                ctx.Clip = ctx.Clip.Intersect(ctx.ScreenRect(node));
            }
        }
        var children = node.Children;
        if (sorted != null)
        {
            WalkSorted(node, sorted, ctx);
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i].ActiveInHierarchy)
                {
                    Walk(children[i], ctx);
                }
            }
        }
        if (layer)
        {
            FlushText(ctx.List);
        }
        ctx.Clip = savedClip;
        ctx.Alpha = savedAlpha;
    }

    private void WalkSorted(Node node, SortByDepth sort, DrawContext ctx)
    {
        var order = sort.Order;
        var members = sort.Members;
        int kept = 0;
        for (int i = 0; i < order.Count; i++)
        {
            var child = order[i];
            if (child.Parent == node && child.ActiveInHierarchy)
            {
                // Compacts in place: with A, B, C and B gone, C moves to index 1 and the tail from
                // index 2 is cut. Order and members must keep holding the same nodes, or a child
                // would be drawn twice or left out.
                order[kept++] = child;
            }
            else
            {
                members.Remove(child);
            }
        }
        order.RemoveRange(kept, order.Count - kept);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy && members.Add(children[i]))
            {
                order.Add(children[i]);
            }
        }
        SortByDepthDescending(order);
        for (int i = 0; i < order.Count; i++)
        {
            Walk(order[i], ctx);
        }
    }

    // Insertion sort over last frame's order: it barely changes between frames, so this is close to
    // one pass; List.Sort would also allocate a comparison delegate on every call.
    private static void SortByDepthDescending(List<Node> nodes)
    {
        for (int i = 1; i < nodes.Count; i++)
        {
            var node = nodes[i];
            float y = node.WorldMatrix.M32;
            int j = i - 1;
            // Larger values come first, so 5, 9, 7 becomes 9, 7, 5 and the lowest is drawn last,
            // on top. The strict comparison leaves equal nodes in their previous order, so they
            // don't swap between frames.
            while (j >= 0 && nodes[j].WorldMatrix.M32 < y)
            {
                nodes[j + 1] = nodes[j];
                j--;
            }
            nodes[j + 1] = node;
        }
    }

    private void FlushText(DrawList list)
    {
        for (int i = 0; i < deferredText.Count; i++)
        {
            list.AppendCommand(deferredText[i]);
        }
        deferredText.Clear();
    }
}
