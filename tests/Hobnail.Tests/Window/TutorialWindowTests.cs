/*
 * Starts the windowed program on a save whose first three tutorial steps are done and judges the
 * tour's shade and spotlight by pixel colours. One test reads a screenshot the program writes
 * itself; the other drives a live window through WindowDriver, resizes it, clicks, and ends the
 * program before loading the save. Share measures a region given in canvas units, while GreenAt
 * looks at a small patch given in image pixels.
 */
namespace Hobnail.Tests.Window;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// others in "Window".
/// </summary>
[Collection("Window")]
public sealed class TutorialWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-tour-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// True from the end of the screenshot run until its checks have passed, so a failure leaves
    /// behind the picture its message names.
    /// </summary>
    private bool keep;

    public TutorialWindowTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        if (!keep)
        {
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    // Share of the pixels of a canvas region (units, y up) that pass the test.
    private static double Share(PngImage image, float x0, float y0, float x1, float y1, Func<Rgb, bool> test)
    {
        // Canvas y grows upwards and image rows downwards, so the top left pixel comes from x0
        // with y1 and the bottom right from x1 with y0. With the y values swapped the loops would
        // find no pixels.
        var (px0, py0) = MainScreenLook.ToPixel(image, x0, y1);
        var (px1, py1) = MainScreenLook.ToPixel(image, x1, y0);
        int matching = 0, total = 0;
        for (int y = py0; y < py1; y++)
        {
            for (int x = px0; x < px1; x++)
            {
                var (r, g, b, _) = image[x, y];
                total++;
                if (test(new Rgb(r, g, b)))
                {
                    matching++;
                }
            }
        }
        // An empty region counts as 0 and fails the "at least" checks; 0 / 0 would give NaN, which
        // is not below any limit and would pass.
        return total == 0 ? 0 : (double)matching / total;
    }

    [Fact]
    public void A_first_start_at_the_unlock_step_shows_the_guide_and_the_spotlight_on_the_unlock_button()
    {
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        // The three greetings are done: the tour opens on Dovov's unlock button.
        Assert.True(new SaveStore(data).Save(new SaveData { tutorialDone = new List<int> { 1, 2, 3 } }));
        var shot = Path.Combine(folder, "tour.png");
        var result = DesktopProcess.RunWindowed("--frames", "300", "--screenshot", shot, "--data-dir", data, "--mute");
        keep = true;

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Load(shot);
        // Problems are gathered instead of asserted one by one, so a single run reports each
        // region that looks wrong.
        var problems = new List<string>();
        void Expect(string what, double share, double atLeast)
        {
            if (share < atLeast)
                problems.Add($"{what}: {share:P0} of the pixels, expected at least {atLeast:P0}");
        }

        // The battlefield's bright floor lies under the mask's shade.
        Expect("darkened battlefield", Share(image, -150, 380, 150, 520, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 110), 0.9);
        // Through the hole the unlock button keeps its full green.
        Expect("green unlock button in the hole", Share(image, 200, -170, 460, -60, c => c.G > 150 && c.R < 170 && c.B < 160), 0.5);
        // The speech panel's cream along its bottom edge, and the mint guide on it.
        Expect("speech panel", Share(image, -400, -920, 400, -895, c => c.R > 200 && c.G > 190 && c.B > 170), 0.9);
        // Green must lead red by more than 40, which keeps a cream pixel such as 240, 235, 220
        // from counting as the guide.
        Expect("the guide", Share(image, -400, -760, -310, -720, c => c.G > 170 && c.G > c.R + 40 && c.B > 120), 0.5);
        Assert.True(problems.Count == 0, shot + ":\n" + string.Join("\n", problems));
        keep = false;
    }

    // The unlock button's centre in a 1280 x 720 window: the landscape canvas (2160 x 1130) at 0.593.
    private const int WideUnlockX = 1156, WideUnlockY = 196;

    private static bool GreenAt(PngImage image, int x, int y)
    {
        // A capture still at the old, narrower size is too small to hold the patch and counts as
        // not green, so WaitFor goes on polling. Only the right and bottom edges are tested;
        // callers keep x at 12 or more and y at 4 or more.
        if (image.Width <= x + 12 || image.Height <= y + 4)
            return false;
        int green = 0;
        for (int dy = -4; dy <= 4; dy++)
        {
            for (int dx = -12; dx <= 12; dx++)
            {
                var (r, g, b, _) = image[x + dx, y + dy];
                if (g > 150 && r < 170 && b < 160)
                    green++;
            }
        }
        // The patch is 25 x 9 = 225 pixels and the integer division gives 112, so just under half
        // of it has to be green.
        return green >= 25 * 9 / 2;
    }

    [Fact]
    public void A_window_turned_wide_while_the_unlock_spotlight_shows_keeps_the_hole_on_the_button_and_a_click_unlocks()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        Assert.True(new SaveStore(data).Save(new SaveData { tutorialDone = new List<int> { 1, 2, 3 } }));
        PngImage wide;
        using (var window = WindowDriver.Start("--data-dir", data, "--mute", "--frames", "7200"))
        {
            // The shade over the battlefield and the button green through the hole.
            bool Spotlit(PngImage shot)
            {
                // The point lies inside the button's canvas region. Both tests are needed, since a
                // green button alone would also match a screen with no shade.
                var (x, y) = MainScreenLook.ToPixel(shot, 280, -110);
                return GreenAt(shot, x, y) && Share(shot, -150, 380, 150, 520, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 110) > 0.9;
            }
            // WaitFor returns its last capture when time runs out instead of throwing, so the
            // condition is tested again on what it returns.
            Assert.True(Spotlit(window.WaitFor(Spotlit, TimeSpan.FromSeconds(60))), "the unlock spotlight never showed");

            // To the screen's corner first, so the whole wide window is on the 1280-pixel screen.
            window.Xdotool("windowmove", "--sync", window.Window, "0", "0");
            window.Xdotool("windowsize", "--sync", window.Window, "1280", "720");
            wide = window.WaitFor(shot => GreenAt(shot, WideUnlockX, WideUnlockY), TimeSpan.FromSeconds(20));
            window.Click(WideUnlockX, WideUnlockY);
            // Gives the game time to act on the click before it is told to end; the state checked
            // below is loaded only after the program has exited.
            Thread.Sleep(1000);
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end on SIGTERM");
        }

        var state = new SaveStore(data).Load();
        Assert.NotNull(state);
        Assert.True(state!.monsterData![0].unlocked, "the click through the hole did not unlock Dovov");
        Assert.Equal(149f, state.money);   // 199 - Dovov's 50
        // The click has to finish the unlock step as well: 4 is added after the three seeded
        // steps, and the comparison includes their order.
        Assert.Equal(new[] { 1, 2, 3, 4 }, state.tutorialDone);
        Assert.True(GreenAt(wide, WideUnlockX, WideUnlockY), "the button at the wide window's place was shaded");
    }
}
