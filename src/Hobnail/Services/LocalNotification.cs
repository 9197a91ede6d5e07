namespace Hobnail;

/// <summary>One scheduled local notification.</summary>
public class LocalNotification
{
    // Fixed options of every notification of the game.
    public const bool sound = false;
    public const bool vibration = false;
    public const bool light = true;
    public const string smallIcon = "wall";
    public const string largeIcon = "app_icon";
    public const bool exactTime = false;

    /// <summary>Unique among the game's notifications.</summary>
    public int id;
    public float delayMinutes;
    /// <summary>Local date-time at which it is due (the system may deliver it somewhat later).</summary>
    public DateTime fireAt;
    public string title;
    public string text;

    public LocalNotification(int id, float delayMinutes, DateTime fireAt, string title, string text)
    {
        this.id = id;
        this.delayMinutes = delayMinutes;
        this.fireAt = fireAt;
        this.title = title;
        this.text = text;
    }
}
