/*
 * Checks the texts, fill and animator stage that the controller writes for the main screen. A test
 * changes the save or the definitions, calls one Update method itself and reads the result at
 * once, so no frames are stepped after Start. xUnit creates the class anew for each case, so each
 * gets its own game and changes do not leak.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

using Game = Hobnail.Game;

/// <summary>The controller's labels of the main screen: the alchemy goal and multipliers, the buy quantity.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class MainScreenTests : IDisposable
{
    private readonly GameFixture f = new GameFixture().Start();

    public void Dispose() => f.Dispose();

    // The shipped document's first alchemy level asks for 36 walls.
    [Theory]
    [InlineData(0, 1, 0f, "0%")]
    [InlineData(11, 1, 0.30556f, "31%")]
    [InlineData(13, 2, 0.36111f, "36%")]
    [InlineData(25, 3, 0.69444f, "69%")]
    [InlineData(36, 4, 1f, "100%")]
    [InlineData(50, 4, 1f, "100%")]     // capped at the goal
    public void TheAlchemyGoalShowsTheRunsShareOfItsWalls(int walls, int stage, float fill, string text)
    {
        // For example, 11 of 36 walls is 0.30556, rounded to 31% and still stage 1, while 13 of 36
        // is already stage 2.
        f.Save.wallsDestroyedRun = walls;

        f.Game.UpdateAlchemyProgress();

        Assert.Equal(stage, f.Game.alchemyAnimator!.GetInteger(Game.StageParameter));
        Assert.Equal(fill, f.Game.alchemyProgressFill!.FillAmount, 5);
        Assert.Equal(text, f.Game.alchemyProgressText!.Text);
    }

    [Fact]
    public void AGoalOfNoWallsIsReachedAtOnceAndAllLevelsTakenSayTheAlchemyIsComplete()
    {
        // A goal of zero cannot be divided by, so it must count as reached: full text and stage 4.
        f.Definitions.alchemyData[0].wallsDown = 0;
        f.Game.UpdateAlchemyProgress();
        Assert.Equal(4, f.Game.alchemyAnimator!.GetInteger(Game.StageParameter));
        Assert.Equal("100%", f.Game.alchemyProgressText!.Text);

        // One entry of 1 per defined level marks them all as taken, which leaves no next goal and
        // returns the stage to 0.
        f.Save.alchemyUpgrades = Enumerable.Repeat(1, f.Definitions.alchemyData.Count).ToList();
        f.Save.wallsDestroyedRun = 1;
        f.Game.UpdateAlchemyProgress();
        Assert.Equal("Alchemy complete", f.Game.alchemyProgressText.Text);
        Assert.Equal(0, f.Game.alchemyAnimator.GetInteger(Game.StageParameter));
    }

    [Fact]
    public void MultipliersShowOneDecimal()
    {
        // A whole multiplier keeps its decimal, so 2 reads x2.0.
        f.Save.modifierDamage = 1.5f;
        f.Save.modifierProduction = 2f;

        f.Game.UpdateAlchemyInfo();

        Assert.Equal("x1.5", f.Game.textCurrentDamageModifier!.Text);
        Assert.Equal("x2.0", f.Game.textCurrentProductionModifier!.Text);
    }

    /// <summary>
    /// The saved quantity -1 means "as many as the coins allow" and reads "max" instead of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1, "x1")]
    [InlineData(50, "x50")]
    [InlineData(-1, "max")]
    public void TheBuyQuantityLabel(int extend, string text)
    {
        f.Save.extend = extend;

        f.Game.UpdateExtendInfo();

        Assert.Equal(text, f.Game.textExtend!.Text);
    }
}
