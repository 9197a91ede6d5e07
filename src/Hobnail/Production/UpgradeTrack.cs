using System.Collections;
using System.Globalization;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One of a production cell's two upgrade tracks, time or damage. It owns the track's controls (the
/// upgrade button with its steps and price labels, the level label, the step bar with its progress
/// marker, the level-up animator) and the track's state: whether its bar is animating, the level the
/// labels last showed, the effects a purchase still owes, and what its labels show now.
/// The cell creates one of each, forwards its fields and operations here, starts the bar tasks (they
/// run on the cell) and shows the track's values; the track calls back into the cell for what spans
/// both tracks (the bars and line speed after a purchase, the countdown after a time level-up).
/// </summary>
public sealed class UpgradeTrack
{
    // ---- scene references ----
    public Button? button;
    public Label? levelLabel;
    public Label? priceLabel;
    public Label? stepsLabel;
    public Label? progressLabel;
    /// <summary>The marker that carries the progress label up the bar.</summary>
    public Node? progressMarker;
    public Image? fill;
    public Animator? levelUpAnimator;

    // ---- state ----
    /// <summary>The bar is animating: purchases of this track are refused meanwhile.</summary>
    public bool isFilling;
    /// <summary>The level the labels last showed; the bar compares it with the saved level.</summary>
    public int curLevel;
    /// <summary>The running bar task; the cell starts and stops it.</summary>
    public TaskHandle? task;
    /// <summary>Seconds until the price is reached at the current income (0: affordable, infinity: no income).</summary>
    public double wait;

    private readonly ProductionCell cell;
    private readonly PurchaseTrack kind;
    private readonly string purchaseEvent;
    private readonly string levelUpEvent;
    private readonly Action showInfo;
    private readonly Action? leveledUp;
    // A purchase gained a level whose effects have not played yet: a refresh that restarts the bar
    // (and brings the shown level up to date) must not swallow them.
    private bool levelUpPending;
    // Likewise a purchase completed the track: its level-max cue plays once, at that purchase's bar,
    // not on every later bar of a track that is already complete.
    private bool maxPending;
    // Mirror of the bar, so the track works the same with or without the image.
    private float barFill;
    // What the button shows now; texts are rebuilt only when these change.
    private int shownSteps = int.MinValue;
    private float shownCost = -1f;
    private Animator? buttonAnimator;

    /// <param name="kind">Time or damage: which of the type's figures the track reads.</param>
    /// <param name="name">The track in analytics events ("time": "time" and "levelup_time").</param>
    /// <param name="showInfo">The cell's label refresh of this track, run when a bar ends.</param>
    /// <param name="leveledUp">Run when a bar plays a level-up, before the labels catch up.</param>
    public UpgradeTrack(ProductionCell cell, PurchaseTrack kind, string name, Action showInfo, Action? leveledUp = null)
    {
        this.cell = cell;
        this.kind = kind;
        purchaseEvent = name;
        levelUpEvent = "levelup_" + name;
        this.showInfo = showInfo;
        this.leveledUp = leveledUp;
    }

    private static SaveData? Data => DataManager.instance?.data;

    // ---- buying ----

    /// <summary>The steps the next tap buys: the selected quantity, or for "max" what the coins pay
    /// for, at least one and never more than the track has left.</summary>
    public int StepsOfTap()
    {
        var md = cell.monsterData;
        var data = Data;
        if (md == null || data == null)
            return 0;
        int q = data.extend;
        if (q == -1)
            q = StepsFor(md, data.money);
        // Too few coins for "max" still offers one step; a quantity the selector never gives counts as one.
        if (q <= 0)
            q = 1;
        int r = MaxSteps(md) - CurrentSteps(md);
        return q <= r ? q : r;
    }

    public void Upgrade()
    {
        var md = cell.monsterData;
        if (md == null || !cell.isActive || IsComplete())
            return;
        if (isFilling)
        {
            // The bar takes no buy until it has filled; the tap was seen all the same.
            AudioManager.instance?.ClickExtend();
            return;
        }
        int n = StepsOfTap();
        float cost = CostFor(md, n);
        var wallet = Game.instance?.wallet;
        if (wallet == null || !wallet.SpendMoney(cost))
            return;
        AudioManager.instance?.AlUpgrade();
        if (Buy(md, n))
            levelUpPending = true;
        if (IsComplete())
            maxPending = true;
        cell.UpdateStatsInfo();
        AnalyticsManager.instance?.LogEvent(cell.EventName, purchaseEvent, n);
    }

    public bool IsComplete()
    {
        var md = cell.monsterData!;
        return CurrentSteps(md) >= MaxSteps(md);
    }

    /// <summary>Whether the track has a step to sell now (not complete, its bar not filling).</summary>
    public bool CanBuy()
    {
        if (!cell.isActive || cell.monsterData == null || isFilling)
            return false;
        return !IsComplete();
    }

    // ---- labels ----

    /// <summary>The button: its steps (or, unaffordable, when it can be bought), its price, and
    /// whether it takes a tap; a complete track shows "Max" and keeps its last texts.</summary>
    public void UpdateButton()
    {
        var md = cell.monsterData;
        var data = Data;
        if (md == null || data == null)
            return;
        if (IsComplete())
        {
            ButtonAnimator()?.SetBool(ProductionCell.MaxFlag, true);
            return;
        }
        int n = StepsOfTap();
        float c = CostFor(md, n);
        // An unaffordable button says when it can be bought instead of how many steps it buys.
        int waitKey = c > data.money ? WaitTexts.KeyOf(wait) : -1;
        int stepsKey = waitKey >= 0 ? -2 - waitKey : n;
        if (stepsKey != shownSteps && stepsLabel != null)
        {
            shownSteps = stepsKey;
            stepsLabel.Text = WaitTexts.Of(waitKey) ?? StepsText(n);
        }
        if (c != shownCost && priceLabel != null)
        {
            shownCost = c;
            priceLabel.Text = Misc.toMoney(c);
        }
        if (button != null)
            button.Interactable = c <= data.money;
    }

    /// <summary>The level label and the progress of the steps in the level; a complete track hides
    /// its marker. Brings <see cref="curLevel"/> up to date.</summary>
    public void ShowLevel(MonsterData md)
    {
        curLevel = SavedLevel(md);
        if (levelLabel != null)
            levelLabel.Text = curLevel.ToString(CultureInfo.InvariantCulture);
        if (!IsComplete())
        {
            if (progressLabel != null)
                progressLabel.Text = ProgressText(StepsBoughtInLevel(md), StepsInLevel(md));
        }
        else
        {
            progressMarker?.SetActive(false);
        }
    }

    // "x1", "x10": a button flips between its wait and its steps as the coins come, so each text is kept.
    private static readonly string?[] StepsTexts = new string?[1024];

    private static string StepsText(int n)
    {
        if (n >= 0 && n < StepsTexts.Length)
            return StepsTexts[n] ??= "x" + n.ToString(CultureInfo.InvariantCulture);
        return "x" + n.ToString(CultureInfo.InvariantCulture);
    }

    private static string ProgressText(int bought, int steps) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", bought, steps);

    private Animator? ButtonAnimator() => buttonAnimator ??= button?.GetComponent<Animator>();

    // ---- the bar ----

    /// <summary>The bar animation, run as a task of the cell. A level gained since the labels last
    /// showed fills the bar to full and drops it to 0 first; then the bar moves to the share of the
    /// level's steps bought.</summary>
    public IEnumerator Fill()
    {
        var md = cell.monsterData!;
        int steps = StepsInLevel(md);
        float w = steps == 1 ? 0.4f : steps == 2 ? 0.3f : 0.16f;
        if (curLevel < SavedLevel(md))
        {
            float e = 0f;
            while (e < w)
            {
                SetBar(Lerp(Bar(), 1f, e / w));
                MoveMarker();
                e += cell.Clock.FrameTime;
                yield return null;
            }
            SetBar(0f);
        }
        var (target, complete) = BeginStepPhase();
        float elapsed = 0f;
        while (elapsed < w)
        {
            SetBar(Lerp(Bar(), target, elapsed / w));
            MoveMarker();
            elapsed += cell.Clock.FrameTime;
            yield return null;
        }
        EndBar(target, complete);
    }

    /// <summary>The bar's end state at once, for a cell that cannot animate.</summary>
    public void Settle()
    {
        if (cell.monsterData == null)
            return;
        var (target, complete) = BeginStepPhase();
        EndBar(target, complete);
    }

    private (float Target, bool Complete) BeginStepPhase()
    {
        var md = cell.monsterData!;
        int steps = StepsInLevel(md);
        float target = steps > 0 ? StepInLevel(md) / (float)steps : 1f;
        bool complete = false;
        if (IsComplete())
        {
            complete = true;
            if (maxPending)
            {
                maxPending = false;
                AudioManager.instance?.AlLevelMax();
            }
            ButtonAnimator()?.SetBool(ProductionCell.MaxFlag, true);
        }
        return (target, complete);
    }

    private void EndBar(float target, bool complete)
    {
        SetBar(target);
        MoveMarker();
        int level = SavedLevel(cell.monsterData!);
        if (curLevel < level || levelUpPending)
        {
            levelUpPending = false;
            if (!complete)
                AudioManager.instance?.AlLevelUp();
            levelUpAnimator?.SetTrigger(ProductionCell.LevelUpTrigger);
            leveledUp?.Invoke();
            AnalyticsManager.instance?.LogEvent(cell.EventName, levelUpEvent, level);
        }
        showInfo();
        isFilling = false;
    }

    private float Bar() => fill != null ? fill.FillAmount : barFill;

    public void SetBar(float value)
    {
        barFill = value;
        if (fill != null)
            fill.FillAmount = value;
    }

    /// <summary>The progress label rides up the bar.</summary>
    private void MoveMarker()
    {
        var rect = progressMarker?.Rect;
        if (rect != null)
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, ProductionCell.MarkerTravel * Bar());
    }

    private static float Lerp(float from, float to, float factor) => from + (to - from) * Math.Clamp(factor, 0f, 1f);

    // ---- the type's figures of this track: the one place time and damage differ ----

    private bool IsTime => kind == PurchaseTrack.Time;

    private int MaxSteps(MonsterData md) => IsTime ? md.GetTimeMaxSteps() : md.GetDamageMaxSteps();

    private int CurrentSteps(MonsterData md) => IsTime ? md.GetTimeCurrentSteps() : md.GetDamageCurrentSteps();

    private int StepsFor(MonsterData md, float coins) => IsTime ? md.GetTimeStepsFor(coins) : md.GetDamageStepsFor(coins);

    private float CostFor(MonsterData md, int steps) => IsTime ? md.GetTimeCostFor(steps) : md.GetDamageCostFor(steps);

    /// <summary>Buys the steps; whether a level was gained.</summary>
    private bool Buy(MonsterData md, int steps) => IsTime ? md.UpgradeTimeSteps(steps) : md.UpgradeDamageSteps(steps);

    private int SavedLevel(MonsterData md) => IsTime ? md.monsterData.levelTime : md.monsterData.levelDamage;

    private int StepsInLevel(MonsterData md) => IsTime ? md.GetStepsTime() : md.GetStepsDamage();

    private int StepInLevel(MonsterData md) => IsTime ? md.GetStepTime() : md.GetStepDamage();

    /// <summary>The steps bought in the level as the save records them.</summary>
    private int StepsBoughtInLevel(MonsterData md) => IsTime ? md.monsterData.stepTime : md.monsterData.stepDamage;
}
