/*
 * Drives assembly-line figures one at a time: a test gives Setup a start, an end and a speed,
 * steps the headless host, then reads the figure's x, its active flag and its type's save record.
 * Loose figures run with no cell, while others come from the pool of a running cell, so that the
 * end effect and hats can be checked too. A delivery shows as the figure switching off and the
 * record's spawned count rising by one.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Production;

using static ProductionFixture;

/// <summary>The assembly-line figure: riding, delivering to the spawner at the line's end, the hat it
/// carries, and its idle form.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class MonsterALTests
{
    /// <summary>A figure of type 0 outside any cell, under its own container.</summary>
    private static MonsterAL LooseFigure(ProductionFixture f)
    {
        var container = f.World.CreateRoot("LooseLine");
        return FigureTemplate(0).Instantiate(container, active: false).GetComponent<MonsterAL>()!;
    }

    [Fact]
    public void AFigureRidesTheLineAtItsSpeedAndHandsTheMonsterToTheSpawnerAtTheEnd()
    {
        using var f = new ProductionFixture();
        var figure = LooseFigure(f);

        // The line runs 94 units from -47 to 47 at 4.7 units a second, so x is 0 after 10 s and
        // the end comes at 20 s. Type 0 is still locked here, so this figure alone can raise the
        // spawned count.
        figure.Setup(f.Type(0), MonsterInstanceType.Producing, null, -47f, 47f, LineSpeed20, false);
        f.Host.StepSeconds(10);

        Assert.InRange(X(figure), -0.01f, 0.01f);
        Assert.Equal(0f, figure.Node.LocalPosition.Y);
        Assert.Equal(0f, f.Record(0).spawned);

        // At 19.9 s x is about 46.53, just short of the end; the next 0.2 s carries it past 47.
        f.Host.StepSeconds(9.9);
        Assert.True(figure.Node.ActiveSelf);
        f.Host.StepSeconds(0.2);
        Assert.False(figure.Node.ActiveSelf, "a delivered figure goes back to its pool");
        Assert.Equal(1f, f.Record(0).spawned);
        Assert.Equal(1, f.WalkingOf(0));
    }

    [Theory]
    [InlineData(47f, 0f, 1, true)]            // set up at the end: delivered in its first frame
    [InlineData(46.9f, 10f, 1, true)]
    [InlineData(-47f, 0f, 600, false)]        // standing still never arrives
    public void AFigureIsDeliveredWhenItsXReachesTheEnd(float startX, float speed, int frames, bool delivered)
    {
        using var f = ProductionCycleTests.Running(0, 8.0);
        var cell = f.Cell(0);
        var figure = cell.pooledObjects[1].GetComponent<MonsterAL>()!;

        // At 60 frames a second, 46.9 with speed 10 reaches about 47.07 in one frame. The cell's
        // own rider still needs 12 s, more than the 600 frames (10 s) of the longest case, so it
        // cannot add to the count.
        figure.Setup(f.Type(0), MonsterInstanceType.Producing, cell, startX, 47f, speed, false);
        f.Host.StepFrames(frames);

        Assert.Equal(!delivered, figure.Node.ActiveSelf);
        Assert.Equal(delivered ? 1f : 0f, f.Record(0).spawned);
        Assert.Equal(delivered, cell.particleEnd!.Node.ActiveSelf);
    }

    [Fact]
    public void ARiderWearsTheHatOfItsSetUpAndALaterHatAppliesToLaterRiders()
    {
        using var f = ProductionCycleTests.Running(0, 8.0, save => ProductionCycleTests.RecordIn(save, 0).hat = 2);
        var cell = f.Cell(0);
        var first = Assert.Single(Riding(cell));
        var crown = f.Game.Definitions.hatData.Single(h => h.id == 2);
        Assert.Same(crown, first.currentHat);
        var hatRenderer = first.hat!;
        Assert.True(hatRenderer.Node.ActiveSelf);
        Assert.Same(f.Controller.hats[crown.hatSpriteId], hatRenderer.Sprite);

        // SetHat changes the type only; a rider keeps the hat it took at its set-up, so a second
        // one must be placed to see the change.
        f.Type(0).SetHat(1);
        cell.PlaceMonsters(0f);

        Assert.Same(crown, first.currentHat);
        var second = Riding(cell).Single(r => r != first);
        Assert.Equal(1, second.currentHat!.id);
        Assert.Same(f.Controller.hats[second.currentHat.hatSpriteId], second.hat!.Sprite);
    }

    [Fact]
    public void ATypeWithoutAHatRidesBareAndDeliversNoHat()
    {
        using var f = ProductionCycleTests.Running(0, 8.0);
        var rider = Assert.Single(Riding(f.Cell(0)));

        Assert.Null(rider.currentHat);
        Assert.False(rider.hat!.Node.ActiveSelf);
    }

    [Fact]
    public void TheIdleFormStandsAtItsOriginAndNeverDelivers()
    {
        using var f = new ProductionFixture();
        var figure = LooseFigure(f);
        figure.Node.LocalPosition = new System.Numerics.Vector3(30f, 12f, 0f);
        var lastStart = f.Record(0).lastStart;

        // Start and end are both 0, which would deliver a producing figure in its first frame, so
        // only the idle type keeps this one standing. The position set beforehand shows that Setup
        // moves it to the origin.
        figure.Setup(f.Type(0), MonsterInstanceType.Idle, null, 0f, 0f, 1f, false);
        f.Host.StepSeconds(2);

        Assert.True(figure.Node.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, figure.Node.LocalPosition);
        Assert.Equal(0f, f.Record(0).spawned);
        Assert.Equal(lastStart, f.Record(0).lastStart);
    }
}
