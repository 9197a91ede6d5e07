/*
 * Checks how a booster card counts down, sells its booster and picks its icon. A test first
 * arranges the save or the definitions, then calls Open, which opens the popup and returns the
 * card with the given id, and finally taps the card or moves the host's clock. The outcome is read
 * from the card, the save and the multiplier on the game, and for a purchase also from the file on
 * disk.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Features;

/// <summary>The booster cards on the real game scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class BoosterMenuTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts its own scene
    /// here and ends it in Dispose.
    /// </summary>
    private readonly GameSceneFixture f = new GameSceneFixture().Start();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Changes to the save or the definitions belong before this call, since the cards are looked
    /// up right after opening. Single throws when no card or more than one has the id.
    /// </summary>
    private Booster Open(string id)
    {
        f.Parts.BoosterPopup.Open();
        return f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>().Single(c => c.booster!.id == id);
    }

    [Fact]
    public void ACardOpenedWithAFractionOfASecondLeftShowsTheWholeSecondsAtOnceAndWaitsForTheRealEnd()
    {
        f.Save.boosterData!.Add(new BoosterSaveData("crack_in_wall", f.Host.Clock.Now.AddSeconds(125.6)));

        var card = Open("crack_in_wall");
        Assert.Equal("2:05", card.textTimer!.Text);      // 125 s
        Assert.True(card.animator!.GetBool(Booster.ActiveFlag));

        f.Host.StepSeconds(1);
        Assert.Equal("2:04", card.textTimer.Text);

        // At 125 s the count is done while the booster has 0.6 s left: the card stays running.
        f.Host.StepSeconds(124.2);
        Assert.True(card.animator.GetBool(Booster.ActiveFlag));
        Assert.False(card.buttonBuy!.Interactable);
        // 125.7 s in total, just past the 125.6 s the booster had.
        f.Host.StepSeconds(0.5);
        Assert.False(card.animator.GetBool(Booster.ActiveFlag));
        Assert.True(card.buttonBuy.Interactable);
        Assert.False(card.textTimer.Node.ActiveInHierarchy);
    }

    [Fact]
    public void ExactlyTheCostBuysTheBoosterLeavesNoPotionsAndSavesBoth()
    {
        f.Save.potions = 12;
        var card = Open("double_damage");               // costs 12

        card.ActivateBooster();

        Assert.Equal(0f, f.Save.potions);
        Assert.Equal(2f, f.Game.boosterDoubleDamage);   // applied at once, before the next check
        Assert.True(card.animator!.GetBool(Booster.ActiveFlag));
        // A fresh store reads the file again, which proves the purchase was written and not only
        // kept in memory.
        var saved = new SaveStore(f.DataPath).Load()!;
        Assert.Equal(0f, saved.potions);
        // The clock has not moved since the purchase, so the end is exactly the 1200 s duration
        // from now.
        Assert.Equal(f.Host.Clock.Now.AddSeconds(1200), saved.boosterData!.Single(b => b.id == "double_damage").dateUntil);
    }

    [Fact]
    public void TooFewPotionsOpenTheShopAndBuyNothing()
    {
        // One potion below the price.
        f.Save.potions = 11;
        var card = Open("double_damage");

        f.Host.TapNode(card.buttonBuy!.Node);

        Assert.True(f.Game.purchaser!.Node.ActiveInHierarchy);
        Assert.Equal(11f, f.Save.potions);
        Assert.DoesNotContain(f.Save.boosterData!, b => b.id == "double_damage");
        Assert.False(card.animator!.GetBool(Booster.ActiveFlag));
        // Lets time pass, so that a multiplier applied later than the tap would be caught too.
        f.Host.StepSeconds(1.1);
        Assert.Equal(1f, f.Game.boosterDoubleDamage);
        // The shop shows over the menu, and Esc closes the shop first.
        Assert.True(f.Game.purchaser.Node.SiblingIndex > f.Parts.BoosterPopup.Node.SiblingIndex);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(f.Game.purchaser.Node.ActiveInHierarchy);
        Assert.True(f.Parts.BoosterPopup.Node.ActiveInHierarchy);
    }

    [Fact]
    public void EachCardShowsItsOwnIconAndABoosterWithoutOneKeepsTheCardsPicture()
    {
        // An id that has no icon of its own; it makes the seventh card counted below.
        f.Definitions.boosterData.Add(new BoosterData("golden_touch", "Golden Touch", "", 60, 2, 1));

        var odd = Open("golden_touch");
        var haste = f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>().Single(c => c.booster!.id == "spell_of_haste");

        Assert.Null(odd.imageIcon!.OverrideSprite);
        Assert.Equal("booster_spell_of_haste", haste.imageIcon!.OverrideSprite!.Name);
        Assert.Equal(7, f.Parts.BoosterPopup.containerBooster.ChildCount);
    }
}
