using System.Globalization;

namespace Hobnail;

/// <summary>The alchemy display of the main screen: the permanent multipliers and the goal.</summary>
public partial class Game
{
    public const string StageParameter = "stage";
    public const string AlchemyCompleteText = "Alchemy complete";
    public const string AlchemyCompleteTip = "Every alchemy is taken: these multipliers are yours for good.";

    // The explanation the display gives while a level is left, kept while it says it is complete.
    private string? alchemyTipText;

    /// <summary>The run has destroyed the walls the next alchemy level asks for; false when every
    /// level is taken.</summary>
    public bool IsAlchemyGoal()
    {
        var levels = Definitions.alchemyData;
        var data = Data;
        int taken = data.alchemyUpgrades?.Count ?? 0;
        return levels != null && taken < levels.Count && data.wallsDestroyedRun >= levels[taken].wallsDown;
    }

    /// <summary>"x1.5" style labels of the two permanent multipliers.</summary>
    public virtual void UpdateAlchemyInfo()
    {
        var data = Data;
        if (textCurrentDamageModifier != null)
            textCurrentDamageModifier.Text = "x" + data.modifierDamage.ToString("f1", CultureInfo.InvariantCulture);
        if (textCurrentProductionModifier != null)
            textCurrentProductionModifier.Text = "x" + data.modifierProduction.ToString("f1", CultureInfo.InvariantCulture);
    }

    /// <summary>How far the run is towards the next alchemy: the button's stage, the bar and its
    /// percentage. Once every alchemy level is taken the display says so and is no button any more:
    /// a full bar without a word over a button that does nothing would read as a fault.</summary>
    public virtual void UpdateAlchemyProgress()
    {
        var levels = Definitions.alchemyData;
        var data = Data;
        int taken = data.alchemyUpgrades?.Count ?? 0;
        if (levels == null)
            return;
        if (taken >= levels.Count)
        {
            ShowAlchemyComplete();
            return;
        }
        ShowAlchemyButton(true);
        if (alchemyTip != null && alchemyTipText != null)
            alchemyTip.Text = alchemyTipText;
        int wallsDown = levels[taken].wallsDown;
        // A level that asks for no walls is reached at once (and never divides by 0).
        float p = wallsDown > 0 ? (float)data.wallsDestroyedRun / wallsDown : 1f;
        int stage;
        if (p >= 1f)
        {
            stage = 4;
            p = 1f;
        }
        else if ((double)p >= 0.66)
        {
            stage = 3;
        }
        else if ((double)p >= 0.33)
        {
            stage = 2;
        }
        else
        {
            stage = 1;
        }
        alchemyAnimator?.SetInteger(StageParameter, stage);
        AnalyticsManager.instance?.LogEvent("alchemy", "goal", p);
        if (alchemyProgressFill != null)
            alchemyProgressFill.FillAmount = p;
        if (alchemyProgressText != null)
            alchemyProgressText.Text = Misc.toMoney(p * 100f) + "%";
    }

    private void ShowAlchemyComplete()
    {
        alchemyAnimator?.SetInteger(StageParameter, 0);
        if (alchemyProgressFill != null)
            alchemyProgressFill.FillAmount = 1f;
        if (alchemyProgressText != null)
            alchemyProgressText.Text = AlchemyCompleteText;
        // The panel keeps showing the multipliers, but as a display: no press, no look of one.
        ShowAlchemyButton(false);
        if (alchemyTip != null)
        {
            alchemyTipText ??= alchemyTip.Text;
            alchemyTip.Text = AlchemyCompleteTip;
        }
    }

    private void ShowAlchemyButton(bool button)
    {
        if (alchemyButton != null)
        {
            alchemyButton.Enabled = button;
            if (alchemyButton.TargetGraphic != null)
                alchemyButton.TargetGraphic.Enabled = button;
        }
        alchemyComplete?.SetActive(!button);
    }
}
