namespace Hobnail;

/// <summary>Kind of a concrete reward.</summary>
public enum RewardType
{
    Monster = 0,
    Coin = 1,
    Potion = 2,
}
