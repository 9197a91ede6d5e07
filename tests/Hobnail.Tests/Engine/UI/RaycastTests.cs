/*
 * Checks which graphics a screen point hits and in what order, both for a single UiRaycaster and
 * for the event system that merges several. Tests build a small tree, step the host, turn a node
 * or canvas position into a screen point and compare the names of the hits. RaycastAll asks one
 * raycaster and fills the caller's list, while ui.Host.HitsAt gives the merged result. The last
 * test goes on to clicks, to show what a shut pointer gate means for the buttons on and behind it.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class RaycastTests
{
    [Fact]
    public void Returns_every_hit_topmost_first()
    {
        using var ui = new UiFixture();
        var back = UiFixture.Rect(ui.CanvasNode, "Back", Vector2.Zero, new Vector2(800, 800));
        UiFixture.Rect(back, "BackChild", Vector2.Zero, new Vector2(400, 400));
        var caption = UiFixture.Rect(back, "Caption", Vector2.Zero, new Vector2(400, 100), image: false);
        caption.Add(new Label { Text = "not a target by default" });
        UiFixture.Rect(ui.CanvasNode, "Front", new Vector2(100, 0), new Vector2(400, 400));
        ui.Host.Step();

        var hits = new List<RaycastHit>();
        // Back's centre is canvas x 0. Front spans -100..300 and BackChild -200..200, so all of
        // them lie under this point, as does the caption that must stay out of the result.
        ui.Raycaster.RaycastAll(ui.Host.ScreenPointOf(back), hits);

        // A child comes before its parent and a later sibling before an earlier one, the reverse
        // of drawing order.
        Assert.Equal(new[] { "Front", "BackChild", "Back" }, UiFixture.Names(hits));
        Assert.All(hits, h => Assert.Same(ui.Raycaster, h.Raycaster));

        // Reordering siblings changes which is on top.
        back.SetAsLastSibling();
        ui.Raycaster.RaycastAll(ui.Host.ScreenPointOf(back), hits);
        // The list still held three hits when it was passed in again and now has three, not six:
        // RaycastAll replaces the old content.
        Assert.Equal(new[] { "BackChild", "Back", "Front" }, UiFixture.Names(hits));
    }

    /// <summary>
    /// One reason each why the same target might not be hit. Visible is the control case: it proves
    /// that the chosen point does hit the target when nothing prevents it.
    /// </summary>
    public enum Hidden
    {
        Visible,
        NodeInactive,
        ParentInactive,
        GraphicDisabled,
        NotTarget,
        OutsideClip,
        GroupPassesThrough,
        GateShut,
    }

    [Theory]
    [InlineData(Hidden.Visible, true)]
    [InlineData(Hidden.NodeInactive, false)]
    [InlineData(Hidden.ParentInactive, false)]
    [InlineData(Hidden.GraphicDisabled, false)]
    [InlineData(Hidden.NotTarget, false)]
    [InlineData(Hidden.OutsideClip, false)]
    [InlineData(Hidden.GroupPassesThrough, false)]
    [InlineData(Hidden.GateShut, false)]
    public void Leaves_out_what_cannot_be_hit(Hidden how, bool expectHit)
    {
        using var ui = new UiFixture();
        // A clipped viewport whose child sticks out to the right; the tap lands on the part outside.
        var viewport = UiFixture.Rect(ui.CanvasNode, "Viewport", Vector2.Zero, new Vector2(200, 200), image: false);
        if (how == Hidden.OutsideClip)
        {
            viewport.Add(new ClipRegion());
        }
        if (how == Hidden.GroupPassesThrough)
        {
            viewport.Add(new AlphaGroup { BlocksRaycasts = false });
        }
        if (how == Hidden.GateShut)
        {
            viewport.Add(new Gate { AcceptsPointer = false });
        }
        // Spans x 50..250 while the viewport ends at 100, so the point at x 200 is on the target
        // but outside its parent.
        var target = UiFixture.Rect(viewport, "Target", new Vector2(150, 0), new Vector2(200, 200));
        var image = target.GetComponent<Image>()!;
        // These cases change a node or graphic that already exists; the clip, group and gate cases
        // were set up on the viewport above, and Visible changes nothing.
        switch (how)
        {
            case Hidden.NodeInactive:
                target.SetActive(false);
                break;
            case Hidden.ParentInactive:
                viewport.SetActive(false);
                break;
            case Hidden.GraphicDisabled:
                image.Enabled = false;
                break;
            case Hidden.NotTarget:
                image.RaycastTarget = false;
                break;
        }
        ui.Host.Step();
        var point = UiSpace.LocalToScreen(ui.CanvasNode, new Vector2(200, 0));

        var hits = ui.Host.HitsAt(point);

        Assert.Equal(expectHit, UiFixture.Names(hits).Contains("Target"));
    }

    [Fact]
    public void Clip_keeps_hits_inside_it()
    {
        using var ui = new UiFixture();
        var viewport = UiFixture.Rect(ui.CanvasNode, "Viewport", Vector2.Zero, new Vector2(200, 200), image: false);
        viewport.Add(new ClipRegion());
        UiFixture.Rect(viewport, "Target", new Vector2(150, 0), new Vector2(200, 200));
        ui.Host.Step();

        // x 60 is inside both the target (from 50) and the viewport (up to 100), so the clip cuts
        // only the part beyond it.
        var inside = ui.Host.HitsAt(UiSpace.LocalToScreen(ui.CanvasNode, new Vector2(60, 0)));

        Assert.Equal(new[] { "Target" }, UiFixture.Names(inside));
    }

    [Fact]
    public void Maps_letterboxed_and_scaled_windows()
    {
        // 1000 x 1000: the canvas is scaled to 1000/1920 and centred with bars left and right.
        using var ui = new UiFixture(1000, 1000);
        var corner = UiFixture.Rect(ui.CanvasNode, "Corner", new Vector2(-440, 860), new Vector2(200, 200));
        // Without an image of its own, this node can't be hit, so any hit near it comes from the
        // scaled child.
        var grown = UiFixture.Rect(ui.CanvasNode, "Grown", new Vector2(0, -400), new Vector2(100, 100), image: false);
        grown.LocalScale = new Vector3(3, 3, 1);
        UiFixture.Rect(grown, "Inside", Vector2.Zero, new Vector2(100, 100));
        ui.Host.Step();
        // The scale is about 0.521, making the 1080-unit canvas 562.5 px wide and leaving a bar of
        // 218.75 px on either side. Points 2 px to either side of the offset thus fall on the
        // canvas and in the bar.
        var (scale, offset) = ui.Canvas.Fit(ui.World);

        // The corner's top-left canvas point (-540, 960) is the canvas area's top-left pixel.
        var justInside = offset + new Vector2(2, 2);
        Assert.Equal(new[] { "Corner" }, UiFixture.Names(ui.Host.HitsAt(justInside)));
        Assert.Empty(ui.Host.HitsAt(offset + new Vector2(-2, 2)));

        // A child of a node scaled 3x is hit 120 canvas units from the centre, beyond its own 50.
        var centre = ui.Host.ScreenPointOf(grown);
        // Scaled by 3, the 100-unit child reaches 150 units from its centre, so 120 hits and 160
        // misses. Multiplying by the canvas scale turns those units into pixels.
        Assert.Equal(new[] { "Inside" }, UiFixture.Names(ui.Host.HitsAt(centre + new Vector2(120 * scale, 0))));
        Assert.Empty(ui.Host.HitsAt(centre + new Vector2(160 * scale, 0)));
    }

    [Fact]
    public void Event_system_merges_raycasters_in_draw_order()
    {
        using var ui = new UiFixture();
        var main = UiFixture.Rect(ui.CanvasNode, "MainPanel", Vector2.Zero, new Vector2(600, 600));
        var field = UiFixture.Rect(ui.CanvasNode, "Battlefield", Vector2.Zero, new Vector2(400, 400), image: false);
        var fieldRaycaster = field.Add(new UiRaycaster());
        UiFixture.Rect(field, "TapArea", Vector2.Zero, new Vector2(400, 400));
        // The main raycaster covers the whole canvas, so the tap area is under both: listed once.
        ui.Host.Step();
        var point = ui.Host.ScreenPointOf(main);

        var all = ui.Host.HitsAt(point);
        var fieldOnly = new List<RaycastHit>();
        fieldRaycaster.RaycastAll(point, fieldOnly);

        // Battlefield was added after MainPanel, so its tap area comes first although another
        // raycaster covers it too.
        Assert.Equal(new[] { "TapArea", "MainPanel" }, UiFixture.Names(all));
        // A raycaster lower in the tree reports just what lies beneath its own node, so MainPanel
        // is missing here.
        Assert.Equal(new[] { "TapArea" }, UiFixture.Names(fieldOnly));
        Assert.Same(fieldRaycaster, fieldOnly[0].Raycaster);
        // The fixture's own raycaster and the one added to Battlefield, which registered without
        // an explicit call here.
        Assert.Equal(2, ui.Events.Raycasters.Count);
    }

    /// <summary>
    /// Starts open, so adding it changes nothing until a test shuts it.
    /// </summary>
    private sealed class Gate : Component, IPointerGate
    {
        public bool AcceptsPointer { get; set; } = true;
    }

    [Fact]
    public void A_shut_gate_shields_what_is_behind_and_lets_nothing_below_it_click()
    {
        using var ui = new UiFixture();
        var behind = UiFixture.Rect(ui.CanvasNode, "Behind", Vector2.Zero, new Vector2(600, 600));
        int behindClicks = 0;
        // Its own counter would reveal a tap that slipped through the shade.
        behind.Add(new Button()).Clicked.AddListener(() => behindClicks++);
        var shade = UiFixture.Rect(ui.CanvasNode, "Shade", Vector2.Zero, new Vector2(800, 800));
        var gate = shade.Add(new Gate());
        var confirm = UiFixture.Rect(shade, "Confirm", Vector2.Zero, new Vector2(200, 100));
        int clicks = 0;
        confirm.Add(new Button()).Clicked.AddListener(() => clicks++);
        ui.Host.Step();
        var at = ui.Host.ScreenPointOf(confirm);

        ui.Host.TapNode(confirm);
        Assert.Equal(1, clicks);

        // Shut: the shade's own graphic takes the tap, so neither the control on it nor the one behind it clicks.
        gate.AcceptsPointer = false;
        // The gate removes Confirm, which lies below its node, but not the Shade graphic on that
        // node. Behind is still listed, yet comes second and so doesn't get the tap.
        Assert.Equal(new[] { "Shade", "Behind" }, UiFixture.Names(ui.Host.HitsAt(at)));
        ui.Host.TapNode(confirm);
        Assert.Equal((1, 0), (clicks, behindClicks));

        // A press begun while open and released once shut clicks nothing either.
        gate.AcceptsPointer = true;
        // The step lets the press land on Confirm while the gate is open, so only the release
        // meets the shut gate.
        ui.Host.PointerDown(at);
        ui.Host.Step();
        gate.AcceptsPointer = false;
        ui.Host.PointerUp(at);
        ui.Host.Step();
        Assert.Equal(1, clicks);

        gate.AcceptsPointer = true;
        // The abandoned press must leave nothing behind: once the gate is open again, a tap counts
        // exactly one click.
        ui.Host.TapNode(confirm);
        Assert.Equal(2, clicks);
    }
}
