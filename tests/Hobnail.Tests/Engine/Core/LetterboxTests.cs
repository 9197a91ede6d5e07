using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Core;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)]
    [InlineData(1080, 1920, 1f, 0, 0)]
    [InlineData(1280, 960, 0.5f, 370, 0)]       // wide window: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)]       // tall window: bars top and bottom
    [InlineData(0, 960, 0f, 0, 0)]              // minimised: nothing drawn, no division by zero
    public void TheCanvasFitsAndCentres(int w, int h, float scale, float offX, float offY)
    {
        var (s, off) = Canvas.Letterbox(1080, 1920, w, h);
        Assert.Equal(scale, s, 4);
        Assert.Equal(new Vector2(offX, offY), off);
    }

    [Fact]
    public void ScreenAndCanvasPointsMapBothWays()
    {
        using var host = new HeadlessHost(options: new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 960 });
        var canvas = host.World.CreateRoot("Canvas").Add(new Canvas());
        var toScreen = canvas.CanvasToScreen(host.World);
        // The canvas centre is the window centre; its top-left corner lies right of the bar.
        Assert.Equal(new Vector2(640, 480), Vector2.Transform(Vector2.Zero, toScreen));
        Assert.Equal(new Vector2(370, 0), Vector2.Transform(new Vector2(-540, 960), toScreen));
        var back = canvas.ScreenToCanvas(host.World, new Vector2(370, 0));
        Assert.Equal(-540, back.X, 3);
        Assert.Equal(960, back.Y, 3);
    }
}
