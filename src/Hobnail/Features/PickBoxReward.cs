using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The reward popup every reward screen shows: the amount and the reward's icon.
/// Lifecycle: hidden until <see cref="Setup"/> shows it; <see cref="Close"/> hides it.
/// </summary>
public class PickBoxReward : Behaviour
{
    public Label? textQuantity;
    public Image? imageReward;

    public void Setup(RewardData reward)
    {
        if (textQuantity != null)
            textQuantity.Text = Misc.toMoney(reward.quantity);
        var icons = Game.instance?.pickbox?.icons;
        int icon = reward.GetIcon();
        if (imageReward != null && icons != null && icon >= 0 && icon < icons.Length)
            imageReward.OverrideSprite = icons[icon];
        Node.SetActive(true);
        AudioManager.instance?.RewardSound();
    }

    public void Close() => Node.SetActive(false);
}
