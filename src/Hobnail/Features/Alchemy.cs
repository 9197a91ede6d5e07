using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The alchemy screen: once the run has destroyed the walls the next level asks for, the player
/// picks the "production" or the "damage" branch and confirms; the branch raises both permanent
/// multipliers, the run starts over and the game scene reloads.
/// Lifecycle: hidden until <see cref="OpenInfo"/>; start fills the labels once more before the
/// first frame; <see cref="CloseAnimation"/> sets "Close", whose closing animation hides it.
/// </summary>
public class Alchemy : Behaviour
{
    public const string CloseTrigger = "Close";
    public const string ProductionBranch = "production";
    public const string DamageBranch = "damage";
    /// <summary>What the next-level labels show when every level is taken.</summary>
    public const string NoNextLevel = "-";

    public Animator? animator;
    /// <summary>The screen's own loop, playing while it is open.</summary>
    public AudioSource? audio;
    public Node? alchemyConfirmPopup;
    /// <summary>Marks of the confirmation: which branch is about to be taken.</summary>
    public Node? checkmarkProduction;
    public Node? checkmarkDamage;
    /// <summary>Marks of the selected branch panel.</summary>
    public Node? prodCheckmark;
    public Node? damageCheckmark;
    public Label? textCurrentDamageModifier;
    public Label? textCurrentProductionModifier;
    public Label? prodTextProductionNext;
    public Label? prodBonusProductionNext;
    public Label? prodTextDamageNext;
    public Label? prodBonusDamageNext;
    public Label? damageTextProductionNext;
    public Label? damageBonusProductionNext;
    public Label? damageTextDamageNext;
    public Label? damageBonusDamageNext;
    /// <summary>The chosen branch; empty until chosen.</summary>
    public string branch = "";

    private static DataManager Manager => DataManager.instance ?? throw new InvalidOperationException("The alchemy screen needs the data manager.");

    protected override void OnStart() => UpdateAlchemyInfo();

    /// <summary>The alchemy level: how many alchemies have been taken, the index of the next one.</summary>
    public int GetCurrentLevel() => Manager.data.alchemyUpgrades?.Count ?? 0;

    public void OpenInfo()
    {
        var game = Game.instance;
        if (NextLevel() == null || game == null || !game.IsAlchemyGoal())
            return;
        Node.SetActive(true);
        UpdateAlchemyInfo();
        var sound = AudioManager.instance;
        sound?.AlchemyOpen();
        if (Manager.data.allowSound)
            audio?.Play();
        game.tutorial?.CheckForNextStep(TutorialGroupType.Reset);
        AnalyticsManager.instance?.LogEvent("popup_alchemy");
    }

    public void CloseAnimation()
    {
        if (Manager.data.allowSound)
            audio?.Stop();
        AudioManager.instance?.MenuClose();
        animator?.SetTrigger(CloseTrigger);
    }

    public void UpdateAlchemyInfo()
    {
        checkmarkDamage?.SetActive(false);
        checkmarkProduction?.SetActive(false);
        var data = Manager.data;
        float p = data.modifierProduction;
        float d = data.modifierDamage;
        SetText(textCurrentDamageModifier, F1(d));
        SetText(textCurrentProductionModifier, F1(p));
        var next = NextLevel();
        if (next == null)
        {
            foreach (var label in new[] { prodTextProductionNext, prodTextDamageNext, prodBonusProductionNext, prodBonusDamageNext,
                damageTextProductionNext, damageTextDamageNext, damageBonusProductionNext, damageBonusDamageNext })
            {
                SetText(label, NoNextLevel);
            }
            return;
        }
        var (px, py) = (next.production.X, next.production.Y);
        SetText(prodTextProductionNext, "x" + F1(p + px));
        SetText(prodTextDamageNext, "x" + F1(d + py));
        SetText(prodBonusProductionNext, "+" + F0(((px + p) / p - 1f) * 100f) + "%");
        SetText(prodBonusDamageNext, "+" + F0(((py + d) / d - 1f) * 100f) + "%");
        var (dx, dy) = (next.damage.X, next.damage.Y);
        SetText(damageTextProductionNext, "x" + F1(p + dx));
        SetText(damageTextDamageNext, "x" + F1(d + dy));
        SetText(damageBonusProductionNext, "+" + F0(((dx + p) / p - 1f) * 100f) + "%");
        SetText(damageBonusDamageNext, "+" + F0(((dy + d) / d - 1f) * 100f) + "%");
    }

    /// <summary>Marks a branch panel as selected; any other text changes no mark.</summary>
    public void SelectCheckMark(string branch)
    {
        if (branch == ProductionBranch)
        {
            prodCheckmark?.SetActive(true);
            damageCheckmark?.SetActive(false);
        }
        else if (branch == DamageBranch)
        {
            prodCheckmark?.SetActive(false);
            damageCheckmark?.SetActive(true);
        }
        AudioManager.instance?.AlchemySelect();
    }

    /// <summary>Remembers the branch and asks for confirmation.</summary>
    public void AlchemyChoseBranch(string branch)
    {
        this.branch = branch ?? "";
        // The confirmation shows which branch it is about to take.
        checkmarkProduction?.SetActive(this.branch == ProductionBranch);
        checkmarkDamage?.SetActive(this.branch == DamageBranch);
        alchemyConfirmPopup?.SetActive(true);
        AudioManager.instance?.AlchemyChoose();
    }

    /// <summary>Trades the run for the branch's multipliers: the summary for the loading screen, the
    /// raise, the level taken, the reset, the quest, the save, then a fresh scene.</summary>
    public void ConfirmAlchemy()
    {
        if (string.IsNullOrEmpty(branch))
            return;
        var manager = Manager;
        var data = manager.data;
        int i = GetCurrentLevel();
        var levels = manager.gm.alchemyData;
        // With no level left there is nothing to take (the screen does not open then).
        if (levels == null || i >= levels.Count)
            return;
        var level = levels[i];
        // One confirmation takes one level, however often it is pressed before the scene reloads.
        string chosen = branch;
        branch = "";

        manager.isAlchemyReset = true;
        manager.prevDamage = data.modifierDamage;
        manager.prevProduction = data.modifierProduction;
        if (chosen == ProductionBranch)
        {
            data.modifierProduction += level.production.X;
            data.modifierDamage += level.production.Y;
        }
        else if (chosen == DamageBranch)
        {
            data.modifierProduction += level.damage.X;
            data.modifierDamage += level.damage.Y;
        }
        manager.curDamage = data.modifierDamage;
        manager.curProduction = data.modifierProduction;
        AudioManager.instance?.AlchemyChoose();
        (data.alchemyUpgrades ??= new List<int>()).Add(level.wallsDown);
        manager.SoftResetData();
        Game.instance?.IncreaseQuestProgress(Game.AlchemyQuest, 1);
        manager.Save();
        alchemyConfirmPopup?.SetActive(false);
        AnalyticsManager.instance?.LogEvent("alchemy_reset", chosen, i);

        World.ReloadScene();
        // The reload comes at the end of the frame; the run just traded away must not earn or
        // count anything until then.
        var roots = World.Roots;
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            if (!roots[r].KeepAcrossLoads)
                roots[r].SetActive(false);
        }
    }

    private AlchemyData? NextLevel()
    {
        var levels = Manager.gm.alchemyData;
        int i = GetCurrentLevel();
        return levels != null && i < levels.Count ? levels[i] : null;
    }

    private static string F1(float value) => value.ToString("f1", CultureInfo.InvariantCulture);

    private static string F0(float value) => value.ToString("f0", CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
