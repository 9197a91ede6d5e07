using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>
/// A pick box draw that never reaches its end on screen: the window closed, the game paused (and
/// then killed), or the game killed while the highlight hops. The potion the play cost and the
/// prize it won are on disk together, and the prize is paid exactly once.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class PickBoxDrawCutShortFlowTests
{
    /// <summary>Three types, the box open with 7 potions in every slot (whatever the stop, the prize is
    /// 7 potions) and 10 potions in the wallet.</summary>
    private static PickBox OpenWithSevenPotionsEverywhere(GameSceneFixture f) =>
        PickBoxSteps.OpenWithEverySlot(f, new RewardData(PickBox.Potions, RewardType.Potion, 0, 7), 10);

    private static string Described(SaveData save) =>
        $"potions {save.potions}, prize due " + (save.prizeDueType == SaveData.NoPrizeDue
            ? "none"
            : $"{(RewardType)save.prizeDueType} {save.prizeDueItem} x{save.prizeDueQuantity}");

    private static SaveData OnDisk(string folder)
    {
        Assert.True(SaveFileCheck.TryRead(Path.Combine(folder, Config.savedata_file), out var save, out var reason), reason);
        return save!;
    }

    [Theory]
    [InlineData("quit", "potions 16, prize due none")]
    [InlineData("pause", "potions 16, prize due none")]
    [InlineData("kill", "potions 9, prize due Potion 0 x7")]
    public void ADrawCutShortIsPaidOnceWithThePotionItCost(string ending, string onDisk)
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            var pickbox = OpenWithSevenPotionsEverywhere(first);
            first.Host.TapNode(pickbox.buttonPlay!.Node);
            first.Host.StepSeconds(0.5);
            Assert.True(pickbox.playing);
            Assert.Equal("potions 9, prize due Potion 0 x7", Described(OnDisk(folder.path)));

            if (ending == "quit")
                first.Host.World.NotifyQuit();
            else if (ending == "pause")
                first.Host.World.NotifyPause(true);
            Assert.Equal(onDisk, Described(OnDisk(folder.path)));
            // The process ends here without another word: a closed window, a paused game the system
            // killed, or a kill.
        }

        using (var second = new GameSceneFixture(folder.path).Start())
        {
            Assert.Equal("potions 16, prize due none", Described(second.Save));
            Assert.Equal("potions 16, prize due none", Described(OnDisk(folder.path)));
            // Paid at this start, the prize is shown, as the draw would have shown it.
            var popup = second.Game.pickbox!.reward!;
            Assert.Equal(ending == "kill", popup.Node.ActiveSelf);
            if (ending == "kill")
                Assert.Equal("7", popup.textQuantity!.Text);
        }

        // And never again.
        using var third = new GameSceneFixture(folder.path).Start();
        Assert.Equal("potions 16, prize due none", Described(third.Save));
    }

    [Fact]
    public void AfterAPauseTheDrawRunsOnShowsItsPrizeAndPaysNothingMore()
    {
        using var f = new GameSceneFixture().Start();
        var pickbox = OpenWithSevenPotionsEverywhere(f);
        f.Host.TapNode(pickbox.buttonPlay!.Node);
        f.Host.StepSeconds(0.5);

        f.Host.World.NotifyPause(true);
        f.Host.World.NotifyPause(false);
        Assert.Equal(16f, f.Save.potions);
        f.Host.StepSeconds(5);

        Assert.False(pickbox.playing);
        Assert.Equal("potions 16, prize due none", Described(f.Save));
        Assert.True(pickbox.reward!.Node.ActiveSelf);
        Assert.Equal("7", pickbox.reward.textQuantity!.Text);
    }

    [Theory]
    [InlineData(1, 0, 250f, "potions 21, coins 250, Pibbly stash 5", "")]
    [InlineData(2, 0, 7f, "potions 28, coins 0, Pibbly stash 5", "")]
    [InlineData(0, 1, 3f, "potions 21, coins 0, Pibbly stash 8", "")]
    [InlineData(0, 1, 2e20f, "potions 21, coins 0, Pibbly stash 2147483647", "")]   // saturates, never wraps
    [InlineData(0, 99, 3f, "potions 21, coins 0, Pibbly stash 5", "monster type 99 does not exist")]
    [InlineData(7, 0, 5f, "potions 21, coins 0, Pibbly stash 5", "reward kind 7 is unknown")]
    [InlineData(-5, 0, 5f, "potions 21, coins 0, Pibbly stash 5", "reward kind -5 is unknown")]
    [InlineData(2, 0, -4f, "potions 21, coins 0, Pibbly stash 5", "a quantity of -4")]
    public void APrizeLeftDueInTheSaveIsPaidAtTheNextStartOrDroppedWithAReason(int type, int item, float quantity, string paid, string refusal)
    {
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            first.Save.potions = 21;
            first.Save.money = 0;
            first.Definitions.monsterData[1].monsterData.stashed = 5;
            first.Save.prizeDueType = type;
            first.Save.prizeDueItem = item;
            first.Save.prizeDueQuantity = quantity;
            DataManager.instance!.Save();
        }

        using var second = new GameSceneFixture(folder.path).Start();
        var save = second.Save;
        Assert.Equal(paid, $"potions {save.potions}, coins {save.money}, Pibbly stash {second.Definitions.monsterData[1].GetStash()}");
        Assert.Equal(SaveData.NoPrizeDue, OnDisk(folder.path).prizeDueType);
        var lines = second.Host.Log.ErrorLines.Where(l => l.Contains("pick box prize")).ToList();
        if (refusal == "")
        {
            Assert.Empty(lines);
        }
        else
        {
            Assert.Equal($"The save held a pick box prize that cannot be paid ({refusal}); it was dropped.", Assert.Single(lines));
            Assert.False(second.Game.pickbox!.reward!.Node.ActiveSelf);
        }
    }
}
