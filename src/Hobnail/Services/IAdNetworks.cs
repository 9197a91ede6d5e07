namespace Hobnail;

/// <summary>How a show of the first network ended.</summary>
public enum ShowResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>The first ad network: initialised with a game id, it answers readiness at once and
/// shows with a result.</summary>
public interface IFirstAdNetwork
{
    void Initialize(string gameId);

    bool IsReady();

    void Show(Action<ShowResult> onResult);
}

/// <summary>A rewarded ad of the second network: it loads in the background and reports through its
/// events (raised on the main loop).</summary>
public interface IRewardedAd
{
    event Action? Loaded;

    event Action? FailedToLoad;

    event Action? Rewarded;

    /// <summary>A show is over, after <see cref="Rewarded"/> when it was watched.</summary>
    event Action? Closed;

    void Load();

    bool IsLoaded();

    void Show();
}

/// <summary>The second ad network: one rewarded ad object per ad unit.</summary>
public interface ISecondAdNetwork
{
    IRewardedAd CreateRewardedAd(string unitId);
}
