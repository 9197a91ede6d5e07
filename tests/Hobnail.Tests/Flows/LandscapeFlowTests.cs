using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>A landscape window lays the battlefield and the production line side by side, both readable.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class LandscapeFlowTests
{
    private static (Vector2 Min, Vector2 Max) ScreenRect(Node node)
    {
        var (min, max) = node.Rect!.LocalRect;
        var a = UiSpace.LocalToScreen(node, min);
        var b = UiSpace.LocalToScreen(node, max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    [Fact]
    public void At1280x720TheFieldAndTheRowsSitSideBySideAtAReadableSizeAndTheRowsStillWork()
    {
        using var f = new GameSceneFixture(width: 1280, height: 720).Start();
        f.Host.StepFrames(2);
        var (fieldMin, fieldMax) = ScreenRect(f.Parts.Battlefield);
        var (lineMin, lineMax) = ScreenRect(f.Parts.ProductionLine.Node);
        // Left and right halves of the window: the field ends where the rows begin (x 640).
        Assert.Equal(640f, fieldMax.X, 1f);
        Assert.Equal(640f, lineMin.X, 1f);
        Assert.True(lineMax.Y - lineMin.Y > 600f, $"the rows are {lineMax.Y - lineMin.Y} px tall");
        Assert.True(fieldMax.Y <= 720f && fieldMin.Y >= 0f);

        // 2160 x 1130 units in 1280 x 720: the width rules, 1280 / 2160 = 0.593, so 40-unit text draws
        // at 23.7 px (a portrait canvas in the same window: 720 / 1920 = 0.375, 15 px).
        var list = new DrawList();
        new SceneRenderer().Build(f.Host.World, list);
        var unlock = list.Commands.ToArray().First(c => c.Kind == DrawKind.Text && c.Text == "Unlock");
        Assert.Equal(23.7f, unlock.Size, 0.1f);

        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        Assert.True(cell.isActive);
    }

    [Fact]
    public void TurningThePortraitWindowBackRestoresThePortraitLayout()
    {
        using var f = new GameSceneFixture().Start();
        var before = f.Parts.Battlefield.Rect!.AnchoredPosition;
        f.Host.World.ScreenWidth = 1280;
        f.Host.World.ScreenHeight = 720;
        f.Host.StepFrames(2);
        Assert.NotEqual(before, f.Parts.Battlefield.Rect.AnchoredPosition);
        f.Host.World.ScreenWidth = 540;
        f.Host.World.ScreenHeight = 960;
        f.Host.StepFrames(2);
        Assert.Equal(before, f.Parts.Battlefield.Rect.AnchoredPosition);
        Assert.Equal(1920f, f.Host.World.Roots.Select(r => r.GetComponent<Canvas>()).First(c => c != null)!.ReferenceHeight);
    }
}
