using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Forwards named events to the analytics service (on the desktop, <see cref="AnalyticsLog"/>) and
/// identifies the player.
/// Lifecycle: awake makes the first one the instance, kept across scene loads (a later copy destroys
/// itself); start enables collection, sets the user id and logs the login event; destroy releases
/// the instance.
/// </summary>
public class AnalyticsManager : Behaviour
{
    public const string FileName = AnalyticsLog.FileName;
    public const string LoginEvent = "login";
    public const string UserIdPrefix = "User: ";

    public static AnalyticsManager? instance;

    private AnalyticsLog? service;

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        Node.KeepAcrossLoads = true;
        var world = World;
        service = new AnalyticsLog(world.Platform.Storage.PathOf(FileName), () => world.Clock.Now, logError: world.Platform.Log.Error);
    }

    protected override void OnStart()
    {
        if (service == null)
            return;
        service.collectionEnabled = true;
        service.userId = UserIdPrefix + DataManager.instance?.data.user_id;
        service.LogEvent(LoginEvent);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The user id the analytics service knows the player by.</summary>
    public string analyticsUserId => service?.userId ?? "";

    public void LogEvent(string eventName) => service?.LogEvent(eventName);

    public void LogEvent(string eventName, string parameter, double value) => service?.LogEvent(eventName, parameter, value);

    /// <summary>Reports the active scene as both the screen name and the screen class.</summary>
    public void SetCurrentScreen()
    {
        string scene = Node.World?.Scene?.Name ?? "";
        service?.SetCurrentScreen(scene, scene);
    }
}
