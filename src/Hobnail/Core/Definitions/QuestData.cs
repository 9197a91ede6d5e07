namespace Hobnail;

/// <summary>One quest with its steps in order of increasing goal. Progress is the counter the quest
/// measures (see <see cref="Game.GetCurrentQuestProgress"/>) plus one save record per reached step;
/// every operation reads the live save of the data manager.</summary>
public class QuestData
{
    public string? questId;
    public string? questName;
    public string? questDesc;
    public List<QuestStepData> steps;

    public QuestData(string? questId, string? questName, string? questDesc, List<QuestStepData> steps)
    {
        this.questId = questId;
        this.questName = questName;
        this.questDesc = questDesc;
        this.steps = steps;
    }

    /// <summary>The index of the next step to reach: the number of reached steps.</summary>
    public int GetCurrentStep()
    {
        int count = 0;
        foreach (var record in Records())
        {
            if (IsMine(record))
                count++;
        }
        return count;
    }

    /// <summary>The goal of the next step; -1 when every step has been reached.</summary>
    public int GetCurrentGoal() => AmountAt(GetCurrentStep());

    /// <summary>The goal of the step after the next one; -1 when there is none.</summary>
    public int GetNextStepValue() => AmountAt(GetCurrentStep() + 1);

    /// <summary>The goal of the last step; -1 for a quest without steps.</summary>
    public int GetMaxGoal() => steps.Count > 0 ? steps[^1].amount : -1;

    /// <summary>The reward of the next step; 0 when every step has been reached.</summary>
    public float GetCurrentReward() => RewardAt(GetCurrentStep());

    public bool IsMax() => GetCurrentStep() >= steps.Count;

    public bool IsClaimable() => FirstUnclaimed() != null;

    public float GetClaimableReward()
    {
        var record = FirstUnclaimed();
        return record == null ? 0f : RewardAt(record.step);
    }

    /// <summary>Claims the oldest reached step that is not claimed yet and pays its reward in coins,
    /// through the pick box's payment as every reward is. Returns the step, or -1 when nothing is
    /// left to claim. Does not save.</summary>
    public int Claim()
    {
        var record = FirstUnclaimed();
        if (record == null)
            return -1;
        record.claimed = true;
        float reward = RewardAt(record.step);
        var pickbox = Game.instance?.pickbox;
        var wallet = Game.instance?.wallet;
        if (pickbox != null)
            pickbox.GiveAward(new RewardData("Coins", RewardType.Coin, 0, reward));
        else if (wallet != null)
            wallet.AwardMoney(reward, false);
        else if (DataManager.instance != null)
            DataManager.instance.data.money = Sums.Add(DataManager.instance.data.money, reward);
        return record.step;
    }

    public bool IsClaimed(int step)
    {
        foreach (var record in Records())
        {
            if (IsMine(record) && record.step == step && record.claimed)
                return true;
        }
        return false;
    }

    /// <summary>The number of claimed steps, at least 1 (the quest icons count from 1).</summary>
    public int GetCurrentIconIndex()
    {
        int claimed = 0;
        foreach (var record in Records())
        {
            if (IsMine(record) && record.claimed)
                claimed++;
        }
        return Math.Max(1, claimed);
    }

    private static List<QuestSaveData> Records()
    {
        var data = DataManager.instance?.data;
        if (data == null)
            return new List<QuestSaveData>();
        return data.questData ??= new List<QuestSaveData>();
    }

    private QuestSaveData? FirstUnclaimed()
    {
        foreach (var record in Records())
        {
            if (IsMine(record) && !record.claimed)
                return record;
        }
        return null;
    }

    private bool IsMine(QuestSaveData? record) => record != null && record.questId == questId;

    private int AmountAt(int step) => step >= 0 && step < steps.Count ? steps[step].amount : -1;

    private float RewardAt(int step) => step >= 0 && step < steps.Count ? steps[step].reward : 0f;
}
