namespace Hobnail;

/// <summary>Display state of a quest step cell.</summary>
public enum QuestStateType
{
    InProgress = 0,
    Locked = 1,
    Claimable = 2,
    Complete = 3,
}
