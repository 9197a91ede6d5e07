/*
 * Drives the booster popup and the shop by taps on the started scene and reads the line each one
 * shows. One test starts short of potions, so a buy leads to the shop and a declined payment; the
 * other has enough, so one tap pays and raises a toast. Both reach the booster card through the
 * same helper, and both check the potion balance along with the text.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>Every way potions are spent or asked for says what happened: why the shop opened, how a
/// payment ended, what a booster bought and for how long.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PurchaseFeedbackFlowTests
{
    /// <summary>
    /// The definition is rewritten before the popup is opened, so the name, cost and duration in
    /// the expected texts are known numbers. The card returned is the first one, for the first
    /// definition.
    /// </summary>
    private static Booster OpenBoosters(GameSceneFixture f, string name, float cost, float duration)
    {
        var definition = f.Definitions.boosterData[0];
        definition.name = name;
        definition.cost = cost;
        definition.duration = duration;
        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.5);
        return f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>()[0];
    }

    private static string Status(GameSceneFixture f) => f.Parts.Shop.textStatus!.Text;

    [Fact]
    public void AShopOpenedByABoosterSaysWhyAndADeclinedPaymentSaysSo()
    {
        using var f = new GameSceneFixture().Start();
        f.Save.potions = 9.6f;
        var card = OpenBoosters(f, "Shield Piercer", 15, 1200);

        f.Host.TapNode(card.buttonBuy!.Node);
        f.Host.StepSeconds(0.5);
        var shop = f.Parts.Shop.Node;
        Assert.True(shop.ActiveInHierarchy);
        // The balance of 9.6 is shown as 9, cut down and not rounded to 10, while the save keeps
        // the fraction.
        Assert.Equal("15 needed, you have 9", Status(f));
        Assert.Equal(9.6f, f.Save.potions);

        f.Host.TapNode(shop.Find("Panel/Content/Pack50/Buy")!);
        f.Host.StepFrames(2);
        f.Host.TapNode(f.Parts.TestStore.dialog!.Find("Panel/Decline")!);
        f.Host.StepFrames(2);
        Assert.Equal("Payment declined", Status(f));
        Assert.Equal(9.6f, f.Save.potions);

        // Opened plainly, the shop has nothing to explain.
        f.Game.purchaser!.Setup();
        Assert.Equal("", Status(f));
    }

    [Fact]
    public void ABoosterBoughtInOneClickSaysWhatItBoughtAndForHowLongThenTheLineGoes()
    {
        using var f = new GameSceneFixture().Start();
        f.Save.potions = 40;
        var card = OpenBoosters(f, "Shield Piercer", 15, 1200);
        var toast = f.Parts.BoosterPopup.toast!;
        Assert.False(toast.banner!.ActiveSelf);

        f.Host.TapNode(card.buttonBuy!.Node);
        f.Host.Step();

        Assert.Equal(25f, f.Save.potions);
        Assert.True(toast.banner.ActiveInHierarchy);
        // 40 potions less the cost of 15 leave 25, and 1200 seconds read as 20:00.
        Assert.Equal("Shield Piercer is on for 20:00", toast.text!.Text);
        f.Host.StepSeconds(3);
        Assert.False(toast.banner.ActiveSelf);
    }
}
