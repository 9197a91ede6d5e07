using Hobnail.Tests.Core;

namespace Hobnail.Tests.Production;

using static ProductionFixture;

/// <summary>The cell's cycle: the countdown rebuilt from the saved production start, the line filled
/// with the monsters still on their way, production, the real-time guard, the pool and the speed.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ProductionCycleTests
{
    internal static MonsterSaveData RecordIn(SaveData save, int id)
    {
        save.monsterData ??= new List<MonsterSaveData>();
        var record = save.monsterData.Find(r => r.id == id);
        if (record == null)
        {
            record = new MonsterSaveData(id);
            save.monsterData.Add(record);
        }
        return record;
    }

    /// <summary>Type 0 unlocked at a time level, its production started the given seconds before the
    /// cells are built (null: a day before).</summary>
    internal static ProductionFixture Running(int timeLevel, double? secondsAgo, Action<SaveData>? prepare = null) =>
        new ProductionFixture(prepare, (save, now) =>
        {
            var record = RecordIn(save, 0);
            record.unlocked = true;
            record.levelTime = timeLevel;
            record.lastStart = now.AddSeconds(-(secondsAgo ?? 86400));
        });

    // Levels: 0 is 20 s, 1 is 15 s, 2 is 5 s. The line is 94 units long, crossed in max(T, 15) seconds.
    // startAfter: the production start after activation, in seconds from now (0: produced now).
    [Theory]
    [InlineData(2, null, 5f, 0.0, new[] { -47f, -47f + 94f / 3f, -47f + 188f / 3f, 47f })]
    [InlineData(0, 8.0, 12f, -8.0, new[] { -47f + 37.6f })]
    [InlineData(1, null, 15f, 0.0, new[] { -47f, 47f })]
    [InlineData(1, 5.0, 10f, -5.0, new[] { -47f + 94f / 3f, 47f })]
    [InlineData(0, 20.0, 20f, 0.0, new[] { -47f })]          // exactly one cycle ago: due now
    // The clock went back an hour: a monster is due now, not in an hour, but the start stays where it
    // was, since the hour up to it has been played already.
    [InlineData(0, -3600.0, 20f, 3600.0, new[] { -47f })]
    public void ActivationRestoresTheCountdownAndTheMonstersOnTheLine(int timeLevel, double? secondsAgo, float timer, double startAfter, float[] xs)
    {
        using var f = Running(timeLevel, secondsAgo);
        var cell = f.Cell(0);

        Assert.Equal(timer, cell.timer, 3);
        Assert.Equal(xs, Riding(cell).Select(X).ToArray(), new FloatNear(1e-3f));
        Assert.Equal(f.Now.AddSeconds(startAfter), f.Record(0).lastStart);
        Assert.Equal(0f, f.Record(0).spawned);
    }

    [Fact]
    public void TheMonsterPlacedAtTheLinesEndReachesTheBattlefieldOnItsFirstFrame()
    {
        using var f = Running(2, null);
        var cell = f.Cell(0);
        var end = cell.particleEnd!.Node;

        f.Host.Step();

        Assert.Equal(1f, f.Record(0).spawned);
        Assert.Equal(1, f.WalkingOf(0));
        Assert.True(end.ActiveSelf, "the end of the line shows its effect");
        Assert.Equal(3, Riding(cell).Count);
    }

    [Fact]
    public void ARestartedCycleDeliversTheMonsterOnItsWayAndProducesTheNextWhenTheCountdownEnds()
    {
        using var f = Running(0, 8.0);
        var cell = f.Cell(0);
        var saved = f.Record(0).lastStart;

        f.Host.StepSeconds(11.9);
        Assert.Equal(0f, f.Record(0).spawned);
        Assert.Equal(saved, f.Record(0).lastStart);
        Assert.Single(Riding(cell));

        f.Host.StepSeconds(0.2);
        Assert.Equal(1f, f.Record(0).spawned);
        var next = Assert.Single(Riding(cell));
        Assert.True(X(next) < -46f, "a new monster starts at the line's start");
        Assert.InRange((f.Record(0).lastStart - saved).TotalSeconds, 19.9, 20.1);
        Assert.InRange(cell.timer, 19.8f, 20f);
    }

    [Fact]
    public void TheCountdownLabelPassesAMinuteAsOneZeroZeroNeverZeroSixty()
    {
        using var f = Running(0, 8.0);
        var cell = f.Cell(0);
        cell.timer = 61.2f;
        var shown = new List<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            f.Host.Step();
            if (shown.Count == 0 || shown[^1] != cell.textTimer!.Text)
                shown.Add(cell.textTimer!.Text);
        }

        // 2.5 s at 60 frames a second from 61.2 s: 61.2 down to 58.7.
        Assert.Equal(new[] { "1:01", "1:00", "0:59" }, shown);
    }

    [Fact]
    public void ACountdownOvershotByALongFrameRestartsAtExactlyTheProductionTime()
    {
        using var f = Running(0, 8.0);
        var cell = f.Cell(0);

        f.Host.Step(15f);

        Assert.Equal(20f, cell.timer);
        Assert.Equal(f.Now, f.Record(0).lastStart);
        // The frame also carried the monster on its way to the end.
        Assert.Equal(1f, f.Record(0).spawned);
        Assert.Single(Riding(cell));
    }

    // A countdown cut short (as a time level-up can) produces only once T - 1 seconds of real time
    // have passed since the last start.
    [Theory]
    [InlineData(0.5, false)]
    [InlineData(18.9, false)]
    [InlineData(19.1, true)]
    public void ACountdownCutShortProducesOnlyAfterTheProductionTimeLessOneSecond(double after, bool produced)
    {
        using var f = Running(0, null);
        var cell = f.Cell(0);
        var started = f.Record(0).lastStart;
        f.Host.StepSeconds(after);

        cell.timer = 0.001f;
        f.Host.Step();

        Assert.Equal(20f, cell.timer, 3);
        Assert.Equal(produced, f.Record(0).lastStart != started);
        Assert.Equal(produced ? 2 : 1, Riding(cell).Count);
    }

    [Fact]
    public void ThePoolGrowsOnlyWhenEveryFigureRidesAndReusesDeliveredOnes()
    {
        using var f = Running(0, 8.0);
        var cell = f.Cell(0);
        var first = cell.pooledObjects.ToList();
        Assert.Equal(3, first.Count);
        Assert.Equal(cell.containerMonsters, first[0].Parent);

        cell.PlaceMonsters(0f);
        cell.PlaceMonsters(40f);
        Assert.Equal(first, cell.pooledObjects);
        Assert.All(first, n => Assert.True(n.ActiveSelf));

        cell.PlaceMonsters(46.99f);
        Assert.Equal(4, cell.pooledObjects.Count);
        Assert.True(cell.pooledObjects[3].ActiveSelf);

        f.Host.StepFrames(2);
        Assert.False(cell.pooledObjects[3].ActiveSelf);
        cell.PlaceMonsters(10f);
        Assert.Equal(4, cell.pooledObjects.Count);
        Assert.True(cell.pooledObjects[3].ActiveSelf);
    }

    [Fact]
    public void AFreeTypeWithoutALineFigureProducesStraightOntoTheBattlefieldWithoutBeingMarkedUnlocked()
    {
        using var f = new ProductionFixture();
        var cell = f.Cell(1);
        var record = f.Record(1);

        Assert.True(cell.isActive);
        Assert.False(record.unlocked);
        Assert.Empty(cell.pooledObjects);
        Assert.Equal(1f, record.spawned);
        Assert.Equal(f.Now, record.lastStart);

        f.Host.StepSeconds(30.05);
        Assert.Equal(2f, record.spawned);
        Assert.Equal(2, f.WalkingOf(1));
    }

    [Fact]
    public void AFasterProductionSpeedsTheLineAndTheFiguresOnIt()
    {
        using var f = Running(0, 8.0, save => save.money = 3f);
        var cell = f.Cell(0);
        var rider = Assert.Single(Riding(cell));
        Assert.Equal(LineSpeed20, cell.speed);
        Assert.Equal(LineSpeed20, cell.animatorAssembly!.Speed);
        Assert.Equal(LineSpeed20, rider.speed);
        Assert.True(f.SettleBars(cell));

        cell.UpgradeTime();

        Assert.Equal(1, f.Record(0).levelTime);
        Assert.Equal(LineSpeed15, cell.speed);
        Assert.Equal(LineSpeed15, cell.animatorAssembly.Speed);
        Assert.Equal(LineSpeed15, rider.speed);
    }

    [Fact]
    public void ASteadyFrameOfRunningCellsAllocatesNothing()
    {
        using var f = Running(2, null);
        var cell = f.Cell(0);
        // Past the activation's bars and the second's label change; the countdown texts change at the half seconds.
        f.Host.StepSeconds(0.6);
        Assert.False(cell.isTimeFilling || cell.isDamageFilling);
        Assert.Equal(3, Riding(cell).Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            // Coins change all the time on the battlefield; buttons whose texts stay the same rebuild nothing.
            GameEvents.RaiseMoneyChange();
            f.Host.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(3, Riding(cell).Count);
    }
}
