using System.Collections;
using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One factory row of the production line, bound to one monster type. Locked, it shows the type's
/// name, icon and price until the player buys it; active, it counts the production time down, puts
/// each finished monster on its assembly line (the line figures come from its own pool), releases
/// stashed reward monsters on request, and shows the type's two upgrade tracks (one
/// <see cref="UpgradeTrack"/> each, which owns the track's controls and bar; the cell keeps the names
/// the rest of the game uses and forwards them).
/// Without a line figure for its type (no template or no container in the scene) a finished monster
/// goes straight to the battlefield, so production is never lost to a scene gap.
/// Lifecycle: created by the game controller from the cell template, then <see cref="Setup"/> once;
/// enable subscribes to the money, booster, hat and stash events and disable unsubscribes (the
/// handlers themselves check <see cref="isActive"/>); every frame while active the countdown runs;
/// a bar animation (a task of the cell) stopped by a disable is settled at once, so the track never
/// stays blocked.
/// </summary>
public class ProductionCell : Behaviour
{
    public const float LineStartX = -47f;
    public const float LineEndX = 47f;
    /// <summary>Height the progress marker travels over a full step bar: the bar's own height, so the
    /// step counter never rises past the bar's top into the values beside it.</summary>
    public const float MarkerTravel = 76f;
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

    // ---- scene references: the values each track shows ----
    public Label? currentTime;
    public Label? currentShield;
    public Label? currentDamage;

    // ---- scene references: the upgrade tracks' controls, held by each track, twins side by side ----
    public Button? buttonUpgradeTime { get => timeTrack.button; set => timeTrack.button = value; }
    public Button? buttonUpgradeDamage { get => damageTrack.button; set => damageTrack.button = value; }
    public Label? levelTime { get => timeTrack.levelLabel; set => timeTrack.levelLabel = value; }
    public Label? levelDamage { get => damageTrack.levelLabel; set => damageTrack.levelLabel = value; }
    public Label? priceUpgradeTime { get => timeTrack.priceLabel; set => timeTrack.priceLabel = value; }
    public Label? priceUpgradeDamage { get => damageTrack.priceLabel; set => damageTrack.priceLabel = value; }
    public Label? textUpgradeTime { get => timeTrack.stepsLabel; set => timeTrack.stepsLabel = value; }
    public Label? textUpgradeDamage { get => damageTrack.stepsLabel; set => damageTrack.stepsLabel = value; }
    public Label? textProgressTime { get => timeTrack.progressLabel; set => timeTrack.progressLabel = value; }
    public Label? textProgressDamage { get => damageTrack.progressLabel; set => damageTrack.progressLabel = value; }
    public Node? progressTime { get => timeTrack.progressMarker; set => timeTrack.progressMarker = value; }
    public Node? progressDamage { get => damageTrack.progressMarker; set => damageTrack.progressMarker = value; }
    public Image? fillTime { get => timeTrack.fill; set => timeTrack.fill = value; }
    public Image? fillDamage { get => damageTrack.fill; set => damageTrack.fill = value; }
    public Animator? animatorLevelupTime { get => timeTrack.levelUpAnimator; set => timeTrack.levelUpAnimator = value; }
    public Animator? animatorLevelupDamage { get => damageTrack.levelUpAnimator; set => damageTrack.levelUpAnimator = value; }

    // ---- state ----
    public MonsterData? monsterData;
    public bool isActive;
    public float timer;
    public float startX;
    public float endX;
    public float speed;
    public List<Node> pooledObjects = new List<Node>();
    public bool isDamageFilling { get => damageTrack.isFilling; set => damageTrack.isFilling = value; }
    public bool isTimeFilling { get => timeTrack.isFilling; set => timeTrack.isFilling = value; }
    public int curLevelTime { get => timeTrack.curLevel; set => timeTrack.curLevel = value; }
    public int curLevelDamage { get => damageTrack.curLevel; set => damageTrack.curLevel = value; }

    private readonly UpgradeTrack timeTrack;
    private readonly UpgradeTrack damageTrack;

