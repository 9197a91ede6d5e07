using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class BoosterFlowTests
{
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
        Assert.Equal(new[] { "Shield Piercer", "Crack in the Wall", "Spell of Haste", "Double Damage", "Thunder Speed", "Cash Machine" },
            cards.Select(c => c.textName!.Text));
        var haste = Card(f, "spell_of_haste");
        Assert.Equal("12", haste.textCost!.Text);
        Assert.Equal("20:00", haste.textDuration!.Text);   // 1200 s
        Assert.False(haste.textTimer!.Node.ActiveInHierarchy);

        f.Host.TapNode(haste.buttonBuy!.Node);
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
        Assert.Equal("19:56", again.textTimer.Text);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(popup.Node.ActiveInHierarchy);
    }
}
