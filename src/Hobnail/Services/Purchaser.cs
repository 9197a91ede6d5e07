using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The potion shop. <see cref="Setup"/> is the one way in: the pick box and the booster menu open
/// it when potions are short. Until a store answers with its prices only the loading indicator
/// shows, so nothing can be bought from a store that is not there.
/// Lifecycle: hidden until <see cref="Setup"/>; closes by the animator's "Close" trigger, whose
/// closing animation hides it.
/// </summary>
public class Purchaser : Behaviour
{
    public const string CloseTrigger = "Close";

    public Node? loading;
    public Node? content;
    public Button? buttonAd;
    public Animator? animator;
    public PickBoxReward? rewardPopup;
    public Label? pricePotions50;
    public Label? pricePotions100;
    public Label? pricePotions200;
    public Label? pricePotions500;
    public Label? watchAdReward;

    public void Setup()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        AudioManager.instance?.InAppOpen();
        AnalyticsManager.instance?.LogEvent("popup_inapp");
    }

    protected override void OnStart()
    {
        loading?.SetActive(true);
        content?.SetActive(false);
    }

    public void CloseAnimation()
    {
        AudioManager.instance?.MenuClose();
        animator?.SetTrigger(CloseTrigger);
    }
}
