using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Hosting;

public sealed class WindowPlacementTests
{
    private static ScreenRect[] Monitors(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(Rect).ToArray();

    private static ScreenRect Rect(string text)
    {
        var n = text.Split(',').Select(int.Parse).ToArray();
        return new ScreenRect(n[0], n[1], n[2], n[3]);
    }

    /// <summary>Monitors and the remembered window as "x,y,width,height"; the monitor that shows it, or -1.</summary>
    [Theory]
    [InlineData("0,0,1920,1080", "100,80,540,960", 0)]
    [InlineData("0,0,1920,1080", "1400,900,540,960", 0)]               // its lower part hangs off the bottom: still grabbable
    [InlineData("0,0,1920,1080", "1850,80,540,960", -1)]               // 70 px across, under the 100 needed
    [InlineData("0,0,1920,1080", "1820,80,540,960", 0)]                // exactly 100 px across
    [InlineData("0,0,1920,1080", "100,1060,540,960", -1)]              // only 20 px of its top on the screen
    [InlineData("0,0,1920,1080", "100,-30,540,960", -1)]               // its top above the screen
    [InlineData("0,0,1920,1080", "-5000,300,540,960", -1)]
    [InlineData("0,0,1920,1080;1920,0,2560,1440", "2500,200,540,960", 1)]
    [InlineData("0,0,1920,1080", "2500,200,540,960", -1)]              // the second monitor was unplugged
    [InlineData("-1280,0,1280,1024;0,0,1920,1080", "-1000,100,540,960", 0)]  // a monitor left of the main one
    [InlineData("0,0,1920,1080;1920,0,1920,1080", "1800,100,540,960", 0)]    // across two: the first that shows enough
    [InlineData("0,0,1920,1080", "100,80,64,64", 0)]                   // a window narrower than 100 px
    [InlineData("", "100,80,540,960", -1)]                             // no monitor reported
    public void ARememberedPlaceIsKeptOnlyWhereAMonitorShowsItsTop(string monitors, string window, int expected)
    {
        Assert.Equal(expected, WindowPlacement.MonitorShowing(Rect(window), Monitors(monitors)));
    }

    [Theory]
    [InlineData("""{ "x": 100, "y": 80, "width": 540, "height": 960, "fullscreen": true, "monitor": 1 }""", null)]
    [InlineData("""{ "x": -1280, "y": 0, "width": 540, "height": 960, "monitor": 0 }""", null)]
    [InlineData("""{ "x": 100, "y": 80, "width": 20, "height": 960, "monitor": 0 }""", "window.width must be a whole number from 64 to 16384 (is 20)")]
    [InlineData("""{ "x": 100, "y": 80, "width": 540.5, "height": 960, "monitor": 0 }""", "window.width must be a whole number from 64 to 16384 (is 540.5)")]
    [InlineData("""{ "x": "100", "y": 80, "width": 540, "height": 960, "monitor": 0 }""", "window.x must be a whole number from -1048576 to 1048576 (is \"100\")")]
    [InlineData("""{ "x": 1e300, "y": 80, "width": 540, "height": 960, "monitor": 0 }""", "window.x must be a whole number from -1048576 to 1048576 (is 1e300)")]
    [InlineData("""{ "x": 100, "width": 540, "height": 960, "monitor": 0 }""", "window.y must be a whole number from -1048576 to 1048576 (missing)")]
    [InlineData("""{ "x": 100, "y": 80, "width": 540, "height": 960, "monitor": -1 }""", "window.monitor must be a whole number from 0 to 63 (is -1)")]
    [InlineData("""{ "x": 100, "y": 80, "width": 540, "height": 960, "monitor": 0, "fullscreen": 1 }""", "window.fullscreen must be true or false")]
    [InlineData("""[100, 80]""", "window must be an object")]
    public void AStoredPlaceIsReadWholeOrRefusedWithTheReason(string json, string? expected)
    {
        using var doc = JsonDocument.Parse(json);

        var place = WindowPlacement.Read(doc.RootElement, out var problem);

        Assert.Equal(expected, problem);
        Assert.Equal(expected == null, place != null);
    }

    [Fact]
    public void APlaceWrittenOutReadsBackTheSame()
    {
        var place = new WindowPlacement(-1200, 40, 720, 1280, true, 2);
        using var doc = JsonDocument.Parse(place.ToJson().ToJsonString());

        Assert.Equal(place, WindowPlacement.Read(doc.RootElement, out _));
    }
}
