using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The level chart names its type, marks where the type stands on each track and names the
/// two step columns for their tracks.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ChartFlowTests
{
    [Fact]
    public void TheChartIsTitledWithTheTypeAndMarksItsCurrentLevelOnEachTrack()
    {
        using var f = new GameSceneFixture().Start();
        var type = f.Definitions.monsterData[0];
        type.monsterData.levelTime = 2;
        type.monsterData.levelDamage = 1;
        var chart = f.Game.chart!;

        chart.Setup(type);

        Assert.Equal("Levels of " + type.name, chart.textTitle!.Text);
        var headings = chart.Node.Find("Panel/Headings")!.Children.Select(c => c.GetComponent<Label>()!.Text).ToList();
        Assert.Equal(new[] { "Level", "Time", "Time steps", "Shield", "Damage", "Damage steps" }, headings);
        var rows = chart.containerTable!.Children.ToList();
        var marked = rows.Select(r => (r.Find("MarkTime")!.ActiveSelf, r.Find("MarkDamage")!.ActiveSelf)).ToList();
        Assert.Equal((false, false), marked[0]);
        Assert.Equal((false, true), marked[1]);
        Assert.Equal((true, false), marked[2]);
        Assert.Equal(1, marked.Count(m => m.Item1));
        Assert.Equal(1, marked.Count(m => m.Item2));

        // Opened again at the same level on both tracks: one row carries both marks.
        type.monsterData.levelDamage = 2;
        chart.Setup(type);
        var again = chart.containerTable.Children.Select(r => (r.Find("MarkTime")!.ActiveSelf, r.Find("MarkDamage")!.ActiveSelf)).ToList();
        Assert.Equal((true, true), again[2]);
        Assert.Equal(1, again.Count(m => m.Item1 || m.Item2));
    }

    [Theory]
    [InlineData("Blobby", "Levels of Blobby")]
    [InlineData(null, "Levels")]
    [InlineData(" ", "Levels")]
    public void TheTitleFallsBackWhenTheTypeHasNoName(string? name, string title) => Assert.Equal(title, Chart.TitleOf(name));
}
