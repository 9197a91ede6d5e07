/*
 * Verifies how a vertical layout places its children, fits its own height and decides when to run
 * again. Box creates the container with uneven padding, Child adds nodes at a deliberately odd
 * position, and Place reads the result back as edges from the parent's top-left corner. A layout
 * runs either at once through ForceRebuild or during a host step, and the tests cover both routes.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class VerticalLayoutTests
{
    /// <summary>A child's left and top edges measured from its parent's top-left corner (down positive), and its size.</summary>
    private static (float Left, float Top, float Width, float Height) Place(Node child)
    {
        var (pMin, pMax) = child.Parent!.Rect!.LocalRect;
        var (min, max) = child.Rect!.LocalRect;
        var p = child.LocalPosition;
        // Local rects are relative to the pivot and y points up, so the top is the parent's upper
        // edge minus the child's. In a centred 400 x 500 parent, a centred 360 x 100 child at
        // (-10, 180) gives left -10 - 180 + 200 = 10 and top 250 - (180 + 50) = 20.
        return (p.X + min.X - pMin.X, pMax.Y - (p.Y + max.Y), max.X - min.X, max.Y - min.Y);
    }

    private static Node Child(Node parent, string name, float height, float width = 120)
    {
        var node = new Node(name);
        // The offset (33, -77) matches no layout slot, so a child that was not moved is easy to
        // tell apart.
        node.MakeRect().Place(new Vector2(0.5f, 0.5f), new Vector2(33, -77), new Vector2(width, height));
        parent.AddChild(node);
        return node;
    }

    private static (UiFixture Ui, Node Box, VerticalLayout Layout) Box(bool fit = true)
    {
        var ui = new UiFixture();
        var box = UiFixture.Rect(ui.CanvasNode, "Box", new Vector2(50, 100), new Vector2(400, 500), image: false);
        // Left 10 and right 30 leave 400 - 40 = 360 for a child's width; top 20 and bottom 40 go
        // into the height.
        var layout = box.Add(new VerticalLayout { Padding = new Edges(10, 20, 30, 40), Spacing = 5, FitHeight = fit });
        return (ui, box, layout);
    }

    [Fact]
    public void Forced_rebuild_stacks_children_at_once()
    {
        var (ui, box, layout) = Box();
        using var _ = ui;
        var a = Child(box, "A", 100);
        var b = Child(box, "B", 999);
        b.Add(new LayoutElement { PreferredHeight = 50 });
        // A corner pivot shows that placement goes by the child's edges and not by its pivot
        // point.
        b.Rect!.Pivot = new Vector2(0, 0);
        var hidden = Child(box, "Hidden", 100);
        hidden.SetActive(false);
        var loose = Child(box, "Loose", 100);
        loose.Add(new LayoutElement { IgnoreLayout = true });
        var nested = Child(box, "Nested", 10);
        nested.Add(new VerticalLayout { FitHeight = true });
        Child(nested, "N1", 35);
        Child(nested, "N2", 35);

        layout.ForceRebuild();

        // Tops follow from 20 + 100 + 5 = 125 and 125 + 50 + 5 = 180. B takes its preferred 50
        // over its own 999, and Nested is already fitted to 35 + 35 = 70 in the same call. The
        // hidden and ignored children use neither space nor spacing.
        Assert.Equal((10f, 20f, 360f, 100f), Place(a));
        Assert.Equal((10f, 125f, 360f, 50f), Place(b));
        Assert.Equal((10f, 180f, 360f, 70f), Place(nested));
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(33, -77)), (loose.Rect!.AnchorMin, loose.Rect.AnchoredPosition));
        Assert.Equal(20f + 100 + 5 + 50 + 5 + 70 + 40, box.Rect!.Height);
        Assert.Equal(box.Rect.Height, layout.ContentHeight);
        // Fitting keeps the pivot where it was: the centred box grew about its centre.
        Assert.Equal(new Vector2(50, 100), box.Rect.AnchoredPosition);
    }

    [Fact]
    public void Rebuilds_in_the_late_phase_when_children_or_sizes_change()
    {
        var (ui, box, layout) = Box();
        using var _ = ui;
        var a = Child(box, "A", 100);
        var b = Child(box, "B", 100);
        var c = Child(box, "C", 100);
        ui.Host.Step();
        Assert.Equal(230f, Place(c).Top);

        var first = Child(box, "First", 60);
        first.SetSiblingIndex(0);
        ui.Host.Step();
        // First takes 60 + 5 at the top, which moves the others down by 65: A from 20 to 85 and C
        // from 230 to 295.
        Assert.Equal((20f, 85f, 190f, 295f), (Place(first).Top, Place(a).Top, Place(b).Top, Place(c).Top));

        b.SetActive(false);
        a.Rect!.Size = new Vector2(120, 10);
        ui.Host.Step();
        // With B inactive and A 10 tall, C starts at 85 + 10 + 5 = 100.
        Assert.Equal((85f, 100f), (Place(a).Top, Place(c).Top));

        c.Add(new LayoutElement()).PreferredHeight = 1;
        ui.Host.Step();
        Assert.Equal(20f + 60 + 5 + 10 + 5 + 1 + 40, box.Rect!.Height);

        // A settled layout leaves the layout version alone, so it does not rebuild every frame.
        int version = ui.World.LayoutVersion;
        ui.Host.StepFrames(3);
        Assert.Equal(version, ui.World.LayoutVersion);
        // A was given a width of 120 above, but the layout controls child width and stretched it
        // back.
        Assert.Equal(360f, Place(a).Width);
    }

    [Theory]
    [InlineData(AlignX.Left, AlignY.Top, 10f, 20f)]
    [InlineData(AlignX.Center, AlignY.Middle, 140f, 190f)]
    [InlineData(AlignX.Right, AlignY.Bottom, 270f, 360f)]
    public void Aligns_children_that_do_not_fill_the_box(AlignX x, AlignY y, float left, float top)
    {
        var (ui, box, layout) = Box(fit: false);
        using var _ = ui;
        layout.ControlChildWidth = false;
        layout.ChildAlignX = x;
        layout.ChildAlignY = y;
        var only = Child(box, "Only", 100, width: 100);

        layout.ForceRebuild();

        // Padding leaves an area of 360 x 440. Centred: 10 + (360 - 100) / 2 = 140 and 20 + (440 -
        // 100) / 2 = 190. Right and bottom: 10 + 260 = 270 and 20 + 340 = 360.
        Assert.Equal((left, top, 100f, 100f), Place(only));
        Assert.Equal(500f, box.Rect!.Height);
    }
}
