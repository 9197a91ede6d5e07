using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hobnail;

/// <summary>
/// The desktop's analytics service: each event is one JSON line appended to "analytics.log" in the
/// data folder, with the moment, the user id, the event and its parameter or screen. It never
/// reports back; a file that cannot be written loses the line and nothing else. A line that would
/// take the file past <see cref="MaxBytes"/> first moves it to "analytics.log.1" (replacing the one
/// there), so a long-running game keeps the last few MiB of events and no more.
/// </summary>
public sealed class AnalyticsLog
{
    public const string FileName = "analytics.log";

    /// <summary>The size the file may reach before it becomes the older file (about 200 hours of play).</summary>
    public const long MaxBytes = 2 * 1024 * 1024;

    public const string OlderSuffix = ".1";

    private static readonly JsonWriterOptions LineOptions = new JsonWriterOptions
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly Func<DateTime> now;
    private readonly long maxBytes;

    public AnalyticsLog(string path, Func<DateTime> now, long maxBytes = MaxBytes)
    {
        this.path = path;
        this.now = now;
        this.maxBytes = maxBytes;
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
            using (var file = Open())
            {
                if (file.Length == 0 || file.Length + buffer.Length <= maxBytes)
                {
                    file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
                    return;
                }
            }
            Rotate();
            using var fresh = Open();
            fresh.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private FileStream Open() => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);

    private void Rotate()
    {
        try
        {
            File.Move(path, path + OlderSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The older file cannot be replaced: start afresh rather than grow without end.
            File.Delete(path);
        }
    }
}
