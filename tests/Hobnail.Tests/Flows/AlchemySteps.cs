using Hobnail.Engine;

namespace Hobnail.Tests.Flows;

/// <summary>The first alchemy taken as a player takes it, through the top bar and the screens.</summary>
internal static class AlchemySteps
{
    /// <summary>The run at its goal, the screen opened and the production branch chosen: the
    /// confirmation is showing. The first level as the balance states it (+0.5 production, +0.1
    /// damage at 25 walls), whatever the shipped document says today.</summary>
    public static Node OpenConfirm(GameSceneFixture f)
    {
        f.Definitions.alchemyData[0] = new AlchemyData(0.5f, 0.1f, 0.1f, 0.5f, 25);
        f.Save.wallsDestroyedRun = 25;
        f.Game.UpdateAlchemyProgress();
        f.Host.TapNode(f.Game.alchemyButton!.Node);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(f.Parts.Alchemy.Node.Find("Panel/ProductionBranch/Choose")!);
        f.Host.StepSeconds(0.5);
        var confirm = f.Parts.AlchemyConfirm.Node;
        Assert.True(confirm.ActiveInHierarchy);
        return confirm;
    }

    /// <summary>Confirmed, the cover's "Let's go" pressed: the new run is being played.</summary>
    public static void TakeAndPlayOn(GameSceneFixture f)
    {
        f.Host.TapNode(OpenConfirm(f).Find("Panel/Confirm")!);
        f.Host.Step();
        var okay = f.Parts.LoadingScreen.Find("Okay")!;
        Assert.True(f.Host.StepUntil(() => okay.ActiveSelf, 1200), "loading did not finish");
        f.Host.TapNode(okay);
        f.Host.StepSeconds(1);
        Assert.True(f.Game.isPlaying);
    }
}
