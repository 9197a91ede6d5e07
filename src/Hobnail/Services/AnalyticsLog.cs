using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hobnail;

/// <summary>
/// The desktop's analytics service: each event is one JSON line appended to "analytics.log" in the
/// data folder, with the moment, the user id, the event and its parameter or screen. It never
/// reports back; a file that cannot be written loses the line and nothing else.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.log";

    private static readonly JsonWriterOptions LineOptions = new JsonWriterOptions
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly Func<DateTime> now;

    public AnalyticsLog(string path, Func<DateTime> now)
    {
        this.path = path;
        this.now = now;
    }

    /// <summary>On unless switched off; while off, events are dropped.</summary>
    public bool collectionEnabled { get; set; } = true;

    public string userId { get; set; } = "";

    public void LogEvent(string eventName) => Write(eventName, null, 0, null);

    public void LogEvent(string eventName, string parameter, double value) => Write(eventName, parameter, value, null);

    public void SetCurrentScreen(string screenName, string screenClass) =>
        Write("screen_view", null, 0, (screenName, screenClass));

    private void Write(string eventName, string? parameter, double value, (string name, string cls)? screen)
    {
        if (!collectionEnabled)
            return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, LineOptions))
        {
            w.WriteStartObject();
            w.WriteString("time", now().ToString("yyyy-MM-ddTHH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteString("user", userId);
            w.WriteString("event", eventName);
            if (screen is { } s)
            {
                w.WriteString("screen_name", s.name);
                w.WriteString("screen_class", s.cls);
            }
            else if (parameter != null)
            {
                w.WriteString("parameter", parameter);
                // JSON has no infinity or NaN; such a value is kept as text rather than lost.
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
        }
    }
}
