using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Stand-in for the first ad network: readiness is answered at once, filled at
/// <see cref="fillRate"/>; a show plays the sponsor break. Without an initialised game id nothing
/// is ever ready.
/// Lifecycle: lives beside the ad controller, across scene loads.
/// </summary>
public class FirstSponsorNetwork : Behaviour, IFirstAdNetwork
{
    /// <summary>Share of readiness checks that find an ad (0 to 1).</summary>
    public float fillRate = 1f;

    public string gameId = "";

    public void Initialize(string gameId) => this.gameId = gameId ?? "";

    public bool IsReady() => gameId.Length > 0 && Roll(GameRandom.Of(World).Ads, fillRate);

    public void Show(Action<ShowResult> onResult)
    {
        var show = SponsorBreak.instance;
        if (show == null || gameId.Length == 0)
        {
            onResult(ShowResult.Failed);
            return;
        }
        show.Play(watched => onResult(watched ? ShowResult.Finished : ShowResult.Skipped));
    }

    internal static bool Roll(Random random, float rate) => rate >= 1f || (rate > 0f && random.NextDouble() < rate);
}

/// <summary>
/// Stand-in for the second ad network: an ad unit loads for <see cref="loadSeconds"/>, then is
/// filled at <see cref="fillRate"/> or fails; a show of a loaded ad plays the sponsor break and
/// earns the reward when watched to the end.
/// Lifecycle: lives beside the ad controller, across scene loads; loading runs as its task.
/// </summary>
public class SecondSponsorNetwork : Behaviour, ISecondAdNetwork
{
    public float fillRate = 0.8f;
    public float loadSeconds = 1.5f;

    public IRewardedAd CreateRewardedAd(string unitId) => new Ad(this, unitId ?? "");

    private sealed class Ad : IRewardedAd
    {
        private readonly SecondSponsorNetwork network;
        private readonly string unitId;
        private bool loading;
        private bool loaded;

        public Ad(SecondSponsorNetwork network, string unitId)
        {
            this.network = network;
            this.unitId = unitId;
        }

        public event Action? Loaded;

        public event Action? FailedToLoad;

        public event Action? Rewarded;

        public event Action? Closed;

        public void Load()
        {
            if (loading || loaded)
                return;
            loading = true;
            network.StartTask(LoadLater());
        }

        private IEnumerator LoadLater()
        {
            yield return new WaitSeconds(network.loadSeconds);
            loading = false;
            // An ad unit id is required, as a real network would refuse an empty one.
            if (unitId.Length > 0 && FirstSponsorNetwork.Roll(GameRandom.Of(network.World).Ads, network.fillRate))
            {
                loaded = true;
                Loaded?.Invoke();
            }
            else
            {
                FailedToLoad?.Invoke();
            }
        }

        public bool IsLoaded() => loaded;

        public void Show()
        {
            if (!loaded)
                return;
            loaded = false;
            var show = SponsorBreak.instance;
            if (show == null)
            {
                Closed?.Invoke();
                return;
            }
            show.Play(watched =>
            {
                if (watched)
                    Rewarded?.Invoke();
                Closed?.Invoke();
            });
        }
    }
}
