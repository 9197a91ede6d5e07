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

    public const string OlderSuffix = Hobnail.Engine.LogFile.OlderSuffix;

    private static readonly JsonWriterOptions LineOptions = new JsonWriterOptions
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string path;
    private readonly Func<DateTime> now;
    private readonly long maxBytes;
    private readonly Action<string>? logError;

    /// <param name="logError">Where a pipe or device found under the file's name, and moved aside, is told.</param>
    public AnalyticsLog(string path, Func<DateTime> now, long maxBytes = MaxBytes, Action<string>? logError = null)
    {
        this.path = path;
        this.now = now;
        this.maxBytes = maxBytes;
        this.logError = logError;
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
        Hobnail.Engine.LogFile.Append(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), maxBytes, out var note);
        if (note != null)
            logError?.Invoke(note);
    }
}
