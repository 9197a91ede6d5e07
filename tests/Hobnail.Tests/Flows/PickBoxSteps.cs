using Hobnail.Engine;

namespace Hobnail.Tests.Flows;

/// <summary>The pick box opened as a player opens it, with a known prize in every slot.</summary>
internal static class PickBoxSteps
{
    /// <summary>Three types unlocked (the box opens with the third), the box opened by its button,
    /// and every slot holding <paramref name="prize"/>, so whatever the stop the prize is known.</summary>
    public static PickBox OpenWithEverySlot(GameSceneFixture f, RewardData prize, float potions)
    {
        f.Save.money = 100000f;
        for (int i = 0; i < 3; i++)
            f.Game.productionCells[i].Unlock();
        f.Host.StepSeconds(0.6);
        f.Host.TapNode(f.Parts.PickBoxButton.Node);
        f.Host.StepSeconds(0.3);
        var pickbox = f.Game.pickbox!;
        Assert.True(pickbox.Node.ActiveInHierarchy);
        FillSlots(pickbox, prize);
        f.Save.potions = potions;
        return pickbox;
    }

    private static void FillSlots(PickBox pickbox, RewardData prize)
    {
        pickbox.rewards = new List<RewardData>();
        foreach (var item in pickbox.items)
        {
            item.Setup(prize, null);
            pickbox.rewards.Add(prize);
        }
    }
}
