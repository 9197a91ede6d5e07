using System.Collections;
using System.Globalization;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One factory row of the production line, bound to one monster type. Locked, it shows the type's
/// name, icon and price until the player buys it; active, it counts the production time down, puts
/// each finished monster on its assembly line (the line figures come from its own pool), releases
/// stashed reward monsters on request, and shows the type's two upgrade tracks with their buttons,
/// labels and animated step bars.
/// Without a line figure for its type (no template or no container in the scene) a finished monster
/// goes straight to the battlefield, so production is never lost to a scene gap.
/// Lifecycle: created by the game controller from the cell template, then <see cref="Setup"/> once;
/// enable subscribes to the money, booster, hat and stash events and disable unsubscribes (the
/// handlers themselves check <see cref="isActive"/>); every frame while active the countdown runs;
/// a bar animation stopped by a disable is settled at once, so the track never stays blocked.
/// </summary>
public class ProductionCell : Behaviour
{
    public const float LineStartX = -47f;
    public const float LineEndX = 47f;
    /// <summary>Height the progress marker travels over a full step bar.</summary>
    public const float MarkerTravel = 94f;
    public const int PoolStart = 3;
    public const int UnlockTutorialStep = 4;
    public const string OpenFlag = "open";
    public const string MaxFlag = "Max";
    public const string LevelUpTrigger = "LevelUp";

    // ---- scene references: views, line, stash, countdown ----
    public Node? stateActive;
    public Node? stateLocked;
    public Label? textName;
    public Label? textCost;
    public Image? iconMonster;
    public Node? containerMonsters;
    public Button? buttonInfo;
    public Animator? animatorAssembly;
    public Button? buttonSpawnStash;
    public Label? textStash;
    public Image? iconStash;
    public Particle? particleEnd;
    /// <summary>How long the unlock price is away at the current income.</summary>
    public Label? textUnlockWait;
    /// <summary>Marks on the unlock and the two upgrade buttons; one of the whole line shows: the best buy.</summary>
    public Node? bestUnlock;
    public Node? bestTime;
    public Node? bestDamage;
    public Label? textTimer;
    public Image? fillTimer;

    // ---- scene references: the time track ----
    public Button? buttonUpgradeTime;
    public Label? levelTime;
    public Label? currentTime;
    public Label? priceUpgradeTime;
    public Label? textUpgradeTime;
    public Label? textProgressTime;
    public Node? progressTime;
    public Image? fillTime;
    public Animator? animatorLevelupTime;

    // ---- scene references: the damage track ----
    public Button? buttonUpgradeDamage;
    public Label? levelDamage;
    public Label? currentShield;
    public Label? currentDamage;
    public Label? priceUpgradeDamage;
    public Label? textUpgradeDamage;
    public Label? textProgressDamage;
    public Node? progressDamage;
    public Image? fillDamage;
    public Animator? animatorLevelupDamage;

    // ---- state ----
    public MonsterData? monsterData;
    public bool isActive;
    public float timer;
    public float startX;
    public float endX;
    public float speed;
    public List<Node> pooledObjects = new List<Node>();
    public bool isDamageFilling;
    public bool isTimeFilling;
    public int curLevelTime;
    public int curLevelDamage;

