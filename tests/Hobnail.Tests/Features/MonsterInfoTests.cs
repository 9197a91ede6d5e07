/*
 * Drives the monster info screen through its hat offer, countdown, purchases and displayed values.
 * Most tests fix an offer in the save with Open, whose Setup call builds the cards, and then read
 * them back with Cards. A purchase runs from a card to the confirmation and on to BuyHat, which
 * changes coins, worn hat and bought marks in the save. Time comes from the host's clock, so
 * countdowns move only when a test steps the host or sets the clock.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Features;

/// <summary>
/// The monster info screen on the real game scene over the shipped document (offers last 3600 s;
/// "Dovov", type 0, starts with shield 3, damage 3 and 45 s). Hats used: 2 "Bobble Beanie" shield
/// +8 % (sprite 1, 150 coins), 3 "Tin Bucket" damage +8 % (sprite 2, 220), 4 "Propeller Cap" time
/// -8 % (sprite 3, 330), 11 "Bowler" time -10 % and damage +10 %.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class MonsterInfoTests
{
    private static MonsterData Dovov(GameSceneFixture f) => f.Definitions.monsterData[0];

    /// <summary>Opens type 0 on a fixed offer that has <paramref name="secondsLeft"/> to run.</summary>
    private static MonsterInfo Open(GameSceneFixture f, double secondsLeft, params int[] offer)
    {
        var save = Dovov(f).monsterData;
        // Offer and end time must both be in the save before Setup, which keeps an offer that is
        // still running and draws a new one when there is none.
        save.availableHats = offer.ToList();
        save.dateUntilHats = f.Host.Clock.Now.AddSeconds(secondsLeft);
        var info = f.Game.monsterInfo!;
        info.Setup(Dovov(f));
        return info;
    }

    /// <summary>
    /// Gives the cards in display order, which follows the offer. The list is a snapshot, so tests
    /// ask again after a purchase or a new offer.
    /// </summary>
    private static List<HatCard> Cards(MonsterInfo info) =>
        info.containerHats!.Children.Select(c => c.GetComponent<HatCard>()!).ToList();

    /// <summary>
    /// Writing the save alone tells nobody; UpdateWallet passes the new balance on, so that open
    /// cards can follow it.
    /// </summary>
    private static void SetMoney(GameSceneFixture f, float money)
    {
        f.Save.money = money;
        f.Game.wallet!.UpdateWallet();
    }

    [Fact]
    public void AFirstOpeningDrawsThreeDistinctHatsNotTheWornOneAndTheirCountdownReplacesThem()
    {
        using var f = new GameSceneFixture().Start();
        var md = Dovov(f);
        // Wearing a hat gives the draw something to leave out.
        md.SetHat(3);
        var save = md.monsterData;
        // A null offer makes Setup draw one.
        save.availableHats = null;
        var opened = f.Host.Clock.Now;

        var info = f.Game.monsterInfo!;
        info.Setup(md);

        Assert.Equal(3, save.availableHats!.Distinct().Count());
        Assert.DoesNotContain(3, save.availableHats!);
        Assert.Empty(save.boughtHats!);
        Assert.Equal(opened.AddSeconds(3601), save.dateUntilHats);
        Assert.Equal(save.availableHats, Cards(info).Select(c => c.hatData!.id));
        // 3601 whole seconds left, one counted at once.
        Assert.Equal("60:00 untile new offer", info.textHatTimer!.Text);

        // An offer with 5.4 s left counts 4 to 0, then a new one comes in with the shuffle.
        info.Close();
        // 5.4 s hold 5 whole seconds, and Setup counts one at once, so the first text is 0:04.
        // Four more seconds lead to 0:00.
        info = Open(f, 5.4, 2, 4, 11);
        var seen = new List<string> { info.textHatTimer!.Text };
        for (int i = 0; i < 4; i++)
        {
            f.Host.StepSeconds(1);
            seen.Add(info.textHatTimer.Text);
        }
        // Only the first four characters, the time itself, are compared.
        Assert.Equal(new[] { "0:04", "0:03", "0:02", "0:01", "0:00" }, seen.Select(s => s[..4]));
        // Reaching 0:00 does not yet replace the offer; the next second does.
        Assert.Equal(new List<int> { 2, 4, 11 }, save.availableHats);

        f.Host.StepSeconds(1);
        // The full length is 3601 s; the lower bound of 3590 leaves room for the time spent
        // stepping.
        Assert.True(save.dateUntilHats > f.Host.Clock.Now.AddSeconds(3590), "the offer was not replaced");
        Assert.Equal("60:00 untile new offer", info.textHatTimer.Text);
        Assert.Equal(3, Cards(info).Count);
        Assert.Equal(MonsterInfo.ShuffleTrigger, info.hatsAnimator!.CurrentStateName);
    }

    [Fact]
    public void AWatchedAdGivesANewOfferAtOnceAndForgetsTheBoughtMarks()
    {
        using var f = new GameSceneFixture().Start();
        var info = Open(f, 600, 2, 4, 11);
        var save = Dovov(f).monsterData;
        // A mark on one of the offered hats, so that its clearing can be seen.
        save.boughtHats = new List<int> { 4 };
        Assert.False(info.buttonAd!.ActiveSelf);

        var ads = AdController.instance!;
        ads.ChangeState(true);
        Assert.True(info.buttonAd.ActiveSelf);
        f.Host.TapNode(info.buttonAd);
        // The tap only registers this screen as the receiver and hides the button. The offer stays
        // until the ad is reported as watched.
        Assert.Same(info, ads.monsterInfo);
        Assert.False(info.buttonAd.ActiveSelf);
        Assert.Equal(new List<int> { 2, 4, 11 }, save.availableHats);

        ads.ReportAdAction(AdController.Watched);
        // The clock has not moved since the report, so the new end time can be compared exactly.
        Assert.Equal(f.Host.Clock.Now.AddSeconds(3601), save.dateUntilHats);
        Assert.Empty(save.boughtHats);
        Assert.Equal(3, save.availableHats!.Count);
        f.Host.Step();
        Assert.Equal(MonsterInfo.ShuffleTrigger, info.hatsAnimator!.CurrentStateName);
    }

    [Fact]
    public void TheCountdownOfASavedOfferRunsOnAfterARestart()
    {
        // Both runs share this folder, which is how the offer gets from the first to the second.
        // The first is told to quit and disposed before the second starts.
        using var folder = new TempFolder();
        var drawnAt = new DateTime(2026, 1, 15, 13, 0, 0, DateTimeKind.Local);
        List<int> offer;
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            first.Host.Clock.SetNow(drawnAt);
            Dovov(first).monsterData.availableHats = null;
            first.Game.monsterInfo!.Setup(Dovov(first));
            offer = Dovov(first).monsterData.availableHats!.ToList();
            first.Host.World.NotifyQuit();
        }
        using var second = new GameSceneFixture(folder.path, start: drawnAt.AddMinutes(30)).Start();
        // 14:00:01 - 13:40:00.5 leaves 1200 whole seconds; one is counted at once.
        second.Host.Clock.SetNow(drawnAt.AddMinutes(40).AddSeconds(0.5));
        var info = second.Game.monsterInfo!;
        info.Setup(Dovov(second));

        Assert.Equal(offer, Dovov(second).monsterData.availableHats);
        Assert.Equal(offer, Cards(info).Select(c => c.hatData!.id));
        // 1200 whole seconds less the one counted at once are 1199, which is 19:59.
        Assert.Equal("19:59 untile new offer", info.textHatTimer!.Text);
    }

    [Theory]
    [InlineData(219f, false)]
    [InlineData(220f, true)]      // exactly the price
    public void ACardCanBeBoughtFromExactlyItsPriceAndFollowsTheCoins(float money, bool affordable)
    {
        using var f = new GameSceneFixture().Start();
        SetMoney(f, 0f);
        // The bucket, id 3, is offered first, so it is card 0.
        var info = Open(f, 600, 3, 4, 2);
        var bucket = Cards(info)[0];
        Assert.False(bucket.button!.Interactable);

        SetMoney(f, money);
        Assert.Equal(affordable, bucket.button.Interactable);
        // Called directly, past the disabled button: at 219 coins the card itself must refuse to
        // open the confirmation.
        bucket.BuyHat();
        Assert.Equal(affordable, info.confirmHat!.ActiveSelf);
    }

    [Fact]
    public void BuyingAHatWearsItMarksItBoughtAndRaisesTheTypesValues()
    {
        using var f = new GameSceneFixture().Start();
        SetMoney(f, 1000f);
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        // Set again so that the 780 expected below does not depend on what unlocking did to the
        // balance.
        SetMoney(f, 1000f);
        var info = Open(f, 600, 3, 4, 2);
        f.Host.Step();
        Assert.True(info.slotEmpty!.ActiveSelf);
        Assert.False(info.slotHat!.ActiveSelf);

        f.Host.TapNode(Cards(info)[0].button!.Node);
        Assert.True(info.confirmHat!.ActiveSelf);
        Assert.Equal("220", info.priceHat!.Text);
        f.Host.TapNode(info.confirmHat.Find("Panel/Buy")!);

        Assert.Equal(780f, f.Save.money);     // 1000 - 220
        Assert.Equal(3, Dovov(f).GetHatId());
        Assert.Equal(1, f.Save.hatsBought);
        Assert.True(info.slotHat.ActiveSelf);
        Assert.False(info.slotEmpty.ActiveSelf);
        Assert.Equal(3, info.currentHat!.hatData!.id);
        // The card in the worn slot has no button, unlike those on offer.
        Assert.Null(info.currentHat.button);
        var bucket = Cards(info)[0];
        Assert.True(bucket.bought);
        // The 780 coins left would still cover 220, so it is the bought mark that disables the
        // button.
        Assert.False(bucket.button!.Interactable);
        // 3 x 1.08 = 3.24 on the screen and, through the hat-change event, on the cell.
        Assert.Equal("3.2", info.textDamage!.Text);
        Assert.Equal("3.2", cell.currentDamage!.Text);
        var hat = info.monster!.GetComponent<MonsterAL>()!.hat!;
        Assert.True(hat.Node.ActiveSelf);
        // Hat id 3 uses sprite 2; the id is not the index into the sprites.
        Assert.Same(f.Game.hats[2], hat.Sprite);
        // The confirmation is given half a second to disappear.
        f.Host.StepSeconds(0.5);
        Assert.False(info.confirmHat.ActiveSelf);

        // Coins spent while the confirmation is open: nothing is bought and it stays open.
        SetMoney(f, 150f);
        // Card 2 is hat 2 at 150 coins, just affordable. Spending one coin leaves 149, so the
        // price must be checked again on buying.
        f.Host.TapNode(Cards(info)[2].button!.Node);
        Assert.True(info.confirmHat.ActiveSelf);
        f.Game.wallet!.SpendMoney(1f);
        f.Host.TapNode(info.confirmHat.Find("Panel/Buy")!);
        Assert.Equal(149f, f.Save.money);
        Assert.Equal(3, Dovov(f).GetHatId());
        Assert.True(info.confirmHat.ActiveSelf);
    }

    [Fact]
    public void AConfirmationPaysOnceHoweverOftenItIsConfirmedAndNotAtAllOnceCancelled()
    {
        using var f = new GameSceneFixture().Start();
        f.Game.productionCells[0].Unlock();
        SetMoney(f, 2000f);
        var info = Open(f, 600, 3, 4, 2);
        f.Host.Step();

        info.OpenConfirm(Cards(info)[0].hatData!);
        info.BuyHat();
        // The first call used up the pending hat. Paying again would leave 1560 coins and count
        // two hats.
        info.BuyHat();
        Assert.Equal((1780f, 3, 1), (f.Save.money, Dovov(f).GetHatId(), f.Save.hatsBought));   // 2000 - 220
        Assert.Equal(new[] { 3 }, Dovov(f).monsterData.boughtHats);

        info.OpenConfirm(Cards(info)[2].hatData!);
        // Cancelling drops the pending hat, so the BuyHat that follows has nothing to pay for.
        // Otherwise 150 coins would go, leaving 1630.
        info.CloseConfirm();
        info.BuyHat();
        Assert.Equal((1780f, 3, 1), (f.Save.money, Dovov(f).GetHatId(), f.Save.hatsBought));
    }

    /// <summary>
    /// A sprite of -1 means no hat is worn, so both the figure's hat and the slot must be hidden.
    /// </summary>
    [Theory]
    [InlineData(0, "3.0", "3.0", "0:45", -1)]
    [InlineData(2, "3.2", "3.0", "0:45", 1)]     // shield 3 x 1.08
    [InlineData(3, "3.0", "3.2", "0:45", 2)]     // damage 3 x 1.08
    [InlineData(4, "3.0", "3.0", "0:41", 3)]     // 45 x 0.92 = 41.4 s
    public void TheWornHatShapesTheValuesAndTheFigure(int worn, string shield, string damage, string time, int sprite)
    {
        using var f = new GameSceneFixture().Start();
        if (worn > 0)
            Dovov(f).SetHat(worn);
        // The offer holds none of the hats worn in these cases.
        var info = Open(f, 600, 11, 5, 6);

        Assert.Equal("Dovov", info.nameMonster!.Text);
        Assert.Equal(new[] { shield, damage, time }, new[] { info.textShield!.Text, info.textDamage!.Text, info.textTimer!.Text });
        var hat = info.monster!.GetComponent<MonsterAL>()!.hat!;
        Assert.Equal(sprite >= 0, hat.Node.ActiveSelf);
        Assert.Equal(sprite >= 0, info.slotHat!.ActiveSelf);
        if (sprite >= 0)
            Assert.Same(f.Game.hats[sprite], hat.Sprite);

        // A booster that starts while the screen is open shows at once: 3 x 2 (x 1.08 with the bucket).
        f.Game.boosterDoubleDamage = 2f;
        // The event is what makes the open screen read the changed factor. With the bucket 3 x
        // 1.08 x 2 = 6.48, shown as 6.5.
        GameEvents.RaiseBoosterChange();
        Assert.Equal(worn == 3 ? "6.5" : "6.0", info.textDamage.Text);
    }

    [Fact]
    public void EachNonZeroModifierGetsABadgeInTimeShieldDamageCashOrder()
    {
        using var f = new GameSceneFixture().Start();
        var info = Open(f, 600, 11, 5, 6);

        // Writes a badge as its text and the position of its icon in the card's icon list: 0 time,
        // 1 shield, 2 damage, 3 cash. An icon that is not in the list would give -1.
        string[] Badges(HatCard card) => card.containerBoost!.Children
            .Select(b => b.GetComponent<HatBoost>()!)
            .Select(b => b.textBonus!.Text + " " + Array.IndexOf(card.iconBoost, b.iconBonus!.OverrideSprite))
            .ToArray();
        var cards = Cards(info);
        Assert.Equal(new[] { "-10% 0", "+10% 2" }, Badges(cards[0]));      // Bowler
        Assert.Equal(new[] { "+10% 3" }, Badges(cards[1]));                 // Lucky Sock
        Assert.Equal(new[] { "+5% 1", "+5% 2" }, Badges(cards[2]));         // Straw Hat
        // The colour goes by the kind of modifier, not by the badge's place: the only badge on
        // this card still takes colour 3.
        Assert.Equal(cards[1].colorBoost[3], cards[1].containerBoost!.GetChild(0).GetComponent<HatBoost>()!.background!.Color);
    }

    /// <summary>
    /// The result has no percent sign, and zero gets no plus. The minus comes with the number
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(0.15f, "+15")]
    [InlineData(-0.1f, "-10")]
    [InlineData(0f, "0")]
    [InlineData(0.25f, "+25")]
    public void APercentageIsSignedWhenPositive(float modifier, string text) =>
        Assert.Equal(text, HatCard.CalculatePercent(modifier));

    /// <summary>
    /// A limit belongs to the rarity it opens: 0.7499 is still common and 0.75 is rare. The top
    /// end, 1, is covered too.
    /// </summary>
    [Theory]
    [InlineData(0f, "common")]
    [InlineData(0.7499f, "common")]
    [InlineData(0.75f, "rare")]
    [InlineData(0.94f, "epic")]
    [InlineData(0.99f, "legendary")]
    [InlineData(1f, "legendary")]
    public void TheDrawnNumberPicksTheRarity(float r, string rarity) => Assert.Equal(rarity, MonsterInfo.RarityFor(r));

    [Fact]
    public void ADrawWhoseRarityHasNothingLeftTakesAnyOtherHatAndStopsWhenNoneIsLeft()
    {
        using var f = new GameSceneFixture().Start();
        // One common and one legendary hat: most draws find their rarity empty after the first pick.
        f.Definitions.hatData.RemoveAll(h => h.id != 1 && h.id != 26);
        Dovov(f).monsterData.availableHats = null;
        var info = f.Game.monsterInfo!;

        info.Setup(Dovov(f));

        // Sorted first, since the order of the draw is random.
        Assert.Equal(new[] { 1, 26 }, Dovov(f).monsterData.availableHats!.OrderBy(id => id));
        Assert.Equal(2, Cards(info).Count);
    }

    [Fact]
    public void AnOfferedIdWithoutAHatIsSkippedAndAWornIdWithoutOneLeavesTheSlotEmpty()
    {
        using var f = new GameSceneFixture().Start();
        // No hat has the id 999, which is used both as the worn hat and within the offer.
        Dovov(f).SetHat(999);
        var info = Open(f, 600, 4, 999, 2);

        Assert.Equal(new[] { 4, 2 }, Cards(info).Select(c => c.hatData!.id));
        // The slot counts as filled because an id is worn, but its card has no hat data and the
        // time stays at the plain 45 s.
        Assert.True(info.slotHat!.ActiveSelf);
        Assert.Null(info.currentHat!.hatData);
        Assert.Equal("0:45", info.textTimer!.Text);
    }
}
