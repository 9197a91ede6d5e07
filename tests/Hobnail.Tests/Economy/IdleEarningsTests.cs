using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Economy;

[Collection(StaticStateCollection.Name)]
public sealed class IdleEarningsTests : IDisposable
{
    private static readonly DateTime Now = new DateTime(2026, 2, 10, 18, 0, 0, DateTimeKind.Local);
    private const int Moved = -1;   // lastStart becomes now
    private readonly ModelStatics statics = new ModelStatics();

    public IdleEarningsTests()
    {
        statics.gm.idleShieldPenalty = 4;
        statics.gm.idleDamagePenalty = 2;
    }

    public void Dispose() => statics.Dispose();

    // Shield value 8 and damage value 6 make 8 / 4 + 6 / 2 = 5 coins a cycle.
    private MonsterData Type(int seconds) => Monsters.Make(statics.save, time: new[] { seconds }, damage: new[] { 6 }, shield: new[] { 8 });

    [Theory]
    [InlineData(60, 3600, 58 * 5f, 3530)]            // w = 3600 - 60 - 10
    [InlineData(5, 3600, 715 * 5f, 3575)]            // a short production still waits the 15 s line
    [InlineData(60, 4 * 86400, 4320 * 5f, Moved)]    // capped at three days, the start becomes now
    [InlineData(60, 259200 + 70, 4320 * 5f, 259200)] // exactly three days is not capped
    [InlineData(60, 70, 0f, 0)]                      // w = 0: nothing, and the start stays
    [InlineData(60, 71, 0f, 1)]                      // less than a cycle pays nothing
    [InlineData(60, -3600, 0f, 0)]                   // the clock was set back
    public void EarningsCountWholeCyclesAfterTheLineTime(int seconds, int away, float coins, int moved)
    {
        var monster = Type(seconds);
        var start = Now.AddSeconds(-away);
        monster.monsterData.lastStart = start;

        Assert.Equal(coins, monster.CalculateIdle(Now));
        Assert.Equal(moved == Moved ? Now : start.AddSeconds(moved), monster.monsterData.lastStart);
    }

    [Fact]
    public void ASecondReturnCountsOnlyTheTimeSinceTheFirst()
    {
        var monster = Type(60);
        monster.monsterData.lastStart = Now.AddHours(-1);
        monster.CalculateIdle(Now);

        // 170 s since the moved start: w = 170 - 60 - 10 = 100, one cycle.
        Assert.Equal(5f, monster.CalculateIdle(Now.AddSeconds(100)));
    }

    /// <summary>The type has just produced at Now. The clock then reads Now + jump, where the game
    /// starts (counting the earnings) and produces; then reads Now + back, where it starts and produces
    /// again; then the player returns at Now + away. What all three starts pay together.</summary>
    [Theory]
    [InlineData(0, 0, 3600, 58 * 5f)]                    // no jump: w = 3600 - 70, 58 cycles
    [InlineData(-10, -10, 3600, 58 * 5f)]                // ten seconds back: the same hour, not 3610 s
    [InlineData(-3600, -3600, 3600, 58 * 5f)]            // an hour back: still only the real hour
    [InlineData(-259200, -259200, 259200, 4318 * 5f)]    // three days back, three days away: (259200 - 70) / 60
    [InlineData(3600, 0, 3600, 58 * 5f)]                 // an hour ahead is paid there, not again later
    [InlineData(262800, 0, 259200, 4320 * 5f)]           // 3 days 1 h ahead: one cap, the real 3 days add nothing
    [InlineData(315360000, 0, 345600, 4320 * 5f)]        // 10 years ahead: one cap, and nothing until the clock passes that start
    [InlineData(0, -345600, 172800, 2878 * 5f)]          // four days back, two away: the two real days, (172800 - 70) / 60
    public void NoSpanIsPaidTwiceWhateverTheClockDoes(int jump, int back, int away, float coins)
    {
        var monster = Type(60);
        monster.monsterData.lastStart = Now;
        float paid = 0f;
        DateTime latest = Now;
        foreach (int seconds in new[] { jump, back })
        {
            var clock = Now.AddSeconds(seconds);
            paid += monster.CalculateIdle(clock);
            monster.UpdateLastStartProd(clock);
            Assert.True(monster.monsterData.lastStart >= clock, "a production start lies behind the clock");
        }
        paid += monster.CalculateIdle(Now.AddSeconds(away));

        Assert.Equal(coins, paid);
    }

