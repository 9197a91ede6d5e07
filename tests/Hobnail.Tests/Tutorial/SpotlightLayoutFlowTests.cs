using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;
using static Hobnail.Tests.Tour.TourPlayer;

namespace Hobnail.Tests.Tour;

/// <summary>The spotlight stays on its control when the window turns, is maximised or resized while it shows.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class SpotlightLayoutFlowTests
{
    private static (Vector2 Min, Vector2 Max) ScreenRect(Node node)
    {
        var (min, max) = node.Rect!.LocalRect;
        var a = UiSpace.LocalToScreen(node, min);
        var b = UiSpace.LocalToScreen(node, max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static void Resize(GameSceneFixture f, int width, int height)
    {
        f.Host.World.ScreenWidth = width;
        f.Host.World.ScreenHeight = height;
    }

    [Theory]
    // The unlock, time and damage circles and the charge band, each across a turn of the window.
    [InlineData(4, 540, 960, 1280, 720, true)]
    [InlineData(6, 1280, 720, 540, 960, true)]
    [InlineData(9, 540, 960, 1920, 1080, true)]
    [InlineData(13, 540, 960, 1280, 720, true)]
    [InlineData(13, 1280, 720, 540, 960, true)]
    // Turned on the very frame the step shows, before its spotlight is first placed.
    [InlineData(4, 1280, 720, 540, 960, false)]
    [InlineData(13, 540, 960, 1920, 1080, false)]
    // Maximised on a tall screen: the same layout, larger.
    [InlineData(6, 540, 960, 1080, 1920, true)]
    public void TheSpotlightFollowsItsControlThroughALayoutChangeAndATapOnTheControlWorks(
        int step, int width, int height, int newWidth, int newHeight, bool placedFirst)
    {
        using var f = new GameSceneFixture(tutorial: true, width: width, height: height).Start();
        PlayTo(f, step);
        if (placedFirst)
        {
            f.Host.StepSeconds(2);
            Assert.True(f.Parts.Tutorial.tutorialMask!.imageMask!.Enabled, "no spotlight was placed");
        }
        Resize(f, newWidth, newHeight);
        f.Host.StepFrames(3);

        var mask = f.Parts.Tutorial.tutorialMask!;
        var target = TargetOf(f, step);
        var at = UiSpace.ScreenCentre(target);
        if (step == 13)
        {
            // The band spans the battlefield's width at the tap area's height.
            var band = ScreenRect(mask.Node);
            var field = ScreenRect(f.Parts.Battlefield);
            Assert.Equal(field.Min.X, band.Min.X, 1f);
            Assert.Equal(field.Max.X, band.Max.X, 1f);
            Assert.InRange(at.Y, band.Min.Y, band.Max.Y);
            int taps = f.Save.clickCounter;
            f.Host.TapNode(target);
            Assert.Equal(taps + 1, f.Save.clickCounter);
            DoStep(f, 13);
            Assert.Equal(14, StepId(f));
        }
        else
        {
            var spot = UiSpace.ScreenCentre(mask.Node);
            Assert.True(Vector2.Distance(spot, at) < 2f, $"the spotlight is at {spot}, the control at {at}");
            var hand = UiSpace.ScreenCentre(mask.tapIndicatorCircle!);
            Assert.True(Vector2.Distance(hand, at) < 2f, $"the tap indicator is at {hand}, the control at {at}");
            f.Host.TapNode(target);
            Assert.Equal(step + 1, StepId(f));
        }
    }
}
