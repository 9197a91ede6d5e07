using System.Text.Json;

namespace Hobnail;

/// <summary>
/// Turns the notification list of the remote settings into local notifications when the player
/// leaves, and cancels them on return. The desktop has no notification service, so the scheduled
/// set is kept here, where a host or a test can read it.
/// </summary>
public class Notifications
{
    private readonly Func<GameSettings?> settings;
    private readonly Func<DateTime> now;
    private int nextId = 1;

    public Notifications(Func<GameSettings?> settings, Func<DateTime> now)
    {
        this.settings = settings;
        this.now = now;
    }

    public List<LocalNotification> scheduled { get; } = new List<LocalNotification>();

    public void CancelNotifications() => scheduled.Clear();

    /// <summary>Schedules the list anew, so delays count from this moment. Elements without a
    /// usable "time", "title" or "text" are skipped.</summary>
    public void SetupNotifications()
    {
        CancelNotifications();
        string? list = settings()?.notifications;
        if (string.IsNullOrEmpty(list))
            return;
        try
        {
            using var doc = JsonDocument.Parse(list);
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
                return;
            DateTime from = now();
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                if (TryRead(element, out float minutes, out string title, out string text))
                    scheduled.Add(new LocalNotification(nextId++, minutes, AddMinutes(from, minutes), title, text));
            }
        }
        catch (JsonException)
        {
        }
    }

    private static bool TryRead(JsonElement element, out float minutes, out string title, out string text)
    {
        minutes = 0;
        title = text = "";
        if (element.ValueKind != JsonValueKind.Object ||
            !JsonValues.TryMember(element, "time", out var time) || time.ValueKind != JsonValueKind.Number ||
            !JsonValues.TryMember(element, "title", out var t) || t.ValueKind != JsonValueKind.String ||
            !JsonValues.TryMember(element, "text", out var x) || x.ValueKind != JsonValueKind.String)
            return false;
        try
        {
            minutes = JsonValues.Number(time);
        }
        catch (FormatException)
        {
            return false;
        }
        if (minutes < 0)
            return false;
        title = t.GetString() ?? "";
        text = x.GetString() ?? "";
        return true;
    }

    private static DateTime AddMinutes(DateTime from, float minutes)
    {
        double ticks = minutes * (double)TimeSpan.TicksPerMinute;
        return ticks < (DateTime.MaxValue - from).Ticks ? from.AddTicks((long)ticks) : DateTime.MaxValue;
    }
}
