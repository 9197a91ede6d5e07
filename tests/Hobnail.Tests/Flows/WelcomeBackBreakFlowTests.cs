/*
 * Plays returns after an hour away against sponsor breaks that are skipped, finished, cut short or
 * still running. A fake backend hands out the ad plan, the first monster type is set to work, and
 * the clock is jumped while the game is paused, so what is offered can be worked out. An hour
 * holds 3600 / 45 = 80 cycles; the first return counts 78 of them, 78 x 2.25 = 175.5 coins, and
 * later ones all 80, which is 180. The balance is read before each payment, so the checks see just
 * what that payment added.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>Offline earnings and sponsor breaks on the real scene: every return offers what it
/// counted, and a break pays the screen that asked for it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WelcomeBackBreakFlowTests
{
    private const string Backend = "https://backend.test/";
    /// <summary>
    /// A plan names the network that is to show the break. The two plans let one test run on either
    /// network.
    /// </summary>
    private const string FirstNetworkPlan = """[{"network":"unityads","ad_id":"9","settings":{"game_id":"g"}}]""";
    private const string SecondNetworkPlan = """[{"network":"admob","ad_id":"9","settings":{"reward_ad_unit_id":"u"}}]""";

    /// <summary>
    /// Returns a started game with a break ready and the first type at work. Without a size the
    /// window is 540 by 960. Both networks get a full fill rate, so a test does not hang on whether
    /// a break is found.
    /// </summary>
    private static GameSceneFixture StartWithAds(string plan = FirstNetworkPlan, (int Width, int Height)? size = null)
    {
        // Only the two backend scripts get a text, with false as the first item; a request to any
        // other address gets true and no text.
        var http = new FakeHttp(url => url.StartsWith(Backend + "ads.php", StringComparison.Ordinal) ? (false, plan)
            : url.StartsWith(Backend + "ad.php", StringComparison.Ordinal) ? (false, "ok")
            : (true, null));
        var f = new GameSceneFixture(http: http, backendUrl: Backend, width: size?.Width ?? 540, height: size?.Height ?? 960).Start();
        ((FirstSponsorNetwork)AdController.instance!.firstNetwork!).fillRate = 1f;
        ((SecondSponsorNetwork)AdController.instance.secondNetwork!).fillRate = 1f;
        // The second network takes 1.5 s to load.
        f.Host.StepSeconds(2);
        Assert.True(AdController.instance.isAvailable);
        // Dovov: 45 s a cycle, 2.25 coins a cycle offline.
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(1);
        return f;
    }

    /// <summary>
    /// Sends focus and pause events in mirrored order around the jump. No frame is stepped during
    /// the hour, so the game learns of it only by comparing clock times on its return. The one step
    /// afterwards lets an offer show.
    /// </summary>
    private static void LeaveForAnHour(GameSceneFixture f)
    {
        f.Host.World.NotifyFocus(false);
        f.Host.World.NotifyPause(true);
        f.Host.Clock.Jump(TimeSpan.FromHours(1));
        f.Host.World.NotifyPause(false);
        f.Host.World.NotifyFocus(true);
        f.Host.Step();
    }

    /// <summary>A booster bought with no potions opens the shop, which offers a break for free ones.</summary>
    private static Purchaser OpenTheShopWithNoPotions(GameSceneFixture f)
    {
        f.Save.potions = 0f;
        f.Host.TapNode(f.Parts.BoostersButton.Node);
        f.Host.StepSeconds(0.3);
        f.Host.TapNode(f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>()[0].buttonBuy!.Node);
        var shop = f.Game.purchaser!;
        // The shop is open as soon as the tap is handled, with no frame stepped in between.
        Assert.True(shop.Node.ActiveInHierarchy);
        return shop;
    }

    private static Node Collect(WelcomeBack welcome) => welcome.Node.Find("Panel/Collect")!;

    [Theory]
    [InlineData(FirstNetworkPlan)]
    [InlineData(SecondNetworkPlan)]
    public void AfterASkippedBreakEveryLaterReturnIsStillOffered(string plan)
    {
        using var f = StartWithAds(plan);
        var welcome = f.Game.welcomeBack!;

        LeaveForAnHour(f);
        Assert.True(welcome.Node.ActiveInHierarchy);
        Assert.Equal(78 * 2.25f, welcome.amount);
        f.Host.TapNode(welcome.buttonAd!);
        Assert.True(f.Parts.SponsorBreak.IsPlaying);
        // One second is well short of the whole break, which the other tests give 5.5 seconds to
        // finish.
        f.Host.StepSeconds(1);
        f.Host.TapNode(f.Parts.SponsorBreak.overlay!.Find("Skip")!);
        f.Host.StepFrames(2);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        // A skipped break pays nothing and leaves the offer unpaid, so it can still be collected
        // at its single amount.
        Assert.False(welcome.paid);

        float before = f.Save.money;
        f.Host.TapNode(Collect(welcome));
        f.Host.StepSeconds(2);
        Assert.Equal(before + 78 * 2.25f, f.Save.money);
        Assert.False(welcome.Node.ActiveInHierarchy);

        // Twice more: each hour is offered, 80 cycles of the 45 s row.
        for (int i = 0; i < 2; i++)
        {
            LeaveForAnHour(f);
            Assert.True(welcome.Node.ActiveInHierarchy, "return " + (i + 2) + " offers nothing");
            // 80 cycles of 2.25 coins. A fresh 180 on both returns shows that the collected amount
            // is not carried over.
            Assert.Equal("180", welcome.textReward!.Text);
            before = f.Save.money;
            f.Host.TapNode(Collect(welcome));
            f.Host.StepSeconds(2);
            Assert.Equal(before + 180f, f.Save.money);
        }
    }

    [Fact]
    public void AnOfferLeftOpenGrowsByTheNextReturnInsteadOfBeingReplaced()
    {
        using var f = StartWithAds();
        var welcome = f.Game.welcomeBack!;

        LeaveForAnHour(f);
        // The text shows whole coins, while the amount behind it keeps its half.
        Assert.Equal("176", welcome.textReward!.Text);   // 175.5
        LeaveForAnHour(f);
        Assert.Equal("356", welcome.textReward.Text);    // 175.5 + 180
        // The time away adds up as well. The last digit is cut off because the frames stepped
        // around the two jumps add a few seconds.
        Assert.Equal("02:00:0", welcome.textAway!.Text[..7]);

        float before = f.Save.money;
        f.Host.TapNode(Collect(welcome));
        f.Host.StepSeconds(2);
        // The exact sum is paid, 355.5, and not the 356 on the screen.
        Assert.Equal(before + 355.5f, f.Save.money);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void QuittingWithCoinsOnOfferCollectsThemIntoTheSave(bool duringTheBreak)
    {
        using var f = StartWithAds();
        var welcome = f.Game.welcomeBack!;
        LeaveForAnHour(f);
        Assert.True(welcome.Node.ActiveInHierarchy);
        // The second case quits in the middle of the break that would double the coins. The
        // expected sum is the same for both: an unfinished break still leaves the single amount to
        // be collected.
        if (duringTheBreak)
        {
            f.Host.TapNode(welcome.buttonAd!);
            Assert.True(f.Parts.SponsorBreak.IsPlaying);
        }
        float before = f.Save.money;

        f.Host.World.NotifyQuit();

        // Loaded from disk by a new store, so the coins must have been added before the save was
        // written on quitting.
        Assert.Equal(before + 78 * 2.25f, new SaveStore(f.DataPath).Load()!.money);
    }

    /// <summary>
    /// The first case keeps the window's size and the second changes it after the reward, so a new
    /// layout must not bring the paid screen back.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 540, 960)]
    [InlineData(1280, 720, 1600, 900)]
    public void ADoubledWelcomeBackStaysClosedOnceItsRewardIsTaken(int width, int height, int newWidth, int newHeight)
    {
        using var f = StartWithAds(size: (width, height));
        var welcome = f.Game.welcomeBack!;
        LeaveForAnHour(f);
        float before = f.Save.money;
        f.Host.TapNode(welcome.buttonAd!);
        // Long enough for the break to run to its end, which is what earns the doubling: 2 x 175.5
        // = 351 coins.
        f.Host.StepSeconds(5.5);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        var reward = f.Game.pickbox!.reward!;
        Assert.True(reward.Node.ActiveInHierarchy);
        Assert.Equal(before + 2 * 78 * 2.25f, f.Save.money);

        f.Host.TapNode(reward.Node.Find("Panel/Ok")!);
        f.Host.StepSeconds(2);
        f.Host.World.ScreenWidth = newWidth;
        f.Host.World.ScreenHeight = newHeight;
        f.Host.StepSeconds(2);

        Assert.False(welcome.Node.ActiveInHierarchy, "the paid welcome back came back");
        // The balance is checked again after the popup is closed and the window resized, so a
        // second payment would show.
        Assert.Equal(before + 2 * 78 * 2.25f, f.Save.money);
    }

    [Fact]
    public void AReturnDuringABreakIsOfferedWhenTheBreakEnds()
    {
        using var f = StartWithAds();
        var welcome = f.Game.welcomeBack!;
        var shop = OpenTheShopWithNoPotions(f);
        f.Host.TapNode(shop.buttonAd!.Node);
        Assert.True(f.Parts.SponsorBreak.IsPlaying);

        // The window is left and found again while the break plays: nothing opens under it.
        LeaveForAnHour(f);
        Assert.False(welcome.Node.ActiveInHierarchy);
        // Escape ends the break early. The offer held back meanwhile then opens with its full
        // amount, and the shop's potions stay at 0 because the break was not finished.
        f.Host.PressKey(Key.Escape);
        f.Host.StepFrames(2);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        Assert.True(welcome.Node.ActiveInHierarchy);
        Assert.Equal(78 * 2.25f, welcome.amount);
        Assert.Equal(0f, f.Save.potions);
    }

    [Fact]
    public void TheShopsBreakPaysTheShopNotTheWelcomeBackUnderIt()
    {
        using var f = StartWithAds();
        var welcome = f.Game.welcomeBack!;
        var shop = OpenTheShopWithNoPotions(f);

        LeaveForAnHour(f);
        Assert.True(welcome.Node.ActiveInHierarchy);
        // A later sibling lies on top, so the shop stays in reach of the tap while the welcome
        // back waits beneath it.
        Assert.True(shop.Node.SiblingIndex > welcome.Node.SiblingIndex, "the welcome back opens under the shop");

        float money = f.Save.money;
        f.Host.TapNode(shop.buttonAd!.Node);
        f.Host.StepSeconds(5.5);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        // The break was asked for by the shop, so its 5 potions arrive while the coins stay as
        // they were and the welcome back remains unpaid.
        Assert.Equal(5f, f.Save.potions);
        Assert.Equal(money, f.Save.money);
        Assert.False(welcome.paid);
        // A fresh plan filled at once: the welcome back may still be doubled.
        Assert.True(welcome.buttonAd!.ActiveSelf);

        // The reward popup, the shop and the booster menu close; then the welcome back pays.
        for (int i = 0; i < 3; i++)
        {
            // Each press closes one popup, from the top down, and the half second lets it go
            // before the next. Three presses must leave the welcome back open.
            f.Host.PressKey(Key.Escape);
            f.Host.StepSeconds(0.5);
        }
        Assert.False(shop.Node.ActiveInHierarchy);
        Assert.True(welcome.Node.ActiveInHierarchy);
        f.Host.TapNode(Collect(welcome));
        f.Host.StepSeconds(2);
        // The single amount of 175.5 is paid: the break watched for the shop has not doubled it.
        Assert.Equal(money + 78 * 2.25f, f.Save.money);
        Assert.False(welcome.Node.ActiveInHierarchy);
    }
}
