/*
 * Checks a cell from locked to bought, then the release of its stashed monsters. Most tests
 * prepare the save through the fixture, press the real button or call its handler, and compare
 * coins, record, cues and logged events in the same frame, since these actions take effect without
 * a step. Where something must not happen, the set-up leaves only one possible reason for it.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Production;

using static ProductionFixture;

/// <summary>The locked view, buying a type, the stash of reward monsters and the cell's event
/// subscriptions.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class UnlockAndStashTests
{
    private static Button UnlockButton(ProductionCell cell) => Part(cell, "LOCKED/Door/Unlock").GetComponent<Button>()!;

    private static ProductionFixture WithCoins(float money, Func<Tutorial>? createTutorial = null) =>
        new ProductionFixture(save => save.money = money, createTutorial: createTutorial);

    [Fact]
    public void ALockedCellShowsTheTypesNameIconAndPriceAndProducesNothing()
    {
        using var f = WithCoins(0f);
        var cell = f.Cell(0);

        Assert.False(cell.isActive);
        Assert.True(cell.stateLocked!.ActiveSelf);
        Assert.False(cell.stateActive!.ActiveSelf);
        Assert.Equal(("Dovov", "10"), (cell.textName!.Text, cell.textCost!.Text));
        Assert.Same(f.Controller.monsterIcons[0], cell.iconMonster!.OverrideSprite);
        Assert.Empty(cell.pooledObjects);

        // Longer than the 20 s production time, so an active cell would have produced by now.
        f.Host.StepSeconds(25);
        Assert.Equal(0f, f.Record(0).spawned);
        Assert.Equal(default, f.Record(0).lastStart);
    }

    [Fact]
    public void UnlockingWithoutEnoughCoinsChangesNothing()
    {
        // One hundredth below the price of 10, so the purchase fails on the price alone.
        using var f = WithCoins(9.99f);
        var cell = f.Cell(0);

        UnlockButton(cell).Clicked.Invoke();

        Assert.False(cell.isActive);
        Assert.Equal(9.99f, f.Save.money);
        Assert.False(f.Record(0).unlocked);
        Assert.False(cell.stateActive!.ActiveSelf);
        Assert.Empty(f.Cues);
        Assert.DoesNotContain(f.Events(), e => e.Event == "monster");
    }

    [Fact]
    public void UnlockingPaysOpensTheDoorStartsProductionAndSavesAtOnce()
    {
        using var f = WithCoins(25f);
        var cell = f.Cell(0);
        string saveFile = Path.Combine(f.Game.DataFolder, Config.savedata_file);
        // Removes any file already written, so that the one found after the purchase can only come
        // from the unlock itself.
        File.Delete(saveFile);

        UnlockButton(cell).Clicked.Invoke();

        Assert.True(cell.isActive);
        Assert.Equal(15f, f.Save.money);
        Assert.Equal(new[] { nameof(AudioManager.UnlockMonster) }, f.Cues);
        Assert.True(cell.stateLocked!.GetComponent<Animator>()!.GetBool(ProductionCell.OpenFlag));
        Assert.True(cell.stateLocked.ActiveSelf, "the locked view animates away by itself");
        Assert.True(cell.stateActive!.ActiveSelf);
        Assert.True(f.Record(0).unlocked);
        Assert.True(File.Exists(saveFile), "unlocking saves at once");
        Assert.Equal(f.Now, f.Record(0).lastStart);
        // Production starts with one monster at the very beginning of the line, not after a first
        // countdown.
        Assert.Equal(-47f, X(Assert.Single(Riding(cell))));
        Assert.Contains(("monster", "buy", 0.0), f.Events());
    }

    [Fact]
    public void ASecondTapWhileTheDoorOpensChargesNothing()
    {
        // 25 coins would pay for two purchases of 10, so a balance of 15 shows that the second tap
        // was refused and not merely unaffordable. The pool, listener and cue counts show that
        // activation did not run twice either.
        using var f = WithCoins(25f);
        var cell = f.Cell(0);

        UnlockButton(cell).Clicked.Invoke();
        UnlockButton(cell).Clicked.Invoke();

        Assert.Equal(15f, f.Save.money);
        Assert.Equal(3, cell.pooledObjects.Count);
        Assert.Single(Riding(cell));
        Assert.Equal(1, cell.buttonInfo!.Clicked.ListenerCount);
        Assert.Single(f.Cues);
    }

    // Unlocking the first type finishes the guided tour's step 4 of the main group, and nothing else.
    [Theory]
    [InlineData(true, TutorialGroupType.Game, 4, 0, true)]
    [InlineData(false, TutorialGroupType.Game, 4, 0, false)]
    [InlineData(true, TutorialGroupType.Game, 3, 0, false)]
    [InlineData(true, TutorialGroupType.Game, 4, 2, false)]
    [InlineData(true, TutorialGroupType.Pickbox, 4, 0, false)]
    public void UnlockingTheFirstTypeFinishesTheUnlockStepOfTheTour(bool tourRunning, TutorialGroupType group, int stepId, int typeId, bool finished)
    {
        // The test keeps its own reference, since the factory hands this same object to the game.
        // The step is set only after the fixture is built, just before the unlock that reads it.
        var tutorial = new RecordingTutorial();
        // Enough for type 2 at 500, so in the case with another type the purchase succeeds and
        // only the tour's answer differs.
        using var f = WithCoins(1000f, () => tutorial);
        tutorial.gameTutorialMode = tourRunning;
        tutorial.curStep = new TutorialData(stepId, 0, TutorialIconType.None, TutorialPositionType.Bottom, group, "", "", "");

        f.Cell(typeId).Unlock();

        Assert.True(f.Cell(typeId).isActive);
        Assert.Equal(finished ? 1 : 0, tutorial.Finished);
    }

    [Fact]
    public void AStashOfOneReleasesOneMonsterHidesTheButtonAndLogsWhatIsLeft()
    {
        // The record is filled before the cells are built, so the button is already visible
        // without a stash event. The monster on the line still needs 12 s and no frame is stepped,
        // so it adds nothing to the counts.
        using var f = ProductionCycleTests.Running(0, 8.0, save => ProductionCycleTests.RecordIn(save, 0).stashed = 1);
        var cell = f.Cell(0);
        var button = cell.buttonSpawnStash!;
        Assert.True(button.Node.ActiveSelf);
        Assert.Equal("1", cell.textStash!.Text);
        Assert.Same(f.Game.PickBox.icons[0], cell.iconStash!.Sprite);

        button.Clicked.Invoke();

        Assert.Equal(0, f.Record(0).stashed);
        Assert.False(button.Node.ActiveSelf);
        Assert.Equal(1f, f.Record(0).spawned);
        Assert.Equal(1, f.WalkingOf(0));
        // The value is what remains after the release, 0 here, and the event's name ends in the
        // type's id.
        Assert.Equal(("monster_0", "spawn", 0.0), f.Events()[^1]);

        // With an empty stash the call does nothing: the count does not go below 0 and no monster
        // is sent.
        cell.SpawnStash();
        Assert.Equal(0, f.Record(0).stashed);
        Assert.Equal(1f, f.Record(0).spawned);

        // The spare spawn control sends one more without touching the stash.
        cell.TemporaryButtonSpawn();
        Assert.Equal(2, f.WalkingOf(0));
        Assert.Equal(0, f.Record(0).stashed);
    }

    [Fact]
    public void TheCellHearsTheEventsOnlyWhileItIsActiveInTheScene()
    {
        using var f = ProductionCycleTests.Running(0, 8.0);
        var cell = f.Cell(0);
        Assert.False(cell.buttonSpawnStash!.Node.ActiveSelf);

        f.Record(0).stashed = 3;
        GameEvents.RaiseStashReward();
        Assert.True(cell.buttonSpawnStash.Node.ActiveSelf);
        Assert.Equal("3", cell.textStash!.Text);

        // While its node is off the cell misses the event, so the label keeps the old 3 although
        // the record says 5.
        cell.Node.SetActive(false);
        f.Record(0).stashed = 5;
        GameEvents.RaiseStashReward();
        Assert.Equal("3", cell.textStash.Text);

        cell.Node.SetActive(true);
        // Raised again because the earlier event is not replayed; this one shows that switching
        // the node on restores the subscription.
        GameEvents.RaiseStashReward();
        Assert.Equal("5", cell.textStash.Text);

        // The stash refresh does not wait for the type to be bought.
        f.Record(2).stashed = 2;
        // Type 2 is still locked, yet its label is refreshed, because listening depends on the
        // cell's node being active and not on the purchase.
        GameEvents.RaiseStashReward();
        Assert.Equal("2", f.Cell(2).textStash!.Text);
    }

    private sealed class RecordingTutorial : Tutorial
    {
        public int Finished { get; private set; }

        /// <summary>
        /// Counts the call without running the base method, so the tour's state stays as the test
        /// set it.
        /// </summary>
        public override void FinishTutorial() => Finished++;
    }
}
