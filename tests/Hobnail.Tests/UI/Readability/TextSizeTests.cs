using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// The production row's smallest labels at a larger text size and in a small window: each draws at
/// the size it is asked for (its own size grown by the text size, and never under 14 px times the
/// text size), or, where its place is too small for that, the largest that fits, still readable.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TextSizeTests
{
    private const string Speed = "ACTIVE/Buttons/TimeTrack/Title";
    private const string Power = "ACTIVE/Buttons/DamageTrack/Title";
    private const string Countdown = "ACTIVE/Timer/Text";
    private const string StepCounter = "ACTIVE/Buttons/TimeTrack/Steps/Marker/Text";
    private const string Price = "ACTIVE/Buttons/Left/Price/Amount";
    private const string Shield = "ACTIVE/Buttons/DamageTrack/Values/Shield";

    /// <summary>The running row of Dovov drawn as the window draws it; what each label drew at, in pixels.</summary>
    private static Func<string, float> DrawnRow(int width, int height, int textScale)
    {
        using var f = new GameSceneFixture(width: width, height: height).Start();
        f.Save.textScale = textScale;
        f.Parts.Accessibility.Apply();
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        f.Host.StepSeconds(1);
        var fonts = ScreenTour.Fonts();
        new SceneRenderer { Fonts = fonts }.Build(f.Host.World, new DrawList());
        var sizes = new Dictionary<string, float>();
        foreach (var path in new[] { Speed, Power, Countdown, StepCounter, Price, Shield })
        {
            sizes[path] = cell.Node.Find(path)!.GetComponent<Label>()!.PixelSize;
        }
        return path => sizes[path];
    }

    [Theory]
    // 540 x 960 draws a canvas unit at half a pixel: at 150 % the 32-unit titles and price ask for
    // 32 x 0.5 x 1.5 = 24 px, the 28-unit countdown, step counter and shield for 21 px.
    [InlineData(540, 960, 150, Speed, 24f)]
    [InlineData(540, 960, 150, Power, 24f)]
    [InlineData(540, 960, 150, Countdown, 21f)]
    [InlineData(540, 960, 150, StepCounter, 21f)]
    [InlineData(540, 960, 150, Price, 24f)]
    [InlineData(540, 960, 150, Shield, 21f)]
    // 360 x 640 draws a unit at a third of a pixel, 9.3 to 10.7 px for these: they ask for 14 px.
    [InlineData(360, 640, 100, Speed, 14f)]
    [InlineData(360, 640, 100, Power, 14f)]
    [InlineData(360, 640, 100, Countdown, 14f)]
    [InlineData(360, 640, 100, StepCounter, 14f)]
    [InlineData(360, 640, 100, Price, 14f)]
    [InlineData(360, 640, 100, Shield, 14f)]
    public void EachLabelDrawsAtTheSizeItAsksFor(int width, int height, int textScale, string label, float px)
    {
        Assert.Equal(px, DrawnRow(width, height, textScale)(label), 0.2f);
    }

    [Theory]
    // At 150 % in 360 x 640 they ask for 21 px, more than their places hold: they draw as large as
    // those allow, and no smaller than the 14 px a label asks for at 100 % there.
    [InlineData(Speed)]
    [InlineData(Power)]
    [InlineData(Countdown)]
    [InlineData(StepCounter)]
    [InlineData(Price)]
    [InlineData(Shield)]
    public void InASmallWindowAt150PercentEachDrawsAsLargeAsItsPlaceAllows(string label)
    {
        float drawn = DrawnRow(360, 640, 150)(label);
        Assert.True(drawn >= 14f && drawn <= 21.01f, $"{label} draws at {drawn} px");
    }
}
