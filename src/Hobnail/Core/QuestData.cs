namespace Hobnail;

/// <summary>One quest with its steps in order of increasing goal.</summary>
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
}
