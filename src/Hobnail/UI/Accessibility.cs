using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The player's viewing choices and their small popup, opened from the settings: reduced motion
/// (no screen shake, no bounce, popups at once), the colour-safe palette for bars and rarities, and
/// text size 100, 125 or 150 %. The choices live in the save beside music and sound, and are put
/// on the world (motion, text size) and on the pictures (palette) at start and on every change.
/// Lifecycle: sits on an object that is always active; at start it repairs a text size the save
/// cannot mean and applies the choices; <see cref="Open"/> shows the popup, whose closing clip hides it.
/// </summary>
public sealed class Accessibility : Behaviour
{
    public const string CloseTrigger = "Close";

    /// <summary>The smallest text, in window pixels, a label is asked for at 100 %: the default window
    /// draws none smaller, and a smaller window grows its small labels towards it.</summary>
    public const float SmallestTextPixels = 14f;
    public static readonly int[] TextScales = { 100, 125, 150 };
    private static readonly string[] TextScaleCaptions = { "100 %", "125 %", "150 %" };

    public Node? popup;
    public Animator? animator;
    public Node? checkMotion;
    public Node? checkColours;
    public Label? textScaleValue;
    public ColourPalette? palette;
    public MonsterInfo? monsterInfo;

    private static SaveData? Data => DataManager.instance?.data;

    protected override void OnStart()
    {
        var data = Data;
        if (data != null && Array.IndexOf(TextScales, data.textScale) < 0)
        {
            World.Platform.Log.Error($"The saved text size {data.textScale} % is not 100, 125 or 150 %; it is 100 % again.");
            data.textScale = 100;
        }
        Apply();
    }

    /// <summary>Puts the saved choices on the world and the pictures.</summary>
    public void Apply()
    {
        World.SmallestText = SmallestTextPixels;
        var data = Data;
        if (data == null)
            return;
        World.ReducedMotion = data.reducedMotion;
        World.TextScale = data.textScale / 100f;
        palette?.Apply(World, data.safeColours, monsterInfo);
        Check();
    }

    public void Open()
    {
        animator?.ResetTrigger(CloseTrigger);
        popup?.SetActive(true);
        Check();
        AudioManager.instance?.SettingsClick();
        AnalyticsManager.instance?.LogEvent("popup_accessibility");
    }

    /// <summary>Each check mark shows exactly while its choice is on; the size shows as chosen.</summary>
    public void Check()
    {
        var data = Data;
        if (data == null)
            return;
        checkMotion?.SetActive(data.reducedMotion);
        checkColours?.SetActive(data.safeColours);
        if (textScaleValue != null)
        {
            int i = Array.IndexOf(TextScales, data.textScale);
            textScaleValue.Text = TextScaleCaptions[i < 0 ? 0 : i];
        }
    }

    public void ToggleMotion()
    {
        var data = Data;
        if (data == null)
            return;
        data.reducedMotion = !data.reducedMotion;
        Changed("motion", data.reducedMotion ? 1 : 0);
    }

    public void ToggleColours()
    {
        var data = Data;
        if (data == null)
            return;
        data.safeColours = !data.safeColours;
        Changed("colours", data.safeColours ? 1 : 0);
    }

    /// <summary>The next text size, round from 150 % back to 100 %.</summary>
    public void NextTextScale()
    {
        var data = Data;
        if (data == null)
            return;
        int i = Array.IndexOf(TextScales, data.textScale);
        data.textScale = TextScales[(i + 1) % TextScales.Length];
        Changed("text_scale", data.textScale);
    }

    private void Changed(string parameter, double value)
    {
        Apply();
        AudioManager.instance?.SettingsClick();
        AnalyticsManager.instance?.LogEvent("accessibility", parameter, value);
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }
}
