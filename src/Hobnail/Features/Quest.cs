/*
 * Turns one quest's state into a menu row and pays its step rewards on demand. Setup stores the
 * quest, and ResetData redraws the row from that quest and the game's progress counter, so
 * questData is the only quest state kept here. ClaimReward claims through the quest itself, then
 * calls ResetData so that the button, reward and strip show the result. Until Setup has stored a
 * quest, redrawing and claiming do nothing.
 */
using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One row of the quest menu: icon, name, description, progress towards the current goal, the
/// reward of the claimable or current step with its claim control, and for quests of two or more
/// steps a strip of step cells.
/// Lifecycle: built from the menu's row template, then <see cref="Setup"/> once; refreshed by
/// <see cref="ResetData"/> whenever the menu asks.
/// </summary>
public class Quest : Behaviour
{
    public Image? icon;
    public Label? textName;
    public Label? textDesc;
    public Label? textProgress;
    public Button? buttonClaim;
    public Label? textReward;
    /// <summary>Holds the step strip.</summary>
    public Node? subQuest;
    public Template? subQuestTemplate;
    public Node? containerSubQuest;
    public QuestData? questData;

    public void Setup(QuestData questData)
    {
        this.questData = questData;
        ResetData();
        AnalyticsManager.instance?.LogEvent("popup_quest");
    }

    public string? GetQuestId() => questData?.questId;

    public void ResetData()
    {
        var q = questData;
        var game = Game.instance;
        if (q == null || game == null)
            return;
        string id = q.questId ?? "";
        int progress = game.GetCurrentQuestProgress(id);
        int goal = q.GetCurrentGoal();
        int step = q.GetCurrentStep();
        if (textName != null)
            textName.Text = q.questName ?? "";
        if (textDesc != null)
            textDesc.Text = q.questDesc ?? "";
        // Progress past the goal is capped for display: 130 towards a goal of 100 shows as 100.
        int shown = Math.Min(progress, goal);
        var sprite = IconSprite(id, q.GetCurrentIconIndex());
        // A missing sprite leaves the icon already on the row in place.
        if (icon != null && sprite != null)
            icon.Sprite = sprite;

        bool claimable = q.IsClaimable();
        // A finished quest keeps its claim button only while a reached step is still unpaid.
        if (q.IsMax())
        {
            if (claimable)
            {
                buttonClaim?.Node.SetActive(true);
                if (buttonClaim != null)
                    buttonClaim.Interactable = true;
                SetReward(q.GetClaimableReward());
            }
            else
            {
                buttonClaim?.Node.SetActive(false);
            }
            // Both sides take the last goal, so a finished quest reads as full whatever the
            // counter says.
            goal = shown = q.GetMaxGoal();
        }
        else
        {
            buttonClaim?.Node.SetActive(true);
            if (buttonClaim != null)
                buttonClaim.Interactable = claimable;
            // An unpaid step goes before the running one: the label then shows the reward a claim
            // would pay, while the progress text still counts towards the current goal.
            SetReward(claimable ? q.GetClaimableReward() : q.GetCurrentReward());
        }
        if (textProgress != null)
            textProgress.Text = Misc.toMoney(shown) + "/" + Misc.toMoney(goal);

        if (q.steps.Count >= 2)
        {
            // The strip is rebuilt on each refresh, so the old cells must go first or they would
            // pile up.
            containerSubQuest?.DestroyChildren();
            if (containerSubQuest != null && subQuestTemplate != null)
            {
                for (int s = 0; s < q.steps.Count; s++)
                {
                    var cell = subQuestTemplate.Instantiate(containerSubQuest).GetComponent<SubQuestCell>();
                    if (cell == null)
                        continue;
                    int amount = q.steps[s].amount;
                    string text = amount.ToString(CultureInfo.InvariantCulture);
                    // The cast keeps the fraction: 30 of 120 fills 0.25, where integer division
                    // would give 0. An amount of zero or less counts as full, which avoids
                    // dividing by zero.
                    if (s == step)
                        cell.Setup(text, QuestStateType.InProgress, amount > 0 ? (float)shown / amount : 1f, null);
                    else if (s < step && q.IsClaimed(s))
                        cell.Setup(text, QuestStateType.Complete, 0f, IconSprite(id, s + 1));
                    else if (s < step)
                        cell.Setup(text, QuestStateType.Claimable, 0f, null);
                    else
                        cell.Setup(text, QuestStateType.Locked, 0f, null);
                }
            }
            subQuest?.SetActive(true);
        }
        else
        {
            subQuest?.SetActive(false);
        }
    }

    /// <summary>The claim control: shows the reward, pays the oldest reached step and refreshes the row.</summary>
    public void ClaimReward()
    {
        var q = questData;
        if (q == null || !q.IsClaimable())
            return;
        // The popup is filled before Claim runs, while the claimable reward still belongs to the
        // step about to be paid.
        Game.instance?.quest?.reward?.Setup(new RewardData("Coins", RewardType.Coin, 0, q.GetClaimableReward()));
        int claimed = q.Claim();
        AudioManager.instance?.QuestClaim();
        ResetData();
        AnalyticsManager.instance?.LogEvent("quest_claim", q.questId ?? "", claimed);
    }

    private void SetReward(float amount)
    {
        if (textReward != null)
            textReward.Text = "+" + Misc.toMoney(amount);
    }

    /// <summary>
    /// Builds the resource name from quest id and number, so id "abc" with 2 loads "quest_abc_2";
    /// without a world the result is null.
    /// </summary>
    private Sprite? IconSprite(string questId, int n) =>
        Node.World?.Platform.Resources.LoadSprite("quest_" + questId + "_" + n.ToString(CultureInfo.InvariantCulture));
}
