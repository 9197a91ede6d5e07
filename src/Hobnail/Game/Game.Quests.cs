namespace Hobnail;

/// <summary>Quest progress: the counters each quest measures, and recording reached steps.</summary>
public partial class Game
{
    public const string HelpQuest = "help_master";
    public const string LevelUpQuest = "power_ranger";
    public const string SpawnQuest = "the_gatherer";
    public const string ChargeQuest = "speed_addict";
    public const string HatQuest = "market_man";
    public const string ClickQuest = "clicker_freak";
    public const string InfoQuest = "math_genius";
    public const string AlchemyQuest = "alchemist";

    /// <summary>Advances the counter that <paramref name="questId"/> measures, records a step it has
    /// just reached (lighting the badge) and refreshes the quest's row. Amounts of 0 or less do
    /// nothing. Does not save.</summary>
    public void IncreaseQuestProgress(string questId, int amount)
    {
        if (amount <= 0)
            return;
        var data = Data;
        switch (questId)
        {
            case WallQuest:
                data.wallsDestroyed += amount;
                data.wallsDestroyedRun += amount;
                AnalyticsManager.instance?.LogEvent("boss", "destroyed", data.wallsDestroyedRun);
                AnalyticsManager.instance?.LogEvent("boss", "destroyed_total", data.wallsDestroyedRun);
                UpdateWallsDestroyed();
                UpdateAlchemyProgress();
                break;
            case WallsEverQuest:
                data.hegemon += amount;
                break;
            case HelpQuest:
                data.helpRead = true;
                break;
            case LevelUpQuest:
                data.levelupUpgrades += amount;
                break;
            case SpawnQuest:
                data.monstersSpawned += amount;
                break;
            case ChargeQuest:
                data.monstersCharged += amount;
                break;
            case HatQuest:
                data.hatsBought += amount;
                break;
            case ClickQuest:
                data.clickCounter += amount;
                break;
            case InfoQuest:
                data.infoOpened += amount;
                break;
            case AlchemyQuest:
                data.alchemy += amount;
                break;
        }
        if (CheckQuestDone(questId))
            questNotification?.SetActive(true);
        quest?.UpdateData(questId);
    }

    /// <summary>The counter a quest measures; 0 for a key the game does not count.</summary>
    public int GetCurrentQuestProgress(string questId)
    {
        var data = Data;
        return questId switch
        {
            WallQuest => data.wallsDestroyed,
            WallsEverQuest => data.hegemon,
            HelpQuest => data.helpRead ? 1 : 0,
            LevelUpQuest => data.levelupUpgrades,
            SpawnQuest => data.monstersSpawned,
            ChargeQuest => data.monstersCharged,
            HatQuest => data.hatsBought,
            ClickQuest => data.clickCounter,
            InfoQuest => data.infoOpened,
            AlchemyQuest => data.alchemy,
            _ => 0,
        };
    }

    /// <summary>Records the quest's next step when its counter has reached the goal; at most one step
    /// per call. True when a step was recorded.</summary>
    public bool CheckQuestDone(string questId)
    {
        QuestData? definition = null;
        foreach (var q in Definitions.questData)
        {
            if (q != null && q.questId == questId)
            {
                definition = q;
                break;
            }
        }
        if (definition == null)
            return false;
        int goal = definition.GetCurrentGoal();
        if (goal <= 0)
            return false;
        int progress = GetCurrentQuestProgress(questId);
        int step = definition.GetCurrentStep();
        if (progress < goal)
            return false;
        var records = Data.questData ??= new List<QuestSaveData>();
        foreach (var record in records)
        {
            if (record != null && record.questId == questId && record.step == step)
                return false;
        }
        records.Add(new QuestSaveData(questId, step, false));
        return true;
    }

    /// <summary>Records a step for every quest that has reached one and lights the badge while anything
    /// is left to claim.</summary>
    public virtual void CheckAllQuests()
    {
        foreach (var q in Definitions.questData)
        {
            if (q == null || q.questId == null)
                continue;
            CheckQuestDone(q.questId);
            if (q.IsClaimable())
                questNotification?.SetActive(true);
        }
    }
}
