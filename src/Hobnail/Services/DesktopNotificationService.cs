using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hobnail;

/// <summary>
/// The desktop's local notification service: keeps the scheduled notifications, shows each one with
/// the system notifier when it falls due (while the game keeps running, for instance minimised), and
/// keeps the scheduled set in a file of the data folder, so a later start sees and cancels what an
/// earlier run left scheduled.
/// </summary>
public sealed class DesktopNotificationService
{
    public const string FileName = "notifications.json";

    private static readonly JsonWriterOptions WriterOptions = new JsonWriterOptions
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string? path;
    private readonly List<LocalNotification> pending = new List<LocalNotification>();
    private int nextId = 1;

    /// <param name="path">The file that keeps the scheduled set; null keeps it in memory only.</param>
    public DesktopNotificationService(string? path, ISystemNotifier? notifier)
    {
        this.path = path;
        this.notifier = notifier;
        Read();
    }

    public ISystemNotifier? notifier { get; set; }

    /// <summary>Scheduled and not yet shown, in the order they were scheduled.</summary>
    public IReadOnlyList<LocalNotification> scheduled => pending;

    public LocalNotification Schedule(float delayMinutes, DateTime now, string title, string text)
    {
        var notification = new LocalNotification(nextId++, delayMinutes, AddMinutes(now, delayMinutes), title, text);
        pending.Add(notification);
        Write();
        return notification;
    }

    public void CancelAll()
    {
        if (pending.Count == 0 && (path == null || !File.Exists(path)))
            return;
        pending.Clear();
        Write();
    }

    /// <summary>Shows every notification whose time has come, earliest first, and forgets it.
    /// Returns how many were shown.</summary>
    public int Deliver(DateTime now)
    {
        if (pending.Count == 0)
            return 0;
        List<LocalNotification>? due = null;
        foreach (var n in pending)
        {
            if (n.fireAt <= now)
                (due ??= new List<LocalNotification>()).Add(n);
        }
        if (due == null)
            return 0;
        due.Sort((a, b) => a.fireAt != b.fireAt ? a.fireAt.CompareTo(b.fireAt) : a.id.CompareTo(b.id));
        foreach (var n in due)
            pending.Remove(n);
        // Forget them first: a notifier that misbehaves must not show the same one every frame.
        Write();
        foreach (var n in due)
            notifier?.Show(n);
        return due.Count;
    }

    private static DateTime AddMinutes(DateTime from, float minutes)
    {
        double ticks = minutes * (double)TimeSpan.TicksPerMinute;
        return ticks < (DateTime.MaxValue - from).Ticks ? from.AddTicks((long)ticks) : DateTime.MaxValue;
    }

    // ---- the file ----

    private void Read()
    {
        if (path == null || !File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                return;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (TryReadEntry(e, out var n))
                {
                    pending.Add(n);
                    nextId = Math.Max(nextId, n.id + 1);
                }
            }
        }
        // Invalid-operation errors come from a lone surrogate escape in a text.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            // An unreadable file holds nothing we could still cancel; the next write replaces it.
        }
    }

    private static bool TryReadEntry(JsonElement e, out LocalNotification notification)
    {
        notification = null!;
        if (e.ValueKind != JsonValueKind.Object ||
            !e.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out int idValue) ||
            !e.TryGetProperty("time", out var time) || time.ValueKind != JsonValueKind.Number ||
            !time.TryGetSingle(out float minutes) || !float.IsFinite(minutes) ||
            !e.TryGetProperty("due", out var due) || due.ValueKind != JsonValueKind.String ||
            !DateTime.TryParseExact(due.GetString(), "O", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var fireAt) ||
            !e.TryGetProperty("title", out var title) || title.ValueKind != JsonValueKind.String ||
            !e.TryGetProperty("text", out var text) || text.ValueKind != JsonValueKind.String)
            return false;
        notification = new LocalNotification(idValue, minutes, fireAt, title.GetString()!, text.GetString()!);
        return true;
    }

    /// <summary>Replaces the file in one step (or removes it when nothing is scheduled), so a crash never
    /// leaves half a list behind.</summary>
    private void Write()
    {
        if (path == null)
            return;
        try
        {
            if (pending.Count == 0)
            {
                File.Delete(path);
                return;
            }
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(stream, WriterOptions))
                {
                    w.WriteStartArray();
                    foreach (var n in pending)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("id", n.id);
                        w.WriteNumber("time", n.delayMinutes);
                        w.WriteString("due", n.fireAt.ToString("O", CultureInfo.InvariantCulture));
                        w.WriteString("title", n.title);
                        w.WriteString("text", n.text);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                stream.Flush(true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The schedule in memory still works for this run.
        }
    }
}