    // The line figure of each pooled object, at the same index, so speed changes need no lookups.
    private readonly List<MonsterAL?> figures = new List<MonsterAL?>();
    private readonly Action moneyUpdated;
    private readonly Action updateInfo;
    private readonly Action updateStash;
    private readonly Action showInfo;
    private string eventName = "monster_";
    private bool infoListening;
    // The production time the running countdown started with: a level-up or booster changes the
    // time of the next cycle, and the bar keeps showing how far this one has run.
    private float cycleTime;
    // The timer, before rounding to single precision.
    private double countdown;
    private const double CountdownEpsilon = 1e-5;
    // What the labels show now; texts are rebuilt only when these change.
    private long shownTimerKey = long.MinValue;
    // Seconds until the unlock price is reached at the current income (0: affordable, infinity: no income).
    private double unlockWait;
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
        timeTrack = new UpgradeTrack(this, PurchaseTrack.Time, "time", UpdateTimeInfo, CarryCountdown);
        damageTrack = new UpgradeTrack(this, PurchaseTrack.Damage, "damage", UpdateDamageInfo);
    }

    /// <summary>The type's analytics event, "monster_" and its id.</summary>
    internal string EventName => eventName;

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
        StopTask(timeTrack.task);
        StopTask(damageTrack.task);
        if (timeTrack.isFilling)
            timeTrack.Settle();
        if (damageTrack.isFilling)
            damageTrack.Settle();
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
        damageTrack.SetBar(0f);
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

    // ---- upgrades: each track does its own work, the cell keeps the names the game calls ----

    public int GetTimeSteps() => timeTrack.StepsOfTap();

    public int GetDamageSteps() => damageTrack.StepsOfTap();

    public void UpgradeTime() => timeTrack.Upgrade();

    public void UpgradeDamage() => damageTrack.Upgrade();

    public void UpdateTimeUpgrades() => timeTrack.UpdateButton();

    public void UpdateDamageUpgrades() => damageTrack.UpdateButton();

    /// <summary>Whether the track has a step to sell now (not complete, its bar not filling).</summary>
    public bool CanBuy(bool time) => (time ? timeTrack : damageTrack).CanBuy();

    public IEnumerator FillTime() => timeTrack.Fill();

    public IEnumerator FillDamage() => damageTrack.Fill();

    /// <summary>The advisor's figures: seconds until each price is reached, and which of this row's
    /// purchases is the best of the line (none when another row's is).</summary>
    public void ShowAdvice(double unlock, double time, double damage, PurchaseTrack best)
    {
        unlockWait = unlock;
        timeTrack.wait = time;
        damageTrack.wait = damage;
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

    public void UpdateTimeInfo()
    {
        var md = monsterData;
        if (md == null)
            return;
        timeTrack.ShowLevel(md);
        if (currentTime != null)
            currentTime.Text = Misc.toTime(md.GetCurrentTime(), false);
        MoneyUpdated();
    }

    public void UpdateDamageInfo()
    {
        var md = monsterData;
        if (md == null)
            return;
        damageTrack.ShowLevel(md);
        if (currentShield != null)
            currentShield.Text = Misc.toDamage(md.GetCurrentShield());
        if (currentDamage != null)
            currentDamage.Text = Misc.toDamage(md.GetCurrentDamage());
        MoneyUpdated();
    }

    /// <summary>Animates both bars and recomputes the line speed. A bar already animating starts
    /// over from where it stands, rather than two animations pulling at one bar.</summary>
    public void UpdateStatsInfo()
    {
        if (monsterData == null)
            return;
        StartBar(damageTrack);
        StartBar(timeTrack);
        CalculateSpeed();
    }

    private void StartBar(UpgradeTrack track)
    {
        track.isFilling = true;
        StopTask(track.task);
        track.task = StartTask(track.Fill());
        // A cell that cannot run tasks (inactive) still ends up where the bar would.
        if (!track.task.IsRunning && track.isFilling)
            track.Settle();
    }

    /// <summary>The share of the countdown already run carries over to the new production time.</summary>
    private void CarryCountdown()
    {
        float t = GetProductionTime();
        timer = t * (1f - CountdownShare());
        cycleTime = t;
    }

    /// <summary>Identifies the countdown text <see cref="Misc.toTime(float, bool)"/> writes (the whole
    /// rounded seconds), so the label is rebuilt only when the shown text changes.</summary>
    private static long TimerTextKey(float seconds) =>
        (long)MathF.Max(MathF.Round(seconds, MidpointRounding.AwayFromZero), 0f);

    private static T? At<T>(T[]? array, int index) where T : class =>
        array != null && index >= 0 && index < array.Length ? array[index] : null;
}
