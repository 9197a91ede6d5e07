namespace Hobnail;

/// <summary>Remote settings received with the configuration document; they live in the save.</summary>
[Serializable]
public class GameSettings
{
    public string? rating_text;
    public string? rating_title;
    public int rate_at_level;
    public int rate_showed_at;
    /// <summary>Compact JSON text of the notification list.</summary>
    public string? notifications;

    public GameSettings()
    {
        rating_text = "Default rating text";
        rating_title = "Default title";
        rate_at_level = 6;
        rate_showed_at = 0;
        notifications = "";
    }
}
