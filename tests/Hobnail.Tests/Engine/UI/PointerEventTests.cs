/*
 * Exercises what a pointer event carries to its handlers and how a covering element can hand a tap
 * to something beneath it. Taps and drags go through the headless host of a UiFixture, and the
 * event system turns them into calls on two private behaviours. HoleMask runs its own raycast from
 * inside its click handler and invokes a chosen button. Probe logs its callbacks in order and
 * keeps values from them, which the test compares once the gesture is over.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class PointerEventTests
{
    /// <summary>A full-screen cover that passes taps on its right half to one button beneath it.</summary>
    private sealed class HoleMask : Behaviour, IClickHandler
    {
        /// <summary>
        /// Reused as the output list of the raycast; SeenHits keeps the names so the test can
        /// compare them later.
        /// </summary>
        private readonly List<RaycastHit> hits = new();

        public UiRaycaster? Raycaster { get; set; }

        public Button? Target { get; set; }

        public List<string> SeenHits { get; } = new();

        public Vector2 LastCanvasPoint { get; private set; }

        public void OnClick(PointerEvent pointer)
        {
            // Recorded ahead of the checks below, so a tap on the left half updates it too.
            LastCanvasPoint = pointer.CanvasPosition;
            // Local x is measured from the cover's centre, so a tap at canvas x = -300 stops here
            // and one at 300 goes on. A point that can't be mapped, or a missing raycaster, also
            // ends the click with nothing passed on.
            if (!pointer.TryGetLocalPoint(Node, out var local) || local.X <= 0f || Raycaster == null)
            {
                return;
            }
            Raycaster.RaycastAll(pointer.Position, hits);
            SeenHits.Clear();
            SeenHits.AddRange(UiFixture.Names(hits));
            // The list starts with the cover itself and then the caption, neither of which carries
            // a Button, so the loop has to look past them to reach the target.
            foreach (var hit in hits)
            {
                var button = hit.Node.GetComponent<Button>();
                if (button != null && button == Target)
                {
                    button.Clicked.Invoke();
                    return;
                }
            }
        }
    }

    [Fact]
    public void A_cover_can_pass_a_tap_on_to_the_button_beneath()
    {
        using var ui = new UiFixture(540, 960);
        var left = UiFixture.Rect(ui.CanvasNode, "Left", new Vector2(-300, 0), new Vector2(200, 200)).Add(new Button());
        var right = UiFixture.Rect(ui.CanvasNode, "Right", new Vector2(300, 0), new Vector2(200, 200)).Add(new Button());
        var label = UiFixture.Rect(right.Node, "Caption", Vector2.Zero, new Vector2(200, 50));
        // With the image off, the label's own RaycastTarget is what puts the caption among the
        // hits.
        label.GetComponent<Image>()!.Enabled = false;
        label.Add(new Label { Text = "Go", RaycastTarget = true });
        // Added last, so it lies over both buttons and receives the taps meant for them.
        var cover = UiFixture.Rect(ui.CanvasNode, "Cover", Vector2.Zero, new Vector2(1080, 1920));
        var mask = cover.Add(new HoleMask { Raycaster = ui.Raycaster });
        int leftClicks = 0, rightClicks = 0;
        left.Clicked.AddListener(() => leftClicks++);
        right.Clicked.AddListener(() => rightClicks++);
        ui.Host.Step();

        // The left button is made the target before its tap, so its zero count comes from the half
        // check and not from a missing target.
        mask.Target = left;
        ui.Host.TapNode(left.Node);
        mask.Target = right;
        ui.Host.TapNode(right.Node);

        Assert.Equal(0, leftClicks);
        Assert.Equal(1, rightClicks);
        Assert.Equal(new[] { "Cover", "Caption", "Right" }, mask.SeenHits);
        Assert.Equal(new Vector2(300, 0), mask.LastCanvasPoint);
    }

    [Fact]
    public void Handlers_see_press_position_delta_and_raycaster()
    {
        using var ui = new UiFixture();
        var panel = UiFixture.Rect(ui.CanvasNode, "Panel", Vector2.Zero, new Vector2(600, 600));
        var probe = panel.Add(new Probe());
        ui.Host.Step();
        var from = ui.Host.ScreenPointOf(panel);

        ui.Host.Drag(from, from + new Vector2(50, 0), frames: 5);

        // Five frames of movement give five drags of 50 / 5 = 10 pixels. A press that became a
        // drag ends with release and end, without a click.
        Assert.Equal(new[] { "press", "start", "drag", "drag", "drag", "drag", "drag", "release", "end" }, probe.Calls);
        Assert.Equal(from, probe.PressPosition);
        Assert.Equal(new Vector2(10, 0), probe.LastDelta);
        Assert.Same(ui.Raycaster, probe.Raycaster);
        Assert.False(ui.Events.IsPressing);
        Assert.Equal(from + new Vector2(50, 0), ui.Events.PointerPosition);
    }

    private sealed class Probe : Behaviour, IPressHandler, IReleaseHandler, IClickHandler, IDragStartHandler, IDragHandler, IDragEndHandler
    {
        public List<string> Calls { get; } = new();

        public Vector2 PressPosition { get; private set; }

        public Vector2 LastDelta { get; private set; }

        public UiRaycaster? Raycaster { get; private set; }

        public void OnPress(PointerEvent pointer)
        {
            Calls.Add("press");
            PressPosition = pointer.PressPosition;
            Raycaster = pointer.Raycaster;
        }

        public void OnRelease(PointerEvent pointer) => Calls.Add("release");

        public void OnClick(PointerEvent pointer) => Calls.Add("click");

        public void OnDragStart(PointerEvent pointer) => Calls.Add("start");

        public void OnDrag(PointerEvent pointer)
        {
            Calls.Add("drag");
            LastDelta = pointer.Delta;
        }

        public void OnDragEnd(PointerEvent pointer) => Calls.Add("end");
    }
}
