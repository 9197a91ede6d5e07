using System.Text.RegularExpressions;

namespace Hobnail.Tests.Window;

/// <summary>The real window comes back where it was closed, and only there while a screen shows that place.</summary>
[Collection("Window")]
public sealed class WindowMemoryWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-window-memory-" + Guid.NewGuid().ToString("N"));

    public WindowMemoryWindowTests()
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

    private string SettingsPath => Path.Combine(folder, SettingsFile.FileName);

    /// <summary>Position and size as xdotool reports them: "x,y wxh".</summary>
    private static string Geometry(WindowDriver window)
    {
        var text = window.Xdotool("getwindowgeometry", window.Window);
        var at = Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var size = Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        return $"{at.Groups[1].Value},{at.Groups[2].Value} {size.Groups[1].Value}x{size.Groups[2].Value}";
    }

    private string Start(params string[] extra)
    {
        var args = new[] { "--data-dir", folder, "--mute" }.Concat(extra).ToArray();
        using var window = WindowDriver.Start(args);
        Thread.Sleep(1500);
        string seen = Geometry(window);
        Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end");
        return seen;
    }

    [Fact]
    public void TheWindowOpensWhereItClosedUnlessNoScreenShowsThatPlace()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        using (var window = WindowDriver.Start("--data-dir", folder, "--mute"))
        {
            Thread.Sleep(1500);
            window.Xdotool("windowmove", "--sync", window.Window, "300", "40");
            Thread.Sleep(500);
            Assert.True(window.Quit(TimeSpan.FromSeconds(30)), "the program did not end");
        }
        Assert.Contains("\"x\": 300", File.ReadAllText(SettingsPath));

        Assert.Equal("300,40 540x960", Start());
        // The command line's size wins; the place is still the one kept.
        Assert.Equal("300,40 600x900", Start("--width", "600", "--height", "900"));

        // A place right of the only 1280 x 1024 screen: centred on it, (1280 - 600) / 2 = 340, (1024 - 900) / 2 = 62.
        File.WriteAllText(SettingsPath, """{ "window": { "x": 5000, "y": 40, "width": 600, "height": 900, "fullscreen": false, "monitor": 0 } }""");
        Assert.Equal("340,62 600x900", Start());

        // A damaged member: the default size, one line in the error log.
        File.WriteAllText(SettingsPath, """{ "window": { "x": 10, "y": 10, "width": "wide", "height": 900, "monitor": 0 } }""");
        Assert.Equal("370,32 540x960", Start());
        Assert.Contains("settings.json: window.width must be a whole number from 64 to 16384 (is \"wide\"); the window opens at its default place and size.",
            File.ReadAllText(Path.Combine(folder, "error.log")));
    }
}
