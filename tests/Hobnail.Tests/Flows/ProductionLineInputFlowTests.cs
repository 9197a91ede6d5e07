using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The wheel over the game scene's production line, on the real scene at 540 x 960.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ProductionLineInputFlowTests
{
    // The canvas (1080 x 1920) fits a 540 x 960 window at half scale: one notch of 120 canvas
    // units moves the rows 60 window pixels.
    [Theory]
    [InlineData(-1f, 120f, -60f)]
    [InlineData(-2f, 240f, -120f)]
    public void TheWheelScrollsTheLineByItsStepPerNotch(float notches, float expectedOffset, float expectedPixels)
    {
        using var f = new GameSceneFixture().Start();
        var line = f.Parts.ProductionLine;
        Assert.Equal(0f, line.Offset, 2);
        // The line must be tall enough to move that far, or the check says nothing.
        Assert.True(line.ScrollRange > 240f, "the line can scroll only " + line.ScrollRange);
        var row = f.Game.productionCells[0].Node;
        float before = f.Host.ScreenPointOf(row).Y;

        f.Host.WheelNode(line.Node, notches);
        f.Host.StepSeconds(0.5);

        Assert.Equal(expectedOffset, line.Offset, 2);
        Assert.Equal(expectedPixels, f.Host.ScreenPointOf(row).Y - before, 1);

        // Back up by as many notches: the rows return to where they were.
        f.Host.WheelNode(line.Node, -notches);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, line.Offset, 2);
        Assert.Equal(before, f.Host.ScreenPointOf(row).Y, 1);
    }

    [Fact]
    public void TheWheelAtTheTopOrOverTheBattlefieldLeavesTheLineWhereItIs()
    {
        using var f = new GameSceneFixture().Start();
        var line = f.Parts.ProductionLine;
        var row = f.Game.productionCells[0].Node;
        float before = f.Host.ScreenPointOf(row).Y;

        f.Host.WheelNode(line.Node, 3f);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, line.Offset, 2);

        // The battlefield sits above the line, in the window's top 30 %.
        f.Host.Wheel(new System.Numerics.Vector2(270, 200), -3f);
        f.Host.StepSeconds(0.5);
        Assert.Equal(0f, line.Offset, 2);
        Assert.Equal(before, f.Host.ScreenPointOf(row).Y, 1);
    }

    [Fact]
    public void SpaceTapsTheBattlefieldWhileThePointerRestsOnTheLine()
    {
        using var f = new GameSceneFixture().Start();
        int clicks = f.Save.clickCounter;
        f.Host.PointerMove(f.Host.ScreenPointOf(f.Parts.ProductionLine.Node));
        f.Host.PressKey(Key.Space);
        // A tap with no monster to stop ends after 0.3 s and is followed by a 1 s cool-down.
        f.Host.StepSeconds(2);
        f.Host.PressKey(Key.Space);
        Assert.Equal(clicks + 2, f.Save.clickCounter);
        Assert.Equal(0f, f.Parts.ProductionLine.Offset, 2);
    }
}
