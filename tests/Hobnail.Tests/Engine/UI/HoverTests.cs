/*
 * Checks which enter and exit calls the event system sends as the pointer moves, or as objects
 * change beneath a resting pointer. Make places two boxes whose Recorder components append to one
 * shared list, so a single comparison proves both the calls and their order across objects. Hover
 * changes are picked up by Step, except that switching the event system off must report the exit
 * at once.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class HoverTests
{
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        public Recorder(List<string> log)
        {
            Log = log;
        }

        public List<string> Log { get; }

        public void OnPointerEnter(PointerEvent pointer) => Log.Add("enter " + Node.Name);

        public void OnPointerExit(PointerEvent pointer) => Log.Add("exit " + Node.Name);
    }

    /// <summary>Two boxes side by side at a 1080 x 1920 window: A at x 240..440, B at x 640..840, both y 860..1060;
    /// A has a plain child "Inner" (x 290..390) that handles nothing.</summary>
    private static (UiFixture Ui, List<string> Log, Node A, Node B) Make()
    {
        var ui = new UiFixture();
        var log = new List<string>();
        // The canvas origin is the window's centre at x 540, so -200 puts A's centre at 340 and
        // its edges 100 to either side.
        var a = UiFixture.Rect(ui.CanvasNode, "A", new Vector2(-200, 0), new Vector2(200, 200));
        a.Add(new Recorder(log));
        UiFixture.Rect(a, "Inner", Vector2.Zero, new Vector2(100, 100));
        var b = UiFixture.Rect(ui.CanvasNode, "B", new Vector2(200, 0), new Vector2(200, 200));
        b.Add(new Recorder(log));
        ui.Host.Step();
        return (ui, log, a, b);
    }

    [Fact]
    public void Moving_over_objects_enters_and_exits_each_once()
    {
        var (ui, log, _, _) = Make();
        // Variables from a deconstruction can't be declared with using, so this second name is
        // what disposes the fixture.
        using var _ui = ui;

        ui.Host.PointerMove(new Vector2(260, 960));     // onto A
        ui.Host.Step();
        ui.Host.PointerMove(new Vector2(340, 960));     // onto A's child: still A
        ui.Host.Step();
        ui.Host.Step();                                 // standing still: nothing new
        ui.Host.PointerMove(new Vector2(700, 960));     // straight onto B
        ui.Host.Step();
        ui.Host.PointerMove(new Vector2(540, 300));     // onto nothing
        ui.Host.Step();

        // The old object hears its exit before the new one hears its enter. Inner is hit at x 340
        // without handling anything, so the hover stays with its parent A.
        Assert.Equal(new[] { "enter A", "exit A", "enter B", "exit B" }, log);
        Assert.Null(ui.Events.Hovered);
    }

    [Fact]
    public void A_hovered_object_that_is_hidden_or_a_system_switched_off_hears_exit()
    {
        var (ui, log, a, _) = Make();
        using var _ui = ui;
        ui.Host.PointerMove(new Vector2(260, 960));
        ui.Host.Step();

        a.SetActive(false);
        // The pointer hasn't moved since A was entered; the step alone must notice that A is gone.
        ui.Host.Step();
        Assert.Equal(new[] { "enter A", "exit A" }, log);

        a.SetActive(true);
        ui.Host.PointerMove(new Vector2(262, 960));
        ui.Host.Step();
        // The exit is checked without another step, so it has to be sent while Enabled is being
        // set.
        ui.Events.Enabled = false;
        Assert.Equal(new[] { "enter A", "exit A", "enter A", "exit A" }, log);
    }

    [Fact]
    public void A_popup_opening_under_a_pressing_pointer_takes_the_hover()
    {
        var (ui, log, _, _) = Make();
        using var _ui = ui;
        ui.Host.PointerMove(new Vector2(260, 960));
        ui.Host.Step();
        var cover = UiFixture.Rect(ui.CanvasNode, "Cover", Vector2.Zero, new Vector2(1080, 1920));
        cover.Add(new Recorder(log));

        ui.Host.Tap(new Vector2(260, 960));

        // The cover was added after the last step, and the tap alone moves the hover to it. It
        // gets no exit afterwards, because the pointer still rests on it once released.
        Assert.Equal(new[] { "enter A", "exit A", "enter Cover" }, log);
    }
}