    [Fact]
    public void AProductionStartNeverMovesBackHoweverFarTheClockIsBehind()
    {
        var monster = Type(60);
        monster.monsterData.lastStart = Now;

        monster.UpdateLastStartProd(Now.AddHours(-5));
        Assert.Equal(Now, monster.monsterData.lastStart);

        monster.UpdateLastStartProd(Now.AddSeconds(30));
        Assert.Equal(Now.AddSeconds(30), monster.monsterData.lastStart);

        // A start 10 days ahead of the clock stays: the clock may be wrong now rather than then, and
        // bringing the start back would pay the days before it again.
        monster.monsterData.lastStart = Now.AddDays(10);
        monster.UpdateLastStartProd(Now);
        Assert.Equal(Now.AddDays(10), monster.monsterData.lastStart);
    }

    [Fact]
    public void ATypeThatNeverProducedEarnsNothing()
    {
        var monster = Type(60);
        var start = new DateTime(2019, 12, 31, 23, 0, 0, DateTimeKind.Local);
        monster.monsterData.lastStart = start;

        Assert.Equal(0f, monster.CalculateIdle(Now));
        Assert.Equal(start, monster.monsterData.lastStart);
    }

    [Theory]
    [InlineData(0f, 2f, 58 * 3f)]   // no shield penalty in the document: the shield part pays nothing
    [InlineData(4f, 0f, 58 * 2f)]
    [InlineData(0f, 0f, 0f)]
    public void APenaltyOfZeroPaysNothingForItsPart(float shieldPenalty, float damagePenalty, float coins)
    {
        statics.gm.idleShieldPenalty = shieldPenalty;
        statics.gm.idleDamagePenalty = damagePenalty;
        var monster = Type(60);
        monster.monsterData.lastStart = Now.AddHours(-1);

        Assert.Equal(coins, monster.CalculateIdle(Now));
    }

    [Fact]
    public void BoostersAndTheCashHatMultiplyEachCycle()
    {
        statics.game.boosterThunderSpeed = 2f;
        statics.game.boosterCashMachine = 1.5f;
        statics.gm.hatData = new List<HatData> { new HatData(1, 0, "h", "common", 0, 0, 0, 0.5f, 10) };
        var monster = Type(60);
        monster.SetHat(1);
        monster.monsterData.lastStart = Now.AddHours(-1);

        // (8 x 2 x 1.5 x 1.5) / 4 + (6 x 2 x 1.5 x 1.5) / 2 = 9 + 13.5 a cycle.
        Assert.Equal(58 * 22.5f, monster.CalculateIdle(Now));
    }
}

