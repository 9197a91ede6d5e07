/*
 * Covers the controller's start: the order of Init's steps, that it runs once per scene, the first
 * wall and the twentieth level's, autosave timing and the rebuilt production line. For the order,
 * recording subclasses of the game, wallet, pick box and tutorial are passed to the fixture as
 * factories, and they write into one log held by the current RecordingGame. The other tests use
 * the plain fixture and read its state, labels and save file.
 */
using System.Collections;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

using Game = Hobnail.Game;

[Collection(StaticStateCollection.Name)]
public sealed class GameStartTests
{
    /// <summary>Records the calls <see cref="Game.Init"/> makes, leaving out those made from inside them.</summary>
    private sealed class RecordingGame : Game
    {
        public readonly List<string> log = new();
        /// <summary>
        /// How many recorded steps are running now; above 0, a call comes from inside another step.
        /// </summary>
        private int depth;
        private bool loadedSeen;

        private void Record(string name)
        {
            if (depth > 0)
                return;
            // The flag is no call, so it is noticed at the next outermost one: its entry stands
            // just before the first step that found it set.
            if (isLoaded && !loadedSeen)
            {
                loadedSeen = true;
                log.Add("isLoaded");
            }
            log.Add(name);
        }

        private void Around(string name, Action call)
        {
            // Recorded before the depth rises, so the step itself is logged while calls made by
            // its base method are not. The finally block keeps a throwing step from silencing the
            // rest of the log.
            Record(name);
            depth++;
            try
            {
                call();
            }
            finally
            {
                depth--;
            }
        }

        public override void CalculateIdleMoney() => Around(nameof(CalculateIdleMoney), base.CalculateIdleMoney);
        public override void SetupSpawningCells() => Around(nameof(SetupSpawningCells), base.SetupSpawningCells);
        public override void SpawnBoss() => Around(nameof(SpawnBoss), base.SpawnBoss);
        public override void UpdateBossStats() => Around(nameof(UpdateBossStats), base.UpdateBossStats);
        public override void UpdateExtendInfo() => Around(nameof(UpdateExtendInfo), base.UpdateExtendInfo);
        public override void UpdateAlchemyInfo() => Around(nameof(UpdateAlchemyInfo), base.UpdateAlchemyInfo);
        public override void UpdateAlchemyProgress() => Around(nameof(UpdateAlchemyProgress), base.UpdateAlchemyProgress);
        public override void CheckAllQuests() => Around(nameof(CheckAllQuests), base.CheckAllQuests);
        public override void UpdateWallsDestroyed() => Around(nameof(UpdateWallsDestroyed), base.UpdateWallsDestroyed);
        public override void RandomFlyFrequency() => Around(nameof(RandomFlyFrequency), base.RandomFlyFrequency);

        public override IEnumerator CheckForBoosterTimeout()
        {
            // Logged when the coroutine is created. Around would be no use here, as an iterator's
            // body runs later, when it is advanced.
            Record(nameof(CheckForBoosterTimeout));
            return base.CheckForBoosterTimeout();
        }

        public override IEnumerator AutoSave()
        {
            Record(nameof(AutoSave));
            return base.AutoSave();
        }

        /// <summary>
        /// Lets the other recorders share the log under the same depth rule: a wallet update made
        /// inside a recorded step is left out.
        /// </summary>
        public void Note(string name) => Record(name);
    }

    private sealed class RecordingWallet : Wallet
    {
        public override void UpdateWallet()
        {
            (Game.instance as RecordingGame)?.Note(nameof(UpdateWallet));
            base.UpdateWallet();
        }
    }

    private sealed class RecordingPickBox : PickBox
    {
        public override void RewardEnabled()
        {
            (Game.instance as RecordingGame)?.Note(nameof(RewardEnabled));
            base.RewardEnabled();
        }
    }

    private sealed class RecordingTutorial : Tutorial
    {
        /// <summary>
        /// The base method is not called, so the guide takes no step from here; the group becomes
        /// part of the entry, as in "CheckForNextStep Game".
        /// </summary>
        public override void CheckForNextStep(TutorialGroupType group) =>
            (Game.instance as RecordingGame)?.Note(nameof(CheckForNextStep) + " " + group);
    }

    /// <summary>
    /// Factories rather than instances, since each scene load needs new objects.
    /// </summary>
    private static GameFixture Recording() => new GameFixture(createGame: () => new RecordingGame(),
        createWallet: () => new RecordingWallet(), createPickBox: () => new RecordingPickBox(),
        createTutorial: () => new RecordingTutorial());

    private static List<string> InitCalls(Game game)
    {
        // Drops whatever was recorded before Init's first step. Without that step IndexOf gives
        // -1, Skip then drops nothing, and the whole log is compared.
        var log = ((RecordingGame)game).log;
        return log.Skip(log.IndexOf(nameof(Game.CalculateIdleMoney))).ToList();
    }

    [Fact]
    public void InitRunsItsStepsInOrder()
    {
        using var f = Recording().Start();

        // The whole list is compared, so a repeated step or a recorded call after AutoSave fails
        // too.
        Assert.Equal(new[]
        {
            "CalculateIdleMoney", "SetupSpawningCells", "SpawnBoss", "UpdateWallet", "RewardEnabled",
            "UpdateBossStats", "UpdateExtendInfo", "CheckForBoosterTimeout", "UpdateAlchemyInfo",
            "UpdateAlchemyProgress", "isLoaded", "CheckAllQuests", "UpdateWallsDestroyed",
            "RandomFlyFrequency", "CheckForNextStep Game", "AutoSave",
        }, InitCalls(f.Game));
    }

