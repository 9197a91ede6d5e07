using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The hub through which changes of money, boosters, hats and stash rewards reach the screens. The
/// events are static and outlive the object; listeners subscribe when they become active and
/// unsubscribe when they become inactive, and run in the order they subscribed.
/// Lifecycle: awake makes the first one the instance (a later copy destroys itself); destroy
/// releases the instance.
/// </summary>
public class GameEvents : Behaviour
{
    public static GameEvents? instance;

    public static event Action? moneyChangeDelegate;
    public static event Action? boosterChangeDelegate;
    public static event Action? hatChangeDelegate;
    public static event Action? stashRewardDelegate;

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    public static void RaiseMoneyChange() => moneyChangeDelegate?.Invoke();

    public static void RaiseBoosterChange() => boosterChangeDelegate?.Invoke();

    public static void RaiseHatChange() => hatChangeDelegate?.Invoke();

    public static void RaiseStashReward() => stashRewardDelegate?.Invoke();

    /// <summary>Drops every listener and the instance, for a fresh scene in tests.</summary>
    internal static void ResetAll()
    {
        instance = null;
        moneyChangeDelegate = null;
        boosterChangeDelegate = null;
        hatChangeDelegate = null;
        stashRewardDelegate = null;
    }
}
