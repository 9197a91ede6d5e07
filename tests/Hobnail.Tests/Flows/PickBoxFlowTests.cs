using System.Text.Json.Nodes;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The pick box on the real game scene: its button, a shuffle, a play with the hopping
/// highlight and the reward popup, the shop when potions run out, and a monster prize released from
/// its cell.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PickBoxFlowTests
{
    private static GameSceneFixture WithThreeTypes()
    {
        var f = new GameSceneFixture().Start();
        f.Save.money = 100000f;
        for (int i = 0; i < 3; i++)
            f.Game.productionCells[i].Unlock();
        // The doors slide away first.
        f.Host.StepSeconds(0.6);
        return f;
    }

    private static string[] Texts(PickBox pickbox) => pickbox.items.Select(i => i.textQuantity!.Text).ToArray();

    [Fact]
    public void TheButtonOpensTheBoxWhosePlayHopsStopsPaysAndShowsThePrize()
    {
        using var f = new GameSceneFixture().Start();
        var pickbox = f.Game.pickbox!;
        var button = f.Parts.PickBoxButton;

        // Locked below three types: the button shows its lock and does not open the box.
        Assert.False(button.Interactable);
        Assert.True(button.Node.Find("Locked")!.ActiveSelf);
        f.Host.TapNode(button.Node);
        Assert.False(pickbox.Node.ActiveInHierarchy);

        f.Save.money = 100000f;
        f.Game.productionCells[0].Unlock();
        f.Game.productionCells[1].Unlock();
        Assert.False(button.Interactable);
        f.Game.productionCells[2].Unlock();
        f.Host.StepSeconds(0.6);
        Assert.True(button.Interactable);
        Assert.False(button.Node.Find("Locked")!.ActiveSelf);

        f.Host.TapNode(button.Node);
        Assert.True(pickbox.Node.ActiveInHierarchy);
        Assert.Equal(6, pickbox.items.Count);
        Assert.All(Texts(pickbox), t => Assert.NotEqual("", t));
        Assert.Equal(6, pickbox.rewards.Select(r => (r.name, r.quantity, r.itemId)).Distinct().Count());

        // The shuffle turns the slots over and leaves new prizes, ready to play.
        var before = pickbox.rewards;
        f.Host.TapNode(pickbox.buttonShuffle!.Node);
        Assert.True(pickbox.shuffling);
        f.Host.StepSeconds(0.6);
        Assert.False(pickbox.shuffling);
        Assert.NotSame(before, pickbox.rewards);
        Assert.True(pickbox.buttonPlay!.Interactable);

        float potions = f.Save.potions;
        var stashes = f.Definitions.monsterData.Select(m => m.GetStash()).ToArray();
        float money = f.Save.money;
        f.Host.TapNode(pickbox.buttonPlay.Node);
        Assert.Equal(potions - 1, f.Save.potions);
        Assert.True(pickbox.playing);
        Assert.False(pickbox.buttonPlay.Interactable);

        // Watch the highlight: each slot it lights enters "Lit"; it stops on a "Chosen" one.
        var lit = new List<(int Slot, int Frame)>();
        var states = new string[6];
        for (int i = 0; i < 6; i++)
        {
            states[i] = pickbox.items[i].animator!.CurrentStateName;
            if (states[i] == "Lit")
                lit.Add((i, 0));
        }
        // Closing is refused while it runs, and so is a shuffle, which would change the prize it pays.
        f.Host.PressKey(Key.Escape);
        Assert.False(pickbox.buttonShuffle.Interactable);
        pickbox.ShuffleAnimation();
        Assert.False(pickbox.shuffling);
        int chosen = -1;
        for (int frame = 1; frame < 600 && chosen < 0; frame++)
        {
            f.Host.Step();
            for (int i = 0; i < 6; i++)
            {
                string now = pickbox.items[i].animator!.CurrentStateName;
                if (now == "Lit" && states[i] != "Lit")
                    lit.Add((i, frame));
                if (now == "Chosen")
                    chosen = i;
                states[i] = now;
            }
        }
        Assert.True(pickbox.Node.ActiveInHierarchy);
        Assert.InRange(lit.Count, 7, 11);
        for (int k = 0; k < lit.Count; k++)
            Assert.Equal(k % 6, lit[k].Slot);
        Assert.Equal(lit.Count % 6, chosen);
        // Each hop waits longer than the one before (0.13 s, 0.16 s, ... at 60 frames a second).
        for (int k = 2; k < lit.Count; k++)
            Assert.True(lit[k].Frame - lit[k - 1].Frame >= lit[k - 1].Frame - lit[k - 2].Frame, $"hop {k}");
        Assert.True(lit[^1].Frame - lit[^2].Frame > lit[1].Frame - lit[0].Frame);

        // The prize is paid when the highlight stops, and shown a moment later.
        var slot = pickbox.items[chosen];
        var prize = slot.rewardData!;
        switch (prize.rewardType)
        {
            case RewardType.Coin:
                Assert.Equal(money + prize.quantity, f.Save.money);
                break;
            case RewardType.Potion:
                Assert.Equal(potions - 1 + prize.quantity, f.Save.potions);
                break;
            default:
                Assert.Equal(stashes[prize.itemId] + (int)MathF.Ceiling(prize.quantity), f.Definitions.monsterData[prize.itemId].GetStash());
                break;
        }
        var popup = pickbox.reward!;
        Assert.False(popup.Node.ActiveInHierarchy);
        f.Host.StepSeconds(1.6);
        Assert.True(popup.Node.ActiveInHierarchy);
        Assert.False(pickbox.playing);
        Assert.True(pickbox.buttonShuffle.Interactable);
        Assert.Equal(slot.textQuantity!.Text, popup.textQuantity!.Text);
        Assert.Same(slot.icon!.OverrideSprite, popup.imageReward!.OverrideSprite);
        f.Host.TapNode(popup.Node.Find("Panel/Ok")!);
        Assert.False(popup.Node.ActiveInHierarchy);

        // No second play on the same prizes.
        float after = f.Save.potions;
        f.Host.TapNode(pickbox.buttonPlay.Node);
        Assert.Equal(after, f.Save.potions);
        Assert.False(pickbox.playing);

        // The close control, then Esc after opening it again.
        f.Host.TapNode(pickbox.Node.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(pickbox.Node.ActiveInHierarchy);
        f.Host.TapNode(button.Node);
        Assert.True(pickbox.Node.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(pickbox.Node.ActiveInHierarchy);
    }

    [Fact]
    public void PlayWithoutPotionsOpensTheShopOverTheBoxAndSpendsNothing()
    {
        using var f = WithThreeTypes();
        var pickbox = f.Game.pickbox!;
        f.Save.potions = 0f;
        f.Game.wallet!.UpdateWallet();
        f.Host.TapNode(f.Parts.PickBoxButton.Node);
        var prizes = Texts(pickbox);

        f.Host.TapNode(pickbox.buttonPlay!.Node);

        var shop = f.Game.purchaser!.Node;
        Assert.True(shop.ActiveInHierarchy);
        Assert.True(shop.SiblingIndex > pickbox.Node.SiblingIndex, "the shop draws over the pick box");
        Assert.Equal(0f, f.Save.potions);
        Assert.False(pickbox.played);
        Assert.False(pickbox.playing);
        Assert.Equal(prizes, Texts(pickbox));
        Assert.True(pickbox.buttonPlay.Interactable);

        // Esc closes the shop first, then the box.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(shop.ActiveInHierarchy);
        Assert.True(pickbox.Node.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(pickbox.Node.ActiveInHierarchy);
    }

    [Fact]
    public void AMonsterPrizeWaitsInItsCellUntilReleased()
    {
        using var f = WithThreeTypes();
        var cell = f.Game.productionCells[1];
        Assert.False(cell.buttonSpawnStash!.Node.ActiveSelf);

        f.Game.pickbox!.GiveAward(new RewardData("monsters", RewardType.Monster, 1, 2.2f));

        Assert.True(cell.buttonSpawnStash.Node.ActiveSelf);
        Assert.Equal("3", cell.textStash!.Text);
        Assert.Same(f.Game.pickbox.icons[1], cell.iconStash!.Sprite);
        Assert.False(f.Game.productionCells[0].buttonSpawnStash!.Node.ActiveSelf);

        float spawned = cell.monsterData!.monsterData.spawned;
        f.Host.TapNode(cell.buttonSpawnStash.Node);
        Assert.Equal(spawned + 1, cell.monsterData.monsterData.spawned);
        Assert.Equal(2, cell.monsterData.GetStash());
        Assert.Equal("2", cell.textStash.Text);
    }

    [Fact]
    public void ADocumentWithMoreTypesThanTheArtPlaysEveryTypeAndWarnsOnce()
    {
        // Twelve types: three more than the icons hold, two more than the art paints.
        using var folder = new TempFolder();
        var doc = JsonNode.Parse(ShippedDataTests.ReadShipped())!;
        var monsters = doc["game_data"]!["monsters"]!.AsArray();
        for (int id = 9; id < 12; id++)
        {
            var extra = monsters[8]!.DeepClone();
            extra["id"] = id;
            extra["name"] = "Extra" + id;
            extra["cost_to_unlock"] = 10;
            monsters.Add(extra);
        }
        File.WriteAllText(Path.Combine(folder.path, Config.json_file), doc.ToJsonString());

        using var f = new GameSceneFixture(folder.path).Start();
        Assert.Equal(12, f.Game.productionCells.Count);
        var cell = f.Game.productionCells[11];
        f.Save.money = 1000f;
        cell.Unlock();
        Assert.True(cell.isActive);
        Assert.Equal(3, cell.pooledObjects.Count);
        Assert.Contains(cell.pooledObjects, o => o.ActiveSelf);

        // A stashed monster of the last type walks onto the battlefield.
        f.Host.StepSeconds(0.6);
        f.Game.pickbox!.GiveAward(new RewardData("monsters", RewardType.Monster, 11, 1f));
        Assert.NotNull(cell.iconStash!.Sprite);
        // The row lies below the screen's edge; its stash button is pressed as the scroll would reveal it.
        cell.buttonSpawnStash!.Clicked.Invoke();
        Assert.Equal(0, cell.monsterData!.GetStash());
        Assert.Contains(f.Parts.Pooler.monsters, m => m.Node.ActiveInHierarchy && m.Node.Tag == "Monster11");

        Assert.Single(f.Host.Log.DebugLines, l => l.Contains("12 monster types", StringComparison.Ordinal));
    }
}
