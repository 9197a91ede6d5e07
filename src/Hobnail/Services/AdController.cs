using System.Collections;
using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Rewarded ads under a plan from the backend: the plan lists ad entries in order; each is tried
/// until one has an ad ready, and every outcome is reported back. While an ad is ready the screens
/// show their ad controls; a watched ad pays what the asking screen attached and a fresh plan is
/// requested. Network callbacks only record an action, which the next frame performs.
/// Lifecycle: awake makes the first one the instance, kept across scene loads (a later copy destroys
/// itself); start reads the ids and asks for the first plan 0.25 s later; every frame performs a
/// recorded action; destroy releases the instance.
/// </summary>
public class AdController : Behaviour
{
    public const string RewardAd = "reward";
    public const string MonsterInfoAd = "monsterInfo";
    public const string Watched = "watched";
    public const string Loaded = "loaded";
    public const string NotFilled = "not_filled";
    public const string FirstNetwork = "unityads";
    public const string SecondNetwork = "admob";

    public static AdController? instance;

    /// <summary>An ad is loaded and may be shown.</summary>
    public bool isAvailable;
    public int try_again = 30;
    public string user_id = "";
    public string app_id = "";
    public string app_ver = "";
    /// <summary>The current plan's entries, in order.</summary>
    public JsonElement json;
    public int curAd = -1;
    public string network = "";
    public string ad_id = "";
    public IRewardedAd? rewardedAd;
    public bool report;
    public string reportAction = "";
    public RewardData? reward;
    public PickBoxReward? rewardPoup;
    /// <summary>The screen that asked for a new hat offer.</summary>
    public MonsterInfo? monsterInfo;
    /// <summary>"reward" or "monsterInfo": what the current show pays.</summary>
    public string adType = "";
    /// <summary>A show is on screen: from its start until it is watched, skipped or fails.</summary>
    public bool adWatching;

    /// <summary>The two networks (scene-configured).</summary>
    public IFirstAdNetwork? firstNetwork;
    public ISecondAdNetwork? secondNetwork;

    private List<AdPlanEntry> entries = new();
    /// <summary>What the asking screen does once its reward is paid (the welcome back marks its
    /// offer paid); a break pays only the screen that started it.</summary>
    private Action? paidTo;
    /// <summary>A network said the show is over; the next frame ends it.</summary>
    private bool showEnded;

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

    protected override void OnStart()
    {
        app_id = Config.android_game_id;
        app_ver = Config.android_version;
        user_id = DataManager.instance?.data.user_id ?? "";
        CallLater(nameof(GetAdPlan), 0.25f);
    }

    protected override void OnUpdate(float frameTime)
    {
        if (report && reportAction.Length > 0)
        {
            string action = reportAction;
            report = false;
            reportAction = "";
            ReportAdAction(action);
        }
        if (showEnded)
        {
            showEnded = false;
            EndShow();
        }
    }

    // ---- the plan ----

    /// <summary>Asks the backend for a new plan and starts trying it.</summary>
    public void GetAdPlan()
    {
        CancelCall(nameof(GetAdPlan));
        user_id = DataManager.instance?.data.user_id ?? user_id;
        json = default;
        entries.Clear();
        curAd = -1;
        network = "";
        ad_id = "";
        ChangeState(false);
        // Without a backend there is nothing to ask, now or later (the address is fixed at start):
        // no ads, and no request or retry every half minute.
        if (!Config.HasBackend)
            return;
        StartTask(WaitForAdPlan(Config.AdPlanAddress(app_id, user_id, app_ver)));
    }

    public IEnumerator WaitForAdPlan(string uri)
    {
        var request = Request(uri);
        yield return request;
        if (request.IsNetworkError)
        {
            StartTimerForNewPlan();
            yield break;
        }
        // A plan is taken whole or not at all: a damaged one offers no ad and is asked for again.
        if (!AdPlan.TryRead(request.Text, out var read, out var root, out var error))
        {
            World.Platform.Log.Debug("Ad plan from " + uri + " refused: " + error);
            StartTimerForNewPlan();
            yield break;
        }
        json = root;
        entries = read;
        FindNextAd();
    }

    public void StartTimerForNewPlan()
    {
        ChangeState(false);
        if (!IsScheduled(nameof(GetAdPlan)))
            CallLater(nameof(GetAdPlan), try_again);
    }

    /// <summary>Tries the next entry. It runs from a frame's callback as well as from the plan's
    /// answer, so whatever a network throws ends the plan here and waits for the next one.</summary>
    public void FindNextAd()
    {
        if (curAd >= entries.Count - 1)
        {
            StartTimerForNewPlan();
            return;
        }
        curAd++;
        try
        {
            LoadAd();
        }
        catch (Exception e)
        {
            World.Platform.Log.Debug("Ad entry " + ad_id + " failed: " + e.Message);
            entries = new List<AdPlanEntry>();
            StartTimerForNewPlan();
        }
    }