    [Fact]
    public void InitRunsOncePerSceneAndAgainInAReloadedScene()
    {
        using var f = Recording().Start();
        // Kept because the reload below replaces f.Game.
        var first = f.Game;

        // The data manager calls Init again whenever its settings task ends.
        f.Game.Init();
        f.DataManager.DownloadSettings();
        f.Host.StepFrames(3);
        Assert.Single(((RecordingGame)first).log, nameof(Game.CalculateIdleMoney));

        // After a reload the data is already loaded: the new controller starts itself before its first update.
        f.World.ReloadScene();
        f.Host.Step();
        f.Host.Step();
        Assert.NotSame(first, Game.instance);
        Assert.Same(f.Game, Game.instance);
        Assert.True(f.Game.isLoaded);
        // The new controller has a log of its own, so this one entry comes from its own Init.
        Assert.Single(((RecordingGame)f.Game).log, nameof(Game.CalculateIdleMoney));
    }

    [Fact]
    public void ANewPlayersFirstWallHasFourPointsAndNoShield()
    {
        using var f = new GameFixture().Start();

        Assert.NotNull(f.Game.boss);
        Assert.Equal(4f, f.Game.boss!.health);
        Assert.Equal(4f, f.Game.boss.maxHealth);
        Assert.Null(f.Game.shield);
        Assert.False(f.Game.shieldAlive);
        Assert.True(f.Game.bossAlive);
        Assert.False(f.Game.bossShieldProgress!.ActiveSelf);
        Assert.True(f.Game.bossHealthProgress!.ActiveSelf);
        Assert.Equal("4/4", f.Game.textHealth!.Text);
        Assert.Equal(1f, f.Game.fillHealth!.FillAmount);
    }

    [Fact]
    public void AfterTwentyWallsTheWallComesFromTheBandsForLevelTwenty()
    {
        using var f = new GameFixture().Start();

        for (int i = 0; i < 20; i++)
        {
            // Takes exactly what the shield has left, or 0 when the wall has none; the wall's full
            // health follows, so each pass destroys one wall.
            f.Game.DamageShield(f.Game.shield?.shield ?? 0f);
            f.Game.DamageBoss(f.Game.boss!.health);
            // The destruction animation's wall step.
            f.Game.SpawnBoss();
        }

        Assert.Equal(20, f.Save.wallsDestroyed);
        Assert.Equal(20, f.Save.wallsDestroyedRun);
        Assert.Equal(20, f.Save.hegemon);
        // The shipped document has one band for levels 20 to 24: shield 17.47, health 69.87, both +4 % a level.
        float growth = 0.04f * 20f + 1f;
        // Growth is 0.04 * 20 + 1 = 1.8, which gives about 125.77 health and 31.45 shield; the
        // labels below show them as 126 and 31.
        Assert.Equal(69.87f * growth, f.Game.boss!.maxHealth);
        Assert.NotNull(f.Game.shield);
        Assert.Equal(17.47f * growth, f.Game.shield!.maxShield);
        Assert.Equal(0f, f.Game.shield.shieldRegen);
        Assert.Equal("Shield", f.Game.shield.Node.Name);
        Assert.Same(f.Game.shield.Node.Parent, f.Game.boss.Node.Find(Game.ShieldContainerName));
        // Init and the loop have spawned 21 walls, so a replaced wall must have left the
        // container.
        Assert.Single(f.Game.bossContainer!.Children);
        Assert.Equal("31/31", f.Game.textShield!.Text);
        Assert.Equal("126/126", f.Game.textHealth!.Text);
        Assert.Equal("20", f.Game.wallsDestroyed!.Text);
    }

    [Fact]
    public void AutosaveWritesFifteenSecondsAfterInitAndEveryFifteenAfter()
    {
        using var f = new GameFixture().Start();
        var store = new SaveStore(f.DataFolder);
        // Reads the file anew on each call, so it sees what was written and not the save in
        // memory. The file must already exist after Start.
        DateTime Saved() => store.Load()!.calcedUntil;
        var before = Saved();

        f.Host.StepSeconds(14.9);
        Assert.Equal(before, Saved());

        // 15.1 s in all, just past the first autosave.
        f.Host.StepSeconds(0.2);
        var first = Saved();
        Assert.NotEqual(before, first);
        Assert.Equal(f.Save.calcedUntil, first);

        // 29.7 s in all, still before the second autosave; the 0.5 s below leads past 30 s.
        f.Host.StepSeconds(14.6);
        Assert.Equal(first, Saved());
        f.Host.StepSeconds(0.5);
        Assert.Equal(15.0, (Saved() - first).TotalSeconds, 1);
    }

    [Fact]
    public void CellsAreRebuiltBetweenTheTopAndBottomRowsInDocumentOrder()
    {
        using var f = new GameFixture().Start();
        var types = f.Definitions.monsterData;

        // Init has already built the line once, so rows left over from an earlier build would make
        // the count below too high.
        f.Game.SetupSpawningCells();
        f.Game.SetupSpawningCells();

        var rows = f.Game.containerCells!.Children;
        Assert.Equal(types.Count + 2, rows.Count);
        Assert.Equal(GameFixture.TopRowName, rows[0].Name);
        Assert.Equal(GameFixture.BottomRowName, rows[^1].Name);
        Assert.Equal(types, f.Game.productionCells.Select(c => c.monsterData));
        // Skips the top row and takes one row per type, so each cell must sit on its own row in
        // the same order as the list.
        Assert.Equal(f.Game.productionCells, rows.Skip(1).Take(types.Count).Select(r => r.GetComponent<ProductionCell>()));
    }
}
