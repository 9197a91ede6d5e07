using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The settings popup: music and sound switches, the frame-rate switch, the rate button and the
/// help button. The switches change the save in place; the next autosave or the quit writes it.
/// Lifecycle: hidden until <see cref="Open"/>; each time it becomes active it plays its sound, shows
/// the switches as they stand and logs the opening; <see cref="CloseAnimation"/> sets "Close",
/// whose closing animation hides it.
/// </summary>
public class Settings : Behaviour
{
    public const string CloseTrigger = "Close";
    public const string StorePrefix = "market://details?id=";

    public Node? checkMusic;
    public Node? checkSound;
    public Animator? animator;
    /// <summary>The check mark of the frame-rate switch and the counter it shows.</summary>
    public Node? checkFps;
    public Node? fpsCounter;

    /// <summary>The address the rate button opens: the game's store page.</summary>
    public static string StoreAddress => StorePrefix + Config.android_market_id;

    public void Open()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
    }

    protected override void OnEnabled()
    {
        AudioManager.instance?.SettingsOpen();
        Check();
        AnalyticsManager.instance?.LogEvent("popup_settings");
    }

    /// <summary>Each check mark shows exactly while its setting is on.</summary>
    public void Check()
    {
        var data = DataManager.instance?.data;
        if (data == null)
            return;
        checkMusic?.SetActive(data.allowMusic);
        checkSound?.SetActive(data.allowSound);
        if (fpsCounter != null)
            checkFps?.SetActive(fpsCounter.ActiveSelf);
    }

    public void ToggleMusic()
    {
        var manager = DataManager.instance;
        if (manager == null)
            return;
        manager.data.allowMusic = !manager.data.allowMusic;
        Check();
        manager.CheckMusic();
        AudioManager.instance?.SettingsClick();
        AnalyticsManager.instance?.LogEvent("settings", "music", manager.data.allowMusic ? 1 : 0);
    }

    public void ToggleSound()
    {
        var data = DataManager.instance?.data;
        if (data == null)
            return;
        data.allowSound = !data.allowSound;
        Check();
        AudioManager.instance?.SettingsClick();
        AnalyticsManager.instance?.LogEvent("settings", "sound", data.allowSound ? 1 : 0);
    }

    /// <summary>Shows or hides the frame-rate counter; it starts hidden each time the game starts.</summary>
    public void ToggleFps()
    {
        if (fpsCounter == null)
            return;
        fpsCounter.SetActive(!fpsCounter.ActiveSelf);
        Check();
        AudioManager.instance?.SettingsClick();
    }

    public void ButtonRate()
    {
        AudioManager.instance?.SettingsClick();
        var data = DataManager.instance?.data;
        if (data != null)
            data.rateClicked = true;
        // A fixed address handed to the platform as it stands; nothing outside shapes it.
        Node.World?.Platform.Application.OpenUrl(StoreAddress);
        AnalyticsManager.instance?.LogEvent("rateus");
    }

    public void ButtonHelp()
    {
        AudioManager.instance?.SettingsClick();
        Game.instance?.menuHelp?.Setup();
        AnalyticsManager.instance?.LogEvent("help");
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }
}
