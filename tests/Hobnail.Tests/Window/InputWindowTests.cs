namespace Hobnail.Tests.Window;

/// <summary>
/// The wheel and the keys through the window host's input mapping: turned and pressed on the real
/// window with xdotool, seen in the window's captures and in the save the program writes on quit.
/// </summary>
[Collection("Window")]
public sealed class InputWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-input-window-" + Guid.NewGuid().ToString("N"));

    public InputWindowTests()
    {
        // A new game that has seen the tour, so the guide's mask does not hold the input.
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        var seen = new SaveData();
        Game.GameFixture.MarkTutorialDone(seen);
        Assert.True(new SaveStore(data).Save(seen));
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

    // The production line fills the window from y 400 down; the first row sits at y 467 to 610.
    private const int LineTop = 400, LineBottom = 940;

    // The window starts black and the loading cover is one flat colour; the line's rows are neither.
    private static bool RowsShow(PngImage image) => MainScreenLook.Check(image).Count == 0;

    /// <summary>How far the line's picture has moved up between two captures, in window pixels:
    /// the shift that best lays the later picture over the earlier one.</summary>
    private static int ShiftUp(PngImage before, PngImage after, int most)
    {
        int best = -1;
        double bestDifference = double.MaxValue;
        for (int shift = 0; shift <= most; shift++)
        {
            double sum = 0;
            int n = 0;
            for (int y = LineTop; y + shift < LineBottom; y += 3)
            {
                for (int x = 10; x < 530; x += 5)
                {
                    var (r1, g1, b1, _) = before[x, y + shift];
                    var (r2, g2, b2, _) = after[x, y];
                    sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                    n++;
                }
            }
            double difference = sum / n;
            if (difference < bestDifference)
            {
                bestDifference = difference;
                best = shift;
            }
        }
        return best;
    }

    /// <summary>The program on its own screen, once its main screen shows.</summary>
    private static WindowDriver StartOnTheMainScreen(string data)
    {
        var window = WindowDriver.Start("--data-dir", data, "--mute", "--frames", "7200");
        var shot = window.WaitFor(RowsShow, TimeSpan.FromSeconds(30));
        if (!RowsShow(shot))
        {
            window.Dispose();
            Assert.Fail("the main screen never showed: " + string.Join("; ", MainScreenLook.Check(shot)));
        }
        return window;
    }

    [Fact]
    public void TheWheelScrollsTheProductionLineInTheRealWindow()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        using var window = StartOnTheMainScreen(Path.Combine(folder, "data"));
        // Let the first frames' animations (the doors, the wall's entrance) settle.
        Thread.Sleep(1000);
        var before = window.Capture();

        // Two notches towards the user: 2 x 120 canvas units at half scale is 120 window pixels.
        window.Wheel(270, 700, -2);
        var after = window.WaitFor(s => ShiftUp(before, s, 200) >= 115, TimeSpan.FromSeconds(8));
        Assert.InRange(ShiftUp(before, after, 200), 118, 122);

        // And back up: the rows return to where they were.
        window.Wheel(270, 700, 2);
        var back = window.WaitFor(s => ShiftUp(before, s, 200) <= 2, TimeSpan.FromSeconds(8));
        Assert.InRange(ShiftUp(before, back, 200), 0, 1);
    }

    [Fact]
    public void DraggingTheProductionLineInTheRealWindowScrollsItWithThePointer()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        using var window = StartOnTheMainScreen(Path.Combine(folder, "data"));
        Thread.Sleep(1000);
        var before = window.Capture();

        // Up by 150 pixels in small moves, held still before the release so nothing glides on.
        var drag = new List<string> { "mousemove", "--window", window.Window, "270", "850", "mousedown", "1" };
        for (int y = 840; y >= 700; y -= 10)
            drag.AddRange(new[] { "sleep", "0.02", "mousemove", "--window", window.Window, "270", y.ToString() });
        drag.AddRange(new[] { "sleep", "0.3", "mouseup", "1" });
        window.Xdotool(drag.ToArray());

        _ = window.WaitFor(s => ShiftUp(before, s, 200) >= 140, TimeSpan.FromSeconds(8));
        Thread.Sleep(500);
        Assert.InRange(ShiftUp(before, window.Capture(), 200), 140, 160);
    }

    [Fact]
    public void SpaceInTheRealWindowTapsTheBattlefieldAndTheQuitSaveCountsIt()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        var data = Path.Combine(folder, "data");
        using (var window = StartOnTheMainScreen(data))
        {
            for (int i = 0; i < 3; i++)
            {
                window.Key("space");
                // Past the tap's 0.3 s and its 1 s cool-down, so each press counts.
                Thread.Sleep(2000);
            }
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        }

        var state = new SaveStore(data).Load();
        Assert.NotNull(state);
        Assert.Equal(3, state!.clickCounter);
    }

    [Fact]
    public void UAndMInTheRealWindowUnlockTheFirstRowAndMuteAndTheQuitSaveHasBoth()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        var data = Path.Combine(folder, "data");
        using (var window = StartOnTheMainScreen(data))
        {
            window.Key("u");
            window.Key("m");
            Thread.Sleep(1000);
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        }

        var state = new SaveStore(data).Load();
        Assert.NotNull(state);
        Assert.True(state!.monsterData![0].unlocked);
        Assert.Equal(149f, state.money);   // 199 - the first row's 50
        Assert.False(state.allowMusic);
        Assert.False(state.allowSound);
    }
}
