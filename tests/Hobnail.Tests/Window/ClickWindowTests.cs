namespace Hobnail.Tests.Window;

/// <summary>
/// Clicks of every length on the real window, counted by the guide: each press ends one of its three
/// greetings (a tap anywhere), so the quit save's finished steps tell how many presses the game took.
/// Two clicks must finish exactly two: a lost click leaves one, a doubled one three.
/// </summary>
[Collection("Window")]
public sealed class ClickWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-click-window-" + Guid.NewGuid().ToString("N"));

    public ClickWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(folder, "data"));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string Data => Path.Combine(folder, "data");

    // The speech panel's cream above its text, wherever the layout puts the panel: at the bottom, a
    // little right of the middle, in the tall and the wide window alike.
    private static bool PanelShows(PngImage shot)
    {
        int x0 = shot.Width * 45 / 100, x1 = shot.Width * 60 / 100, y0 = shot.Height * 80 / 100, y1 = shot.Height * 82 / 100;
        int cream = 0, total = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = shot[x, y];
                total++;
                if (r > 200 && g > 190 && b > 170)
                    cream++;
            }
        }
        return total > 0 && cream >= total * 9 / 10;
    }

    private static void WaitForThePanel(WindowDriver window)
    {
        Assert.True(PanelShows(window.WaitFor(PanelShows, TimeSpan.FromSeconds(60))), "the guide's panel did not show");
    }

    // On the panel, below its text.
    private static void ClickThePanel(WindowDriver window, int holdMs)
    {
        var (width, height) = window.Size();
        window.Click(width / 2, height * 93 / 100, holdMs);
        // Longer than a frame on a loaded machine, so the next greeting shows before the next click.
        Thread.Sleep(700);
    }

    private List<int> FinishedSteps()
    {
        var state = new SaveStore(Data).Load();
        Assert.NotNull(state);
        return state!.tutorialDone ?? new List<int>();
    }

    [Theory]
    [InlineData(0, "move")]
    [InlineData(20, "move")]
    [InlineData(120, "move")]
    [InlineData(0, "resize")]
    [InlineData(20, "resize")]
    [InlineData(120, "resize")]
    [InlineData(20, "fill the screen")]
    [InlineData(120, "minimise and restore")]
    public void A_click_counts_once_before_and_after_the_window_changes(int holdMs, string change)
    {
        bool managed = change == "minimise and restore";
        if (WindowDriver.Unavailable(managed) is string why)
        {
            Assert.Fail(why);
        }
        using (var window = managed
            ? WindowDriver.StartManaged("--data-dir", Data, "--mute", "--frames", "7200")
            : WindowDriver.Start("--data-dir", Data, "--mute", "--frames", "7200"))
        {
            WaitForThePanel(window);
            ClickThePanel(window, holdMs);

            switch (change)
            {
                case "move":
                    window.Xdotool("windowmove", "--sync", window.Window, "0", "0");
                    break;
                case "resize":
                    window.Xdotool("windowsize", "--sync", window.Window, "480", "853");
                    break;
                case "fill the screen":
                    window.Key("F11");
                    var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                    while (window.Size() != (1280, 1024) && DateTime.UtcNow < until)
                        Thread.Sleep(100);
                    Assert.Equal((1280, 1024), window.Size());
                    break;
                default:
                    window.Xdotool("windowminimize", "--sync", window.Window);
                    Thread.Sleep(500);
                    window.Xdotool("windowmap", "--sync", window.Window);
                    window.Xdotool("windowfocus", "--sync", window.Window);
                    break;
            }
            WaitForThePanel(window);
            ClickThePanel(window, holdMs);
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        }

        Assert.Equal(new[] { 1, 2 }, FinishedSteps());
    }

    [Fact]
    public void Clicks_outside_the_window_and_other_buttons_are_not_counted_and_a_double_click_counts_twice()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        using (var window = WindowDriver.Start("--data-dir", Data, "--mute", "--frames", "7200"))
        {
            WaitForThePanel(window);
            var geometry = window.Xdotool("getwindowgeometry", window.Window);
            Assert.Contains("Position: 370,32", geometry);

            // The screen beside the window (it spans x 370 to 910): a short and a long click on each side.
            window.Xdotool("mousemove", "100", "500", "mousedown", "1", "mouseup", "1");
            window.Xdotool("mousemove", "1100", "900", "mousedown", "1", "sleep", "0.12", "mouseup", "1");
            // On the panel, the other buttons, the wheel and a release with no press are not presses.
            var (width, height) = window.Size();
            string x = (width / 2).ToString(), y = (height * 93 / 100).ToString();
            window.Xdotool("mousemove", "--window", window.Window, x, y, "click", "3", "click", "2", "click", "4", "click", "5", "mouseup", "1");
            Thread.Sleep(700);
            window.Xdotool("mousemove", "--window", window.Window, x, y, "click", "--repeat", "2", "--delay", "80", "1");
            Thread.Sleep(700);
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        }

        Assert.Equal(new[] { 1, 2 }, FinishedSteps());
        // Xvfb has XInput 2, so the clicks came from the server's events, not the library's state.
        Assert.Contains(File.ReadAllLines(Path.Combine(Data, "debug.log")), l => l.EndsWith(" pointer: the X server's button events on the window", StringComparison.Ordinal));
    }

    [Fact]
    public void A_press_and_release_at_once_on_the_unlock_button_unlocks_Dovov_once()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        // The greetings are done: the guide points at Dovov's unlock button.
        Assert.True(new SaveStore(Data).Save(new SaveData { tutorialDone = new List<int> { 1, 2, 3 } }));
        using (var window = WindowDriver.Start("--data-dir", Data, "--mute", "--frames", "7200"))
        {
            WaitForThePanel(window);
            // Let the spotlight settle on the button.
            Thread.Sleep(1000);
            window.Click(435, 535, 0);
            Thread.Sleep(1000);
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        }

        var state = new SaveStore(Data).Load();
        Assert.NotNull(state);
        Assert.True(state!.monsterData![0].unlocked, "the click did not unlock Dovov");
        Assert.Equal(149f, state.money);   // 199 - Dovov's 50
        // A second press would have ended the next greeting (step 5) too.
        Assert.Equal(new[] { 1, 2, 3, 4 }, state.tutorialDone);
    }
}
