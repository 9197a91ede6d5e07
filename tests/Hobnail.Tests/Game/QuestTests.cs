/*
 * Exercises quest progress, from raising a counter through recording reached steps to claiming
 * their rewards. IncreaseQuestProgress adds to a counter in the save, checks that quest for a
 * newly reached step and notifies the quest menu; CheckAllQuests runs the check over the whole
 * list. A reached step becomes a record in the save with a claimed flag, and QuestData derives its
 * current goal, reward and icon from those records. The constructor swaps in a small quest list
 * with round goals, so the expected numbers don't depend on the shipped quests.
 */
using System.Text.Json;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

using Game = Hobnail.Game;

/// <summary>
/// Classes in one xUnit collection don't run in parallel. That matters here because the game and
/// its data manager are reached through static instances.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuestTests : IDisposable
{
    /// <summary>
    /// Replaces the menu's refresh with a log of quest ids, so tests can count notifications and
    /// see their order.
    /// </summary>
    private sealed class RecordingQuestMenu : CanvasQuest
    {
        public readonly List<string> updates = new();

        public override void UpdateData(string questId) => updates.Add(questId);
    }

    private readonly GameFixture f;
    /// <summary>
    /// Kept in a field because the tests query and claim on this same object after the game has
    /// recorded its steps. Its goals are 10, 50 and 200 with rewards 100, 500 and 2000.
    /// </summary>
    private readonly QuestData gatherer = Quest("the_gatherer", (10, 100), (50, 500), (200, 2000));

    public QuestTests()
    {
        f = new GameFixture(createQuestMenu: () => new RecordingQuestMenu()).Start();
        // The list can only be replaced once the fixture has started and its definitions exist.
        f.Definitions.questData = new List<QuestData> { gatherer, Quest("help_master", (2, 300)), Quest("market_man", (1, 10)) };
    }

    public void Dispose() => f.Dispose();

    private Game Game => f.Game;

    private Hobnail.Engine.Node Badge => Game.questNotification!;

    private List<string> MenuUpdates => ((RecordingQuestMenu)f.QuestMenu).updates;

    /// <summary>
    /// A step's number is its position in the arguments, counted from 0; the id doubles as the
    /// second constructor argument.
    /// </summary>
    private static QuestData Quest(string id, params (int goal, float reward)[] steps) =>
        new QuestData(id, id, "", steps.Select(s => new QuestStepData(s.goal, s.reward)).ToList());

    /// <summary>
    /// Flattens the save's records to tuples of id, step and claimed flag, which compare by value
    /// in the assertions.
    /// </summary>
    private List<(string, int, bool)> Records() => f.Save.questData!.Select(r => (r.questId ?? "", r.step, r.claimed)).ToList();

    [Fact]
    public void ReachingAGoalRecordsTheStepOnceAndLightsTheBadge()
    {
        // Reaching the goal exactly is enough: 10 of 10 records step 0.
        Game.IncreaseQuestProgress("the_gatherer", 10);
        Assert.True(Badge.ActiveSelf);
        Badge.SetActive(false);

        // The total of 11 still satisfies step 0, but that step is already on record, so the badge
        // switched off above must stay off.
        Game.IncreaseQuestProgress("the_gatherer", 1);

        Assert.False(Badge.ActiveSelf);
        Assert.Equal(new[] { ("the_gatherer", 0, false) }, Records());
        // With step 0 recorded the quest moves on to step 1 (goal 50, reward 500), and the step
        // after that asks for 200.
        Assert.Equal(50, gatherer.GetCurrentGoal());
        Assert.Equal(1, gatherer.GetCurrentStep());
        Assert.Equal(500f, gatherer.GetCurrentReward());
        Assert.Equal(200, gatherer.GetNextStepValue());
        Assert.Equal(11, f.Save.monstersSpawned);
        // The menu hears of both increases, although only the first one recorded a step.
        Assert.Equal(new[] { "the_gatherer", "the_gatherer" }, MenuUpdates);
    }

    [Fact]
    public void AJumpPastSeveralGoalsRecordsOneStepPerCheck()
    {
        // 250 passes all three goals at once, yet one check records only the lowest missing step.
        // The others follow one by one, whether the check comes from more progress or from
        // CheckAllQuests.
        Game.IncreaseQuestProgress("the_gatherer", 250);
        Assert.Equal(new[] { 0 }, Records().Select(r => r.Item2));

        Game.IncreaseQuestProgress("the_gatherer", 1);
        Assert.Equal(new[] { 0, 1 }, Records().Select(r => r.Item2));

        Game.CheckAllQuests();
        Assert.Equal(new[] { 0, 1, 2 }, Records().Select(r => r.Item2));

        // Every step reached: the counter still grows, nothing more is recorded.
        Game.IncreaseQuestProgress("the_gatherer", 1000);
        Game.CheckAllQuests();
        Assert.Equal(3, Records().Count);
        // -1 means no goal is left. The counter reads 250 + 1 + 1000 = 1251, and the maximum goal
        // stays at the last step's 200.
        Assert.Equal(-1, gatherer.GetCurrentGoal());
        Assert.True(gatherer.IsMax());
        Assert.Equal(1251, Game.GetCurrentQuestProgress("the_gatherer"));
        Assert.Equal(200, gatherer.GetMaxGoal());
    }

    [Fact]
    public void ClaimsPayTheOldestUnclaimedStepFirst()
    {
        // 60 passes the goals 10 and 50. The increase records step 0 and the extra check records
        // step 1, which leaves two rewards to claim.
        Game.IncreaseQuestProgress("the_gatherer", 60);
        Game.CheckAllQuests();
        f.Save.money = 1000f;
        float money = f.Save.money;
        Assert.True(gatherer.IsClaimable());
        Assert.Equal(100f, gatherer.GetClaimableReward());

        // Claim returns the number of the step it paid, or -1 when nothing is waiting, in which
        // case the money stays as it was.
        Assert.Equal(0, gatherer.Claim());
        Assert.Equal(money + 100f, f.Save.money);
        Assert.Equal(500f, gatherer.GetClaimableReward());
        Assert.Equal(1, gatherer.Claim());
        Assert.Equal(money + 600f, f.Save.money);
        Assert.Equal(-1, gatherer.Claim());

        Assert.Equal(money + 600f, f.Save.money);
        // Quest rewards raise the balance without counting as money made.
        Assert.Equal(0f, f.Save.moneyMade);
        Assert.False(gatherer.IsClaimable());
        Assert.Equal(0f, gatherer.GetClaimableReward());
        Assert.True(gatherer.IsClaimed(0));
        // Step 2 was never reached, so it has no record and counts as not claimed.
        Assert.False(gatherer.IsClaimed(2));
        Assert.Equal("1 600", f.TextMoney.Text);   // 1000 + 100 + 500
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void TheIconIndexCountsClaimedStepsFromOne(int claimed, int icon)
    {
        // 300 passes every goal, but it takes this check and the two below to record all three
        // steps and make three claims possible.
        Game.IncreaseQuestProgress("the_gatherer", 300);
        Game.CheckAllQuests();
        Game.CheckAllQuests();
        for (int i = 0; i < claimed; i++)
            gatherer.Claim();

        // The index never drops below 1, so no claim and one claim both give 1, while three claims
        // give 3.
        Assert.Equal(icon, gatherer.GetCurrentIconIndex());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NoProgressForAmountsOfZeroOrLess(int amount)
    {
        // Such an amount is turned away before anything happens: no counter, help flag, record or
        // menu refresh. The second call covers help_master, whose progress is a flag and not a
        // sum.
        Game.IncreaseQuestProgress("the_gatherer", amount);
        Game.IncreaseQuestProgress("help_master", amount);

        Assert.Equal(0, f.Save.monstersSpawned);
        Assert.False(f.Save.helpRead);
        Assert.Empty(MenuUpdates);
        Assert.Empty(Records());
    }

    [Fact]
    public void HelpMasterCountsOneWhateverTheAmount()
    {
        // Progress here is the helpRead flag, read back as 0 or 1, so two increases of 5 still
        // give 1.
        Game.IncreaseQuestProgress("help_master", 5);
        Game.IncreaseQuestProgress("help_master", 5);
        Game.CheckAllQuests();

        Assert.True(f.Save.helpRead);
        Assert.Equal(1, Game.GetCurrentQuestProgress("help_master"));
        Assert.DoesNotContain(Records(), r => r.Item1 == "help_master");   // a goal of 2 is never reached
    }

    [Fact]
    public void TheWallQuestRaisesBothCountersAndLogsTwoEvents()
    {
        f.Definitions.questData.Add(Quest("wall_crusher", (2, 150)));

        Game.IncreaseQuestProgress("wall_crusher", 3);

        Assert.Equal(3, f.Save.wallsDestroyed);
        Assert.Equal(3, f.Save.wallsDestroyedRun);
        Assert.Equal("3", Game.wallsDestroyed!.Text);
        Assert.Contains(("wall_crusher", 0, false), Records());
        // The analytics file holds one JSON object per line. The run's counter and the lifetime
        // counter are logged as separate "boss" events, both 3 because the save started without
        // walls.
        var boss = File.ReadAllLines(Path.Combine(f.DataFolder, AnalyticsManager.FileName))
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "boss")
            .Select(e => (e.GetProperty("parameter").GetString() ?? "", e.GetProperty("value").GetDouble()))
            .ToList();
        Assert.Equal(new[] { ("destroyed", 3.0), ("destroyed_total", 3.0) }, boss);
    }

    [Theory]
    [InlineData("wall_crusher", nameof(SaveData.wallsDestroyed))]
    [InlineData("hegemon", nameof(SaveData.hegemon))]
    [InlineData("power_ranger", nameof(SaveData.levelupUpgrades))]
    [InlineData("the_gatherer", nameof(SaveData.monstersSpawned))]
    [InlineData("speed_addict", nameof(SaveData.monstersCharged))]
    [InlineData("market_man", nameof(SaveData.hatsBought))]
    [InlineData("clicker_freak", nameof(SaveData.clickCounter))]
    [InlineData("math_genius", nameof(SaveData.infoOpened))]
    [InlineData("alchemist", nameof(SaveData.alchemy))]
    public void EveryQuestKeyAdvancesItsOwnCounter(string questId, string field)
    {
        // Reflection takes in the save's public int fields, so a key that also moved some other
        // counter would show up in the comparison below.
        var counters = typeof(SaveData).GetFields().Where(x => x.FieldType == typeof(int)).ToList();
        int Counter(string name) => (int)counters.Single(c => c.Name == name).GetValue(f.Save)!;
        var before = counters.ToDictionary(c => c.Name, c => (int)c.GetValue(f.Save)!);

        Game.IncreaseQuestProgress(questId, 2);

        Assert.Equal(before[field] + 2, Counter(field));
        Assert.Equal(Counter(field), Game.GetCurrentQuestProgress(questId));
        var changed = counters.Where(c => (int)c.GetValue(f.Save)! != before[c.Name]).Select(c => c.Name).ToHashSet();
        // wall_crusher raises the run's counter along with the lifetime one, so this field is the
        // one permitted companion.
        changed.Remove(nameof(SaveData.wallsDestroyedRun));
        Assert.Equal(new HashSet<string> { field }, changed);
    }

    [Fact]
    public void AnUnknownKeyHasNoProgress()
    {
        // The key matches no counter and no quest, so progress stays 0 and the quest isn't done,
        // but the menu is still told.
        Game.IncreaseQuestProgress("no_such_quest", 4);

        Assert.Equal(0, Game.GetCurrentQuestProgress("no_such_quest"));
        Assert.False(Game.CheckQuestDone("no_such_quest"));
        Assert.Equal(new[] { "no_such_quest" }, MenuUpdates);
    }

    [Fact]
    public void CheckAllQuestsLightsTheBadgeForAStepLeftUnclaimed()
    {
        // One hat meets the goal of 1 and records the step. The later check adds no second record
        // and lights the badge again only because the step is unclaimed.
        Game.IncreaseQuestProgress("market_man", 1);
        Badge.SetActive(false);

        Game.CheckAllQuests();

        Assert.True(Badge.ActiveSelf);
        Assert.Single(Records());
    }

    [Fact]
    public void AGoalOfZeroIsNeverRecorded()
    {
        // A progress of 3 is above the goal of 0, yet neither kind of check treats such a step as
        // reached.
        f.Definitions.questData.Add(Quest("math_genius", (0, 5)));

        Game.IncreaseQuestProgress("math_genius", 3);
        Game.CheckAllQuests();

        Assert.DoesNotContain(Records(), r => r.Item1 == "math_genius");
    }
}
