/*
 * Takes the fly bonus from the attempt to show it through to the paid prize, on a started game
 * scene. Playing prepares a save and a single prize formula, and AdReady then forces AdController,
 * whose instance must exist by then, into the ready state. Game.ActivateFly makes one attempt, a
 * tap on the fly opens FlyMenu, and the menu's WatchAd button starts the sponsor break that ends
 * in payment. Tests about the menu alone skip the fly and call FlyMenu.Setup directly.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Battlefield;

/// <summary>The fly bonus on the real scene: when it appears, its catch, its menu and its payment.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class FlyTests
{
    /// <summary>A ready ad of the first stand-in network, as if a plan had just been tried.</summary>
    private static void AdReady()
    {
        var ads = AdController.instance!;
        // No backend here: a plan request in flight, or the next retry, would take the ad away again.
        ads.StopAllTasks();
        ads.CancelCall(nameof(AdController.GetAdPlan));
        ads.network = AdController.FirstNetwork;
        ads.firstNetwork!.Initialize("g");
        ads.ChangeState(true);
    }

    /// <summary>
    /// The default moneyMade is above zero because the fly does not appear without earnings. With
    /// one formula in the list the prize is known beforehand: 5 potions. The caller disposes the
    /// fixture.
    /// </summary>
    private static GameSceneFixture Playing(float moneyMade = 100f)
    {
        var f = new GameSceneFixture().Start();
        f.Save.moneyMade = moneyMade;
        f.Definitions.flyFormulaData = new List<RewardFormulaData> { new("potions", 0f, 5f, 1f, 1f) };
        return f;
    }

    /// <summary>
    /// Each of the first four rows breaks one condition and keeps the others met; the last row
    /// meets them all.
    /// </summary>
    [Theory]
    [InlineData(0f, false, false, true, false)]   // no money made yet
    [InlineData(100f, true, false, true, false)]  // the main tutorial runs
    [InlineData(100f, false, false, false, false)] // no ad to pay the prize
    [InlineData(100f, false, true, true, false)]  // the prize menu is open
    [InlineData(100f, false, false, true, true)]
    public void TheFlyAppearsOnlyWhenEverythingAllows(float moneyMade, bool tutorial, bool menuOpen, bool adReady, bool appears)
    {
        using var f = Playing(moneyMade);
        if (adReady)
            AdReady();
        // The game may hold no Tutorial yet, so one is added before its flag is set.
        if (tutorial)
            (f.Game.tutorial ??= f.Game.Node.Add(new Tutorial())).gameTutorialMode = true;
        if (menuOpen)
            f.Parts.FlyMenu.Setup(new RewardData("fly", RewardType.Coin, 0, 5f));
        // Drops an attempt that may already be scheduled, so the check at the end can only see the
        // one ActivateFly schedules.
        f.Game.CancelCall(nameof(Hobnail.Game.ActivateFly));
        f.Game.ActivateFly();
        Assert.Equal(appears, f.Parts.Fly.Node.ActiveSelf);
        // Every attempt schedules the next.
        Assert.True(f.Game.IsScheduled(nameof(Hobnail.Game.ActivateFly)));
    }

    [Fact]
    public void AttemptsComeWithinTheDocumentsDelays()
    {
        using var f = Playing();
        f.Definitions.flyfrequency = new System.Numerics.Vector2(30f, 60f);
        // A pending attempt would still have its old delay; it is cancelled so that
        // RandomFlyFrequency schedules one from the new range.
        f.Game.CancelCall(nameof(Hobnail.Game.ActivateFly));
        f.Game.RandomFlyFrequency();
        f.Host.StepSeconds(29.9);
        Assert.False(f.Parts.Fly.Node.ActiveSelf);
        AdReady();
        // At 60 steps a second this waits 31 s more, ending at 60.9 s, just past the longest
        // delay.
        Assert.True(f.Host.StepUntil(() => f.Parts.Fly.Node.ActiveSelf, 60 * 31), "no attempt within 60 s");
    }

    [Fact]
    public void ACaughtFlyOffersItsPrizeAndAWatchedBreakPaysIt()
    {
        using var f = Playing();
        AdReady();
        f.Game.ActivateFly();
        var fly = f.Parts.Fly;
        Assert.True(fly.Node.ActiveInHierarchy);
        f.Host.StepSeconds(2);
        // Flying from left to right.
        Assert.InRange(fly.rt!.AnchoredPosition.X, -500f, 200f);

        f.Host.TapNode(fly.Node);
        f.Host.StepFrames(2);
        Assert.False(fly.Node.ActiveSelf);
        var menu = f.Parts.FlyMenu;
        Assert.True(menu.Node.ActiveInHierarchy);
        Assert.Equal("5", menu.textQuantity!.Text);
        // Icon 10 is the potion picture, matching the potions formula set in Playing.
        Assert.Same(f.Game.pickbox!.icons[10], menu.imageReward!.OverrideSprite);

        float before = f.Save.potions;
        f.Host.TapNode(menu.Node.Find("Panel/WatchAd")!);
        f.Host.StepFrames(2);
        Assert.False(menu.Node.ActiveSelf);
        Assert.True(f.Parts.SponsorBreak.IsPlaying);
        // The prize must be in the save once 5.5 s have passed since the break began.
        f.Host.StepSeconds(5.5);
        Assert.Equal(before + 5f, f.Save.potions);
        Assert.Equal("5", f.Game.pickbox.reward!.textQuantity!.Text);
    }

    [Fact]
    public void AFlyNotCaughtLeavesAtTheFarSide()
    {
        using var f = Playing();
        AdReady();
        f.Game.ActivateFly();
        // Half a second beyond the full flight, so the fly has reached the far side untouched.
        f.Host.StepSeconds(Fly.FlightSeconds + 0.5);
        Assert.False(f.Parts.Fly.Node.ActiveSelf);
        Assert.False(f.Parts.FlyMenu.Node.ActiveSelf);
    }

    /// <summary>
    /// Coins and potions have fixed pictures at 9 and 10, while a monster prize uses its own item
    /// number as the index, here 3.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Coin, 0, 9)]
    [InlineData(RewardType.Potion, 0, 10)]
    [InlineData(RewardType.Monster, 3, 3)]
    public void ThePrizeMenuShowsThePrizesPicture(RewardType type, int item, int icon)
    {
        using var f = Playing();
        f.Parts.FlyMenu.Setup(new RewardData("fly", type, item, 2f));
        Assert.Same(f.Game.pickbox!.icons[icon], f.Parts.FlyMenu.imageReward!.OverrideSprite);
    }

    [Fact]
    public void ClosingTheMenuLosesThePrizeAndEscClosesIt()
    {
        using var f = Playing();
        float before = f.Save.money;
        f.Parts.FlyMenu.Setup(new RewardData("fly", RewardType.Coin, 0, 5f));
        // The menu gets two frames to open before the key is pressed.
        f.Host.StepFrames(2);
        f.Host.PressKey(Key.Escape);
        f.Host.StepFrames(2);
        Assert.False(f.Parts.FlyMenu.Node.ActiveSelf);
        // The prize was 5 coins, so an unchanged balance shows that closing paid nothing.
        Assert.Equal(before, f.Save.money);
    }
}