    // The line figure of each pooled object, at the same index, so speed changes need no lookups.
    private readonly List<MonsterAL?> figures = new List<MonsterAL?>();
    private readonly Action moneyUpdated;
    private readonly Action updateInfo;
    private readonly Action updateStash;
    private readonly Action showInfo;
    private string eventName = "monster_";
    private bool infoListening;
    private TaskHandle? timeTask;
    // A purchase gained a level whose effects have not played yet: a refresh that restarts the bar
    // (and brings the shown level up to date) must not swallow them.
    private bool timeLevelUpPending;
    private bool damageLevelUpPending;
    // Likewise a purchase completed the track: its level-max cue plays once, at that purchase's bar,
    // not on every later bar of a track that is already complete.
    private bool timeMaxPending;
    private bool damageMaxPending;
    private TaskHandle? damageTask;
    // Mirrors of the bars, so the cycle and the tracks work the same with or without the images.
    // The production time the running countdown started with: a level-up or booster changes the
    // time of the next cycle, and the bar keeps showing how far this one has run.
    private float cycleTime;
    // The timer, before rounding to single precision.
    private double countdown;
    private const double CountdownEpsilon = 1e-5;
    private float timeBarFill;
    private float damageBarFill;
    // What the labels show now; texts are rebuilt only when these change.
    private long shownTimerKey = long.MinValue;
    private int shownTimeSteps = int.MinValue;
    private float shownTimeCost = -1f;
    private int shownDamageSteps = int.MinValue;
    private float shownDamageCost = -1f;
    private Animator? timeButtonAnimator;
    private Animator? damageButtonAnimator;
    // Seconds until each price is reached at the current income (0: affordable, infinity: no income).
    private double unlockWait;
    private double timeWait;
    private double damageWait;
    private int shownUnlockWait = int.MinValue;
    private PurchaseTrack shownBest = (PurchaseTrack)(-1);

    public ProductionCell()
    {
        startX = LineStartX;
        endX = LineEndX;
        speed = 1f;
        moneyUpdated = MoneyUpdated;
        updateInfo = UpdateInfo;
        updateStash = UpdateStash;
        showInfo = ShowInfo;
    }

    private static SaveData? Data => DataManager.instance?.data;

    protected override void OnEnabled()
    {
        GameEvents.moneyChangeDelegate += moneyUpdated;
        GameEvents.boosterChangeDelegate += updateInfo;
        GameEvents.hatChangeDelegate += updateInfo;
        GameEvents.stashRewardDelegate += updateStash;
    }

    protected override void OnDisabled()
    {
        GameEvents.moneyChangeDelegate -= moneyUpdated;
        GameEvents.boosterChangeDelegate -= updateInfo;
        GameEvents.hatChangeDelegate -= updateInfo;
        GameEvents.stashRewardDelegate -= updateStash;
        // Tasks stop with the node; a bar left half way would refuse that track's upgrades for good.
        StopTask(timeTask);
        StopTask(damageTask);
        if (isTimeFilling)
            SettleBar(true);
        if (isDamageFilling)
            SettleBar(false);
    }

    // ---- set-up and unlocking ----

    public void Setup(MonsterData monsterData)
    {
        this.monsterData = monsterData;
        eventName = "monster_" + monsterData.id.ToString(CultureInfo.InvariantCulture);
        if (monsterData.GetUnlocked() || monsterData.costToUnlock <= 0)
        {
            isActive = true;
            stateLocked?.SetActive(false);
            stateActive?.SetActive(true);
            ActivateProduction();
            return;
        }
        isActive = false;
        stateLocked?.SetActive(true);
        stateActive?.SetActive(false);
        if (textName != null)
            textName.Text = monsterData.name ?? "";
        if (textCost != null)
            textCost.Text = Misc.toMoney(monsterData.costToUnlock);
        if (iconMonster != null)
            iconMonster.OverrideSprite = At(Game.instance?.monsterIcons, monsterData.id);
    }

    /// <summary>Buys the type. A cell already bought ignores the tap: the buy button stays under the
    /// door while it opens, and a second tap must not charge again.</summary>
    public void Unlock()
    {
        var md = monsterData;
        if (md == null || isActive)
            return;
        var wallet = Game.instance?.wallet;
        if (wallet == null || !wallet.SpendMoney(md.costToUnlock))
            return;
        var tutorial = Game.instance?.tutorial;
        if (tutorial != null && tutorial.gameTutorialMode && md.id == 0)
        {
            var step = tutorial.curStep;
            if (step != null && step.tutorialGroup == TutorialGroupType.Game && step.tutorialId == UnlockTutorialStep)
                tutorial.FinishTutorial();
        }
        AudioManager.instance?.UnlockMonster();
        isActive = true;
        // The locked view animates away by itself.
        stateLocked?.GetComponent<Animator>()?.SetBool(OpenFlag, true);
        stateActive?.SetActive(true);
        ActivateProduction();
        md.SetUnlocked();
        Game.instance?.pickbox?.RewardEnabled();
        AnalyticsManager.instance?.LogEvent("monster", "buy", md.id);
    }

