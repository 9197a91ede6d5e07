using System.Text.Json;
using System.Text.Json.Nodes;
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
    /// <summary>The settings file's member that keeps the frame-rate switch between starts.</summary>
    public const string FpsMember = "fps_counter";

    public Node? checkMusic;
    public Node? checkSound;
    public Animator? animator;
    /// <summary>The check mark of the frame-rate switch and the counter it shows.</summary>
    public Node? checkFps;
    public Node? fpsCounter;

    /// <summary>The rate button's row; hidden while there is no page to open.</summary>
    public Node? rateRow;
    /// <summary>How far apart the panel's rows stand: the gap a hidden row would leave.</summary>
    public float rowStep = 130f;
    private bool rateShown = true;
    // For the run of the program: a scene built again (an alchemy, a restore) would only fail again.
    private static bool rateFailed;

    /// <summary>Forgets that opening the rating page failed (a new game in this process).</summary>
    internal static void ResetStatics() => rateFailed = false;

    /// <summary>The rate button shows while a rating page is set and opening it has not failed.</summary>
    public bool CanRate => !rateFailed && SettingsFile.IsHttpsPage(Config.rate_url);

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
        ShowRate(CanRate);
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

    /// <summary>Shows or hides the frame-rate counter and keeps the choice in the settings file at once
    /// (it is no part of the save, so no autosave would write it).</summary>
    public void ToggleFps()
    {
        if (fpsCounter == null)
            return;
        fpsCounter.SetActive(!fpsCounter.ActiveSelf);
        Check();
        AudioManager.instance?.SettingsClick();
        if (Node.World?.Platform is { } platform)
            SettingsFile.WriteMember(platform.Storage.DataPath, FpsMember, JsonValue.Create(fpsCounter.ActiveSelf), platform.Log.Error);
    }

    /// <summary>Shows the counter when the player left it on; a kept value that is not true or false
    /// leaves it hidden, with a line.</summary>
    public void ShowKeptFps(string folder, Action<string> logError)
    {
        if (fpsCounter == null || !SettingsFile.TryReadMember(folder, FpsMember, out var kept, logError))
            return;
        if (kept.ValueKind is JsonValueKind.True or JsonValueKind.False)
            fpsCounter.SetActive(kept.GetBoolean());
        else
            logError($"{SettingsFile.FileName}: {FpsMember} must be true or false; the frame-rate counter stays hidden.");
    }

    /// <summary>Opens the rating page in the browser. Only a page that opened counts as rated; when
    /// nothing opened the button goes, rather than promising again what it cannot do.</summary>
    public void ButtonRate()
    {
        AudioManager.instance?.SettingsClick();
        var platform = Node.World?.Platform;
        if (platform == null || !CanRate)
            return;
        string page = Config.rate_url;
        if (!platform.Application.OpenUrl(page))
        {
            rateFailed = true;
            ShowRate(false);
            platform.Log.Error("The rating page " + page + " could not be opened; the rate button is hidden.");
            return;
        }
        var data = DataManager.instance?.data;
        if (data != null)
            data.rateClicked = true;
        AnalyticsManager.instance?.LogEvent("rateus");
    }

    /// <summary>Shows or hides the rate row; a hidden row leaves no gap: the rows above it move down and
    /// those below move up by half a row each, and the panel is a row shorter.</summary>
    private void ShowRate(bool show)
    {
        if (rateRow?.Parent is not { } panel || show == rateShown)
            return;
        rateShown = show;
        rateRow.SetActive(show);
        float half = rowStep / 2f * (show ? -1f : 1f);
        float rateY = rateRow.Rect!.AnchoredPosition.Y;
        foreach (var child in panel.Children)
        {
            if (child == rateRow || child.Rect is not { } rect)
                continue;
            rect.AnchoredPosition += new System.Numerics.Vector2(0f, rect.AnchoredPosition.Y > rateY ? -half : half);
        }
        panel.Rect!.SizeDelta -= new System.Numerics.Vector2(0f, 2f * half);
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
