using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The booster cards and the hat offer while the device clock jumps or the machine sleeps
/// with their screen open: what they show follows the saved end, from the next frame.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class CountdownClockFlowTests
{
    private static Booster Card(GameSceneFixture f, string id) =>
        f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>().Single(c => c.booster!.id == id);

    /// <summary>A tap whose press and release take no time, so the click lands at a known moment.</summary>
    private static void TapAtOnce(GameSceneFixture f, Node node)
    {
        var point = f.Host.ScreenPointOf(node);
        f.Host.PointerDown(point);
        f.Host.Step(0f);
        f.Host.PointerUp(point);
        f.Host.Step(0f);
    }

    private static void MoveClock(GameSceneFixture f, int seconds, bool sleep)
    {
        if (sleep)
            f.Host.Clock.Sleep(seconds);
        else
            f.Host.Clock.Jump(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Spell of Haste (1200 s for 12 potions) bought from the open menu, then the clock moved.</summary>
    private static Booster BuyHaste(GameSceneFixture f)
    {
        f.Save.potions = 24;
        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.3);
        var haste = Card(f, "spell_of_haste");
        f.Host.TapNode(haste.buttonBuy!.Node);
        Assert.Equal(12f, f.Save.potions);
        Assert.False(haste.buttonBuy.Interactable);
        return haste;
    }

    [Theory]
    [InlineData(1200, false)]     // to the end, and the frame after it
    [InlineData(7200, false)]
    [InlineData(7200, true)]      // the machine slept two hours
    public void ABoosterThatEndedWhileTheMenuWasOpenShowsEndedAtOnceAndCanBeBoughtAgain(int seconds, bool sleep)
    {
        using var f = new GameSceneFixture().Start();
        var haste = BuyHaste(f);

        MoveClock(f, seconds, sleep);
        f.Host.Step();

        Assert.False(haste.animator!.GetBool(Booster.ActiveFlag));
        Assert.True(haste.buttonBuy!.Interactable);
        f.Host.StepSeconds(1.1);
        Assert.False(haste.textTimer!.Node.ActiveInHierarchy);
        Assert.Equal(1f, f.Game.boosterSpellHaste);

        f.Host.TapNode(haste.buttonBuy.Node);
        Assert.Equal(0f, f.Save.potions);
        Assert.Equal(f.Host.Clock.Now.AddSeconds(1200), f.Save.boosterData!.Single(b => b.id == "spell_of_haste").dateUntil);
        Assert.Equal("20:00", haste.textTimer.Text);
        Assert.Equal(0.5f, f.Game.boosterSpellHaste);
    }

    [Theory]
    [InlineData(300, false, "14:59")]     // 1200 - 300 and a frame: 899.98 s left
    [InlineData(300, true, "14:59")]
    [InlineData(-600, false, "29:59")]    // the clock set back: the saved end is further off
    public void ARunningBoosterCountsOnFromItsSavedEndAfterAJump(int seconds, bool sleep, string shown)
    {
        using var f = new GameSceneFixture().Start();
        var haste = BuyHaste(f);

        MoveClock(f, seconds, sleep);
        f.Host.Step();

        Assert.Equal(shown, haste.textTimer!.Text);
        Assert.True(haste.animator!.GetBool(Booster.ActiveFlag));
        Assert.False(haste.buttonBuy!.Interactable);
        f.Host.StepSeconds(1);
        Assert.NotEqual(shown, haste.textTimer.Text);
    }

    [Fact]
    public void ABoosterEndingAtTheMomentOfThePurchaseIsBoughtAfreshForItsWholeDuration()
    {
        using var f = new GameSceneFixture().Start();
        var haste = BuyHaste(f);
        var record = f.Save.boosterData!.Single(b => b.id == "spell_of_haste");
        var end = record.dateUntil;

        f.Host.Clock.SetNow(end);
        f.Host.Step(0f);
        Assert.True(haste.buttonBuy!.Interactable);
        TapAtOnce(f, haste.buttonBuy.Node);

        Assert.Equal(end, f.Host.Clock.Now);
        Assert.Equal(0f, f.Save.potions);
        Assert.Equal(end.AddSeconds(1200), record.dateUntil);
        Assert.True(haste.animator!.GetBool(Booster.ActiveFlag));
        Assert.Equal("20:00", haste.textTimer!.Text);
        Assert.Equal(0.5f, f.Game.boosterSpellHaste);
        var saved = new SaveStore(f.DataPath).Load()!;
        Assert.Equal(0f, saved.potions);
        Assert.Equal(end.AddSeconds(1200), saved.boosterData!.Single(b => b.id == "spell_of_haste").dateUntil);
    }

    [Fact]
    public void AtTheCalendarsLastMomentNoBoosterIsForSaleAndNoPotionIsTaken()
    {
        using var f = new GameSceneFixture().Start();
        f.Save.potions = 24;
        f.Host.Clock.SetNow(DateTime.MaxValue);
        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.3);

        var cards = f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>();
        Assert.All(cards, c => Assert.False(c.buttonBuy!.Interactable));
        Card(f, "spell_of_haste").ActivateBooster();
        Assert.Equal(24f, f.Save.potions);
        Assert.Empty(f.Save.boosterData!);
    }

    /// <summary>Opens type 0's info screen from its row on a fixed offer of hats 2, 4 and 11 that has
    /// ten minutes to run.</summary>
    private static MonsterInfo OpenOffer(GameSceneFixture f)
    {
        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        f.Host.StepSeconds(0.6);
        var save = cell.monsterData!.monsterData;
        save.availableHats = new List<int> { 2, 4, 11 };
        save.boughtHats = new List<int>();
        save.dateUntilHats = f.Host.Clock.Now.AddSeconds(600);
        f.Host.TapNode(cell.buttonInfo!.Node);
        var info = f.Game.monsterInfo!;
        Assert.True(info.Node.ActiveInHierarchy);
        // The click lands a frame after the offer was set: 599.98 s left, 599 whole, one counted at once.
        Assert.Equal("9:58 untile new offer", info.textHatTimer!.Text);
        return info;
    }

    private static List<int> Offered(MonsterInfo info) =>
        info.containerHats!.Children.Select(c => c.GetComponent<HatCard>()!.hatData!.id).ToList();

    [Theory]
    [InlineData(600, false)]     // to the expiry, and the frame after it
    [InlineData(7200, false)]
    [InlineData(7200, true)]
    public void AnOfferThatExpiredWhileTheScreenWasOpenIsReplacedAtOnce(int seconds, bool sleep)
    {
        using var f = new GameSceneFixture().Start();
        var info = OpenOffer(f);
        var save = f.Definitions.monsterData[0].monsterData;

        MoveClock(f, seconds, sleep);
        f.Host.Step();

        Assert.Equal(f.Host.Clock.Now.AddSeconds(3601), save.dateUntilHats);
        Assert.Equal("60:00 untile new offer", info.textHatTimer!.Text);
        Assert.Equal(save.availableHats, Offered(info));
        Assert.Equal(3, Offered(info).Count);
        Assert.Equal(MonsterInfo.ShuffleTrigger, info.hatsAnimator!.CurrentStateName);
    }

    [Theory]
    [InlineData(300, false, "4:58")]      // 299.97 s left: 299 whole, one counted at once
    [InlineData(300, true, "4:58")]
    [InlineData(-600, false, "19:58")]    // the clock set back: the saved expiry is further off
    public void AnOfferStillRunningAfterAJumpCountsOnFromItsSavedExpiry(int seconds, bool sleep, string shown)
    {
        using var f = new GameSceneFixture().Start();
        var info = OpenOffer(f);
        var save = f.Definitions.monsterData[0].monsterData;
        var expiry = save.dateUntilHats;

        MoveClock(f, seconds, sleep);
        f.Host.Step();

        Assert.Equal(shown + " untile new offer", info.textHatTimer!.Text);
        Assert.Equal(expiry, save.dateUntilHats);
        Assert.Equal(new List<int> { 2, 4, 11 }, Offered(info));
    }

    [Fact]
    public void AtTheCalendarsLastMomentTheOfferIsDrawnOnceAndStays()
    {
        using var f = new GameSceneFixture().Start();
        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        f.Host.StepSeconds(0.6);
        var save = cell.monsterData!.monsterData;
        save.availableHats = null;
        f.Host.Clock.SetNow(DateTime.MaxValue.AddSeconds(-3));

        f.Host.TapNode(cell.buttonInfo!.Node);
        var info = f.Game.monsterInfo!;
        var offer = save.availableHats!.ToList();
        Assert.Equal(DateTime.MaxValue, save.dateUntilHats);
        Assert.Equal("0:01 untile new offer", info.textHatTimer!.Text);   // 2.98 s left: 2 whole
        f.Host.StepSeconds(4);

        Assert.Equal(offer, save.availableHats);
        Assert.Equal(offer, Offered(info));
        Assert.Equal("0:00 untile new offer", info.textHatTimer.Text);
    }
}
