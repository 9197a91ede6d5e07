namespace Hobnail;

/// <summary>One concrete reward, made at run time.</summary>
public class RewardData
{
    public string name;
    public RewardType rewardType;
    /// <summary>For a monster reward the id of the monster type, else 0.</summary>
    public int itemId;
    public float quantity;

    public RewardData(string name, RewardType rewardType, int itemId, float quantity)
    {
        this.name = name;
        this.rewardType = rewardType;
        this.itemId = itemId;
        this.quantity = quantity;
    }

    public const int CoinIcon = 9;
    public const int PotionIcon = 10;

    /// <summary>Index into the pick box's icons: a monster type's own icon, the coin or the potion.</summary>
    public int GetIcon() => rewardType switch
    {
        RewardType.Monster => itemId,
        RewardType.Coin => CoinIcon,
        RewardType.Potion => PotionIcon,
        _ => 0,
    };
}
