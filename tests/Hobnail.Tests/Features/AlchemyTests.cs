/*
 * Checks the alchemy feature, which trades a run's progress for lasting production and damage
 * multipliers. The progress display is tested on a plain GameFixture; the other tests use
 * GameSceneFixture, since a confirmation that takes effect reloads the game scene. There the path
 * is OpenInfo, AlchemyChoseBranch, ConfirmAlchemy, and then host steps until a new Game.instance
 * is loaded. The save object outlives the reload while the Game does not, so tests compare Game
 * references to tell whether a reset took place.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Features;

using Game = Hobnail.Game;

[Collection(StaticStateCollection.Name)]
public sealed class AlchemyTests
{
    /// <summary>
    /// The goal is set to 100 walls, so a wall count reads directly as a percentage. The stage
    /// changes between 65 and 66, and 4 is kept for a reached goal: 99 walls still give 3. At 150
    /// walls fill and text are capped at 1 and 100%.
    /// </summary>
    [Theory]
    [InlineData(65, 2, 0.65f, "65%", false)]
    [InlineData(66, 3, 0.66f, "66%", false)]    // 0.66 as a float is just above 0.66
    [InlineData(99, 3, 0.99f, "99%", false)]
    [InlineData(100, 4, 1f, "100%", true)]
    [InlineData(150, 4, 1f, "100%", true)]      // the bar stops full
    public void TheGoalOfAHundredWalls(int walls, int stage, float fill, string text, bool goal)
    {
        using var f = new GameFixture().Start();
        f.Definitions.alchemyData[0].wallsDown = 100;
        f.Save.wallsDestroyedRun = walls;

        // The counter is written straight into the save, so the display has to be refreshed by
        // hand before it is read.
        f.Game.UpdateAlchemyProgress();

        Assert.Equal(stage, f.Game.alchemyAnimator!.GetInteger(Game.StageParameter));
        Assert.Equal(fill, f.Game.alchemyProgressFill!.FillAmount, 5);
        Assert.Equal(text, f.Game.alchemyProgressText!.Text);
        Assert.Equal(goal, f.Game.IsAlchemyGoal());
    }

    /// <summary>
    /// The first four AlchemyData numbers are two pairs of production and damage bonuses, one pair
    /// for each branch; the fifth is the wall goal. Four different bonuses make a swapped branch or
    /// a swapped multiplier show up.
    /// </summary>
    [Theory]
    [InlineData(Alchemy.ProductionBranch, 1.5f, 1.1f)]   // 1 + 0.5 and 1 + 0.1
    [InlineData(Alchemy.DamageBranch, 1.2f, 1.7f)]       // 1 + 0.2 and 1 + 0.7
    public void ABranchRaisesBothMultipliersAndOnlyTheRunStartsOver(string branch, float production, float damage)
    {
        using var f = new GameSceneFixture().Start();
        f.Definitions.alchemyData[0] = new AlchemyData(0.5f, 0.1f, 0.2f, 0.7f, 25);
        var save = f.Save;
        var cell = f.Game.productionCells[1];
        var monster = cell.monsterData!.monsterData;
        save.money = 1e6f;
        cell.Unlock();
        monster.levelTime = 4;
        // The values from here on differ from what a reset leaves, so a field that is wrongly kept
        // or wrongly cleared is noticed.
        monster.stepDamage = 2;
        monster.hat = 3;
        monster.boughtHats!.Add(3);
        monster.stashed = 5;
        monster.spawned = 57;
        save.potions = 77;
        save.extend = -1;
        // Exactly the goal of 25, which is enough to confirm. The lifetime count below is 30, so
        // the two counters can't be mistaken for each other.
        save.wallsDestroyedRun = 25;
        save.wallsDestroyed = 30;
        save.allowMusic = false;
        // The fixture counts the whole tour as seen; the reset must keep every step of it.
        var tourSeen = save.tutorialDone!.ToArray();
        save.boosterData!.Add(new BoosterSaveData("double_damage", f.Host.Clock.Now.AddHours(1)));
        save.questData!.Add(new QuestSaveData("wall_crusher", 0, true));
        var oldGame = f.Game;

        var alchemy = f.Parts.Alchemy;
        alchemy.OpenInfo();
        alchemy.AlchemyChoseBranch(branch);
        alchemy.ConfirmAlchemy();
        f.Host.Step();

        // The pattern is false for a null instance as well, so the wait also covers a moment with
        // no Game between the two scenes.
        Assert.True(f.Host.StepUntil(() => Game.instance is { isLoaded: true }, 600), "the reloaded scene did not start");
        Assert.NotSame(oldGame, Game.instance);
        Assert.Equal(production, save.modifierProduction, 5);
        Assert.Equal(damage, save.modifierDamage, 5);
        // The list gains the goal of the level taken, and its length tells how many levels are
        // done.
        Assert.Equal(new[] { 25 }, save.alchemyUpgrades);
        Assert.Equal(1, save.alchemy);
        var manager = DataManager.instance!;
        // The manager still holds the same save object, which is why the reference taken before
        // the reload can be used for the checks below.
        Assert.Same(save, manager.data);
        // The manager carries the multipliers from before and after across the reload: 1 and 1
        // here, then for the production branch 1.5 and 1.1.
        Assert.Equal((true, 1f, 1f), (manager.isAlchemyReset, manager.prevProduction, manager.prevDamage));
        Assert.Equal(production, manager.curProduction, 5);
        Assert.Equal(damage, manager.curDamage, 5);

        // The run starts over: coins, walls of the run, buy quantity, types, levels, hats, stash.
        Assert.Equal((199f, 0, 1), (save.money, save.wallsDestroyedRun, save.extend));
        Assert.Equal((false, 0, 0, 0, 0), (monster.unlocked, monster.levelTime, monster.stepDamage, monster.hat, monster.stashed));
        Assert.Empty(monster.boughtHats!);
        // The cells are read from the new Game, because the cell unlocked above belongs to the old
        // scene.
        Assert.All(Game.instance!.productionCells, c => Assert.False(c.isActive));

        // Everything else stays.
        Assert.Equal((77f, 30, false, 57f), (save.potions, save.wallsDestroyed, save.allowMusic, monster.spawned));
        Assert.Equal(tourSeen, save.tutorialDone);
        Assert.Contains(save.boosterData, b => b.id == "double_damage");
        Assert.Contains(save.questData, q => q.questId == "wall_crusher" && q.claimed);
    }

    /// <summary>
    /// Both confirmations come before the host steps, so the second one meets the old scene still
    /// in place.
    /// </summary>
    [Fact]
    public void ConfirmedTwiceBeforeTheSceneReloadsOneLevelIsTaken()
    {
        using var f = new GameSceneFixture().Start();
        f.Definitions.alchemyData[0] = new AlchemyData(0.5f, 0.1f, 0.2f, 0.7f, 25);
        // A second level exists so that the second confirmation would have something to take; a
        // wrongly taken level would add 40 to the upgrade list.
        f.Definitions.alchemyData[1] = new AlchemyData(0.5f, 0.15f, 0.15f, 0.5f, 40);
        f.Save.wallsDestroyedRun = 25;
        var alchemy = f.Parts.Alchemy;
        alchemy.OpenInfo();
        alchemy.AlchemyChoseBranch(Alchemy.ProductionBranch);

        alchemy.ConfirmAlchemy();
        alchemy.ConfirmAlchemy();
        Assert.True(f.Host.StepUntil(() => Game.instance is { isLoaded: true }, 600), "the reloaded scene did not start");

        Assert.Equal(new[] { 25 }, f.Save.alchemyUpgrades);
        Assert.Equal((1.5f, 1.1f, 1), (f.Save.modifierProduction, f.Save.modifierDamage, f.Save.alchemy));
    }

    [Fact]
    public void ConfirmingWithoutABranchDoesNothing()
    {
        using var f = new GameSceneFixture().Start();
        f.Save.wallsDestroyedRun = 36;
        f.Save.money = 5000;
        var game = f.Game;
        var alchemy = f.Parts.Alchemy;
        alchemy.OpenInfo();

        alchemy.ConfirmAlchemy();
        // Stepping gives a wrongly requested reload time to happen before the Game reference is
        // compared.
        f.Host.StepFrames(2);

        Assert.Same(game, Game.instance);
        Assert.True(alchemy.Node.ActiveInHierarchy);
        Assert.Equal((5000f, 36, 1f, 1f), (f.Save.money, f.Save.wallsDestroyedRun, f.Save.modifierProduction, f.Save.modifierDamage));
        Assert.Empty(f.Save.alchemyUpgrades!);
        Assert.False(DataManager.instance!.isAlchemyReset);
    }

    [Fact]
    public void AfterTheLastLevelNothingChanges()
    {
        using var f = new GameSceneFixture().Start();
        var game = f.Game;
        int levels = f.Definitions.alchemyData.Count;
        f.Save.wallsDestroyedRun = 10;
        // Puts the display into an ordinary unfinished state first, so that the completed state
        // below has to come from a later refresh.
        game.UpdateAlchemyProgress();
        // As many entries as there are levels means that all are taken. Nothing is refreshed here;
        // the next wall progress does that.
        f.Save.alchemyUpgrades = Enumerable.Repeat(25, levels).ToList();

        // Walls keep falling, far beyond any goal: the display says the alchemy is complete, and stays so.
        game.IncreaseQuestProgress(Game.WallQuest, 990);
        Assert.False(game.IsAlchemyGoal());
        // Completion shows a full bar with stage 0, unlike a reached goal, which shows a full bar
        // with stage 4.
        Assert.Equal((0, 1f, "Alchemy complete"), (game.alchemyAnimator!.GetInteger(Game.StageParameter), game.alchemyProgressFill!.FillAmount,
            game.alchemyProgressText!.Text));
        game.IncreaseQuestProgress(Game.WallQuest, 10);
        Assert.Equal((0, 1f, "Alchemy complete"), (game.alchemyAnimator.GetInteger(Game.StageParameter), game.alchemyProgressFill.FillAmount,
            game.alchemyProgressText.Text));

        // The button does nothing, and a confirmation has no level to take.
        f.Host.TapNode(game.alchemyButton!.Node);
        Assert.False(f.Parts.Alchemy.Node.ActiveInHierarchy);
        // Calls the screen directly although it never opened, so the confirmation itself has to
        // cope with there being no next level.
        f.Parts.Alchemy.AlchemyChoseBranch(Alchemy.ProductionBranch);
        f.Parts.Alchemy.ConfirmAlchemy();
        f.Host.StepFrames(2);
        Assert.Same(game, Game.instance);
        Assert.Equal((1f, 1f, levels), (f.Save.modifierProduction, f.Save.modifierDamage, f.Save.alchemyUpgrades.Count));
    }
}
