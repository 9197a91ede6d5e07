namespace Hobnail.Tests.Window;

[Collection("Window")]
public sealed class TutorialWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-tour-window-" + Guid.NewGuid().ToString("N"));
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
        Expect("the guide", Share(image, -400, -760, -310, -720, c => c.G > 170 && c.G > c.R + 40 && c.B > 120), 0.5);
        Assert.True(problems.Count == 0, shot + ":\n" + string.Join("\n", problems));
        keep = false;
    }
}
