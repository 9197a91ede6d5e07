using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Rewarded video ads. The desktop build has no ad network yet, so no ad ever becomes available and
/// the screens hide their ad buttons. What the screens use is here: availability, the reward form of
/// <see cref="ShowAd(RewardData, PickBoxReward)"/> and of <see cref="ShowAd(MonsterInfo)"/>, and the payment of a watched ad
/// (<see cref="ReportAdAction"/> with "watched"). The ad plan and the networks come with the ad work.
/// Lifecycle: awake makes the first one the instance, kept across scene loads (a later copy destroys
/// itself); destroy releases the instance.
/// </summary>
public class AdController : Behaviour
{
    public const string RewardAd = "reward";
    public const string MonsterInfoAd = "monsterInfo";
    public const string Watched = "watched";
    public const string Loaded = "loaded";

    public static AdController? instance;

    /// <summary>An ad is loaded and may be shown.</summary>
    public bool isAvailable;
    public RewardData? reward;
    public PickBoxReward? rewardPoup;
    /// <summary>The screen that asked for a new hat offer.</summary>
    public MonsterInfo? monsterInfo;
    /// <summary>"reward" or "monsterInfo": what the current show pays.</summary>
    public string adType = "";
    /// <summary>A show was started and no watched ad has been handled since.</summary>
    public bool adWatching;

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        Node.KeepAcrossLoads = true;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Shows an ad that, once watched, pays the reward and shows it in the popup. Ignored
    /// unless both are given.</summary>
    public void ShowAd(RewardData? reward, PickBoxReward? rewardPoup)
    {
        if (reward == null || rewardPoup == null)
            return;
        this.reward = reward;
        this.rewardPoup = rewardPoup;
        adType = RewardAd;
        ShowAd();
    }

    /// <summary>Shows an ad that, once watched, gives the monster info screen a new hat offer.
    /// Ignored without a screen.</summary>
    public void ShowAd(MonsterInfo? monsterInfo)
    {
        if (monsterInfo == null)
            return;
        this.monsterInfo = monsterInfo;
        adType = MonsterInfoAd;
        ShowAd();
    }

    /// <summary>Starts the show; the ad in hand is used up whatever its outcome.</summary>
    public void ShowAd()
    {
        adWatching = true;
        AnalyticsManager.instance?.LogEvent("watch_ad", adType, 0);
        ChangeState(false);
    }

    /// <summary>Acts on what the ad network reported: an ad ready, or an ad watched to the end.</summary>
    public void ReportAdAction(string action)
    {
        if (action == Loaded)
        {
            ChangeState(true);
        }
        else if (action == Watched)
        {
            if (adType == RewardAd && reward != null)
            {
                Game.instance?.pickbox?.GiveAward(reward);
                rewardPoup?.Setup(reward);
                var welcomeBack = Game.instance?.welcomeBack;
                if (welcomeBack != null)
                {
                    welcomeBack.paid = true;
                    welcomeBack.UpdateAdButton();
                }
            }
            else if (adType == MonsterInfoAd)
            {
                monsterInfo?.GetNewHats();
            }
            adWatching = false;
            AnalyticsManager.instance?.LogEvent("finished_ad", adType, 0);
        }
    }

    /// <summary>Sets the availability and refreshes the ad buttons of the open screens.</summary>
    public void ChangeState(bool state)
    {
        isAvailable = state;
        Game.instance?.monsterInfo?.UpdateAdButton();
        Game.instance?.welcomeBack?.UpdateAdButton();
    }
}
