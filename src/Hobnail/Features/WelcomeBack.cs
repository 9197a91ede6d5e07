using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The popup that offers the coins made while the game was away: collect them, or watch an ad for
/// twice as many. Either way the amount is paid once.
/// Lifecycle: hidden until <see cref="Setup"/> shows it; it closes by the animator's "Close" trigger,
/// whose closing animation hides it.
/// </summary>
public class WelcomeBack : Behaviour
{
    public const string CloseTrigger = "Close";
    public const float CloseDelay = 1.2f;

    public Animator? animator;
    public Label? textAway;
    public Label? textReward;
    public PickBoxReward? rewardPoup;
    public float amount;
    /// <summary>The amount (single or doubled) has been given.</summary>
    public bool paid;
    public Node? buttonAd;

    private TaskHandle? closing;
    /// <summary>Coins and time counted while a sponsor break was on screen, offered when it ends.</summary>
    private float heldAmount;
    private double heldSeconds;
    private double awaySeconds;
    private int offers;

    /// <summary>Offers coins counted on a return. While a break plays they wait for its end; an offer
    /// still open and unpaid grows by them, so no count is ever dropped.</summary>
    public void Offer(float amount)
    {
        var data = DataManager.instance?.data;
        double away = data != null ? Math.Max(0, (Clock.Now - data.calcedUntil).TotalSeconds) : 0;
        if (AdController.instance?.adWatching == true)
        {
            heldAmount = Sums.Add(heldAmount, amount);
            heldSeconds += away;
            return;
        }
        Open(amount, away);
    }

    /// <summary>The break is over: what was counted during it is offered now.</summary>
    public void OfferHeld()
    {
        if (heldAmount <= 0f)
            return;
        float amount = heldAmount;
        double away = heldSeconds;
        heldAmount = 0f;
        heldSeconds = 0;
        Open(amount, away);
    }

    private void Open(float amount, double away)
    {
        if (Node.ActiveSelf && !paid)
        {
            amount = Sums.Add(this.amount, amount);
            away += awaySeconds;
        }
        Setup(amount);
        SetAway(away);
    }

    /// <summary>Opens the popup for a new amount, not yet paid.</summary>
    public void Setup(float amount)
    {
        this.amount = amount;
        offers++;
        rewardPoup?.Close();
        paid = false;
        var data = DataManager.instance?.data;
        if (data != null)
            SetAway((Clock.Now - data.calcedUntil).TotalSeconds);
        if (textReward != null)
            textReward.Text = Misc.toMoney(amount);
        // A close still pending from the last offer must not close this one.
        StopTask(closing);
        closing = null;
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        UpdateAdButton();
    }

    private void SetAway(double seconds)
    {
        awaySeconds = seconds;
        if (textAway != null)
            textAway.Text = Misc.toTimeDays((float)seconds);
    }

    /// <summary>The ad button shows while an ad is available and nothing has been paid.</summary>
    public void UpdateAdButton() => buttonAd?.SetActive(AdController.instance?.isAvailable == true && !paid);

    /// <summary>Asks for an ad that pays twice the amount; the popup stays open.</summary>
    public void WatchAd()
    {
        var ads = AdController.instance;
        if (ads == null || !ads.isAvailable || paid)
            return;
        UpdateAdButton();
        var reward = new RewardData("double", RewardType.Coin, 0, amount * 2f);
        // Only this popup's own break marks it paid, and only the offer it was asked for.
        int offered = offers;
        ads.ShowAd(reward, rewardPoup, () =>
        {
            if (!paid && offers == offered)
            {
                paid = true;
                UpdateAdButton();
                // The doubled coins are shown by the reward popup; nothing is left here to collect.
                animator?.SetTrigger(CloseTrigger);
            }
        });
    }

    /// <summary>Collects the single amount unless already paid, then closes.</summary>
    public void CloseNoAd()
    {
        if (paid)
        {
            animator?.SetTrigger(CloseTrigger);
            return;
        }
        var reward = new RewardData("nodouble", RewardType.Coin, 0, amount);
        rewardPoup?.Setup(reward);
        Game.instance?.pickbox?.GiveAward(reward);
        paid = true;
        CloseAnimation();
    }

    /// <summary>Quitting with coins on offer collects them: the production starts have already moved
    /// past the time they pay for, so nothing else would.</summary>
    protected override void OnApplicationQuit()
    {
        float owed = Node.ActiveSelf && !paid ? amount : 0f;
        owed = Sums.Add(owed, heldAmount);
        heldAmount = 0f;
        heldSeconds = 0;
        if (owed <= 0f)
            return;
        paid = true;
        Game.instance?.pickbox?.GiveAward(new RewardData("nodouble", RewardType.Coin, 0, owed));
        DataManager.instance?.Save();
    }

    public void CloseAnimation()
    {
        if (closing != null && closing.IsRunning)
            return;
        closing = StartTask(CloseAfterDelay());
    }

    private IEnumerator CloseAfterDelay()
    {
        yield return new WaitSeconds(CloseDelay);
        animator?.SetTrigger(CloseTrigger);
    }
}