    public void ActivateProduction()
    {
        StartPooling();
        if (buttonInfo != null && !infoListening)
        {
            buttonInfo.Clicked.AddListener(showInfo);
            infoListening = true;
        }
        SetBar(false, 0f);
        UpdateInfo();
        UpdateStash();
        SetTimer();
    }

    // ---- the cycle ----

    public float GetProductionTime() => monsterData?.GetCurrentTime() ?? 0f;

    /// <summary>Rebuilds the countdown from the saved start of the monster on its way and fills the
    /// line with the monsters that would still be riding it.</summary>
    public void SetTimer()
    {
        var md = monsterData;
        if (md == null)
            return;
        float t = GetProductionTime();
        Misc.PrepareTimes(t);
        double elapsed = SecondsSinceStart(md);
        // A start later than now means the clock went back: the cycle is due rather than longer.
        if (elapsed >= 0 && t - elapsed > 0)
        {
            timer = (float)(t - SecondsSinceStart(md));
            cycleTime = t;
            PlaceMonsters(startX + speed * (t - timer));
        }
        else
        {
            timer = t;
            cycleTime = t;
            ProduceMonster();
        }
        if (t <= MonsterData.LineTime)
        {
            int n = (int)(MonsterData.LineTime / t);
            for (int i = 1; i <= n; i++)
                PlaceMonsters(startX + speed * t * i);
        }
        UpdateTimer();
    }

    protected override void OnUpdate(float frameTime)
    {
        if (!isActive || monsterData == null)
            return;
        // Counted in double precision: single precision leaves a hair above zero after a whole
        // number of frames (45 s in tenths took 451 of them), a frame more every cycle. Whoever sets
        // the timer starts the count again from it.
        if ((float)countdown != timer)
            countdown = timer;
        countdown -= frameTime;
        timer = (float)countdown;
        // Frame times come in single precision, a hair short of a fiftieth: a hundred of them leave
        // 50 ns of a 2 s cycle, which is no time at all and no reason for a 101st frame.
        if (countdown <= CountdownEpsilon)
        {
            // The overshoot is dropped: a long frame does not shorten the next cycle.
            timer = GetProductionTime();
            countdown = timer;
            cycleTime = timer;
            // A longer cycle than before (a booster ran out) reads seconds not shown yet.
            Misc.PrepareTimes(timer);
            ProduceMonster();
        }
        UpdateTimer();
    }

    /// <summary>The countdown label and bar; the bar shows the share of the running cycle.</summary>
    public void UpdateTimer()
    {
        if (textTimer != null)
        {
            long key = TimerTextKey(timer);
            if (key != shownTimerKey)
            {
                shownTimerKey = key;
                textTimer.Text = Misc.toTime(timer, false);
            }
        }
        if (fillTimer != null)
            fillTimer.FillAmount = CountdownShare();
    }

    /// <summary>Starts a new monster at the line's start, unless the last one started less than
    /// T - 1 seconds ago by the clock (so a moved countdown cannot produce twice in a row).</summary>
    public void ProduceMonster()
    {
        var md = monsterData;
        if (md == null)
            return;
        double elapsed = SecondsSinceStart(md);
        if (elapsed < 0 || elapsed >= GetProductionTime() - 1f)
            StartOnLine(startX, true);
    }

    /// <summary>Puts a monster that is already on its way on the line at local x.</summary>
    public void PlaceMonsters(float x) => StartOnLine(x, false);

    private void StartOnLine(float x, bool produced)
    {
        var md = monsterData!;
        var node = GetPooledObject();
        var figure = node != null ? FigureOf(node) : null;
        if (figure == null)
        {
            if (produced)
                md.UpdateLastStartProd(Clock.Now);
            SendToBattlefield();
            return;
        }
        figure.Setup(md, MonsterInstanceType.Producing, this, x, endX, speed, produced);
    }

