using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The fly's prize menu: the prize, and a control to watch an ad for it. A prize not watched for
/// is lost when the menu closes.
/// Lifecycle: scene object, hidden until <see cref="Setup"/>.
/// </summary>
public class RewardMenu : Behaviour
{
    public Label? textQuantity;
    public Image? imageReward;
    public PickBoxReward? rewardPoup;
    public RewardData? reward;

    public void Setup(RewardData reward)
    {
        this.reward = reward;
        var icons = Game.instance?.pickbox?.icons;
        int icon = reward.GetIcon();
        if (imageReward != null && icons != null && icon >= 0 && icon < icons.Length)
            imageReward.OverrideSprite = icons[icon];
        if (textQuantity != null)
            textQuantity.Text = Misc.toMoney(reward.quantity);
        Node.SetActive(true);
        AudioManager.instance?.RewardSound();
    }

    /// <summary>Asks for the ad that pays the prize; the menu closes either way.</summary>
    public void WatchAd()
    {
        var ads = AdController.instance;
        if (ads != null && ads.isAvailable && reward != null)
            ads.ShowAd(reward, rewardPoup);
        Close();
    }

    public void Close() => Node.SetActive(false);

    /// <summary>An entry point for the scene: pays the prize without an ad.</summary>
    public void AdWatched()
    {
        if (reward != null)
        {
            Game.instance?.pickbox?.GiveAward(reward);
            rewardPoup?.Setup(reward);
        }
        Close();
    }
}
