/*
 * Plays the potion shop in a running game scene, where taps and key presses go in through the host
 * and the frames stepped afterwards let the game react before anything is asserted. A purchase
 * passes from the shop's button to the test store's dialog and back to the shop, which pays the
 * potions and shows the reward. The tests compare the potions before and after, and read the
 * ledger and the analytics log from the data folder. The class belongs to the static state
 * collection because the game keeps statics such as AdController.instance, and xUnit does not run
 * tests of one collection in parallel.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Services;

/// <summary>The potion shop over the test store, played through the real scene's controls.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PurchaserTests
{
    private static Node Shop(GameSceneFixture f) => f.Parts.Shop.Node;

    /// <summary>
    /// After these three frames the loading panel has given way to the content, so the prices can
    /// be read and the buttons tapped.
    /// </summary>
    private static void Open(GameSceneFixture f)
    {
        f.Game.purchaser!.Setup();
        f.Host.StepFrames(3);
    }

    private static string Ledger(GameSceneFixture f) => File.ReadAllText(Path.Combine(f.DataPath, TestStore.LedgerFile));

    private static string Analytics(GameSceneFixture f) => File.ReadAllText(Path.Combine(f.DataPath, "analytics.log"));

    [Fact]
    public void ThePacksShowTheStorePricesAndABoughtPackPaysOnce()
    {
        using var f = new GameSceneFixture().Start();
        Open(f);
        var shop = Shop(f);
        Assert.True(shop.ActiveInHierarchy);
        Assert.False(shop.Find("Panel/Loading")!.ActiveSelf);
        Assert.True(shop.Find("Panel/Content")!.ActiveSelf);
        Assert.Equal("$0.99", f.Parts.Shop.pricePotions50!.Text);
        Assert.Equal("$3.49", f.Parts.Shop.pricePotions200!.Text);
        Assert.Equal("$7.99", f.Parts.Shop.pricePotions500!.Text);

        // Read after the shop is open, so the later comparison measures the purchase alone and
        // needs no fixed starting amount.
        float before = f.Save.potions;
        f.Host.TapNode(shop.Find("Panel/Content/Pack200/Buy")!);
        f.Host.StepFrames(2);
        var dialog = f.Parts.TestStore.dialog!;
        Assert.True(dialog.ActiveInHierarchy);
        Assert.Equal("Buy 200 potions for $3.49?", f.Parts.TestStore.textQuestion!.Text);

        f.Host.TapNode(dialog.Find("Panel/Buy")!);
        f.Host.StepFrames(2);
        Assert.False(dialog.ActiveInHierarchy);
        Assert.Equal(before + 200f, f.Save.potions);
        var reward = f.Game.pickbox!.reward!;
        Assert.True(reward.Node.ActiveInHierarchy);
        Assert.Equal("200", reward.textQuantity!.Text);
        Assert.Contains("buy_potions200", Analytics(f));
        // An empty ledger shows that the store was told the purchase is finished; a line left here
        // would be handed to the game again at its next start.
        Assert.Equal("[]", Ledger(f));
    }

    [Theory]
    [InlineData("Panel/Cancel")]
    [InlineData("Panel/Decline")]
    public void ACancelledOrDeclinedPurchasePaysNothing(string control)
    {
        using var f = new GameSceneFixture().Start();
        Open(f);
        float before = f.Save.potions;
        f.Host.TapNode(Shop(f).Find("Panel/Content/Pack50/Buy")!);
        f.Host.StepFrames(2);
        f.Host.TapNode(f.Parts.TestStore.dialog!.Find(control)!);
        f.Host.StepFrames(2);
        Assert.Equal(before, f.Save.potions);
        Assert.False(f.Game.pickbox!.reward!.Node.ActiveInHierarchy);
        Assert.True(Shop(f).ActiveInHierarchy);
    }

    [Fact]
    public void EscCancelsTheStoreDialogBeforeItClosesTheShop()
    {
        using var f = new GameSceneFixture().Start();
        Open(f);
        f.Host.TapNode(Shop(f).Find("Panel/Content/Pack100/Buy")!);
        f.Host.StepFrames(2);
        float before = f.Save.potions;
        // The dialog lies over the shop, so the first press must be used up by the dialog alone;
        // only the second reaches the shop, which gets a full second to close.
        f.Host.PressKey(Key.Escape);
        f.Host.StepFrames(2);
        Assert.False(f.Parts.TestStore.dialog!.ActiveInHierarchy);
        Assert.True(Shop(f).ActiveInHierarchy);
        Assert.Equal(before, f.Save.potions);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        Assert.False(Shop(f).ActiveInHierarchy);
    }

    [Fact]
    public void APurchaseTheGameNeverFinishedIsPaidAtTheNextStartAndOnlyThen()
    {
        using var folder = new TempFolder();
        // The ledger is written before the game starts, as a run that ended between buying and
        // paying would leave it: one pack the shop sells and one product it does not know.
        File.WriteAllText(Path.Combine(folder.path, TestStore.LedgerFile),
            """[{"transaction":"test-1","product":"potions100"},{"transaction":"test-2","product":"no_such_pack"}]""");
        float paid;
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            first.Host.StepFrames(5);
            paid = first.Save.potions;
            // The unknown product stays with the store; the known one is finished.
            Assert.Equal("""[{"transaction":"test-2","product":"no_such_pack"}]""", Ledger(first));
            Assert.Equal("100", first.Game.pickbox!.reward!.textQuantity!.Text);
            // The first session quits before the second starts on the same folder, so the second
            // has only the files to go by.
            first.Host.World.NotifyQuit();
        }
        using var second = new GameSceneFixture(folder.path).Start();
        second.Host.StepFrames(5);
        // Equality proves two things: the 100 potions were saved, and test-1 was not paid a second
        // time.
        Assert.Equal(paid, second.Save.potions);
    }

    [Fact]
    public void ADamagedLedgerIsLoggedAndThePacksStillSell()
    {
        using var folder = new TempFolder();
        // The JSON breaks off after the colon, so no line of it can be read.
        File.WriteAllText(Path.Combine(folder.path, TestStore.LedgerFile), "{\"transaction\":");
        using var f = new GameSceneFixture(folder.path).Start();
        f.Host.StepFrames(5);
        // Set aside, not lost: the file is kept under a name of its own.
        Assert.Contains(f.Host.Log.ErrorLines, line => line.StartsWith("store.json is not readable JSON (", StringComparison.Ordinal)
            && line.Contains("; moved it aside as store.json.corrupt-", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(f.DataPath, "store.json.corrupt-*"));
        Open(f);
        Assert.Equal("$1.99", f.Parts.Shop.pricePotions100!.Text);
    }

    [Fact]
    public void AnUnknownProductIsFinishedAndChangesNothing()
    {
        using var f = new GameSceneFixture().Start();
        float before = f.Save.potions;
        // Calls the shop directly, past the store's own handling of unknown products. Complete
        // tells the store that the transaction is done with, although nothing is paid.
        var result = f.Parts.Shop.ProcessPurchase(new PurchaseEvent(new StoreProduct("gems10", "$1.00", true), "t"));
        Assert.Equal(PurchaseProcessingResult.Complete, result);
        Assert.Equal(before, f.Save.potions);
        Assert.False(f.Game.pickbox!.reward!.Node.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutAnAdTheFreePotionsControlIsGreyedOut()
    {
        using var f = new GameSceneFixture().Start();
        Open(f);
        Assert.False(f.Parts.Shop.buttonAd!.Interactable);
        float before = f.Save.potions;
        // The tap goes to the greyed-out control itself, so unchanged potions and no running ad
        // show that it ignores input, not only that it looks disabled.
        f.Host.TapNode(Shop(f).Find("Panel/WatchAd")!);
        f.Host.StepFrames(2);
        Assert.Equal(before, f.Save.potions);
        Assert.False(AdController.instance!.adWatching);
    }
}
