using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.UI;

/// <summary>A tap the coins cannot pay for is answered (a shake and a soft sound) and changes nothing.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RefusedTapTests
{
    private static GameSceneFixture StartedPlayer()
    {
        var f = new GameSceneFixture().Start();
        f.Save.tutorialDone = f.Definitions.tutorialData.Select(t => t.tutorialId).ToList();
        return f;
    }

    private static int Refusals(GameSceneFixture f) => f.Host.Audio.OneShots.Count(s => s.Clip == "refuse");

    /// <summary>Steps a few frames and returns how far the node strayed from x at most.</summary>
    private static float Sway(GameSceneFixture f, Node node, float restX)
    {
        float most = 0f;
        for (int i = 0; i < 12; i++)
        {
            f.Host.Step();
            most = Math.Max(most, Math.Abs(node.Rect!.AnchoredPosition.X - restX));
        }
        return most;
    }

    [Fact]
    public void AnUnlockTheCoinsCannotPayLooksDisabledAndATapOnItShakesAndSoundsButBuysNothing()
    {
        using var f = StartedPlayer();
        var cell = f.Game.productionCells[1];
        f.Save.money = cell.monsterData!.costToUnlock - 1f;
        f.Host.StepFrames(2);
        var unlock = cell.Node.Find("LOCKED/Door/Unlock")!;
        var button = unlock.GetComponent<Button>()!;
        float restX = unlock.Rect!.AnchoredPosition.X;
        Assert.False(button.Interactable);
        Assert.NotEqual(Color.White, unlock.GetComponent<Image>()!.StateColor);

        f.Host.TapNode(unlock);

        Assert.Equal(1, Refusals(f));
        Assert.True(Sway(f, unlock, restX) > 3f, "the button did not shake");
        f.Host.StepSeconds(0.5);
        Assert.Equal(restX, unlock.Rect.AnchoredPosition.X);
        Assert.False(cell.isActive);
        Assert.Equal(cell.monsterData.costToUnlock - 1f, f.Save.money);

        // One coin more and it is the ordinary button again.
        f.Save.money = cell.monsterData.costToUnlock;
        f.Host.StepFrames(2);
        Assert.True(button.Interactable);
        Assert.Equal(Color.White, unlock.GetComponent<Image>()!.StateColor);
        f.Host.TapNode(unlock);
        Assert.True(cell.isActive);
        Assert.Equal(1, Refusals(f));
    }

    [Theory]
    [InlineData("ACTIVE/Buttons/Left")]
    [InlineData("ACTIVE/Buttons/Right")]
    public void AnUpgradeTheCoinsCannotPayShakesAndSoundsAndLeavesTheLevels(string path)
    {
        using var f = StartedPlayer();
        var cell = f.Game.productionCells[0];
        // Spent to the last coin through the wallet, which tells the buttons.
        f.Save.money = cell.monsterData!.costToUnlock;
        cell.Unlock();
        // The door takes a moment to open off the buttons.
        f.Host.StepSeconds(1);
        Assert.Equal(0f, f.Save.money);
        var md = cell.monsterData!;
        int time = md.GetTimeCurrentSteps(), damage = md.GetDamageCurrentSteps();
        var node = cell.Node.Find(path)!;
        Assert.False(node.GetComponent<Button>()!.Interactable);
        float restX = node.Rect!.AnchoredPosition.X;

        f.Host.TapNode(node);

        Assert.Equal(1, Refusals(f));
        Assert.True(Sway(f, node, restX) > 3f, "the button did not shake");
        f.Host.StepSeconds(0.5);
        Assert.Equal(restX, node.Rect.AnchoredPosition.X);
        Assert.Equal((time, damage), (md.GetTimeCurrentSteps(), md.GetDamageCurrentSteps()));
    }
}