/// <summary>The controller's offline count and the welcome-back popup in the game scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WelcomeBackTests : IDisposable
{
    private GameFixture f = null!;

    public void Dispose() => f?.Dispose();

    /// <summary>The first type (45 s, shield 3, damage 3 in the shipped document) unlocked and producing
    /// for an hour before the game starts: 78 cycles of 3 / 4 + 3 / 2 coins.</summary>
    private const float HourOfDovov = 78 * 2.25f;

    private GameFixture StartAway(double awaySeconds, double sinceProduction = 3600, bool unlocked = true)
    {
        f = new GameFixture();
        var now = f.Host.Clock.Now;
        return f.Start(save =>
        {
            save.calcedUntil = now.AddSeconds(-awaySeconds);
            save.monsterData!.Add(new MonsterSaveData(0) { unlocked = unlocked, lastStart = now.AddSeconds(-sinceProduction) });
        });
    }

    [Fact]
    public void AnAbsenceIsOfferedInThePopup()
    {
        StartAway(3600);

        Assert.Equal(HourOfDovov, f.Game.totalIdleMoney);
        Assert.True(f.WelcomeBack.Node.ActiveSelf);
        Assert.Equal(HourOfDovov, f.WelcomeBack.amount);
        Assert.False(f.WelcomeBack.paid);
        // 175.5 coins, shown rounded half away from zero.
        Assert.Equal("176", f.WelcomeBack.textReward!.Text);
        Assert.Equal("01:00:00", f.WelcomeBack.textAway!.Text);
        Assert.False(f.WelcomeBack.buttonAd!.ActiveSelf);   // no ad available
    }

    [Theory]
    [InlineData(90, true)]       // 90 s away exactly is not counted
    [InlineData(-600, true)]     // the clock was set back
    [InlineData(91, false)]
    public void AShortAbsenceOrAClockSetBackShowsNothing(double away, bool nothing)
    {
        StartAway(3600);
        f.WelcomeBack.Node.SetActive(false);
        var now = f.Host.Clock.Now;
        f.Save.calcedUntil = now.AddSeconds(-away);
        f.Definitions.monsterData[0].monsterData.lastStart = now.AddHours(-1);

        f.Game.CalculateIdleMoney();

        Assert.Equal(nothing, f.Game.totalIdleMoney == 0f);
        Assert.Equal(!nothing, f.WelcomeBack.Node.ActiveSelf);
    }

    [Fact]
    public void OnlyUnlockedTypesEarn()
    {
        StartAway(3600, unlocked: false);

        Assert.Equal(0f, f.Game.totalIdleMoney);
        Assert.False(f.WelcomeBack.Node.ActiveSelf);
    }

    [Fact]
    public void WhileAnAdIsShowingTheEarningsAreCountedButNotOffered()
    {
        StartAway(3600);
        f.WelcomeBack.Node.SetActive(false);
        f.Ads.adWatching = true;
        var monster = f.Definitions.monsterData[0];
        f.Host.Clock.Jump(TimeSpan.FromHours(1));
        var start = monster.monsterData.lastStart;

        f.Game.CalculateIdleMoney();

        Assert.True(f.Game.totalIdleMoney > 0f);
        Assert.True(monster.monsterData.lastStart > start);
        Assert.False(f.WelcomeBack.Node.ActiveSelf);
    }

    [Fact]
    public void CollectingPaysTheAmountOnceAndClosesAfterTheDelay()
    {
        StartAway(3600);
        float money = f.Save.money;
        var animator = f.WelcomeBack.animator!;

        f.WelcomeBack.CloseNoAd();
        f.WelcomeBack.CloseNoAd();

        Assert.Equal(money + HourOfDovov, f.Save.money);
        Assert.Equal(0f, f.Save.moneyMade);   // not made by monsters
        Assert.True(f.RewardPopup.Node.ActiveSelf);
        Assert.Equal("176", f.RewardPopup.textQuantity!.Text);   // 175.5 rounded half away from zero
        Assert.True(animator.IsTriggerSet(WelcomeBack.CloseTrigger));   // the second press closes at once

        animator.ResetTrigger(WelcomeBack.CloseTrigger);
        f.Host.StepSeconds(1.1);
        Assert.False(animator.IsTriggerSet(WelcomeBack.CloseTrigger));
        f.Host.StepSeconds(0.2);
        Assert.True(animator.IsTriggerSet(WelcomeBack.CloseTrigger));
        Assert.Equal(money + HourOfDovov, f.Save.money);
    }

    [Fact]
    public void AWatchedAdPaysDoubleOnceAndCollectingThenOnlyCloses()
    {
        StartAway(3600);
        float money = f.Save.money;
        f.Ads.ReportAdAction(AdController.Loaded);
        f.Ads.network = AdController.FirstNetwork;
        f.Ads.firstNetwork = new ShowsUntilTold();
        Assert.True(f.WelcomeBack.buttonAd!.ActiveSelf);

        f.WelcomeBack.WatchAd();
        Assert.True(f.Ads.adWatching);
        Assert.False(f.WelcomeBack.buttonAd.ActiveSelf);
        Assert.Equal(money, f.Save.money);

        f.Ads.ReportAdAction(AdController.Watched);
        Assert.Equal(money + 2 * HourOfDovov, f.Save.money);
        Assert.True(f.WelcomeBack.paid);
        Assert.True(f.WelcomeBack.Node.ActiveSelf);
        Assert.Equal("351", f.RewardPopup.textQuantity!.Text);   // 2 x 175.5

        f.Ads.ReportAdAction(AdController.Loaded);
        Assert.False(f.WelcomeBack.buttonAd.ActiveSelf);   // paid: no second offer
        f.WelcomeBack.WatchAd();
        f.WelcomeBack.CloseNoAd();

        Assert.Equal(money + 2 * HourOfDovov, f.Save.money);
        Assert.True(f.WelcomeBack.animator!.IsTriggerSet(WelcomeBack.CloseTrigger));
    }

    /// <summary>A first network whose show stays on screen until the test reports it watched.</summary>
    private sealed class ShowsUntilTold : IFirstAdNetwork
    {
        public void Initialize(string gameId)
        {
        }

        public bool IsReady() => true;

        public void Show(Action<ShowResult> onResult)
        {
        }
    }

    [Fact]
    public void WithoutAnAdTheAdButtonDoesNothing()
    {
        StartAway(3600);
        float money = f.Save.money;

        f.WelcomeBack.WatchAd();

        Assert.False(f.Ads.adWatching);
        Assert.Equal(money, f.Save.money);
        Assert.False(f.WelcomeBack.paid);
    }

    [Fact]
    public void ANewOfferIsNotClosedByThePreviousOnesPendingClose()
    {
        StartAway(3600);
        f.WelcomeBack.CloseNoAd();
        f.Host.StepSeconds(0.5);

        f.WelcomeBack.Setup(10f);
        f.Host.StepSeconds(1);

        Assert.False(f.WelcomeBack.animator!.IsTriggerSet(WelcomeBack.CloseTrigger));
        Assert.False(f.WelcomeBack.paid);
        Assert.False(f.RewardPopup.Node.ActiveSelf);
        Assert.Equal("10", f.WelcomeBack.textReward!.Text);
    }
}
