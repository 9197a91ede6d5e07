namespace Hobnail;

/// <summary>One quest step: the counter value that reaches it and its coin reward.</summary>
public class QuestStepData
{
    public int amount;
    public float reward;

    public QuestStepData(int amount, float reward)
    {
        this.amount = amount;
        this.reward = reward;
    }
}
