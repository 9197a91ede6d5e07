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
    /// <summary>A show was started and no watched ad has been handled since.</summary>
    public bool adWatching;

    /// <summary>The two networks (scene-configured).</summary>
    public IFirstAdNetwork? firstNetwork;
    public ISecondAdNetwork? secondNetwork;

    private readonly List<JsonElement> entries = new();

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
        try
        {
            ReadPlan(request.Text ?? "");
            FindNextAd();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            World.Platform.Log.Debug("Ad plan from " + uri + " refused: " + e.Message);
            StartTimerForNewPlan();
        }
    }

    /// <summary>An array's elements, or an object's member values, by position; anything else is a
    /// plan without entries.</summary>
    private void ReadPlan(string body)
    {
        entries.Clear();
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            root = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            json = default;
            return;
        }
        json = root;
        if (root.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in root.EnumerateArray())
                entries.Add(e);
        }
        else if (root.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in root.EnumerateObject())
                entries.Add(member.Value);
        }
    }

    public void StartTimerForNewPlan()
    {
        ChangeState(false);
        if (!IsScheduled(nameof(GetAdPlan)))
            CallLater(nameof(GetAdPlan), try_again);
    }

    public void FindNextAd()
    {
        if (curAd >= entries.Count - 1)
        {
            StartTimerForNewPlan();
            return;
        }
        curAd++;
        LoadAd();
    }

    public void LoadAd()
    {
        var entry = entries[curAd];
        network = Text(entry, "network");
        ad_id = Text(entry, "ad_id");
        if (network == FirstNetwork && firstNetwork != null)
        {
            firstNetwork.Initialize(Text(Member(entry, "settings"), "game_id"));
            ReportAdAction(firstNetwork.IsReady() ? Loaded : NotFilled);
        }
        else if (network == SecondNetwork && secondNetwork != null)
        {
            string unit = Text(Member(entry, "settings"), "reward_ad_unit_id").Replace("\\", "", StringComparison.Ordinal);
            if (rewardedAd != null)
            {
                rewardedAd.Loaded -= HandleRewardBasedVideoLoaded;
                rewardedAd.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
                rewardedAd.Rewarded -= HandleRewardBasedVideoRewarded;
            }
            rewardedAd = secondNetwork.CreateRewardedAd(unit);
            rewardedAd.Loaded += HandleRewardBasedVideoLoaded;
            rewardedAd.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardedAd.Rewarded += HandleRewardBasedVideoRewarded;
            rewardedAd.Load();
        }
        else
        {
            FindNextAd();
        }
    }

    private static JsonElement Member(JsonElement entry, string key) =>
        entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(key, out var v)
            ? v
            : throw new KeyNotFoundException("an ad entry has no \"" + key + "\"");

    private static string Text(JsonElement entry, string key)
    {
        var v = Member(entry, key);
        return v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.ToString();
    }

    // ---- network callbacks: they only record ----

    public void HandleRewardBasedVideoLoaded() => Record(Loaded);

    public void HandleRewardBasedVideoFailedToLoad() => Record(NotFilled);

    public void HandleRewardBasedVideoRewarded() => Record(Watched);

    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished)
            Record(Watched);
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
        StartTask(WaitForAdAction(Config.AdActionAddress(ad_id, action)));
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
            GetAdPlan();
            adWatching = false;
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
        if (network == FirstNetwork)
        {
            firstNetwork?.Show(HandleShowResult);
        }
        else if (network == SecondNetwork && rewardedAd != null && rewardedAd.IsLoaded())
        {
            rewardedAd.Show();
        }
        ChangeState(false);
        AnalyticsManager.instance?.LogEvent("watch_ad", adType, 0);
        StartTimerForNewPlan();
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
