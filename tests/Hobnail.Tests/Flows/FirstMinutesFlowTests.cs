using System.Numerics;
using Hobnail.Engine;
using Hobnail.Sim;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The pace of a new game on the shipped balance: the first wall, the next types and the first
/// alchemy goal come when a new player is still deciding whether to stay.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class FirstMinutesFlowTests
{
    // The middle of the window: on the production line, under the mask of a step without a target.
    private static void TapAnywhere(GameSceneFixture f) => f.Host.Tap(new Vector2(270, 480));

    private static int? StepId(GameSceneFixture f) => f.Parts.Tutorial.curStep?.tutorialId;

    /// <summary>A reader who takes three seconds over each line of the guide.</summary>
    private static void ReadAndTap(GameSceneFixture f)
    {
        f.Host.StepSeconds(3);
        TapAnywhere(f);
    }

    [Fact]
    public void TheGuidesFirstWallFallsWithin45SecondsOfDovovsUnlock()
    {
        using var f = new GameSceneFixture(tutorial: true).Start();
        ReadAndTap(f);
        ReadAndTap(f);
        ReadAndTap(f);
        Assert.Equal(4, StepId(f));
        f.Host.StepSeconds(3);
        var cell = f.Game.productionCells[0];
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.UnlockPath)!);
        Assert.True(cell.isActive);
        double unlockedAt = f.Host.Clock.Time;

        ReadAndTap(f);
        Assert.Equal(6, StepId(f));
        f.Host.StepSeconds(3);
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.TimeUpgradePath)!);
        ReadAndTap(f);
        ReadAndTap(f);
        Assert.Equal(9, StepId(f));
        f.Host.StepSeconds(3);
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.DamageUpgradePath)!);
        ReadAndTap(f);
        ReadAndTap(f);
        Assert.Equal(11, StepId(f));
        Assert.True(f.Host.StepUntil(() => StepId(f) == 12 && f.Parts.Tutorial.Node.ActiveSelf, 60 * 60), "no monster reached the charge zone");
        ReadAndTap(f);
        Assert.Equal(13, StepId(f));
        // Five taps a second until the wall is down.
        for (int i = 0; i < 5 * 30 && f.Save.wallsDestroyed == 0; i++)
        {
            f.Host.TapNode(f.Parts.TapArea.Node);
            f.Host.StepSeconds(0.2);
        }

        Assert.Equal(1, f.Save.wallsDestroyed);
        double fell = f.Host.Clock.Time - unlockedAt;
        Assert.True(fell <= 45, $"the first wall fell {fell:0.0} s after the unlock");
    }

    [Fact]
    public void TheActivePlayerMeetsTheNextTypesAndTheFirstAlchemyGoalOnTime()
    {
        var report = Simulation.Run(new SimulationOptions { Hours = 0.5, Strategy = "active", Seed = 1 });
        double At(string prefix) => report.Milestones.FirstOrDefault(m => m.Name.StartsWith(prefix, StringComparison.Ordinal))?.Seconds
            ?? double.PositiveInfinity;

        Assert.InRange(At("Type 2 unlocked"), 0, 3 * 60);
        Assert.InRange(At("Type 3 unlocked"), 0, 10 * 60);
        Assert.InRange(At("Alchemy 1 goal reached"), 15 * 60, 30 * 60);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ANewcomerWhoNeverClaimsAQuestMeetsTheFirstMinutesTargets(int seed)
    {
        // Through the guided tour, buying what lights up, charging a few seconds now and then.
        var report = Simulation.Run(new SimulationOptions { Hours = 0.25, Strategy = "newcomer", Seed = seed });
        double At(string prefix) => report.Milestones.FirstOrDefault(m => m.Name.StartsWith(prefix, StringComparison.Ordinal))?.Seconds
            ?? double.PositiveInfinity;
        double unlocked = At("Type 1 unlocked");

        Assert.InRange(unlocked, 0, 60);
        Assert.InRange(At("Type 2 unlocked") - unlocked, 0, 3 * 60);
        Assert.InRange(At("Type 3 unlocked") - unlocked, 0, 10 * 60);
        Assert.InRange(report.FirstMinutesLongestWait, 1, 60);
    }
}
