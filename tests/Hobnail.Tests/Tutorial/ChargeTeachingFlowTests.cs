using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;
using Hobnail.Tests.UI.Readability;
using static Hobnail.Tests.Tour.TourPlayer;

namespace Hobnail.Tests.Tour;

/// <summary>The charge as the guide teaches it: the bar in the lit band in view, each tap's gain and each
/// stage shown on it, and a charge zone that stands out from every floor.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ChargeTeachingFlowTests
{
    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X - 0.5f && inner.Min.Y >= outer.Min.Y - 0.5f && inner.Max.X <= outer.Max.X + 0.5f && inner.Max.Y <= outer.Max.Y + 0.5f;

    private static bool Meets((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    [Theory]
    // Each tap adds a tenth of the bar's 452 inner units: 22.6 px at 540 x 960 (0.5 px a unit),
    // 26.8 px at 1280 x 720 (the landscape canvas at 0.593).
    [InlineData(540, 960, 22.6f)]
    [InlineData(1280, 720, 26.8f)]
    public void TheChargeStepShowsTheBarLitAndInSightAndEachTapsGainAndStageOnIt(int width, int height, float gainPixels)
    {
        using var f = new GameSceneFixture(tutorial: true, width: width, height: height).Start();
        PlayTo(f, 13);
        f.Host.StepSeconds(1);
        var tour = f.Parts.Tutorial;
        var bar = f.Parts.Powerup.powerup!;
        Assert.Equal(0f, f.Parts.Powerup.powerupTotal);
        Assert.True(bar.ActiveInHierarchy, "the empty bar is hidden while the guide asks to fill it");
        var barBox = IconOverlaps.Screen(bar);
        var label = IconOverlaps.Screen(bar.Find("Label")!);
        var band = IconOverlaps.Screen(tour.tutorialMask!.Node);
        var speech = IconOverlaps.Screen(tour.containerTutorial!);
        Assert.True(Inside(barBox, band) && Inside(label, band), $"the bar {barBox} and its label {label} are not in the lit band {band}");
        Assert.False(Meets(barBox, speech) || Meets(label, speech), $"the speech box {speech} covers the bar {barBox}");
        var marks = new[] { "Stage1", "Stage2", "Stage3" }.Select(n => bar.Find(n)!.GetComponent<Image>()!).ToArray();
        var dim = Color.Hex("#fff6e6").WithAlpha(0.55f);
        Assert.Equal(dim, marks[0].Color);
        Assert.Equal(dim, marks[1].Color);

        var gain = bar.Find("Gain")!;
        Assert.False(gain.ActiveInHierarchy);
        // Two taps: the second one's slice is its whole gain (the first one's is the fill it began).
        f.Host.TapNode(f.Parts.TapArea.Node);
        f.Host.StepFrames(1);
        Assert.True(f.Parts.Powerup.countMonsters > 0, "no monster waited in the zone");
        Assert.True(gain.ActiveInHierarchy, "the tap's gain is not shown");
        f.Host.TapNode(f.Parts.TapArea.Node);
        f.Host.StepFrames(1);
        var slice = IconOverlaps.Screen(gain);
        Assert.Equal(gainPixels, slice.Max.X - slice.Min.X, 0.5f);
        var quads = DrawnQuads.Of(f.Host.World);
        Assert.True(quads.CountNear(gain.GetComponent<Image>()!.ActiveSprite!, (slice.Min + slice.Max) * 0.5f, 2f) >= 1, "the slice is not drawn");
        // It ends where the fill ends, and fades.
        Assert.Equal(barBox.Min.X + (barBox.Max.X - barBox.Min.X) * (4f + 452f * f.Parts.Powerup.powerupTotal / 2f) / 460f, slice.Max.X, 0.5f);
        f.Host.StepSeconds(0.5);
        Assert.False(gain.ActiveInHierarchy);
        // That short charge ended; its second of cooldown passes.
        f.Host.StepSeconds(1.2);

        // Taps every 4 frames fill it past 0.3: the first stage's mark lights.
        for (int i = 0; i < 10 && !f.Parts.Powerup.charge1; i++)
        {
            f.Host.TapNode(f.Parts.TapArea.Node);
            f.Host.StepFrames(4);
        }
        Assert.True(f.Parts.Powerup.charge1);
        Assert.Equal(Color.Hex("#ffd34d"), marks[0].Color);
        Assert.Equal(dim, marks[1].Color);
    }

    [Fact]
    public void OutsideTheTourTheEmptyBarHides()
    {
        using var f = new GameSceneFixture().Start();
        f.Host.StepSeconds(1);
        Assert.False(f.Parts.Powerup.powerup!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheChargeZoneStandsOutFromEachFloor(int floorIndex)
    {
        using var f = new GameSceneFixture().Start();
        var floor = f.Parts.Floor;
        floor.curFloor = floorIndex;
        floor.nextFloor = floorIndex;
        floor.SetupFloor();
        f.Host.StepFrames(2);
        var list = new DrawList();
        new SceneRenderer().Build(f.Host.World, list);
        var raster = new DrawListRaster(540, 960);
        raster.Play(list);
        // The zone's box in window pixels, from its 8-unit picture scaled to 15 x 14 field units.
        var zone = f.Parts.Field.Find("ChargeZone")!;
        var c = UiSpace.LocalToScreen(zone, Vector2.Zero);
        var corner = UiSpace.LocalToScreen(zone, new Vector2(4f, 4f));
        var half = Vector2.Abs(corner - c);
        var lo = c - half;
        var hi = c + half;
        // Its rim, against the floor just outside it.
        double best = 0;
        var outside = raster[(int)(lo.X - 4), (int)c.Y];
        for (int x = (int)lo.X; x < (int)lo.X + 6; x++)
        {
            best = Math.Max(best, DrawListRaster.Contrast(raster[x, (int)c.Y], outside));
        }
        Assert.True(best >= 2.0, $"the zone's rim stands out {best:0.00}:1 from floor {floorIndex}");
    }
}
