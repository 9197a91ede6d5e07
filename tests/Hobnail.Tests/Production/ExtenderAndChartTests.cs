/*
 * Tests the selector that cycles the buy quantity and the chart that lists a monster's values per
 * level. The selector stores its choice in the save, then refreshes its own label and the upgrade
 * buttons of the active cells. The chart fills a table of rows when Setup is called, using the
 * multipliers in force at that moment, so the tests set those first. Rows are compared as arrays
 * of the displayed text.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Production;

using static ProductionFixture;

/// <summary>The buy-quantity selector and the monster chart.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ExtenderAndChartTests
{
    [Fact]
    public void FourTapsGoRoundTheQuantitiesAndEveryActiveCellFollows()
    {
        using var f = ProductionCycleTests.Running(0, 8.0, save => save.money = 14f);
        var cell = f.Cell(0);
        Assert.True(f.SettleBars(cell));
        Assert.Equal("x1", f.Controller.textExtend!.Text);

        var labels = new List<string>();
        var buttons = new List<string>();
        for (int tap = 0; tap < 4; tap++)
        {
            // Each tap is read back at once, since the label shows the chosen quantity while the
            // button shows what the track and the money allow.
            f.Extender.ChangeExtend();
            labels.Add(f.Controller.textExtend.Text);
            buttons.Add(cell.textUpgradeTime!.Text);
        }

        Assert.Equal(new[] { "x10", "x50", "max", "x1" }, labels);
        // Ten and fifty are capped by the 11 steps of the track; 14 coins pay for three.
        Assert.Equal(new[] { "x10", "x11", "x3", "x1" }, buttons);
        Assert.Equal(1, f.Save.extend);
        Assert.Equal(Enumerable.Repeat(nameof(AudioManager.ClickExtend), 4), f.Cues);
        // The logged option is the saved value, so "max" appears as -1.
        Assert.Equal(new[] { 10.0, 50.0, -1.0, 1.0 }, f.Events().Where(e => e.Event == "extender" && e.Parameter == "option").Select(e => e.Value));
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    [InlineData(50, -1)]
    public void TheNextQuantityFollowsTheListAndAnyOtherValueStartsItAgain(int extend, int next)
    {
        // The order is 1, 10, 50, -1 and back to 1. Values outside it, such as 7 or 0, also lead
        // to 1, so an odd save recovers with one tap.
        using var f = new ProductionFixture(save => save.extend = extend);

        f.Extender.ChangeExtend();

        Assert.Equal(next, f.Save.extend);
    }

    [Fact]
    public void TheChartHasARowPerLevelOfTheLongerTrackAndSlashesPastTheShorter()
    {
        using var f = new ProductionFixture(save => save.modifierDamage = 1.5f);

        // The time track ends at level 4 and the damage track at level 7, which gives eight rows
        // with slashes in the time columns from level 5 on. The damage multiplier is already
        // applied: the shield column reads 5 x 1.5 = 7.5 at level 4 and 8 x 1.5 = 12 at level 7.
        f.Chart.Setup(f.Type(2));

        Assert.True(f.Chart.Node.ActiveSelf);
        var rows = Rows(f.Chart);
        Assert.Equal(8, rows.Count);
        Assert.Equal(new[] { "0", "0:50", "1", "1.5", "3", "1" }, rows[0]);
        Assert.Equal(new[] { "4", "0:10", "5", "7.5", "9", "3" }, rows[4]);
        Assert.Equal(new[] { "7", "/", "/", "12", "13.5", "4" }, rows[7]);
        Assert.All(rows.Skip(5), r => Assert.Equal(("/", "/"), (r[1], r[2])));
        Assert.Equal(Enumerable.Range(0, 8).Select(i => i.ToString()), rows.Select(r => r[0]));
    }

    [Fact]
    public void TheChartShowsTheMultipliersInForceAndOpensWithOneSetOfRows()
    {
        using var f = new ProductionFixture();
        f.Controller.boosterDoubleDamage = 2f;
        f.Controller.boosterSpellHaste = 0.5f;

        f.Chart.Setup(f.Type(0));
        // The repeated call must replace the rows; appending them would leave eight instead of
        // four.
        f.Chart.Setup(f.Type(0));

        var rows = Rows(f.Chart);
        Assert.Equal(4, rows.Count);
        Assert.Equal(new[] { "0", "0:10", "1", "2", "4", "1" }, rows[0]);
        Assert.Equal(new[] { "3", "0:02", "3", "8", "10", "3" }, rows[3]);
        Assert.Equal(4, f.Chart.containerTable!.ChildCount);
        // Laid out in the frame it opened: the rows stand one under the other.
        var y = f.Chart.containerTable.Children.Select(c => c.Rect!.AnchoredPosition.Y).ToList();
        // Heights must fall from row to row. The sort alone would accept rows lying on top of each
        // other, so distinct heights are checked as well.
        Assert.Equal(y.OrderByDescending(v => v), y);
        Assert.Equal(4, y.Distinct().Count());
    }

    [Fact]
    public void TheChartClosesThroughItsAnimation()
    {
        using var f = ProductionCycleTests.Running(0, 8.0);

        f.Chart.Setup(f.Type(0));
        Assert.True(f.Chart.Node.ActiveSelf);
        Assert.Same(f.Type(0), f.Chart.monsterData);

        // Closing takes two steps: this call sets the animator trigger and plays the sound, and
        // Close then switches the node off. The test makes the second call itself.
        f.Chart.CloseAnimation();
        Assert.True(f.Chart.animator!.IsTriggerSet(Hobnail.Chart.CloseTrigger));
        Assert.Equal(nameof(AudioManager.MenuClose), f.Cues[^1]);
        f.Chart.Close();
        Assert.False(f.Chart.Node.ActiveSelf);
    }

    /// <summary>
    /// The columns are level, time, time steps, shield, damage and damage steps; the expected
    /// arrays above rely on this order.
    /// </summary>
    private static List<string[]> Rows(Hobnail.Chart chart) => chart.containerTable!.Children
        .Select(n => n.GetComponent<ChartRow>()!)
        .Select(r => new[] { r.textLevel!.Text, r.textTime!.Text, r.textTimeSteps!.Text, r.textShield!.Text, r.textDamage!.Text, r.textDamageSteps!.Text })
        .ToList();
}
