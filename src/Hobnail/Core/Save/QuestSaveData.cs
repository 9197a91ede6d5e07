namespace Hobnail;

/// <summary>One reached quest step.</summary>
[Serializable]
public class QuestSaveData
{
    public string? questId;
    /// <summary>Index of the reached step in the quest's steps.</summary>
    public int step;
    public bool claimed;

    public QuestSaveData(string? questId, int step, bool claimed)
    {
        this.questId = questId;
        this.step = step;
        this.claimed = claimed;
    }
}
