/*
 * Plays the full game scene headlessly and checks progress from the first unlock to the tenth
 * wall, as well as what one run hands to the next: no leftover singletons, and a save from which a
 * running cycle continues. The tests advance simulated time until a condition holds, with a limit
 * that turns a stall into a failure with a message. PlayUntil is a simple player that spends coins
 * once a second. Scenes publish themselves through static instances, so both test classes sit in
 * one collection, whose tests do not run in parallel with each other.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class GameSceneFlowTests
{
    [Fact]
    public void ASceneRunToItsEndLeavesNoSingletonForTheNextOne()
    {
        using (var f = new GameSceneFixture().Start())
        {
            // Proves the singleton was set while the scene ran, so finding null afterwards means
            // it was cleared and not that it never existed.
            Assert.Same(f.Parts.SponsorBreak, SponsorBreak.instance);
        }

        // Each instance is paired with its name so that a failure lists which ones were left
        // behind.
        var left = new (string Name, object? Instance)[]
        {
            ("Game", Hobnail.Game.instance),
            ("GameEvents", GameEvents.instance),
            ("ObjectPooler", ObjectPooler.instance),
            ("DataManager", DataManager.instance),
            ("AnalyticsManager", AnalyticsManager.instance),
            ("AdController", AdController.instance),
            ("AudioManager", AudioManager.instance),
            ("SponsorBreak", SponsorBreak.instance),
        };
        Assert.Empty(left.Where(s => s.Instance != null).Select(s => s.Name));
    }

    [Fact]
    public void ANewPlayerUnlocksAMonsterWhoseHitsBreakWallAfterWall()
    {
        using var f = new GameSceneFixture().Start();
        var game = f.Game;

        // A brand-new player meets a 4-point wall without a shield.
        Assert.Equal(4f, game.boss!.maxHealth);
        Assert.False(game.shieldAlive);
        Assert.False(game.bossShieldProgress!.ActiveSelf);
        Assert.Equal("4/4", game.textHealth!.Text);

        // Unlock the first type through its button on screen.
        var cell = game.productionCells[0];
        // Taken before the tap and compared right after it, before a monster has had time to reach
        // the wall and earn coins.
        float before = f.Save.money;
        f.Host.TapNode(cell.Node.Find("LOCKED/Door/Unlock")!);
        Assert.True(cell.isActive);
        Assert.True(cell.monsterData!.GetUnlocked());
        Assert.Equal(before - cell.monsterData.costToUnlock, f.Save.money);

        // A produced monster rides the line, walks onto the field and hits the wall for coins.
        Assert.True(f.Host.StepUntil(() => cell.pooledObjects.Exists(o => o.ActiveInHierarchy), 120), "nothing rides the line");
        // The ride on the line and the walk on the field use separate pools, so the monster is
        // looked for in the cell first and in the shared pooler here. The limit is in frames,
        // about seventy seconds.
        Assert.True(f.Host.StepUntil(() => f.Parts.Pooler.monsters.Exists(m => m.Node.ActiveInHierarchy && m.moving), 60 * 70), "no monster reached the field");
        float beforeHits = f.Save.moneyMade;
        Assert.True(f.Host.StepUntil(() => f.Save.moneyMade > beforeHits, 60 * 30), "no monster hit the wall");

        // The wall falls, pays its reward, and the next wall comes from the bands.
        Assert.True(f.Host.StepUntil(() => f.Save.wallsDestroyedRun >= 1 && game.bossAlive && !game.isExplosion, 60 * 60), "the first wall did not fall");
        // One wall has fallen, so the band must cover level 1; a maxLevel of -1 means it has no
        // upper end. At level 1 the health is the start value plus one share of it: a start of 10
        // with a percent of 0.2 would give 12. The booster factor is divided out of the wall's
        // health before comparing.
        var band = f.Definitions.bossFormulaData.Find(b => b.minLevel <= 1 && (b.maxLevel >= 1 || b.maxLevel == -1))!;
        Assert.Equal(band.healthStart * (band.healthPercent * 1f + 1f), game.boss.maxHealth / game.boosterCrackWall, 3);

        // Playing on, buying what the coins allow, reaches the tenth wall.
        Assert.True(PlayUntil(f, () => f.Save.wallsDestroyedRun >= 10, minutes: 30), $"only {f.Save.wallsDestroyedRun} walls fell");
        Assert.Equal("10", game.wallsDestroyed!.Text);
    }

    [Fact]
    public void ARestartRestoresARunningCycleFromTheSave()
    {
        using var folder = new TempFolder();
        DateTime lastStart, quitAt;
        // The block disposes the first scene before the second is built, as both use the same
        // static instances; the folder outlives them both.
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            var cell = first.Game.productionCells[0];
            cell.Unlock();
            first.Host.StepSeconds(1.5);
            lastStart = cell.monsterData!.monsterData.lastStart;
            first.Host.World.NotifyQuit();
            quitAt = first.Host.Clock.Now;
        }
        // The new clock starts two seconds after quitting, so the cycle has to account for time
        // that passed while no scene was running.
        using var second = new GameSceneFixture(folder.path, start: quitAt.AddSeconds(2)).Start();
        var again = second.Game.productionCells[0];
        Assert.True(again.isActive);
        Assert.Equal(lastStart, again.monsterData!.monsterData.lastStart);
        float T = again.GetProductionTime();
        float elapsed = (float)(second.Host.Clock.Now - lastStart).TotalSeconds;
        // The remaining time is counted from the saved start, not from the restart: with a cycle
        // of 10 s and 4 s elapsed, 6 s remain. Elapsed time covers the 1.5 s before quitting, the
        // 2 s away and the second scene's loading.
        Assert.Equal(T - elapsed, again.timer, 0.5f);
    }

    /// <summary>Steps in one-second chunks, each time buying upgrades and types it can afford.</summary>
    internal static bool PlayUntil(GameSceneFixture f, Func<bool> done, int minutes)
    {
        for (int second = 0; second < minutes * 60; second++)
        {
            if (done())
            {
                return true;
            }
            foreach (var cell in f.Game.productionCells)
            {
                if (!cell.isActive)
                {
                    if (f.Save.money >= cell.monsterData!.costToUnlock)
                    {
                        cell.Unlock();
                    }
                    // A type unlocked in this pass waits until the next second for its first
                    // upgrades.
                    continue;
                }
                // No price is checked here; the upgrade methods decide whether the coins suffice.
                // Damage comes first and so has first call on them.
                cell.UpgradeDamage();
                cell.UpgradeTime();
            }
            // Steps of a thirtieth of a second halve the frames needed for long runs.
            f.Host.StepSeconds(1, 1f / 30f);
        }
        // Checks once more, so a goal reached during the last second still counts.
        return done();
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class WalkingOutOfStepTests
{
    [Fact]
    public void MonstersOfOneTypeSentTogetherDoNotWalkInStep()
    {
        using var f = new GameSceneFixture().Start();
        var type = f.Definitions.monsterData[0];
        // All four are spawned without a step in between, so a difference in phase cannot come
        // from different starting times.
        for (int i = 0; i < 4; i++)
            f.Game.spawner!.SpawnEnemy(type, null);
        f.Host.StepFrames(2);
        // The remainder after division by 1 is the place within the walk loop, whatever number of
        // loops has been played: 2.25 and 0.25 are the same pose.
        var phases = f.Parts.Pooler.monsters
            .Where(m => m.Node.ActiveInHierarchy && m.animator!.CurrentStateName == "Run")
            .Select(m => MathF.Round(m.animator!.NormalizedTime % 1f, 3))
            .ToList();
        Assert.Equal(4, phases.Count);
        // Three different phases among four monsters are enough, which leaves room for one chance
        // match.
        Assert.True(phases.Distinct().Count() >= 3, "walk phases: " + string.Join(", ", phases));
    }
}
