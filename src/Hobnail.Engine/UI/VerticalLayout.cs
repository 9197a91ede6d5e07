using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hobnail.Engine;

/// <summary>
/// Sizes a child for a layout group: a preferred height instead of its rect's, or leaves it out.
/// A plain component; changing it marks the parent's layout for a rebuild.
/// </summary>
public sealed class LayoutElement : Component
{
    private float preferredHeight = -1f;
    private bool ignoreLayout;

    /// <summary>The height a layout gives the node; negative: the rect's own height.</summary>
    public float PreferredHeight
    {
        get => preferredHeight;
        set
        {
            preferredHeight = value;
            Changed();
        }
    }

    /// <summary>The layout neither places nor counts this node.</summary>
    public bool IgnoreLayout
    {
        get => ignoreLayout;
        set
        {
            ignoreLayout = value;
            Changed();
        }
    }

    private void Changed() => Node?.Parent?.GetComponent<VerticalLayout>()?.MarkDirty();
}

/// <summary>
/// Stacks its active children from the top: padding, spacing, horizontal child alignment,
/// optionally stretching them to the inner width, each as tall as its rect (or its
/// <see cref="LayoutElement.PreferredHeight"/>); optionally fits its own height to them
/// (scroll content). Children are re-anchored to the top-left corner.
/// Lifecycle as <see cref="Behaviour"/>: enabling marks it dirty; in the late phase it
/// rebuilds when children, their order, activity or any rect changed since the last
/// rebuild; <see cref="ForceRebuild"/> rebuilds at once.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    private bool dirty = true;
    private int seenLayoutVersion = -1;
    private int seenChildren = -1;

    public Edges Padding { get; set; }

    public float Spacing { get; set; }

    /// <summary>Where children narrower than the inner width sit.</summary>
    public AlignX ChildAlignX { get; set; } = AlignX.Left;

    /// <summary>Where the stack sits when it is shorter than the inner height (not used when fitting).</summary>
    public AlignY ChildAlignY { get; set; } = AlignY.Top;

    /// <summary>Stretches each child to the inner width.</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>Sets this node's height to the stack's (keeping its pivot).</summary>
    public bool FitHeight { get; set; }

    /// <summary>Height of the stack with padding, as of the last rebuild.</summary>
    public float ContentHeight { get; private set; }

    public void MarkDirty() => dirty = true;

    /// <summary>Lays the children out now (and, first, any child layouts that need it).</summary>
    public void ForceRebuild()
    {
        var rect = Node.MakeRect();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf)
            {
                c.GetComponent<VerticalLayout>()?.ForceRebuild();
            }
        }
        var pad = Padding;
        float total = pad.Top + pad.Bottom;
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (Counts(children[i], out float h))
            {
                total += h + (placed > 0 ? Spacing : 0f);
                placed++;
            }
        }
        ContentHeight = total;
        if (FitHeight)
        {
            var size = rect.Size;
            if (size.Y != total)
            {
                rect.Size = new Vector2(size.X, total);
            }
        }
        var own = rect.Size;
        float innerWidth = Math.Max(0f, own.X - pad.Left - pad.Right);
        float y = pad.Top;
        if (!FitHeight)
        {
            float free = own.Y - total;
            y += ChildAlignY switch
            {
                AlignY.Middle => free * 0.5f,
                AlignY.Bottom => free,
                _ => 0f,
            };
        }
        var topLeft = new Vector2(0f, 1f);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!Counts(child, out float h))
            {
                continue;
            }
            var cr = child.Rect!;
            float w = ControlChildWidth ? innerWidth : cr.Width;
            float x = pad.Left + (innerWidth - w) * ChildAlignX switch
            {
                AlignX.Center => 0.5f,
                AlignX.Right => 1f,
                _ => 0f,
            };
            // Only write what differs, so a settled layout leaves the world's layout version alone.
            if (cr.AnchorMin != topLeft)
            {
                cr.AnchorMin = topLeft;
            }
            if (cr.AnchorMax != topLeft)
            {
                cr.AnchorMax = topLeft;
            }
            var sd = new Vector2(w, h);
            if (cr.SizeDelta != sd)
            {
                cr.SizeDelta = sd;
            }
            var pivot = cr.Pivot;
            var at = new Vector2(x + pivot.X * w, -(y + (1f - pivot.Y) * h));
            if (cr.AnchoredPosition != at)
            {
                cr.AnchoredPosition = at;
            }
            y += h + Spacing;
        }
        dirty = false;
        seenLayoutVersion = Node.World?.LayoutVersion ?? -1;
        seenChildren = ChildrenSignature();
    }

    protected internal override void OnEnabled() => dirty = true;

    protected internal override void OnLateUpdate(float frameTime) => RebuildIfChanged();

    /// <summary>Rebuilds when something it depends on changed since the last rebuild.</summary>
    internal void RebuildIfChanged()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }
        if (dirty || Node.World == null || Node.World.LayoutVersion != seenLayoutVersion || ChildrenSignature() != seenChildren)
        {
            ForceRebuild();
        }
    }

    private static bool Counts(Node child, out float height)
    {
        height = 0f;
        if (!child.ActiveSelf || child.Rect == null)
        {
            return false;
        }
        var element = child.GetComponent<LayoutElement>();
        if (element != null && element.IgnoreLayout)
        {
            return false;
        }
        height = element != null && element.PreferredHeight >= 0f ? element.PreferredHeight : child.Rect.Height;
        return true;
    }

    /// <summary>Which children take part and in what order; rect sizes are covered by the layout version.</summary>
    private int ChildrenSignature()
    {
        var hash = new HashCode();
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            hash.Add(RuntimeHelpers.GetHashCode(c));
            hash.Add(c.ActiveSelf);
        }
        return hash.ToHashCode();
    }
}