    /// <summary>How far the running cycle is, 0 to 1.</summary>
    private float CountdownShare() => cycleTime > 0f ? Math.Clamp((cycleTime - timer) / cycleTime, 0f, 1f) : 0f;

    private double SecondsSinceStart(MonsterData md) => (Clock.Now - md.monsterData.lastStart).TotalSeconds;

    // ---- speed ----

    /// <summary>The line takes the production time to cross, but never less than 15 seconds.</summary>
    public void CalculateSpeed()
    {
        float s = (endX - startX) / MathF.Max(GetProductionTime(), MonsterData.LineTime);
        if (s == speed)
            return;
        speed = s;
        if (animatorAssembly != null)
            animatorAssembly.Speed = s;
        UpdateSpeed();
    }

    public void UpdateSpeed()
    {
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var figure = figures[i];
            if (figure != null && pooledObjects[i].ActiveSelf)
                figure.speed = speed;
        }
    }

    // ---- the pool of line figures ----

    public void StartPooling()
    {
        pooledObjects = new List<Node>();
        figures.Clear();
        for (int i = 0; i < PoolStart; i++)
            Pool();
    }

    /// <summary>One more line figure, idle under the line; none when the scene has no template.</summary>
    public Node? Pool()
    {
        var template = At(Game.instance?.monsterTemplatesAL, monsterData?.id ?? -1);
        if (template == null || containerMonsters == null)
            return null;
        var node = template.Instantiate(containerMonsters, active: false);
        pooledObjects.Add(node);
        figures.Add(node.GetComponent<MonsterAL>());
        return node;
    }

    /// <summary>The first idle figure; the pool grows when every figure rides.</summary>
    public Node? GetPooledObject()
    {
        // A figure riding a hidden row is still busy: activity is its own flag, not the hierarchy's.
        for (int i = 0; i < pooledObjects.Count; i++)
        {
            var node = pooledObjects[i];
            if (!node.ActiveSelf && !node.IsDestroyed)
                return node;
        }
        return Pool();
    }

    private MonsterAL? FigureOf(Node node)
    {
        int i = pooledObjects.IndexOf(node);
        return i >= 0 ? figures[i] : node.GetComponent<MonsterAL>();
    }

    // ---- the stash ----

    public void UpdateStash()
    {
        var md = monsterData;
        if (md == null)
            return;
        int stashed = md.GetStash();
        if (stashed > 0)
        {
            if (iconStash != null)
                iconStash.Sprite = At(Game.instance?.pickbox?.icons, md.id);
            if (textStash != null)
                textStash.Text = Misc.toMoney(stashed);
        }
        buttonSpawnStash?.Node.SetActive(stashed > 0);
    }

    public void SpawnStash()
    {
        var md = monsterData;
        if (md == null || md.GetStash() <= 0)
            return;
        md.ChangeStash(-1);
        SendToBattlefield();
        UpdateStash();
        AnalyticsManager.instance?.LogEvent(eventName, "spawn", md.GetStash());
    }

    /// <summary>One monster of the type onto the battlefield at once, free and outside the stash.</summary>
    public void TemporaryButtonSpawn() => SendToBattlefield();

    private void SendToBattlefield()
    {
        var md = monsterData;
        if (md != null)
            Game.instance?.spawner?.SpawnEnemy(md, md.GetHat());
    }

    /// <summary>Opens the monster info screen for the type.</summary>
    public void ShowInfo()
    {
        var md = monsterData;
        if (md != null)
            Game.instance?.monsterInfo?.Setup(md);
    }

    // ---- event handlers ----

    public void MoneyUpdated()
    {
        if (!isActive)
            return;
        UpdateDamageUpgrades();
        UpdateTimeUpgrades();
    }

    public void UpdateInfo()
    {
        if (!isActive)
            return;
        UpdateStatsInfo();
        UpdateDamageInfo();
        UpdateTimeInfo();
    }

    // ---- upgrades ----

    public int GetTimeSteps() => StepsOfTap(true);

    public int GetDamageSteps() => StepsOfTap(false);

    private int StepsOfTap(bool time)
    {
        var md = monsterData;
        var data = Data;
        if (md == null || data == null)
            return 0;
        int q = data.extend;
        if (q == -1)
            q = time ? md.GetTimeStepsFor(data.money) : md.GetDamageStepsFor(data.money);
        // Too few coins for "max" still offers one step; a quantity the selector never gives counts as one.
        if (q <= 0)
            q = 1;
        int r = time ? md.GetTimeMaxSteps() - md.GetTimeCurrentSteps() : md.GetDamageMaxSteps() - md.GetDamageCurrentSteps();
        return q <= r ? q : r;
    }

    public void UpgradeTime() => Upgrade(true);

    public void UpgradeDamage() => Upgrade(false);

    private void Upgrade(bool time)
    {
        var md = monsterData;
        if (md == null || !isActive || (time ? isTimeFilling : isDamageFilling) || IsComplete(time))
            return;
        int n = time ? GetTimeSteps() : GetDamageSteps();
        float cost = time ? md.GetTimeCostFor(n) : md.GetDamageCostFor(n);
        var wallet = Game.instance?.wallet;
        if (wallet == null || !wallet.SpendMoney(cost))
            return;
        AudioManager.instance?.AlUpgrade();
        bool levelUp = time ? md.UpgradeTimeSteps(n) : md.UpgradeDamageSteps(n);
        if (levelUp)
        {
            if (time)
                timeLevelUpPending = true;
            else
                damageLevelUpPending = true;
        }
        if (IsComplete(time))
        {
            if (time)
                timeMaxPending = true;
            else
                damageMaxPending = true;
        }
        UpdateStatsInfo();
        AnalyticsManager.instance?.LogEvent(eventName, time ? "time" : "damage", n);
    }

    private bool IsComplete(bool time)
    {
        var md = monsterData!;
        return time ? md.GetTimeCurrentSteps() >= md.GetTimeMaxSteps() : md.GetDamageCurrentSteps() >= md.GetDamageMaxSteps();
    }

    public void UpdateTimeUpgrades() => UpdateUpgradeButton(true);

    public void UpdateDamageUpgrades() => UpdateUpgradeButton(false);

    private void UpdateUpgradeButton(bool time)
    {
        var md = monsterData;
        var data = Data;
        if (md == null || data == null)
            return;
        var button = time ? buttonUpgradeTime : buttonUpgradeDamage;
        if (IsComplete(time))
        {
            ButtonAnimator(time)?.SetBool(MaxFlag, true);
            return;
        }
        int n = time ? GetTimeSteps() : GetDamageSteps();
        float c = time ? md.GetTimeCostFor(n) : md.GetDamageCostFor(n);
        ref int shownSteps = ref time ? ref shownTimeSteps : ref shownDamageSteps;
        ref float shownCost = ref time ? ref shownTimeCost : ref shownDamageCost;
        var stepsLabel = time ? textUpgradeTime : textUpgradeDamage;
        var priceLabel = time ? priceUpgradeTime : priceUpgradeDamage;
        // An unaffordable button says when it can be bought instead of how many steps it buys.
        int waitKey = c > data.money ? WaitTexts.KeyOf(time ? timeWait : damageWait) : -1;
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

    // "x1", "x10": a button flips between its wait and its steps as the coins come, so each text is kept.
    private static readonly string?[] stepsTexts = new string?[1024];

    private static string StepsText(int n)
    {
        if (n >= 0 && n < stepsTexts.Length)
            return stepsTexts[n] ??= "x" + n.ToString(CultureInfo.InvariantCulture);
        return "x" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the track has a step to sell now (not complete, its bar not filling).</summary>
    public bool CanBuy(bool time)
    {
        if (!isActive || monsterData == null || (time ? isTimeFilling : isDamageFilling))
            return false;
        return !IsComplete(time);
    }

    /// <summary>The advisor's figures: seconds until each price is reached, and which of this row's
    /// purchases is the best of the line (none when another row's is).</summary>
    public void ShowAdvice(double unlock, double time, double damage, PurchaseTrack best)
    {
        unlockWait = unlock;
        timeWait = time;
        damageWait = damage;
        if (best != shownBest)
        {
            shownBest = best;
            bestUnlock?.SetActive(best == PurchaseTrack.Unlock);
            bestTime?.SetActive(best == PurchaseTrack.Time);
            bestDamage?.SetActive(best == PurchaseTrack.Damage);
        }
        if (!isActive)
        {
            int key = WaitTexts.KeyOf(unlockWait);
            if (key != shownUnlockWait && textUnlockWait != null)
            {
                shownUnlockWait = key;
                textUnlockWait.Text = WaitTexts.Of(key) ?? "";
            }
            return;
        }
        UpdateTimeUpgrades();
        UpdateDamageUpgrades();
    }

    private Animator? ButtonAnimator(bool time)
    {
        if (time)
            return timeButtonAnimator ??= buttonUpgradeTime?.GetComponent<Animator>();
        return damageButtonAnimator ??= buttonUpgradeDamage?.GetComponent<Animator>();
    }

    public void UpdateTimeInfo()
    {
        var md = monsterData;
        if (md == null)
            return;
        curLevelTime = md.monsterData.levelTime;
        if (levelTime != null)
            levelTime.Text = curLevelTime.ToString(CultureInfo.InvariantCulture);
        if (currentTime != null)
            currentTime.Text = Misc.toTime(md.GetCurrentTime(), false);
        if (!IsComplete(true))
        {
            if (textProgressTime != null)
                textProgressTime.Text = ProgressText(md.monsterData.stepTime, md.GetStepsTime());
        }
        else
        {
            progressTime?.SetActive(false);
        }
        MoneyUpdated();
    }

    public void UpdateDamageInfo()
    {
        var md = monsterData;
        if (md == null)
            return;
        curLevelDamage = md.monsterData.levelDamage;
        if (levelDamage != null)
            levelDamage.Text = curLevelDamage.ToString(CultureInfo.InvariantCulture);
        if (currentShield != null)
            currentShield.Text = Misc.toDamage(md.GetCurrentShield());
        if (currentDamage != null)
            currentDamage.Text = Misc.toDamage(md.GetCurrentDamage());
        if (!IsComplete(false))
        {
            if (textProgressDamage != null)
                textProgressDamage.Text = ProgressText(md.monsterData.stepDamage, md.GetStepsDamage());
        }
        else
        {
            progressDamage?.SetActive(false);
        }
        MoneyUpdated();
    }

    private static string ProgressText(int bought, int steps) =>
        string.Format(CultureInfo.InvariantCulture, "{0} / {1}", bought, steps);

    /// <summary>Animates both bars and recomputes the line speed. A bar already animating starts
    /// over from where it stands, rather than two animations pulling at one bar.</summary>
    public void UpdateStatsInfo()
    {
        if (monsterData == null)
            return;
        isDamageFilling = true;
        StopTask(damageTask);
        damageTask = StartTask(FillDamage());
        if (!damageTask.IsRunning && isDamageFilling)
            SettleBar(false);
        isTimeFilling = true;
        StopTask(timeTask);
        timeTask = StartTask(FillTime());
        if (!timeTask.IsRunning && isTimeFilling)
            SettleBar(true);
        CalculateSpeed();
    }

    public IEnumerator FillTime() => FillBar(true);

    public IEnumerator FillDamage() => FillBar(false);

    /// <summary>A level gained since the labels last showed fills the bar to full and drops it to 0
    /// first; then the bar moves to the share of the level's steps bought.</summary>
    private IEnumerator FillBar(bool time)
    {
        var md = monsterData!;
        int steps = time ? md.GetStepsTime() : md.GetStepsDamage();
        float w = steps == 1 ? 0.4f : steps == 2 ? 0.3f : 0.16f;
        if (ShownLevel(time) < SavedLevel(time))
        {
            float e = 0f;
            while (e < w)
            {
                SetBar(time, Lerp(Bar(time), 1f, e / w));
                MoveMarker(time);
                e += Clock.FrameTime;
                yield return null;
            }
            SetBar(time, 0f);
        }
        var (target, complete) = BeginStepPhase(time);
        float elapsed = 0f;
        while (elapsed < w)
        {
            SetBar(time, Lerp(Bar(time), target, elapsed / w));
            MoveMarker(time);
            elapsed += Clock.FrameTime;
            yield return null;
        }
        EndBar(time, target, complete);
    }

    /// <summary>The bar's end state at once, for a cell that cannot animate.</summary>
    private void SettleBar(bool time)
    {
        if (monsterData == null)
            return;
        var (target, complete) = BeginStepPhase(time);
        EndBar(time, target, complete);
    }

    private (float Target, bool Complete) BeginStepPhase(bool time)
    {
        var md = monsterData!;
        int steps = time ? md.GetStepsTime() : md.GetStepsDamage();
        int step = time ? md.GetStepTime() : md.GetStepDamage();
        float target = steps > 0 ? step / (float)steps : 1f;
        bool complete = false;
        if (IsComplete(time))
        {
            complete = true;
            ref bool maxPending = ref time ? ref timeMaxPending : ref damageMaxPending;
            if (maxPending)
            {
                maxPending = false;
                AudioManager.instance?.AlLevelMax();
            }
            ButtonAnimator(time)?.SetBool(MaxFlag, true);
        }
        return (target, complete);
    }

    private void EndBar(bool time, float target, bool complete)
    {
        SetBar(time, target);
        MoveMarker(time);
        int level = SavedLevel(time);
        ref bool pending = ref time ? ref timeLevelUpPending : ref damageLevelUpPending;
        if (ShownLevel(time) < level || pending)
        {
            pending = false;
            if (!complete)
                AudioManager.instance?.AlLevelUp();
            (time ? animatorLevelupTime : animatorLevelupDamage)?.SetTrigger(LevelUpTrigger);
            if (time)
            {
                // The share of the countdown already run carries over to the new production time.
                float t = GetProductionTime();
                timer = t * (1f - CountdownShare());
                cycleTime = t;
            }
            AnalyticsManager.instance?.LogEvent(eventName, time ? "levelup_time" : "levelup_damage", level);
        }
        if (time)
        {
            UpdateTimeInfo();
            isTimeFilling = false;
        }
        else
        {
            UpdateDamageInfo();
            isDamageFilling = false;
        }
    }

    private int ShownLevel(bool time) => time ? curLevelTime : curLevelDamage;

    private int SavedLevel(bool time) => time ? monsterData!.monsterData.levelTime : monsterData!.monsterData.levelDamage;

    private float Bar(bool time)
    {
        var image = time ? fillTime : fillDamage;
        return image != null ? image.FillAmount : time ? timeBarFill : damageBarFill;
    }

    private void SetBar(bool time, float value)
    {
        if (time)
        {
            timeBarFill = value;
            if (fillTime != null)
                fillTime.FillAmount = value;
        }
        else
        {
            damageBarFill = value;
            if (fillDamage != null)
                fillDamage.FillAmount = value;
        }
    }

    /// <summary>The progress label rides up the bar.</summary>
    private void MoveMarker(bool time)
    {
        var rect = (time ? progressTime : progressDamage)?.Rect;
        if (rect != null)
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, MarkerTravel * Bar(time));
    }

    private static float Lerp(float from, float to, float factor) => from + (to - from) * Math.Clamp(factor, 0f, 1f);

    /// <summary>Identifies the countdown text <see cref="Misc.toTime(float, bool)"/> writes (the whole
    /// rounded seconds), so the label is rebuilt only when the shown text changes.</summary>
    private static long TimerTextKey(float seconds) =>
        (long)MathF.Max(MathF.Round(seconds, MidpointRounding.AwayFromZero), 0f);

    private static T? At<T>(T[]? array, int index) where T : class =>
        array != null && index >= 0 && index < array.Length ? array[index] : null;
}