    public void LoadAd()
    {
        var entry = entries[curAd];
        network = entry.Network;
        ad_id = entry.AdId;
        if (network == FirstNetwork && firstNetwork != null)
        {
            firstNetwork.Initialize(entry.Setting);
            ReportAdAction(firstNetwork.IsReady() ? Loaded : NotFilled);
        }
        else if (network == SecondNetwork && secondNetwork != null)
        {
            string unit = entry.Setting.Replace("\\", "", StringComparison.Ordinal);
            if (rewardedAd != null)
            {
                rewardedAd.Loaded -= HandleRewardBasedVideoLoaded;
                rewardedAd.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
                rewardedAd.Rewarded -= HandleRewardBasedVideoRewarded;
                rewardedAd.Closed -= HandleRewardBasedVideoClosed;
            }
            rewardedAd = secondNetwork.CreateRewardedAd(unit);
            rewardedAd.Loaded += HandleRewardBasedVideoLoaded;
            rewardedAd.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardedAd.Rewarded += HandleRewardBasedVideoRewarded;
            rewardedAd.Closed += HandleRewardBasedVideoClosed;
            rewardedAd.Load();
        }
        else
        {
            FindNextAd();
        }
    }

    // ---- network callbacks: they only record ----

    public void HandleRewardBasedVideoLoaded() => Record(Loaded);

    public void HandleRewardBasedVideoFailedToLoad() => Record(NotFilled);

    public void HandleRewardBasedVideoRewarded() => Record(Watched);

    /// <summary>The ad was dismissed, watched or not.</summary>
    public void HandleRewardBasedVideoClosed() => showEnded = true;

    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished)
            Record(Watched);
        else
            showEnded = true;
    }

    private void Record(string action)
    {
        report = true;
        reportAction = action;
    }

    // ---- reports ----

    /// <summary>Tells the backend what happened and acts on it.</summary>
    public void ReportAdAction(string action)
    {
        StartTask(WaitForAdAction(Config.AdActionAddress(ad_id, action, user_id)));
        if (action == Loaded)
        {
            ChangeState(true);
        }
        else if (action == Watched)
        {
            if (adType == RewardAd)
            {
                if (reward != null)
                {
                    Game.instance?.pickbox?.GiveAward(reward);
                    rewardPoup?.Setup(reward);
                }
                var paid = paidTo;
                paidTo = null;
                reward = null;
                paid?.Invoke();
            }
            else if (adType == MonsterInfoAd)
            {
                monsterInfo?.GetNewHatsFromBreak();
            }
            GetAdPlan();
            EndShow();
            AnalyticsManager.instance?.LogEvent("finished_ad", adType, 0);
        }
        else if (action == NotFilled)
        {
            FindNextAd();
        }
    }

    /// <summary>The report's answer is not read; a failure is only logged by the HTTP service.</summary>
    public IEnumerator WaitForAdAction(string uri)
    {
        yield return Request(uri);
    }

    private HttpRequest Request(string uri) => Config.HasBackend
        ? World.Platform.Http.Get(uri)
        : new HttpRequest(uri, true, null, 0, "no backend");

    // ---- showing ----

    /// <summary>Shows an ad that, once watched, pays the reward, shows it in the popup and then
    /// tells the asking screen (<paramref name="paid"/>). Ignored unless reward and popup are given.</summary>
    public void ShowAd(RewardData? reward, PickBoxReward? rewardPoup, Action? paid = null)
    {
        if (reward == null || rewardPoup == null)
            return;
        this.reward = reward;
        this.rewardPoup = rewardPoup;
        paidTo = paid;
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
        paidTo = null;
        adType = MonsterInfoAd;
        ShowAd();
    }

    /// <summary>Starts the show; the ad in hand is used up whatever its outcome.</summary>
    public void ShowAd()
    {
        adWatching = true;
        showEnded = false;
        if (network == FirstNetwork && firstNetwork != null)
        {
            firstNetwork.Show(HandleShowResult);
        }
        else if (network == SecondNetwork && rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        else
        {
            // Nothing came on screen, so nothing is being watched.
            adWatching = false;
        }
        ChangeState(false);
        AnalyticsManager.instance?.LogEvent("watch_ad", adType, 0);
        StartTimerForNewPlan();
    }

    /// <summary>The show is over, however it ended: earnings counted while it played are offered now.</summary>
    private void EndShow()
    {
        adWatching = false;
        Game.instance?.welcomeBack?.OfferHeld();
    }

    /// <summary>Sets the availability and refreshes the ad controls of the screens.</summary>
    public void ChangeState(bool state)
    {
        isAvailable = state;
        var game = Game.instance;
        game?.purchaser?.UpdateAdButton();
        game?.monsterInfo?.UpdateAdButton();
        game?.welcomeBack?.UpdateAdButton();
    }
}
