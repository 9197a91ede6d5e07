using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>A tap on a buy button while its bar still fills from the last buy buys nothing, but the
/// player hears that it was taken.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class BuyTapFeedbackFlowTests
{
    [Fact]
    public void ASecondBuyWhileTheBarFillsIsHeardButBuysNothing()
    {
        using var f = new GameSceneFixture().Start();
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        f.Save.money = 100_000;
        f.Host.StepSeconds(1);
        var button = cell.buttonUpgradeTime!.Node;
        var tick = AudioManager.instance!.clickExtend!.Name;

        f.Host.TapNode(button);
        f.Host.StepSeconds(0.1);
        int bought = f.Save.monsterData!.Single(m => m.id == 0).stepTime;
        Assert.True(cell.isTimeFilling, "the bar is not filling after a buy");
        int ticks = f.Host.Audio.OneShots.Count(s => s.Clip == tick);

        f.Host.TapNode(button);
        f.Host.Step();

        Assert.Equal(bought, f.Save.monsterData!.Single(m => m.id == 0).stepTime);
        Assert.Equal(ticks + 1, f.Host.Audio.OneShots.Count(s => s.Clip == tick));
    }
}
