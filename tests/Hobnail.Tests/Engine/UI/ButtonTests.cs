/*
 * Checks Button through simulated pointer input on a UiFixture: when a press and release count as
 * a click, and which state colour the image shows meanwhile. Each input test builds its nodes,
 * steps the host once, sends pointer events and then compares a click counter, IsHeld or
 * StateColor. PointerDown, PointerMove and PointerUp are followed by a Step before results are
 * read, while TapNode and Drag are checked straight after the call. The last test needs no fixture
 * and covers UiEvent, the listener list behind Clicked.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class ButtonTests
{
    /// <summary>
    /// The Image comes from UiFixture.Rect, which adds one unless told image: false, so the lookup
    /// can't be null here. The button tints that same image, which is why both are returned.
    /// </summary>
    private static (Button Button, Image Image) MakeButton(Node parent, string name, Vector2 at)
    {
        var node = UiFixture.Rect(parent, name, at, new Vector2(300, 120));
        return (node.Add(new Button()), node.GetComponent<Image>()!);
    }

    [Fact]
    public void Tap_clicks_only_while_interactable_and_shows_the_disabled_look()
    {
        using var ui = new UiFixture(540, 960);
        var (button, image) = MakeButton(ui.CanvasNode, "Buy", Vector2.Zero);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Host.TapNode(button.Node);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        // No step lies between setting Interactable and this check, so the setter itself has to
        // update the colour.
        Assert.Equal(button.DisabledColor, image.StateColor);
        ui.Host.TapNode(button.Node);
        Assert.Equal(1, clicks);

        button.Interactable = true;
        Assert.Equal(button.NormalColor, image.StateColor);
        ui.Host.TapNode(button.Node);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Shows_press_feedback_while_held()
    {
        using var ui = new UiFixture();
        var (button, image) = MakeButton(ui.CanvasNode, "Buy", Vector2.Zero);
        ui.Host.Step();
        var at = ui.Host.ScreenPointOf(button.Node);

        // Press and release each get their own step, so the held state can be observed between
        // them.
        ui.Host.PointerDown(at);
        ui.Host.Step();
        Assert.True(button.IsHeld);
        Assert.Equal(button.PressedColor, image.StateColor);

        ui.Host.PointerUp(at);
        ui.Host.Step();
        Assert.False(button.IsHeld);
        Assert.Equal(button.NormalColor, image.StateColor);
    }

    [Fact]
    public void Release_elsewhere_clicks_nothing()
    {
        using var ui = new UiFixture();
        var (a, _) = MakeButton(ui.CanvasNode, "A", new Vector2(0, 300));
        // The buttons are 120 high, so A spans y 240..360 and B -360..-240: the drag really leaves
        // one and ends on the other.
        var (b, _) = MakeButton(ui.CanvasNode, "B", new Vector2(0, -300));
        int clicks = 0;
        a.Clicked.AddListener(() => clicks++);
        b.Clicked.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Host.Drag(ui.Host.ScreenPointOf(a.Node), ui.Host.ScreenPointOf(b.Node));

        Assert.Equal(0, clicks);
        Assert.False(a.IsHeld);
    }

    [Fact]
    public void A_covering_panel_takes_the_tap()
    {
        using var ui = new UiFixture();
        var (button, _) = MakeButton(ui.CanvasNode, "Buy", Vector2.Zero);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        // Added after the button under the same parent, the popup lies on top, and its size covers
        // the whole canvas.
        var popup = UiFixture.Rect(ui.CanvasNode, "Popup", Vector2.Zero, new Vector2(1080, 1920));
        ui.Host.Step();

        ui.Host.TapNode(button.Node);
        Assert.Equal(0, clicks);

        // A fading popup that lets taps through.
        popup.Add(new AlphaGroup { BlocksRaycasts = false });
        ui.Host.TapNode(button.Node);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Press_and_release_within_one_frame_still_clicks()
    {
        using var ui = new UiFixture();
        var (button, _) = MakeButton(ui.CanvasNode, "Buy", Vector2.Zero);
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Host.Step();
        var at = ui.Host.ScreenPointOf(button.Node);

        // Both events arrive before a single step, so code that only looked at whether the pointer
        // is down at the time of the step would miss this tap.
        ui.Host.PointerDown(at);
        ui.Host.PointerUp(at);
        ui.Host.Step();

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The drag threshold lies somewhere between 6 and 40 pixels. The third case moves just as far
    /// as the second but has no scroll view to take the drag over, so the click survives.
    /// </summary>
    [Theory]
    [InlineData(true, 6f, true)]
    [InlineData(true, 40f, false)]
    [InlineData(false, 40f, true)]
    public void Drag_past_the_threshold_in_a_scroll_view_cancels_the_click(bool insideScroll, float pixels, bool expectClick)
    {
        using var ui = new UiFixture();
        var view = UiFixture.Rect(ui.CanvasNode, "View", Vector2.Zero, new Vector2(600, 800));
        var content = new Node("Content");
        content.MakeRect().Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 2000), new Vector2(0.5f, 1f));
        view.AddChild(content);
        if (insideScroll)
        {
            view.Add(new ScrollView { Content = content, Inertia = false });
        }
        var (button, image) = MakeButton(content, "Row", Vector2.Zero);
        // The button is 120 high and pressed at its centre, so a 40 pixel move still ends inside
        // it. A lost click is therefore due to the scroll view, not to releasing elsewhere.
        button.Node.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(300, 120));
        int clicks = 0;
        button.Clicked.AddListener(() => clicks++);
        ui.Host.Step();
        var from = ui.Host.ScreenPointOf(button.Node);

        ui.Host.PointerDown(from);
        ui.Host.Step();
        ui.Host.PointerMove(from - new Vector2(0, pixels));
        ui.Host.Step();
        // Read before PointerUp, since releasing ends the hold in either case.
        bool heldWhileMoved = button.IsHeld;
        ui.Host.PointerUp(from - new Vector2(0, pixels));
        ui.Host.Step();

        Assert.Equal(expectClick ? 1 : 0, clicks);
        Assert.Equal(expectClick, heldWhileMoved);
        Assert.Equal(button.NormalColor, image.StateColor);
        if (insideScroll)
        {
            // Screen y grows downwards, so the pointer moved up and the content followed by the
            // full 40 pixels, threshold included. Below the threshold the view doesn't move at
            // all. Inertia is off so that nothing drifts after the release.
            Assert.Equal(expectClick ? 0f : pixels, view.GetComponent<ScrollView>()!.Offset, 3);
        }
    }

    [Fact]
    public void Listeners_may_change_the_list_while_it_runs()
    {
        var clicked = new UiEvent();
        var calls = new List<string>();
        void Second() => calls.Add("second");
        void Late() => calls.Add("late");
        clicked.AddListener(() =>
        {
            calls.Add("first");
            clicked.RemoveListener(Second);
            clicked.AddListener(Late);
        });
        clicked.AddListener(Second);

        clicked.Invoke();
        clicked.Invoke();

        // Each run calls the listeners present when it began: Second is still called in the run
        // that removes it, and Late first runs in the next. During the second run the first
        // listener adds Late again, yet "late" appears just once.
        Assert.Equal(new[] { "first", "second", "first", "late" }, calls);
    }
}
