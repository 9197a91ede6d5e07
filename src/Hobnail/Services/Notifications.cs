using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Turns the notification list of the remote settings into local notifications when the player
/// leaves, and cancels them on return. On the desktop the local notification service is
/// <see cref="DesktopNotificationService"/>, opened on first use in the data folder.
/// </summary>
public class Notifications
{
    private readonly Func<GameSettings?> settings;
    private readonly Func<DateTime> now;
    private readonly Func<IStorage?> storage;
    private readonly Action<string>? logError;
    private DesktopNotificationService? service;
    private ISystemNotifier? notifierOverride;
    private bool notifierChosen;

    /// <param name="storage">The data folder that keeps the scheduled set; without one it lives in memory.</param>
    /// <param name="logError">Where a file of the set that is set aside or not written is told.</param>
    public Notifications(Func<GameSettings?> settings, Func<DateTime> now, Func<IStorage?>? storage = null, Action<string>? logError = null)
    {
        this.settings = settings;
        this.now = now;
        this.storage = storage ?? (() => null);
        this.logError = logError;
    }

    public bool HasChosenNotifier => notifierChosen;

    /// <summary>Shows notifications that fall due; none until set (the data manager sets the platform's).</summary>
    public ISystemNotifier? notifier
    {
        get => Service.notifier;
        set
        {
            notifierOverride = value;
            notifierChosen = true;
            if (service != null)
                service.notifier = value;
        }
    }

    public IReadOnlyList<LocalNotification> scheduled => Service.scheduled;

    private DesktopNotificationService Service => service ??= Open();

    public void CancelNotifications() => Service.CancelAll();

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
                    Service.Schedule(minutes, from, title, text);
            }
        }
        catch (JsonException)
        {
        }
    }

    /// <summary>Once per frame: shows what has fallen due while the game keeps running.</summary>
    public void Update()
    {
        var s = service;
        if (s != null && s.scheduled.Count > 0)
            s.Deliver(now());
    }

    private DesktopNotificationService Open()
    {
        var folder = storage();
        string? file = folder?.PathOf(DesktopNotificationService.FileName);
        return new DesktopNotificationService(file, notifierOverride, logError);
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
        try
        {
            title = t.GetString() ?? "";
            text = x.GetString() ?? "";
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape: no text can be made of it.
            title = text = "";
            return false;
        }
        return true;
    }
}
