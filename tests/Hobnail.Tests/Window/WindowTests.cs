/*
 * Starts the real desktop program with different options and judges it from outside: exit code,
 * printed lines, screenshot pixels and the files in its data folder. The WindowTests constructor
 * seeds that folder with a save, each test runs the program to its end through DesktopProcess, and
 * only then reads the results. The screenshot and backend tests raise the keep flag after the run
 * and clear it as their last step, so Dispose leaves the folder behind when an assertion throws in
 * between. WindowCollection keeps the classes that carry its name from running beside other tests.
 */
namespace Hobnail.Tests.Window;

/// <summary>One window at a time: these tests start the program and must not overlap.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection
{
}

/// <summary>
/// The string must equal the one in the CollectionDefinition, or the class loses its protection
/// from overlap. xUnit makes a new instance per test, so each test has a folder and a seeded save
/// of its own.
/// </summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-window-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// True only while a test's assertions are pending; one that throws skips the reset, and
    /// Dispose then sees true.
    /// </summary>
    private bool keep;

    public WindowTests()
    {
        Directory.CreateDirectory(folder);
        // A new game that has seen the tour, so the main screen shows without the guide's mask.
        Directory.CreateDirectory(DataDir);
        var seen = new SaveData();
        Game.GameFixture.MarkTutorialDone(seen);
        Assert.True(new SaveStore(DataDir).Save(seen));
    }

    public void Dispose()
    {
        // A failing run keeps its screenshot and logs for a look.
        if (!keep)
        {
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // failing a test that has passed.
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// A level below the test's folder, so screenshots and other test files stay apart from what
    /// the program writes.
    /// </summary>
    private string DataDir => Path.Combine(folder, "data");

    [Fact]
    public void Runs_the_frames_and_screenshots_the_first_scene()
    {
        var shot = Path.Combine(folder, "shot.png");
        var result = DesktopProcess.RunWindowed("--frames", "120", "--screenshot", shot, "--data-dir", DataDir, "--mute");
        keep = true;

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Contains(result.Stdout.Split('\n'), l => l.StartsWith("hobnail: frames 120,", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(DataDir, "error.log")), "error.log was written");
        var image = PngImage.Load(shot);
        // No size is given on the command line, so this is also the check of the default, 540 x
        // 960.
        Assert.Equal((540, 960), (image.Width, image.Height));
        var problems = MainScreenLook.Check(image);
        Assert.True(problems.Count == 0, shot + ":\n" + string.Join("\n", problems));
        keep = false;
    }

    [Fact]
    public void Without_a_backend_address_the_game_is_served_by_its_embedded_backend()
    {
        // No --backend-url is passed. The run must last long enough for the game to report a
        // loaded ad, as the row checked below depends on it.
        var result = DesktopProcess.RunWindowed("--frames", "240", "--data-dir", DataDir, "--mute");
        keep = true;

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.False(File.Exists(Path.Combine(DataDir, "error.log")), "error.log was written");
        string db = Path.Combine(DataDir, Hobnail.Backend.BackendApp.DatabaseFile);
        // Equal demands exactly one session for the one start, while the ad check below uses
        // Contains and lets other ad actions stand beside it.
        Assert.Equal(new[] { "and.hobnail|11.0.2" }, Backend.Db.Rows(db, "SELECT app, ver FROM sessions"));
        Assert.Contains("sponsor-unity|loaded", Backend.Db.Rows(db, "SELECT ad_id, action FROM ad_actions"));
        keep = false;
    }

    [Fact]
    public void A_landscape_window_lays_the_battlefield_beside_the_production_line()
    {
        var shot = Path.Combine(folder, "wide.png");
        var result = DesktopProcess.RunWindowed("--width", "800", "--height", "450", "--frames", "120", "--screenshot", shot, "--data-dir", DataDir, "--mute");
        keep = true;

        Assert.True(result.ExitCode == 0, result.ToString());
        var image = PngImage.Load(shot);
        Assert.Equal((800, 450), (image.Width, image.Height));
        var problems = new List<string>();
        // The 2160 x 1130 canvas at 800 / 2160 = 0.37 fills the width: the field's ground runs from the
        // left edge to the middle (its centre, canvas (-540, -55), is pixel (200, 245)); the rows
        // take the right half.
        Rgb At(int x, int y)
        {
            var (r, g, b, _) = image[x, y];
            return new Rgb(r, g, b);
        }
        // The canvas has y up, so -55 lies 55 x 0.37 = 20 pixels below the window's middle: 225 +
        // 20 = 245. The rows are sampled in the middle of the right half, at 800 x 3/4 = 600.
        foreach (var (x, y, what) in new[] { (6, 245, "the field's left edge"), (200, 245, "the field"), (600, 225, "the rows") })
        {
            if (At(x, y).Near(MainScreenLook.Background, 10))
                problems.Add($"{what} at ({x}, {y}) is background");
        }
        // Passing the background check is not enough: one panel stretched over the whole window
        // would do so, hence the two halves must also differ from each other.
        if (At(200, 245).Near(At(600, 225), 30))
            problems.Add($"the field ({At(200, 245)}) looks like the rows ({At(600, 225)})");
        Assert.True(problems.Count == 0, shot + ":\n" + string.Join("\n", problems));
        keep = false;
    }

    [Fact]
    public void Without_a_display_it_exits_2_with_one_line()
    {
        // The frame limit ends the run should a window open after all, so the test would fail on
        // the exit code instead of waiting.
        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--frames", "5", "--data-dir", DataDir);

        Assert.True(result.ExitCode == 2, result.ToString());
        var line = Assert.Single(result.OutputLines);
        Assert.Contains("needs a display", line);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        // Run without a display, where a normal start exits with 2: help has to be answered before
        // a window is needed.
        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--help");

        Assert.True(result.ExitCode == 0, result.ToString());
        foreach (var option in new[] { "--data-dir", "--backend-url", "--width", "--height", "--frames", "--screenshot", "--mute", "--export-save", "--import-save", "--help" })
        {
            Assert.Contains(option, result.Stdout);
        }
    }

    /// <summary>
    /// The cases are an unknown option, a missing value, a value that is no number, a negative
    /// count, a zero size, an option standing where a folder is expected, and a screenshot name
    /// ending in .bmp.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--width", "0")]
    [InlineData("--data-dir", "--mute")]
    [InlineData("--screenshot", "shot.bmp")]
    public void A_bad_option_exits_64_with_one_line(params string[] args)
    {
        // There is no display here either, so 64 rather than 2 shows that the command line is
        // checked first.
        var result = DesktopProcess.RunPlain(withoutDisplay: true, args);

        Assert.True(result.ExitCode == 64, result.ToString());
        Assert.Single(result.OutputLines);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_is_one_line_exit_3_and_the_game_still_saves_on_quit()
    {
        // The screenshot's folder cannot be made: its parent is a file.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "");
        var shot = Path.Combine(blocker, "sub", "shot.png");
        var result = DesktopProcess.RunWindowed("--frames", "30", "--screenshot", shot, "--data-dir", DataDir, "--mute");

        Assert.True(result.ExitCode == 3, result.ToString());
        // The error is the only line printed; the "frames" summary of a good run must not
        // accompany it.
        var line = Assert.Single(result.OutputLines);
        Assert.Contains("could not write the screenshot", line);
        Assert.Contains(shot, line);
        Assert.DoesNotContain("unexpected", line);
        // The save made at start-up holds no play time; only the quit save carries the 30 frames.
        var state = new SaveStore(DataDir).Load();
        Assert.True(state!.timeTotal > 0, "the quit save was not written");
        Assert.Contains("quit after 30 frames", File.ReadAllText(Path.Combine(DataDir, "debug.log")));
    }

    /// <summary>
    /// Unlike the other windowed runs here, this one leaves out --mute, so that the program does
    /// try to open a device.
    /// </summary>
    [Fact]
    public void Sound_is_tried_without_the_sound_server_variables_and_a_missing_device_stays_quiet()
    {
        // A sound server may well be reachable without these; only opening the device can tell.
        var result = DesktopProcess.RunWindowedWithout(new[] { "PULSE_SERVER", "XDG_RUNTIME_DIR" }, "--frames", "30", "--data-dir", DataDir);

        Assert.True(result.ExitCode == 0, result.ToString());
        var audio = Assert.Single(File.ReadAllLines(Path.Combine(DataDir, "debug.log")), l => l.Contains(" audio: ", StringComparison.Ordinal));
        // Either ending passes, since the test machine may or may not have a sound device; what
        // matters is that the single audio line reports one of them.
        Assert.True(audio.EndsWith(" audio: device ready", StringComparison.Ordinal)
            || audio.EndsWith(" audio: no device could be opened, staying silent", StringComparison.Ordinal), audio);
        // Where the attempt fails, the sound library's complaints do not reach the terminal.
        var line = Assert.Single(result.OutputLines);
        Assert.StartsWith("hobnail: frames 30,", line);
    }

    [Fact]
    public void Two_starts_on_one_data_folder_keep_the_save_its_backup_the_cache_and_the_analytics()
    {
        // The runs follow one another on the same folder, so the second starts from the files the
        // first left.
        for (int run = 0; run < 2; run++)
        {
            var result = DesktopProcess.RunWindowed("--frames", "60", "--data-dir", DataDir, "--mute");
            Assert.True(result.ExitCode == 0, result.ToString());
        }

        // The expected text is the resource named "data" in the assembly that holds GameEntry;
        // were it missing, the null stream would make the StreamReader constructor throw.
        var shipped = new StreamReader(typeof(GameEntry).Assembly.GetManifestResourceStream("data")!).ReadToEnd();
        Assert.Equal(shipped, File.ReadAllText(Path.Combine(DataDir, "data.json")));
        Assert.True(File.Exists(Path.Combine(DataDir, "monsters.dat.bak")));
        Assert.NotEmpty(File.ReadAllLines(Path.Combine(DataDir, "analytics.log")));
        var state = new SaveStore(DataDir).Load(out var source);
        // The main file itself must load; a state recovered from elsewhere would report another
        // source.
        Assert.Equal(SaveSource.Main, source);
        // The seeded save sets no start count, so 2 proves that the second run loaded and raised
        // what the first had saved; starting afresh would give 1.
        Assert.Equal(2, state!.appStarts);
    }
}
