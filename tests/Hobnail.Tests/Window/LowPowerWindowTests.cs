/*
 * Drives one real window through minimise, show, minimise and quit, and judges each step from
 * outside the program. Window changes are sent with xdotool and confirmed by lines in debug.log,
 * the picture is checked with MainScreenLook, and the final save by the presence of monsters.dat.
 * The log and the save are both looked for in a temporary folder that the program receives as its
 * data directory.
 */
namespace Hobnail.Tests.Window;

/// <summary>The real window minimised under a window manager: it goes on playing at its low rate,
/// ends when asked, and draws again when shown.</summary>
[Collection("Window")]
public sealed class LowPowerWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-low-power-" + Guid.NewGuid().ToString("N"));

    public LowPowerWindowTests()
    {
        Directory.CreateDirectory(folder);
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

    /// <summary>
    /// Opened with write sharing because the program may still be writing to the log. A log that
    /// does not exist yet reads as empty, so callers can poll from the start.
    /// </summary>
    private string DebugLog()
    {
        try
        {
            using var stream = new FileStream(Path.Combine(folder, "debug.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>
    /// Polls five times a second, since the program reacts to a window change some time after
    /// xdotool returns.
    /// </summary>
    private bool LogShows(string line, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            if (DebugLog().Contains(line))
                return true;
            Thread.Sleep(200);
        }
        return false;
    }

    private static bool ShowsMainScreen(PngImage shot) => MainScreenLook.Check(shot).Count == 0;

    [Fact]
    public void AMinimisedWindowGoesOnPlayingEndsWhenAskedAndDrawsAgainWhenShown()
    {
        if (WindowDriver.Unavailable(managed: true) is string why)
        {
            Assert.Fail(why);
        }
        using (var window = WindowDriver.StartManaged("--data-dir", folder, "--mute"))
        {
            // WaitFor's last capture is checked again here, so a timeout fails with the list of
            // what differs.
            Assert.Empty(MainScreenLook.Check(window.WaitFor(ShowsMainScreen, TimeSpan.FromSeconds(60))));
            window.Xdotool("windowminimize", "--sync", window.Window);
            Assert.True(LogShows("window minimised: not drawing, stepping 4 times a second", TimeSpan.FromSeconds(20)),
                "the minimised window was not seen as minimised:\n" + DebugLog());
            window.Xdotool("windowmap", "--sync", window.Window);
            // The log line awaited next is about focus, so the window is focused as well as
            // mapped.
            window.Xdotool("windowfocus", "--sync", window.Window);
            Assert.True(LogShows("window focused: drawing at the game's rate", TimeSpan.FromSeconds(20)), "the shown window did not draw again:\n" + DebugLog());
            Assert.Empty(MainScreenLook.Check(window.WaitFor(ShowsMainScreen, TimeSpan.FromSeconds(20))));
            // Minimised again, the game still answers the desktop's request to end and saves.
            window.Xdotool("windowminimize", "--sync", window.Window);
            Assert.True(LogShows("window minimised", TimeSpan.FromSeconds(20)), "not minimised the second time");
            // With the earlier save gone, a file found at the end must have been written after
            // this point.
            File.Delete(Path.Combine(folder, "monsters.dat"));
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the minimised program did not end when asked");
        }
        // Checked only after the window is disposed, when the program has had its chance to save.
        Assert.True(File.Exists(Path.Combine(folder, "monsters.dat")), "the minimised program ended without saving");
    }
}
