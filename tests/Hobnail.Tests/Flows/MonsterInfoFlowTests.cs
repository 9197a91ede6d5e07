/*
 * Plays the monster info screen on the real game scene, driving it with taps, key presses and
 * stepped time, then reading the nodes, the save and the row's monster data. Each test first
 * unlocks the first production row and lets its door finish, because the info control is reached
 * through that row. The first test follows one hat from offer to purchase to reopening, so its
 * later checks depend on the earlier steps. The second swaps in an ad network that never answers,
 * which leaves the test to decide when the ad counts as watched.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The monster info screen as a player meets it: from a production row's info control,
/// through buying a hat and the level chart, closed by its controls and by Esc.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class MonsterInfoFlowTests
{
    [Fact]
    public void TheInfoControlOpensTheTypesScreenWhereAHatIsBoughtAndTheChartOpens()
    {
        using var f = new GameSceneFixture().Start();
        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        Assert.True(cell.isActive);
        f.Host.StepSeconds(0.6);
        // Awarded before the balance is read below, so the purchase is affordable and the award
        // stays out of the price check.
        f.Game.wallet!.AwardMoney(1_000_000f, false);

        f.Host.TapNode(cell.buttonInfo!.Node);
        var info = f.Game.monsterInfo!;
        Assert.True(info.Node.ActiveInHierarchy);
        // Counts openings of this screen alone: the chart opens and closes twice below, yet the
        // next opening brings it to 2.
        Assert.Equal(1, f.Save.infoOpened);
        Assert.Equal("Dovov", info.nameMonster!.Text);
        Assert.Equal(new[] { "3.0", "3.0", "0:45" }, new[] { info.textShield!.Text, info.textDamage!.Text, info.textTimer!.Text });
        Assert.True(info.monster!.ActiveInHierarchy);
        Assert.True(info.slotEmpty!.ActiveInHierarchy);
        var cards = info.containerHats!.Children.Select(c => c.GetComponent<HatCard>()!).ToList();
        Assert.Equal(3, cards.Count);
        Assert.EndsWith(" untile new offer", info.textHatTimer!.Text);

        // The cheapest offered hat, bought through its card and the confirmation.
        var card = cards.OrderBy(c => c.hatData!.cost).First();
        var hat = card.hatData!;
        // The later check is exact, so nothing but the hat's cost may change the money between
        // here and the end of the half second step.
        float before = f.Save.money;
        f.Host.TapNode(card.button!.Node);
        Assert.True(info.confirmHat!.ActiveInHierarchy);
        f.Host.TapNode(info.confirmHat.Find("Panel/Buy")!);
        f.Host.StepSeconds(0.5);
        Assert.False(info.confirmHat.ActiveInHierarchy);
        Assert.Equal(before - hat.cost, f.Save.money);
        Assert.Equal(hat.id, cell.monsterData!.GetHatId());
        Assert.True(info.slotHat!.ActiveInHierarchy);
        Assert.Equal(hat.id, info.currentHat!.hatData!.id);

        // The chart opens from the screen and closes by its own control, leaving the screen.
        var levels = info.Node.Find("Panel/Chart")!;
        f.Host.TapNode(levels);
        var chart = f.Game.chart!;
        Assert.True(chart.Node.ActiveInHierarchy);
        // The chart must work on the row's own data object, not on an equal copy.
        Assert.Same(cell.monsterData, chart.monsterData);
        f.Host.TapNode(chart.Node.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(chart.Node.ActiveInHierarchy);
        Assert.True(info.Node.ActiveInHierarchy);

        // Esc closes the chart first, then the screen.
        f.Host.TapNode(levels);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(chart.Node.ActiveInHierarchy);
        Assert.True(info.Node.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(info.Node.ActiveInHierarchy);

        // Reopened, it keeps the offer and the bought mark, and its close control closes it.
        f.Host.TapNode(cell.buttonInfo.Node);
        Assert.True(info.Node.ActiveInHierarchy);
        Assert.Equal(2, f.Save.infoOpened);
        // Cards are looked up afresh after reopening. Single throws if the bought hat has left the
        // offer or appears in it twice.
        var again = info.containerHats.Children.Select(c => c.GetComponent<HatCard>()!).Single(c => c.hatData!.id == hat.id);
        Assert.True(again.bought);
        Assert.True(again.markBought!.ActiveSelf);
        Assert.False(again.button!.Interactable);
        f.Host.TapNode(info.Node.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(info.Node.ActiveInHierarchy);
    }

    [Fact]
    public void AWatchedBreakBringsANewOfferAndSaysSoForAFewSeconds()
    {
        using var f = new GameSceneFixture().Start();
        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        f.Host.StepSeconds(0.6);
        var ads = AdController.instance!;
        // The ad must be loaded and the silent network in place before the ad button is tapped.
        ads.ReportAdAction(AdController.Loaded);
        ads.network = AdController.FirstNetwork;
        ads.firstNetwork = new ShowsUntilTold();
        f.Host.TapNode(cell.buttonInfo!.Node);
        var info = f.Game.monsterInfo!;
        var note = info.textNewOffer!;
        Assert.False(note.Node.ActiveInHierarchy);
        // Deadline of the current offer; the check below is strict, so only a later deadline
        // proves a new draw.
        var before = cell.monsterData!.monsterData.dateUntilHats;

        f.Host.StepSeconds(2);
        f.Host.TapNode(info.buttonAd!);
        Assert.True(ads.adWatching);
        // Stands in for the network's answer, which would otherwise never come and leave the ad
        // being watched.
        ads.ReportAdAction(AdController.Watched);
        f.Host.StepFrames(2);

        Assert.True(cell.monsterData.monsterData.dateUntilHats > before, "no new offer was drawn");
        Assert.True(note.Node.ActiveInHierarchy);
        Assert.Equal("New hats on offer", note.Text);
        // Brackets the note's lifetime: still shown about 3.5 s after it appears, gone by about
        // 4.5 s.
        f.Host.StepSeconds(3.5);
        Assert.True(note.Node.ActiveInHierarchy);
        f.Host.StepSeconds(1);
        Assert.False(note.Node.ActiveInHierarchy);
    }

    private sealed class ShowsUntilTold : IFirstAdNetwork
    {
        public void Initialize(string gameId)
        {
        }

        public bool IsReady() => true;

        /// <summary>
        /// Drops the callback, so showing an ad never ends by itself.
        /// </summary>
        public void Show(Action<ShowResult> onResult)
        {
        }
    }
}
