/*
 * Buys boosters through the popup of the real game scene, once within a single session and once
 * across three sessions that share a data folder. Purchases go through taps on the cards, effects
 * are read from the booster fields of the game, and the time left comes from the cards. Reopening
 * the popup builds new cards, so a card has to be looked up again afterwards. The time away
 * between sessions is made by handing the next fixture a later start clock, not by stepping
 * frames.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class BoosterFlowTests
{
    /// <summary>
    /// Finds a card by the id of its booster, not by its label. The popup must have been opened
    /// first, as every caller here does, and Single throws when the id is missing or appears on two
    /// cards.
    /// </summary>
    private static Booster Card(GameSceneFixture f, string id) =>
        f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>().Single(c => c.booster!.id == id);

    [Fact]
    public void TheMenuOpensFromItsButtonBuysARunningBoosterAndClosesByButtonAndEscape()
    {
        using var f = new GameSceneFixture().Start();
        var popup = f.Parts.BoosterPopup;
        f.Save.potions = 20;

        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.3);
        Assert.True(popup.Node.ActiveInHierarchy);
        var cards = popup.containerBooster!.GetComponentsInChildren<Booster>();
        // The comparison is ordered, so it fixes the sequence of the cards as well as their names.
        Assert.Equal(new[] { "Shield Piercer", "Crack in the Wall", "Spell of Haste", "Double Damage", "Thunder Speed", "Cash Machine" },
            cards.Select(c => c.textName!.Text));
        var haste = Card(f, "spell_of_haste");
        Assert.Equal("12", haste.textCost!.Text);
        Assert.Equal("20:00", haste.textDuration!.Text);   // 1200 s
        Assert.False(haste.textTimer!.Node.ActiveInHierarchy);

        f.Host.TapNode(haste.buttonBuy!.Node);
        // Two frames are enough for the purchase to show, and few enough that the timer still
        // reads the full 20:00.
        f.Host.StepFrames(2);
        Assert.Equal(8f, f.Save.potions);                   // 20 - 12
        Assert.Equal(0.5f, f.Game.boosterSpellHaste);
        Assert.True(haste.textTimer.Node.ActiveInHierarchy);
        Assert.Equal("20:00", haste.textTimer.Text);
        Assert.False(haste.buttonBuy.Interactable);
        Assert.True(f.Game.boosterActive!.GetBool("Active"));
        Assert.True(f.Parts.BoostersButton.Node.Find("Running")!.ActiveInHierarchy);

        f.Host.StepSeconds(3);
        Assert.Equal("19:57", haste.textTimer.Text);
        // A running booster cannot be bought again.
        f.Host.TapNode(haste.buttonBuy.Node);
        Assert.Equal(8f, f.Save.potions);

        f.Host.TapNode(popup.Node.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(popup.Node.ActiveInHierarchy);

        // Opened again, the card is rebuilt from the save and still counts.
        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.3);
        var again = Card(f, "spell_of_haste");
        Assert.NotSame(haste, again);
        Assert.True(again.textTimer!.Node.ActiveInHierarchy);
        // About 3.8 s have been stepped since the purchase (3 + 0.5 + 0.3), so the new card
        // carries on at 19:56 instead of starting over at 20:00.
        Assert.Equal("19:56", again.textTimer.Text);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(popup.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ABoosterBoughtBeforeQuittingRunsOnAfterARestartAndEndsOnTimeWhileClosed()
    {
        using var folder = new TempFolder();
        DateTime quitAt;
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            first.Save.potions = 15;
            first.Host.TapNode(first.Parts.BoostersButton.Node);
            first.Host.StepSeconds(0.3);
            first.Host.TapNode(Card(first, "thunder_speed").buttonBuy!.Node);   // 600 s for 15 potions
            Assert.Equal(2f, first.Game.boosterThunderSpeed);
            // The quit is reported before the fixture is disposed, and the clock read after it is
            // the base for the next start.
            first.Host.World.NotifyQuit();
            quitAt = first.Host.Clock.Now;
        }

        // Back after 5 minutes: the booster still runs, with the 300 s that are left.
        DateTime backAt;
        using (var second = new GameSceneFixture(folder.path, start: quitAt.AddMinutes(5)).Start())
        {
            Assert.Equal(2f, second.Game.boosterThunderSpeed);
            Assert.True(second.Game.boosterActive!.GetBool("Active"));
            second.Parts.BoosterPopup.Open();
            var card = Card(second, "thunder_speed");
            int shown = card.seconds;
            // Of the 600 s bought, 300 passed while closed. The window below 300 allows for the
            // seconds both sessions spend running.
            Assert.InRange(shown, 280, 299);
            // The label is checked against the card's own seconds, so the test needs no exact
            // start-up time.
            Assert.Equal(Misc.toTime(shown, false), card.textTimer!.Text);
            second.Host.World.NotifyQuit();
            backAt = second.Host.Clock.Now;
        }

        // Closed for 20 minutes more: it ended while closed, and the first check puts it back to 1.
        using var third = new GameSceneFixture(folder.path, start: backAt.AddMinutes(20)).Start();
        // Fewer than 300 s were left at the last check and 1200 s went by, so the effect has to be
        // gone as soon as the game is up.
        Assert.Equal(1f, third.Game.boosterThunderSpeed);
        Assert.False(third.Game.boosterActive!.GetBool("Active"));
        third.Parts.BoosterPopup.Open();
        Assert.True(Card(third, "thunder_speed").buttonBuy!.Interactable);
    }
}
