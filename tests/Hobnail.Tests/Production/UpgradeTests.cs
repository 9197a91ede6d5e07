/*
 * Plays purchases on a cell's time and damage tracks and checks the coins, saved progress, labels,
 * sounds, analytics events and bar movement that follow. Upgrading builds a fixture with both
 * tracks at chosen points and waits for the opening bars to settle; a test then taps through the
 * button's click event. A tap changes coins and progress at once, while the bar, the level labels
 * and the level-up effect follow over later frames. Tests therefore settle the bars, or step
 * through them, before checking those, and before tapping the same track again.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Production;

using static ProductionFixture;

/// <summary>The upgrade tracks of a cell: what a tap buys, the button, the labels, and the bar
/// animations with their level-up and completion effects.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class UpgradeTests
{
    // Both tracks of type 0 have levels of 1, 2, 5 and 3 steps; global steps 0..10 cost
    // 3, 4, 7, 10, 15, 23, 34, 51, 77, 115, 173.
    private static readonly int[] LevelSteps = { 1, 2, 5, 3 };

    /// <summary>
    /// Turns a count of steps bought into the level and step the save holds. For 4: less 1 is 3,
    /// less 2 is 1, giving level 2, step 1. The last level is not subtracted, so 11 gives level 3,
    /// step 3, the saved form of a complete track.
    /// </summary>
    private static (int Level, int Step) AtGlobalStep(int g)
    {
        int level = 0;
        while (level < LevelSteps.Length - 1 && g >= LevelSteps[level])
            g -= LevelSteps[level++];
        return (level, g);
    }

    /// <summary>Type 0 unlocked, mid-cycle (started 5 of its 20 seconds ago), both tracks at the given
    /// global steps, with the coins and buy quantity given; the bars of the activation have settled.</summary>
    private static ProductionFixture Upgrading(float money, int extend, int timeStep = 0, int damageStep = 0, double secondsAgo = 5)
    {
        // The first callback sets the purse and the quantity; the second receives the fixture's
        // clock, so the production start can be placed relative to it.
        var f = new ProductionFixture(save =>
        {
            save.money = money;
            save.extend = extend;
        }, (save, now) =>
        {
            var record = ProductionCycleTests.RecordIn(save, 0);
            record.unlocked = true;
            (record.levelTime, record.stepTime) = AtGlobalStep(timeStep);
            (record.levelDamage, record.stepDamage) = AtGlobalStep(damageStep);
            // The default 5 seconds is a quarter of level 0's 20-second cycle, but a whole cycle
            // at time level 2, which lasts 5 seconds.
            record.lastStart = now.AddSeconds(-secondsAgo);
        });
        // A track ignores taps while its bar moves, so a test that tapped before this point would
        // buy nothing.
        Assert.True(f.SettleBars(f.Cell(0)), "the activation's bars did not settle");
        // Drops the sounds of the activation, so the cues a test compares come from its own
        // actions.
        f.Audio.Clear();
        return f;
    }

    /// <summary>
    /// In this and the helpers below, true picks the time track and false the damage track, which
    /// lets one theory cover both. The click event is invoked directly, with no pointer or hit test
    /// involved.
    /// </summary>
    private static void Tap(ProductionCell cell, bool time) => (time ? cell.buttonUpgradeTime : cell.buttonUpgradeDamage)!.Clicked.Invoke();

    private static Label StepsLabel(ProductionCell cell, bool time) => (time ? cell.textUpgradeTime : cell.textUpgradeDamage)!;

    private static Label PriceLabel(ProductionCell cell, bool time) => (time ? cell.priceUpgradeTime : cell.priceUpgradeDamage)!;

    private static Button UpgradeButton(ProductionCell cell, bool time) => (time ? cell.buttonUpgradeTime : cell.buttonUpgradeDamage)!;

    private static Label LevelLabel(ProductionCell cell, bool time) => (time ? cell.levelTime : cell.levelDamage)!;

    private static Image Bar(ProductionCell cell, bool time) => (time ? cell.fillTime : cell.fillDamage)!;

    /// <summary>
    /// The complete state is read from the flag on the button's animator, not from the save, so it
    /// checks what the player is shown.
    /// </summary>
    private static bool Max(ProductionCell cell, bool time) => UpgradeButton(cell, time).GetComponent<Animator>()!.GetBool(ProductionCell.MaxFlag);

    /// <summary>
    /// Prices are sums over the global steps: steps 4 to 10 cost 15 + 23 + 34 + 51 + 77 + 115 + 173
    /// = 488, and steps 8 to 10 cost 365. A fixed quantity is cut to the steps left but not to the
    /// coins, hence x3 at 365 stays on offer, disabled, with 100 coins.
    /// </summary>
    [Theory]
    [InlineData(true, 50, 4, 1e6f, "x7", "488", true)]      // 50 with 7 steps left buys 7
    [InlineData(false, 50, 4, 1e6f, "x7", "488", true)]
    [InlineData(true, -1, 0, 14f, "x3", "14", true)]        // "max" with coins for exactly 3
    [InlineData(true, -1, 0, 2.99f, "x1", "3", false)]      // "max" short of one step offers one
    [InlineData(false, -1, 0, 0f, "x1", "3", false)]
    [InlineData(true, 10, 8, 100f, "x3", "365", false)]
    [InlineData(false, 1, 3, 10f, "x1", "10", true)]
    public void TheButtonShowsTheStepsOfOneTapAndTheirPrice(bool time, int extend, int step, float money, string steps, string price, bool interactable)
    {
        using var f = Upgrading(money, extend, timeStep: step, damageStep: step);
        var cell = f.Cell(0);

        Assert.Equal(steps, StepsLabel(cell, time).Text);
        Assert.Equal(price, PriceLabel(cell, time).Text);
        Assert.Equal(interactable, UpgradeButton(cell, time).Interactable);
        Assert.False(Max(cell, time));
    }

    [Fact]
    public void TheLabelsShowTheLevelsValuesAndStepsBought()
    {
        // Global step 4 is level 2, step 1 of 5, and global step 9 is level 3, step 1 of 3. The
        // fills below are those shares, 0.2 and a third.
        using var f = Upgrading(0f, 1, timeStep: 4, damageStep: 9);
        var cell = f.Cell(0);

        Assert.Equal(("2", "0:05", "1 / 5"), (cell.levelTime!.Text, cell.currentTime!.Text, cell.textProgressTime!.Text));
        Assert.Equal(("3", "4.0", "5.0", "1 / 3"), (cell.levelDamage!.Text, cell.currentShield!.Text, cell.currentDamage!.Text, cell.textProgressDamage!.Text));
        Assert.Equal(0.2f, cell.fillTime!.FillAmount, 5);
        Assert.Equal(1f / 3f, cell.fillDamage!.FillAmount, 5);
        Assert.Equal(76f * 0.2f, cell.progressTime!.Rect!.AnchoredPosition.Y, 3);   // the bar's 76 units
    }

    [Fact]
    public void NewCoinsRefreshTheButtons()
    {
        using var f = Upgrading(0f, -1);
        var cell = f.Cell(0);
        Assert.Equal(("x1", false), (StepsLabel(cell, true).Text, UpgradeButton(cell, true).Interactable));

        // No frame is stepped after the award, so the buttons must refresh within the call itself;
        // both tracks read the same purse and change together.
        f.Game.Wallet.AwardMoney(14f, false);

        Assert.Equal(("x3", "14", true), (StepsLabel(cell, true).Text, PriceLabel(cell, true).Text, UpgradeButton(cell, true).Interactable));
        Assert.Equal(("x3", "14", true), (StepsLabel(cell, false).Text, PriceLabel(cell, false).Text, UpgradeButton(cell, false).Interactable));
    }

    [Fact]
    public void QuantityFiftyWithSevenLeftBuysSevenAndCompletesTheTrack()
    {
        using var f = Upgrading(1000f, 50, timeStep: 4);
        var cell = f.Cell(0);

        Tap(cell, true);

        // Seven steps cost 488, and 1000 - 488 leaves 512. The quantity of 50 is cut to the 7
        // steps left and no more is charged.
        Assert.Equal(512f, f.Save.money);
        Assert.Equal((3, 3), (f.Record(0).levelTime, f.Record(0).stepTime));
        Assert.True(f.SettleBars(cell));
        // Completion plays the level-max cue in place of the ordinary level-up cue, although the
        // level-up effect still runs once.
        Assert.Equal(new[] { nameof(AudioManager.AlUpgrade), nameof(AudioManager.AlLevelMax) }, f.Cues);
        Assert.True(Max(cell, true));
        Assert.False(cell.progressTime!.ActiveSelf, "a complete track hides its progress marker");
        Assert.Equal(1f, cell.fillTime!.FillAmount);
        Assert.Equal(1, LevelUps(cell.animatorLevelupTime));
        var events = f.Events();
        // The purchase event carries the number of steps bought, the level-up event the level
        // reached.
        Assert.Contains(("monster_0", "time", 7.0), events);
        Assert.Contains(("monster_0", "levelup_time", 3.0), events);

        // A complete track ignores taps.
        f.Game.Wallet.AwardMoney(1000f, false);
        Tap(cell, true);
        Assert.Equal(1512f, f.Save.money);
    }

    // Both bars animate after every purchase and refresh, but the level-max cue belongs to the one
    // moment a track becomes complete.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLevelMaxCuePlaysOnlyWhenATrackBecomesComplete(bool completeTrack)
    {
        // One track complete (11 steps), the other one step short of it (10).
        using var f = new ProductionFixture(save =>
        {
            // Far more than the 173 the last step costs, so the state of the track alone decides
            // what a tap does.
            save.money = 1e6f;
            save.extend = 1;
        }, (save, now) =>
        {
            var record = ProductionCycleTests.RecordIn(save, 0);
            record.unlocked = true;
            (record.levelTime, record.stepTime) = AtGlobalStep(completeTrack ? 11 : 10);
            (record.levelDamage, record.stepDamage) = AtGlobalStep(completeTrack ? 10 : 11);
            record.lastStart = now.AddSeconds(-5);
        });
        var cell = f.Cell(0);
        Assert.True(f.SettleBars(cell));
        Assert.DoesNotContain(nameof(AudioManager.AlLevelMax), f.Cues);   // a start is no completion
        Assert.True(Max(cell, completeTrack));

        f.Audio.Clear();
        // Booster and hat changes both restart the bars, including the full one, so a cue tied to
        // a bar merely ending full would sound here.
        GameEvents.RaiseBoosterChange();
        Assert.True(f.SettleBars(cell));
        GameEvents.RaiseHatChange();
        Assert.True(f.SettleBars(cell));
        Assert.Empty(f.Cues);

        // The last step of the other track completes it: one level-max cue, for that purchase only.
        Tap(cell, !completeTrack);
        Assert.True(f.SettleBars(cell));
        Assert.Equal(new[] { nameof(AudioManager.AlUpgrade), nameof(AudioManager.AlLevelMax) }, f.Cues);
        Assert.True(Max(cell, !completeTrack));

        f.Audio.Clear();
        // The track completed a moment ago is refreshed once more, to show that its cue is not
        // repeated.
        GameEvents.RaiseBoosterChange();
        Assert.True(f.SettleBars(cell));
        Assert.Empty(f.Cues);
    }

    [Fact]
    public void MaxWithCoinsForThreeStepsSpendsThemAllAndThenOffersOneDisabledStep()
    {
        using var f = Upgrading(14f, -1);
        var cell = f.Cell(0);

        Tap(cell, true);
        Assert.True(f.SettleBars(cell));

        Assert.Equal(0f, f.Save.money);
        // Three steps fill level 0 (1 step) and level 1 (2 steps), so the save stands at the start
        // of level 2, where the next step costs 10.
        Assert.Equal((2, 0), (f.Record(0).levelTime, f.Record(0).stepTime));
        Assert.Equal(("x1", "10", false), (StepsLabel(cell, true).Text, PriceLabel(cell, true).Text, UpgradeButton(cell, true).Interactable));
        Assert.Equal("2", cell.levelTime!.Text);
        // Two levels gained in one purchase: one level-up effect.
        Assert.Equal(1, LevelUps(cell.animatorLevelupTime));
        Assert.Single(f.Events(), e => e.Parameter == "levelup_time");
    }

    // Two steps from level 0 cross into level 1 (2 steps) and stop at its first step.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABarCrossingALevelFillsDropsAndRefillsAndTheLabelsChangeWhenItEnds(bool time)
    {
        // Seven coins pay for 3 + 4, two steps. The first fills level 0, the second is one of
        // level 1's two, so the bar has to end at 0.5.
        using var f = Upgrading(7f, -1);
        var cell = f.Cell(0);
        var bar = Bar(cell, time);
        var level = LevelLabel(cell, time);
        var values = time ? cell.currentTime! : cell.currentDamage!;
        string before = values.Text;

        Tap(cell, time);
        // The first samples are taken right after the tap, before any frame, so they record that
        // the labels have not jumped ahead of the bar.
        var fills = new List<float> { bar.FillAmount };
        var levels = new List<string> { level.Text };
        var shown = new List<string> { values.Text };
        while (time ? cell.isTimeFilling : cell.isDamageFilling)
        {
            // Keeps a bar that does not stop from hanging the test run; the same bound guards the
            // refresh test.
            Assert.True(fills.Count < 200, "the bar never stopped");
            f.Host.Step();
            fills.Add(bar.FillAmount);
            levels.Add(level.Text);
            shown.Add(values.Text);
        }

        int drop = Drops(fills).Single();
        Assert.Equal(0f, fills[drop]);
        // Samples are taken once a frame, so the last one before the drop may fall short of full;
        // 0.85 leaves room for that.
        Assert.True(fills[drop - 1] > 0.85f, "the bar fills up before it drops");
        Assert.Equal(0.5f, fills[^1]);
        Assert.Equal(1, LevelUps(time ? cell.animatorLevelupTime : cell.animatorLevelupDamage));
        // The last sample is left out because the label changes when the bar ends; all earlier
        // ones must still show the old level.
        Assert.All(levels.Take(levels.Count - 1), l => Assert.Equal("0", l));
        Assert.Equal("1", levels[^1]);
        Assert.All(shown.Take(shown.Count - 1), s => Assert.Equal(before, s));
        Assert.NotEqual(before, shown[^1]);
        Assert.Equal(new[] { nameof(AudioManager.AlUpgrade), nameof(AudioManager.AlLevelUp) }, f.Cues);
        Assert.Contains(("monster_0", time ? "levelup_time" : "levelup_damage", 1.0), f.Events());
    }

    /// <summary>The indexes at which the bar went back.</summary>
    private static List<int> Drops(List<float> fills) =>
        Enumerable.Range(1, fills.Count - 1).Where(i => fills[i] < fills[i - 1]).ToList();

    [Fact]
    public void TapsOnATrackWhoseBarIsMovingAreIgnored()
    {
        using var f = Upgrading(100f, 1);
        var cell = f.Cell(0);

        Tap(cell, true);
        Tap(cell, true);
        // One step at 3 coins has been charged, not two. Once the bar settles, the next tap pays 4
        // and leaves 93.
        Assert.Equal(97f, f.Save.money);

        Assert.True(f.SettleBars(cell));
        Tap(cell, true);
        Assert.Equal(93f, f.Save.money);
    }

    [Fact]
    public void ATimeLevelUpCarriesTheShareOfTheCountdownAlreadyRun()
    {
        using var f = Upgrading(3f, 1, secondsAgo: 5);
        var cell = f.Cell(0);
        var countdown = cell.fillTimer!;
        // Five of 20 seconds is 0.25; the upper bound allows for the frames spent settling the
        // opening bars.
        Assert.InRange(countdown.FillAmount, 0.25f, 0.27f);

        Tap(cell, true);
        Assert.True(f.SettleBars(cell));

        // The bar kept showing the running cycle; at the level-up its share carries over.
        float share = countdown.FillAmount;
        // During the bar animation the countdown still runs at 20 seconds a cycle, so these bounds
        // mean 5.4 to 6 seconds played.
        Assert.InRange(share, 0.27f, 0.3f);
        // The share is kept and the remaining seconds are scaled: at a share of 0.28 the new
        // 15-second cycle has 10.8 seconds left.
        Assert.Equal(15f * (1f - share), cell.timer, 4);
        f.Host.Step();
        // One frame of a sixtieth of a second now adds its part of 15 seconds, not of 20, which
        // shows that the bar uses the new length.
        Assert.Equal(share + 1f / 60f / 15f, countdown.FillAmount, 4);
    }

    // Both bars animate after any purchase, so a refresh (a booster starting or ending, a hat bought)
    // is what restarts a moving bar: it carries on from where the bar stands, and the level-up of the
    // purchase still plays once at its end.
    [Fact]
    public void ARefreshDuringALevelUpRestartsTheBarAndTheLevelUpStillPlaysOnce()
    {
        using var f = Upgrading(7f, -1);
        var cell = f.Cell(0);
        var bar = cell.fillTime!;

        Tap(cell, true);
        // Three frames put the bar in mid-movement, so the refresh meets an animation whose
        // level-up is still pending.
        f.Host.StepFrames(3);
        GameEvents.RaiseBoosterChange();
        var fills = new List<float> { bar.FillAmount };
        while (cell.isTimeFilling)
        {
            Assert.True(fills.Count < 200, "the bar never stopped");
            f.Host.Step();
            fills.Add(bar.FillAmount);
        }

        // A restart from the old starting point would move the bar back a second time; a single
        // drop is the level crossing alone.
        Assert.Single(Drops(fills));
        Assert.Equal(0.5f, fills[^1]);
        Assert.Equal(1, LevelUps(cell.animatorLevelupTime));
        Assert.Equal(new[] { nameof(AudioManager.AlUpgrade), nameof(AudioManager.AlLevelUp) }, f.Cues);
        Assert.Single(f.Events(), e => e.Parameter == "levelup_time");
    }

    [Fact]
    public void ACellHiddenDuringABarAnimationSettlesTheBarSoTheTrackStaysBuyable()
    {
        using var f = Upgrading(7f, -1);
        var cell = f.Cell(0);

        Tap(cell, true);
        // No frame follows, so hiding the cell must itself finish the bar, the label and the
        // level-up event. A flag left set would make the track refuse taps from then on.
        cell.Node.SetActive(false);

        Assert.False(cell.isTimeFilling);
        Assert.False(cell.isDamageFilling);
        Assert.Equal(0.5f, cell.fillTime!.FillAmount);
        Assert.Equal("1", cell.levelTime!.Text);
        Assert.Contains(("monster_0", "levelup_time", 1.0), f.Events());

        cell.Node.SetActive(true);
        // The first purchase spent all 7 coins; these 7 are exactly the price of the third step,
        // which ends level 1.
        f.Game.Wallet.AwardMoney(7f, false);
        Tap(cell, true);
        Assert.Equal((2, 0), (f.Record(0).levelTime, f.Record(0).stepTime));
    }

    [Fact]
    public void ABoosterChangeRefreshesTheValuesAndTheLineSpeedWithoutALevelUp()
    {
        using var f = Upgrading(0f, 1);
        var cell = f.Cell(0);
        Assert.Equal("0:20", cell.currentTime!.Text);

        // Only double damage is defined here; its start announces the change for both.
        f.Controller.boosterSpellHaste = 0.5f;
        RunningBoosters.Run("double_damage", 2f);
        Assert.True(f.SettleBars(cell));

        // Haste of 0.5 halves the 20 seconds to 10.
        Assert.Equal("0:10", cell.currentTime.Text);
        Assert.Equal(("2.0", "4.0"), (cell.currentShield!.Text, cell.currentDamage!.Text));
        // The line is crossed in the production time or 15 seconds, whichever is longer, so a
        // 10-second cycle runs at the 15-second speed.
        Assert.Equal(LineSpeed15, cell.speed);
        Assert.Equal(0, LevelUps(cell.animatorLevelupTime));
        Assert.Empty(f.Cues);
    }
}
