/*
 * Checks how a monster type prices its upgrade steps and how buying them moves it through levels.
 * The price tests set level and step directly on a monster built over a fresh save and need no
 * singletons. The upgrade tests go through ModelStatics, because an upgrade also counts level-ups
 * in the live save and can finish a tutorial step. Most rows run against both the time and the
 * damage track, which are expected to behave alike.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Economy;

/// <summary>Prices and the buying arithmetic: no singletons involved.</summary>
public class MonsterPriceTests
{
    /// <summary>
    /// The price at index i is the base times the factor to the power i, rounded once at the end.
    /// In the first row index 2 is 2.5 x 2.5 = 6.25, so 6; multiplying the already rounded 2 would
    /// give 5. The table has one price for every step of all levels together, hence maxTimeSteps
    /// equals its length.
    /// </summary>
    [Theory]
    [InlineData(1, 2.5f, new[] { 6 }, new float[] { 1, 2, 6, 16, 39, 98 })]            // 2.5 rounds to 2
    [InlineData(3, 1.5f, new[] { 10 }, new float[] { 3, 4, 7, 10, 15, 23, 34, 51, 77, 115 })]
    [InlineData(9, 0.5f, new[] { 3 }, new float[] { 9, 4, 2 })]                        // 4.5 to 4
    [InlineData(15, 0.5f, new[] { 2 }, new float[] { 15, 8 })]                         // 7.5 to 8
    [InlineData(2, 3f, new[] { 2, 3 }, new float[] { 2, 6, 18, 54, 162 })]            // level 1 starts at factor squared
    public void PriceTablesRunOnAcrossLevelsAndRoundHalvesToEven(int basePrice, float factor, int[] levelSteps, float[] prices)
    {
        var monster = Monsters.Make(new SaveData(), timeBase: basePrice, timeFactor: factor, timeSteps: levelSteps,
            damageBase: basePrice, damageFactor: factor, damageSteps: levelSteps);

        Assert.Equal(prices, monster.costTime);
        Assert.Equal(prices, monster.costDamage);
        Assert.Equal(prices.Length, monster.maxTimeSteps);
    }

    // Level steps [2, 3, 5], prices 3, 4, 7, 10, 15, 23, 34, 51, 77, 115.
    [Theory]
    [InlineData(1, 1, 100f, 4)]        // 10 + 15 + 23 + 34 = 82; the next 51 is not covered
    [InlineData(0, 0, 3f, 1)]          // exactly enough buys it and stops
    [InlineData(0, 0, 2f, 0)]          // a coin less buys nothing
    [InlineData(0, 0, 7f, 2)]          // across nothing but two exact prices
    [InlineData(0, 1, 11f, 2)]         // 4 + 7 across the level boundary
    [InlineData(0, 0, 0f, 0)]
    [InlineData(2, 4, 1e9f, 1)]        // the last step
    [InlineData(2, 5, 1e9f, 0)]        // complete track
    public void StepsForBuysInOrderUntilAPriceIsNotCovered(int level, int step, float coins, int steps)
    {
        var save = new SaveData();
        var monster = Monsters.Make(save);
        // Make gives both tracks the same default prices, so one expected count serves for both.
        // Level and step become one index into the table: level 1, step 1 is 2 + 1 = 3, where the
        // price is 10.
        monster.monsterData.levelTime = monster.monsterData.levelDamage = level;
        monster.monsterData.stepTime = monster.monsterData.stepDamage = step;

        Assert.Equal(steps, monster.GetTimeStepsFor(coins));
        Assert.Equal(steps, monster.GetDamageStepsFor(coins));
    }

    /// <summary>
    /// The first row starts at index 3 and asks for 10 steps, but the track has only 7 left: 10 +
    /// 15 + 23 + 34 + 51 + 77 + 115 = 325. Zero or negative counts cost nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 10, 325f)]       // only the 7 steps that remain are priced
    [InlineData(1, 1, 4, 82f)]
    [InlineData(0, 1, 2, 11f)]         // across the level boundary
    [InlineData(0, 0, 0, 0f)]
    [InlineData(0, 0, -2, 0f)]
    [InlineData(2, 5, 3, 0f)]          // complete track
    public void CostForSumsTheNextStepsUpToTheEndOfTheTrack(int level, int step, int steps, float cost)
    {
        var monster = Monsters.Make(new SaveData());
        monster.monsterData.levelTime = monster.monsterData.levelDamage = level;
        monster.monsterData.stepTime = monster.monsterData.stepDamage = step;

        Assert.Equal(cost, monster.GetTimeCostFor(steps));
        Assert.Equal(cost, monster.GetDamageCostFor(steps));
    }

    /// <summary>
    /// Current steps are the full lengths of the levels passed plus the step within the present
    /// one: level 1, step 2 gives 2 + 2 = 4. Past the list, the shown step and the level's length
    /// both come from the last level, while GetLevelTime still returns the stored 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 2)]
    [InlineData(1, 2, 4, 2, 3)]
    [InlineData(2, 5, 10, 5, 5)]       // complete: the last level's count
    [InlineData(3, 0, 10, 5, 5)]       // a level past the list reads as complete
    public void CurrentStepsAndLevelShape(int level, int step, int current, int shownStep, int levelSteps)
    {
        var monster = Monsters.Make(new SaveData());
        monster.monsterData.levelTime = level;
        monster.monsterData.stepTime = step;

        Assert.Equal(current, monster.GetTimeCurrentSteps());
        Assert.Equal(shownStep, monster.GetStepTime());
        Assert.Equal(levelSteps, monster.GetStepsTime());
        Assert.Equal(level, monster.GetLevelTime());
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class MonsterUpgradeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row starts with fresh
    /// singletons and a save whose counters are not carried over.
    /// </summary>
    private readonly ModelStatics statics = new ModelStatics();

    public void Dispose() => statics.Dispose();

    /// <summary>
    /// Replaces the real finishing step with a counter, so a test sees whether and how often the
    /// upgrade asked for it.
    /// </summary>
    private sealed class RecordingTutorial : Tutorial
    {
        public int finished;

        public override void FinishTutorial() => finished++;
    }

    // Level steps [2, 3, 5] on both tracks.
    [Theory]
    [InlineData(1, 1, 4, true, 2, 2, 1)]       // one level-up, then two steps into level 2
    [InlineData(0, 0, 5, true, 2, 0, 2)]       // across two boundaries: two quest steps, one true
    [InlineData(0, 0, 1, false, 0, 1, 0)]
    [InlineData(1, 0, 0, false, 1, 0, 0)]
    [InlineData(1, 0, -3, false, 1, 0, 0)]
    [InlineData(2, 0, 5, false, 2, 5, 0)]      // ends exactly complete on the last level
    [InlineData(2, 4, 3, false, 2, 7, 0)]      // the last level only counts on
    public void UpgradesMoveThroughLevelsAndCountLevelUps(int level, int step, int buy, bool result, int newLevel, int newStep, int levelUps)
    {
        // Two monsters, one per track, so the untouched damage track of the first can be checked
        // for staying at zero. In the row (1, 1, 4), two steps fill the three of level 1, and the
        // other two land in level 2.
        var time = Monsters.Make(statics.save, id: 1);
        var damage = Monsters.Make(statics.save, id: 2);
        time.monsterData.levelTime = damage.monsterData.levelDamage = level;
        time.monsterData.stepTime = damage.monsterData.stepDamage = step;

        Assert.Equal(result, time.UpgradeTimeSteps(buy));
        Assert.Equal(result, damage.UpgradeDamageSteps(buy));

        Assert.Equal((newLevel, newStep), (time.monsterData.levelTime, time.monsterData.stepTime));
        Assert.Equal((newLevel, newStep), (damage.monsterData.levelDamage, damage.monsterData.stepDamage));
        Assert.Equal((0, 0), (time.monsterData.levelDamage, time.monsterData.stepDamage));
        // Both monsters write to the same save, so the counter holds the level-ups of the two
        // tracks together.
        Assert.Equal(2 * levelUps, statics.save.levelupUpgrades);
    }

    /// <summary>
    /// From zero the 10 steps fill the levels of 2 and 3 and leave 5 on the last one. The result is
    /// true because of those two level-ups; reaching the end of the last level is not one.
    /// </summary>
    [Fact]
    public void CompletingTheTrackLeavesItAtMax()
    {
        var monster = Monsters.Make(statics.save);

        Assert.True(monster.UpgradeTimeSteps(monster.maxTimeSteps));

        Assert.Equal(monster.maxTimeSteps, monster.GetTimeCurrentSteps());
        Assert.Equal(0, monster.GetTimeStepsFor(1e9f));
        Assert.Equal(0f, monster.GetTimeCostFor(5));
        Assert.Equal(2, monster.GetLevelTime());
    }

    /// <summary>
    /// Step 6 belongs to the time track and step 9 to the damage track. The first two rows meet
    /// every condition, and each later row breaks just one of them.
    /// </summary>
    [Theory]
    [InlineData(false, 6, 0, true, true, 1)]
    [InlineData(true, 9, 0, true, true, 1)]
    [InlineData(false, 9, 0, true, true, 0)]   // the damage step does not gate a time upgrade
    [InlineData(false, 6, 1, true, true, 0)]   // only the first type
    [InlineData(false, 6, 0, false, true, 0)]  // no level gained
    [InlineData(false, 6, 0, true, false, 0)]  // tutorial not running
    public void TheTourStepFinishesWhenTheFirstTypeGainsALevel(bool damageTrack, int stepId, int monsterId, bool levelUp, bool running, int finished)
    {
        var tutorial = new RecordingTutorial
        {
            gameTutorialMode = running,
            curStep = new TutorialData(stepId, 0, default, default, TutorialGroupType.Game, "", "", ""),
        };
        statics.game.tutorial = tutorial;
        var monster = Monsters.Make(statics.save, id: monsterId);

        // Level 0 has two steps, so buying two gains a level and buying one does not.
        int steps = levelUp ? 2 : 1;
        if (damageTrack)
            monster.UpgradeDamageSteps(steps);
        else
            monster.UpgradeTimeSteps(steps);

        Assert.Equal(finished, tutorial.finished);
    }

    /// <summary>
    /// Same step id, type and level gain as the case that finishes above; only the tutorial group
    /// differs, so the id alone must not be enough.
    /// </summary>
    [Fact]
    public void AStepOfAnotherGroupDoesNotGate()
    {
        var tutorial = new RecordingTutorial
        {
            gameTutorialMode = true,
            curStep = new TutorialData(6, 0, default, default, TutorialGroupType.Pickbox, "", "", ""),
        };
        statics.game.tutorial = tutorial;

        Monsters.Make(statics.save).UpgradeTimeSteps(2);

        Assert.Equal(0, tutorial.finished);
    }
}
