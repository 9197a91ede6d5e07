using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Forwards named events to analytics. The desktop build has no analytics service: each event is one
/// JSON line in "analytics.log" in the data folder.
/// Lifecycle: awake makes the first one the instance, kept across scene loads (a later copy destroys
/// itself); start sets the user id and logs the login event; destroy releases the instance.
/// </summary>
public class AnalyticsManager : Behaviour
{
    public const string FileName = "analytics.log";
    public const string LoginEvent = "login";

    public static AnalyticsManager? instance;

    private static readonly JsonWriterOptions LineOptions = new JsonWriterOptions
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private string? path;
    private string userId = "";

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        Node.KeepAcrossLoads = true;
        path = World.Platform.Storage.PathOf(FileName);
    }

    protected override void OnStart()
    {
        userId = "User: " + DataManager.instance?.data.user_id;
        LogEvent(LoginEvent);
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    public string analyticsUserId => userId;

    public void LogEvent(string eventName) => Write(eventName, null, 0);

    public void LogEvent(string eventName, string parameter, double value) => Write(eventName, parameter, value);

    /// <summary>Reports the active scene as both the screen name and the screen class.</summary>
    public void SetCurrentScreen()
    {
        string scene = Node.World?.Scene?.Name ?? "";
        Write("screen_view", "screen_name", 0, scene);
    }

    private void Write(string eventName, string? parameter, double value, string? screen = null)
    {
        if (path == null)
            return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", (Node.World?.Clock.Now ?? default).ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("user", userId);
            w.WriteString("event", eventName);
            if (screen != null)
            {
                w.WriteString("screen_name", screen);
                w.WriteString("screen_class", screen);
            }
            else if (parameter != null)
            {
                w.WriteString("parameter", parameter);
                if (double.IsFinite(value))
                    w.WriteNumber("value", value);
                else
                    w.WriteString("value", value.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        try
        {
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never reports back.
        }
    }
}
