using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Hobnail.Engine;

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

    /// <summary>Far more than any list the configuration schedules.</summary>
    public const int MaxBytes = 256 * 1024;
    private const int MaxDepth = 8;

    private readonly string? path;
    private readonly Action<string> logError;
    private readonly List<LocalNotification> pending = new List<LocalNotification>();
    private int nextId = 1;

    /// <param name="path">The file that keeps the scheduled set; null keeps it in memory only.</param>
    /// <param name="logError">Where a file set aside or not written is told.</param>
    public DesktopNotificationService(string? path, ISystemNotifier? notifier, Action<string>? logError = null)
    {
        this.path = path;
        this.notifier = notifier;
        this.logError = logError ?? (_ => { });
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
            notifier?.Show(n.title, n.text);
        return due.Count;
    }

    private static DateTime AddMinutes(DateTime from, float minutes)
    {
        double ticks = minutes * (double)TimeSpan.TicksPerMinute;
        return ticks < (DateTime.MaxValue - from).Ticks ? from.AddTicks((long)ticks) : DateTime.MaxValue;
    }

    // ---- the file ----

    /// <summary>What an earlier run left scheduled. A file that is no list of ours (not a regular file,
    /// too large, damaged or hostile text) is set aside with a line: it holds nothing we could still
    /// cancel, and it is kept rather than overwritten.</summary>
    private void Read()
    {
        if (path == null)
            return;
        var bytes = DataFile.ReadOrSetAside(path, MaxBytes, logError, () => DateTime.Now);
        if (bytes == null)
            return;
        using var doc = DataJson.Parse(bytes, MaxDepth, out var problem);
        if (doc == null || doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            DataFile.SetAside(path, problem ?? "is not a list", logError, () => DateTime.Now);
            return;
        }
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            if (TryReadEntry(e, out var n))
            {
                pending.Add(n);
                nextId = Math.Max(nextId, n.id + 1);
            }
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
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, WriterOptions))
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
            DataFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), keepBackup: false, logError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The schedule in memory still works for this run.
            logError($"{FileName} could not be written ({e.Message}).");
        }
    }
}
