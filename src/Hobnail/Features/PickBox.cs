using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The pick box. For now it holds what the rest of the game uses of it: the reward payment that
/// every reward goes through, the reward icons and the lock of its button. The lottery screen itself
/// comes with the pick box work.
/// Lifecycle: scene object; no hooks yet.
/// </summary>
public class PickBox : Behaviour
{
    /// <summary>The pick box unlocks with the third monster type.</summary>
    public const int UnlockedTypesNeeded = 3;

    public Button? buttonPriceBox;
    /// <summary>Overlay shown on the button while the pick box is locked.</summary>
    public Node? locked;
    public PickBoxReward? reward;
    /// <summary>Reward icons: monster types at their ids, the coin at 9, the potion at 10.</summary>
    public Sprite[] icons = Array.Empty<Sprite>();

    /// <summary>Enables the pick box once more than two monster types are unlocked.</summary>
    public virtual void RewardEnabled()
    {
        int unlocked = 0;
        var monsters = DataManager.instance?.gm.monsterData;
        if (monsters != null)
        {
            foreach (var monster in monsters)
            {
                if (monster.GetUnlocked())
                    unlocked++;
            }
        }
        bool enabled = unlocked >= UnlockedTypesNeeded;
        if (buttonPriceBox != null)
            buttonPriceBox.Interactable = enabled;
        locked?.SetActive(!enabled);
    }

    /// <summary>Pays a reward: monsters into their type's stash, potions or coins into the wallet.</summary>
    public void GiveAward(RewardData rewardData)
    {
        string parameter;
        switch (rewardData.rewardType)
        {
            case RewardType.Monster:
                parameter = "monster" + rewardData.itemId.ToString(CultureInfo.InvariantCulture);
                var monsters = DataManager.instance?.gm.monsterData;
                var type = monsters?.Find(m => m.id == rewardData.itemId);
                if (type != null)
                {
                    type.ChangeStash((int)MathF.Ceiling(rewardData.quantity));
                    GameEvents.RaiseStashReward();
                }
                break;
            case RewardType.Potion:
                parameter = "potion";
                Game.instance?.wallet?.AwardPotion(rewardData.quantity);
                break;
            case RewardType.Coin:
                parameter = "coin";
                Game.instance?.wallet?.AwardMoney(rewardData.quantity, false);
                break;
            default:
                parameter = "";
                break;
        }
        AnalyticsManager.instance?.LogEvent("reward", parameter, rewardData.quantity);
    }
}
