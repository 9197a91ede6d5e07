using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;
using Hobnail.Tests.Services;

namespace Hobnail.Tests.Flows;

/// <summary>The potion shop across what rebuilds or ends the game: scene reloads, kills, double clicks.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PotionShopFlowTests
{
    public enum Reload
    {
        Alchemy,
        Restore,
        Import,
    }

    [Theory]
    [InlineData(Reload.Alchemy)]
    [InlineData(Reload.Restore)]
    [InlineData(Reload.Import)]
    public void AfterTheSceneReloadsBuyOpensTheStoreDialogAndPays(Reload reload)
    {
        using var f = new GameSceneFixture().Start();
        // The store is warmed once play begins; the reload must not leave the shop on that store.
        var firstStore = f.Parts.TestStore;
        Assert.Equal(50f, BuyThroughTheShop(f, "Pack50"));

        var game = f.Game;
        switch (reload)
        {
            case Reload.Alchemy:
                ReloadThroughAlchemy(f);
                break;
            case Reload.Restore:
                ReloadThroughRestore(f);
                break;
            case Reload.Import:
                ReloadThroughImport(f);
                break;
        }
        Assert.NotSame(game, f.Game);
        Assert.NotSame(firstStore, f.Parts.TestStore);

        Assert.Equal(100f, BuyThroughTheShop(f, "Pack100"));
        // The reward popup of the new scene shows it.
        Assert.Equal("100", f.Game.pickbox!.reward!.textQuantity!.Text);
    }

    [Fact]
    public void AGameThatDiesBetweenPayingAndStrikingThePackOffPaysItOnceAtTheNextStart()
    {
        using var folder = new TempFolder();
        string ledger = Path.Combine(folder.path, TestStore.LedgerFile);
        using (var f = new GameSceneFixture(folder.path))
        {
            // The purchase's line reaches the ledger; the game dies before its strike-off does.
            f.Parts.TestStore.ledgerFiles = new UnwritableLedgerFiles(1);
            f.Start();
            Assert.Equal(21f, f.Save.potions);
            Assert.Equal(50f, BuyThroughTheShop(f, "Pack50"));
            // No quit: nothing is written after the purchase's own save.
        }
        Assert.Matches("""^\[\{"transaction":"test-[0-9a-f]{32}","product":"potions50"\}\]$""", File.ReadAllText(ledger));

        using var again = new GameSceneFixture(folder.path).Start();
        again.Host.StepSeconds(0.5);
        Assert.Equal(71f, again.Save.potions);
        Assert.False(again.Game.pickbox!.reward!.Node.ActiveInHierarchy);
        Assert.Equal("[]", File.ReadAllText(ledger));
    }

    [Fact]
    public void ARestoredOlderStateDoesNotPayAgainWhatTheStoreStillHoldsOpen()
    {
        using var f = new GameSceneFixture();
        // The strike-off of the purchase cannot land, so the store delivers it again after the reload.
        f.Parts.TestStore.ledgerFiles = new UnwritableLedgerFiles(1);
        f.Start();
        Assert.Equal(50f, BuyThroughTheShop(f, "Pack50"));
        ReloadThroughRestore(f);
        f.Host.StepSeconds(0.5);
        // The state brought back, with its own 5 potions and nothing paid on top.
        Assert.Equal(5f, f.Save.potions);
        Assert.False(f.Game.pickbox!.reward!.Node.ActiveInHierarchy);
        Assert.Equal("[]", File.ReadAllText(Path.Combine(f.DataPath, TestStore.LedgerFile)));
    }

    [Fact]
    public void ADoubleClickOnTheStoreDialogsBuyPaysOnce()
    {
        using var f = new GameSceneFixture().Start();
        f.Game.purchaser!.Setup();
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(f.Parts.Shop.Node.Find("Panel/Content/Pack50/Buy")!);
        f.Host.StepFrames(2);
        var buy = f.Host.ScreenPointOf(f.Parts.TestStore.dialog!.Find("Panel/Buy")!);
        float before = f.Save.potions;
        // Two presses 0.05 s apart: press, release, a frame between, press, release.
        f.Host.Tap(buy);
        f.Host.Step();
        f.Host.Tap(buy);
        f.Host.StepSeconds(1);
        Assert.Equal(before + 50f, f.Save.potions);
        Assert.Equal("[]", File.ReadAllText(Path.Combine(f.DataPath, TestStore.LedgerFile)));
        Assert.Single(File.ReadAllLines(Path.Combine(f.DataPath, "analytics.log")), e => e.Contains("buy_potions50", StringComparison.Ordinal));
    }

    /// <summary>Opens the shop from its way in, taps the pack's Buy, then the store dialog's Buy;
    /// the potions it paid.</summary>
    internal static float BuyThroughTheShop(GameSceneFixture f, string pack)
    {
        f.Game.purchaser!.Setup();
        f.Host.StepSeconds(0.5);
        var shop = f.Parts.Shop.Node;
        Assert.True(shop.Find("Panel/Content")!.ActiveSelf, "the shop shows no packs");
        float before = f.Save.potions;
        f.Host.TapNode(shop.Find("Panel/Content/" + pack + "/Buy")!);
        f.Host.StepFrames(2);
        var dialog = f.Parts.TestStore.dialog!;
        Assert.True(dialog.ActiveInHierarchy, "Buy opened no store dialog");
        f.Host.TapNode(dialog.Find("Panel/Buy")!);
        f.Host.StepSeconds(0.5);
        Assert.False(dialog.ActiveInHierarchy);
        float paid = f.Save.potions - before;
        // Out of the way for the next step of the test.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        Assert.False(shop.ActiveInHierarchy);
        return paid;
    }

    private static void ReloadThroughAlchemy(GameSceneFixture f) => AlchemySteps.TakeAndPlayOn(f);

    private static void ReloadThroughRestore(GameSceneFixture f)
    {
        var state = new SaveData { appStarts = 3, wallsDestroyed = 7, money = 700, potions = 5 };
        GameFixture.MarkTutorialDone(state);
        new SaveSnapshots(f.DataPath).Take(state, SnapshotKind.Hourly, DateTime.Now.AddHours(-2), out _);
        var screen = OpenSaves(f);
        f.Host.TapNode(screen.container!.GetChild(0).Find("Restore")!);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(screen.confirm!.Find("Panel/Confirm")!);
        f.Start();
        Assert.Equal(7, f.Save.wallsDestroyed);
    }

    private static void ReloadThroughImport(GameSceneFixture f)
    {
        var state = new SaveData { user_id = "a1b2c3d4", appStarts = 3, extend = 1, wallsDestroyed = 9, money = 900, potions = 5 };
        GameFixture.MarkTutorialDone(state);
        File.WriteAllBytes(Path.Combine(f.DataPath, SaveTransfer.ImportFileName), SaveCodec.Encode(state));
        var screen = OpenSaves(f);
        f.Host.TapNode(screen.Node.Find("Panel/Import")!);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(screen.confirm!.Find("Panel/Confirm")!);
        f.Start();
        Assert.Equal(9, f.Save.wallsDestroyed);
    }

    private static SavesScreen OpenSaves(GameSceneFixture f)
    {
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.StepSeconds(1);
        f.Host.TapNode(f.Parts.Settings.Node.Find("Panel/Saves")!);
        f.Host.StepSeconds(1);
        Assert.True(f.Parts.Saves.Node.ActiveInHierarchy);
        return f.Parts.Saves;
    }
}
