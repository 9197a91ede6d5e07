using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Features;

/// <summary>The quest menu on the real game scene over the shipped quests.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class QuestMenuTests
{
    private static Quest Row(GameSceneFixture f, string questId) =>
        f.Game.quest!.questList!.Find(q => q.GetQuestId() == questId)!;

    private static void Record(GameSceneFixture f, string questId, int step, bool claimed) =>
        f.Save.questData!.Add(new QuestSaveData(questId, step, claimed));

    /// <summary>The step strip as letters: P in progress, L locked, C claimable, D done (complete).</summary>
    private static string Strip(Quest row)
    {
        if (!row.subQuest!.ActiveSelf)
            return "";
        var letters = new char[row.containerSubQuest!.ChildCount];
        for (int i = 0; i < letters.Length; i++)
        {
            var cell = row.containerSubQuest.GetChild(i).GetComponent<SubQuestCell>()!;
            letters[i] = cell.inProgress!.ActiveSelf ? 'P' : cell.locked!.ActiveSelf ? 'L' : cell.claim!.ActiveSelf ? 'C' : cell.completed!.ActiveSelf ? 'D' : '?';
        }
        return new string(letters);
    }

    private static void Open(GameSceneFixture f)
    {
        f.Host.TapNode(f.Parts.QuestsButton.Node);
        // The rows are built before the menu's first frame.
        f.Host.Step();
    }

    [Fact]
    public void RowsShowTheWrittenOutTextsForTheirProgress()
    {
        using var f = new GameSceneFixture().Start();
        // Wall Crusher (goals 10, 50, 150, ...): step 0 claimed, step 1 waiting, at the third goal.
        f.Save.wallsDestroyed = 150;
        Record(f, "wall_crusher", 0, true);
        Record(f, "wall_crusher", 1, false);
        // Hegemon (5 steps up to 2000): everything reached and claimed, counted past the last goal.
        f.Save.hegemon = 2500;
        for (int s = 0; s < 5; s++)
            Record(f, "hegemon", s, true);
        // The Gatherer: 1500 monsters, but no step recorded yet (nothing has reported since).
        f.Save.monstersSpawned = 1500;
        // Alchemist (6 steps up to 10): all reached, the last one not claimed.
        f.Save.alchemy = 10;
        for (int s = 0; s < 6; s++)
            Record(f, "alchemist", s, s < 5);

        Open(f);

        var expected = new (string Id, string Progress, string Reward, bool ClaimShown, bool Claimable, string Strip, string Icon)[]
        {
            ("wall_crusher", "150/150", "+2 000", true, true, "DCPLLL", "quest_wall_crusher_1"),
            ("hegemon", "2 000/2 000", "", false, false, "DDDDD", "quest_hegemon_5"),
            ("help_master", "0/1", "+300", true, false, "", "quest_help_master_1"),
            // Progress beyond the goal shows the goal.
            ("the_gatherer", "100/100", "+300", true, false, "PLLLL", "quest_the_gatherer_1"),
            ("market_man", "0/1", "+500", true, false, "PLLLL", "quest_market_man_1"),
            // 150 000 000 000 coins, abbreviated.
            ("alchemist", "10/10", "+150 B", true, true, "DDDDDC", "quest_alchemist_5"),
        };
        foreach (var e in expected)
        {
            var row = Row(f, e.Id);
            Assert.Equal(e.Progress, row.textProgress!.Text);
            Assert.Equal(e.ClaimShown, row.buttonClaim!.Node.ActiveSelf);
            if (e.ClaimShown)
            {
                Assert.Equal(e.Reward, row.textReward!.Text);
                Assert.Equal(e.Claimable, row.buttonClaim.Interactable);
            }
            Assert.Equal(e.Strip, Strip(row));
            Assert.Equal(e.Icon, row.icon!.Sprite!.Name);
        }
        var crusher = Row(f, "wall_crusher");
        Assert.Equal(("Wall Crusher", "Bring down walls."), (crusher.textName!.Text, crusher.textDesc!.Text));
        // The in-progress cell is full (150 of 150); a complete cell shows the icon of its step.
        var cells = crusher.containerSubQuest!;
        Assert.Equal(1f, cells.GetChild(2).GetComponent<SubQuestCell>()!.fill!.FillAmount);
        Assert.Equal("quest_wall_crusher_1", cells.GetChild(0).GetComponent<SubQuestCell>()!.icon!.Sprite!.Name);
        Assert.Equal("quest_hegemon_4", Row(f, "hegemon").containerSubQuest!.GetChild(3).GetComponent<SubQuestCell>()!.icon!.Sprite!.Name);
        Assert.Equal("400", cells.GetChild(3).GetComponent<SubQuestCell>()!.lockedValue!.Text);
    }

    [Fact]
    public void ClaimsPayTheOldestStepFirstAndEachOnlyOnce()
    {
        using var f = new GameSceneFixture().Start();
        // 60 walls passes the goals 10 and 50; each check records one step.
        f.Save.wallsDestroyed = 60;
        f.Game.CheckAllQuests();
        f.Game.CheckAllQuests();
        Assert.True(f.Game.questNotification!.ActiveSelf);
        Open(f);
        Assert.False(f.Game.questNotification.ActiveSelf);

        var row = Row(f, "wall_crusher");
        var popup = f.Game.quest!.reward!;
        float money = f.Save.money;
        Assert.Equal("+150", row.textReward!.Text);
        f.Host.TapNode(row.buttonClaim!.Node);
        Assert.Equal(money + 150f, f.Save.money);
        Assert.True(popup.Node.ActiveInHierarchy);
        Assert.Equal("150", popup.textQuantity!.Text);
        // The next waiting step is offered at once.
        Assert.Equal("+2 000", row.textReward.Text);
        Assert.True(row.buttonClaim.Interactable);

        f.Host.TapNode(popup.Node.Find("Panel/Ok")!);
        f.Host.TapNode(row.buttonClaim.Node);
        Assert.Equal(money + 150f + 2000f, f.Save.money);
        Assert.Equal("2 000", popup.textQuantity.Text);
        // Nothing left to claim: the control greys out and shows the next goal's reward.
        Assert.False(row.buttonClaim.Interactable);
        Assert.Equal("+25 000", row.textReward.Text);
        Assert.Equal("60/150", row.textProgress!.Text);

        f.Host.TapNode(popup.Node.Find("Panel/Ok")!);
        f.Host.TapNode(row.buttonClaim.Node);
        row.ClaimReward();
        Assert.Equal(money + 2150f, f.Save.money);
        Assert.Equal(new[] { ("wall_crusher", 0, true), ("wall_crusher", 1, true) },
            f.Save.questData!.Select(r => (r.questId ?? "", r.step, r.claimed)));
        Assert.Equal(new (string, string?, double?)[] { ("quest_claim", "wall_crusher", 0), ("quest_claim", "wall_crusher", 1) },
            LoggedEvents.Read(f.DataPath, "quest_claim"));
        Assert.Equal(new (string, string?, double?)[] { ("reward", "coin", 150), ("reward", "coin", 2000) },
            LoggedEvents.Read(f.DataPath, "reward"));
    }

    [Fact]
    public void TheBadgeLightsWhenAStepIsReachedAndTheMenuRefreshesOnlyWhileOpen()
    {
        using var f = new GameSceneFixture().Start();
        var badge = f.Game.questNotification!;
        Assert.False(badge.ActiveSelf);
        f.Game.IncreaseQuestProgress("the_gatherer", 99);
        Assert.False(badge.ActiveSelf);
        f.Game.IncreaseQuestProgress("the_gatherer", 1);
        Assert.True(badge.ActiveSelf);

        Open(f);
        Assert.False(badge.ActiveSelf);
        var gatherer = Row(f, "the_gatherer");
        Assert.Equal(("100/1 000", "+300", true), (gatherer.textProgress!.Text, gatherer.textReward!.Text, gatherer.buttonClaim!.Interactable));

        // While open, a report refreshes its row at once, and a new step lights the badge again.
        f.Game.IncreaseQuestProgress("market_man", 1);
        var market = Row(f, "market_man");
        Assert.Equal(("1/5", "+500", true), (market.textProgress!.Text, market.textReward!.Text, market.buttonClaim!.Interactable));
        Assert.True(badge.ActiveSelf);

        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(f.Game.quest!.Node.ActiveInHierarchy);
        f.Game.IncreaseQuestProgress("the_gatherer", 100);
        Assert.Equal("100/1 000", gatherer.textProgress.Text);
        Open(f);
        Assert.Equal("200/1 000", gatherer.textProgress.Text);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void TheMenuOpensFromItsButtonAndClosesWithItsControlAndWithEscape()
    {
        using var f = new GameSceneFixture().Start();
        var menu = f.Game.quest!.Node;
        Open(f);
        Assert.True(menu.ActiveInHierarchy);
        Assert.Equal(f.Definitions.questData.Count, f.Game.quest.questList!.Count);
        // One "popup_quest" per row built.
        Assert.Equal(10, LoggedEvents.Read(f.DataPath, "popup_quest").Count);

        f.Host.TapNode(menu.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(menu.ActiveInHierarchy);

        // Opened again, the same rows are refreshed, not rebuilt.
        var rows = f.Game.quest.questList;
        Open(f);
        Assert.True(menu.ActiveInHierarchy);
        Assert.Same(rows, f.Game.quest.questList);
        Assert.Equal(10, LoggedEvents.Read(f.DataPath, "popup_quest").Count);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(menu.ActiveInHierarchy);
    }
}
