namespace Hobnail;

/// <summary>One monster type: its definition from the configuration document joined with its saved progress.</summary>
public class MonsterData
{
    public int id;
    public string? name;
    /// <summary>Coins to unlock the cell; 0 or less means unlocked from the start.</summary>
    public int costToUnlock;
    /// <summary>Per damage level: base damage to a shield.</summary>
    public List<int> shield;
    /// <summary>Per damage level: base damage to a wall.</summary>
    public List<int> damage;
    /// <summary>Per time level: base production time in seconds.</summary>
    public List<int> time;
    public int timeCostBasePrice;
    public float timeCostFactor;
    public List<int> timeLevelSteps;
    public int damageCostBasePrice;
    public float damageCostFactor;
    public List<int> damageLevelSteps;

    /// <summary>This type's record in the save; never null after construction.</summary>
    public MonsterSaveData monsterData;
    /// <summary>Cache of the worn hat's definition, filled lazily.</summary>
    public HatData? hatData;
    /// <summary>Price of every time step, indexed by the global step number.</summary>
    public List<float> costTime = new List<float>();
    public int maxTimeSteps;
    /// <summary>Price of every damage step, indexed by the global step number.</summary>
    public List<float> costDamage = new List<float>();
    public int maxDamageSteps;

    public const float MinimumTime = 2f;
    /// <summary>Seconds a monster needs at least to cross the assembly line.</summary>
    public const float LineTime = 15f;
    public const int UncountedSeconds = 10;
    /// <summary>Offline earnings stop counting after three days.</summary>
    public const int MaxIdleSeconds = 259200;
    /// <summary>A production start before this year means the type never produced.</summary>
    public const int FirstProductionYear = 2020;
    public const string HatTime = "time";
    public const string HatDamage = "damage";
    public const string HatShield = "shield";
    public const string HatCash = "cash";
    public const int TimeUpgradeTutorialStep = 6;
    public const int DamageUpgradeTutorialStep = 9;

    private readonly SaveData save;

    /// <summary>The twelve definition fields in document order, then the loaded save whose record this
    /// type links (or creates when it has none).</summary>
    public MonsterData(int id, string? name, int costToUnlock, List<int> shield, List<int> damage, List<int> time,
        int timeCostBasePrice, float timeCostFactor, List<int> timeLevelSteps,
        int damageCostBasePrice, float damageCostFactor, List<int> damageLevelSteps, SaveData save)
    {
        this.id = id;
        this.name = name;
        this.costToUnlock = costToUnlock;
        this.shield = shield;
        this.damage = damage;
        this.time = time;
        this.timeCostBasePrice = timeCostBasePrice;
        this.timeCostFactor = timeCostFactor;
        this.timeLevelSteps = timeLevelSteps;
        this.damageCostBasePrice = damageCostBasePrice;
        this.damageCostFactor = damageCostFactor;
        this.damageLevelSteps = damageLevelSteps;
        this.save = save;
        monsterData = GetMonsterSaveData();
        PreCalculateTime();
        PreCalculateDamage();
    }

    /// <summary>The first save record with this id; a new one is appended when there is none.</summary>
    public MonsterSaveData GetMonsterSaveData()
    {
        save.monsterData ??= new List<MonsterSaveData>();
        foreach (var record in save.monsterData)
        {
            if (record != null && record.id == id)
                return record;
        }
        var created = new MonsterSaveData(id);
        save.monsterData.Add(created);
        return created;
    }

    public void PreCalculateTime()
    {
        costTime = BuildCostTable(timeCostBasePrice, timeCostFactor, timeLevelSteps);
        maxTimeSteps = GetTimeMaxSteps();
    }

    public void PreCalculateDamage()
    {
        costDamage = BuildCostTable(damageCostBasePrice, damageCostFactor, damageLevelSteps);
        maxDamageSteps = GetDamageMaxSteps();
    }

    public int GetTimeMaxSteps() => Sum(timeLevelSteps);

    public int GetDamageMaxSteps() => Sum(damageLevelSteps);

    // ---- the time track ----

    public int GetTimeCurrentSteps() => CurrentSteps(timeLevelSteps, monsterData.levelTime, monsterData.stepTime);

    public int GetTimeStepsFor(float coins) => StepsFor(costTime, maxTimeSteps, GetTimeCurrentSteps(), coins);

    public float GetTimeCostFor(int steps) => CostFor(costTime, maxTimeSteps, GetTimeCurrentSteps(), steps);

    public bool UpgradeTimeSteps(int steps)
    {
        if (!Upgrade(timeLevelSteps, ref monsterData.levelTime, ref monsterData.stepTime, steps))
            return false;
        FinishTutorialStep(TimeUpgradeTutorialStep);
        return true;
    }

    public int GetLevelTime() => monsterData.levelTime;

    public int GetStepTime() => StepOf(timeLevelSteps, monsterData.levelTime, monsterData.stepTime);

    public int GetStepsTime() => StepsOf(timeLevelSteps, monsterData.levelTime);

    // ---- the damage track ----

    public int GetDamageCurrentSteps() => CurrentSteps(damageLevelSteps, monsterData.levelDamage, monsterData.stepDamage);

    public int GetDamageStepsFor(float coins) => StepsFor(costDamage, maxDamageSteps, GetDamageCurrentSteps(), coins);

    public float GetDamageCostFor(int steps) => CostFor(costDamage, maxDamageSteps, GetDamageCurrentSteps(), steps);

    public bool UpgradeDamageSteps(int steps)
    {
        if (!Upgrade(damageLevelSteps, ref monsterData.levelDamage, ref monsterData.stepDamage, steps))
            return false;
        FinishTutorialStep(DamageUpgradeTutorialStep);
        return true;
    }

    public int GetLevelDamage() => monsterData.levelDamage;

    public int GetStepDamage() => StepOf(damageLevelSteps, monsterData.levelDamage, monsterData.stepDamage);

    public int GetStepsDamage() => StepsOf(damageLevelSteps, monsterData.levelDamage);

    // ---- values ----

    /// <summary>Production time in seconds; never below <see cref="MinimumTime"/>.</summary>
    public float GetTime(int level)
    {
        float haste = Game.instance?.boosterSpellHaste ?? 1f;
        float t = ((Entry(time, level) / save.modifierProduction) * haste) * GetHatBonus(HatTime);
        return MathF.Max(MinimumTime, t);
    }

    public float GetCurrentTime() => GetTime(monsterData.levelTime);

    /// <summary>On the last level these give the current value: there is no next level to show.</summary>
    public float GetUpgradeTime() => GetTime(NextLevel(timeLevelSteps, monsterData.levelTime));

    public float GetDamage(int level)
    {
        float doubleDamage = Game.instance?.boosterDoubleDamage ?? 1f;
        return ((save.modifierDamage * Entry(damage, level)) * doubleDamage) * GetHatBonus(HatDamage);
    }

    public float GetCurrentDamage() => GetDamage(monsterData.levelDamage);

    public float GetUpgradeDamage() => GetDamage(NextLevel(damageLevelSteps, monsterData.levelDamage));

    /// <summary>Damage to a shield: the damage track's level, alchemy multiplier and booster; its own hat bonus.</summary>
    public float GetShield(int level)
    {
        float doubleDamage = Game.instance?.boosterDoubleDamage ?? 1f;
        return ((save.modifierDamage * Entry(shield, level)) * doubleDamage) * GetHatBonus(HatShield);
    }

    public float GetCurrentShield() => GetShield(monsterData.levelDamage);

    public float GetUpgradeShield() => GetShield(NextLevel(damageLevelSteps, monsterData.levelDamage));

    // ---- hats ----

    /// <summary>1 plus the worn hat's modifier for "time", "damage", "shield" or "cash"; 1 without a hat.</summary>
    public float GetHatBonus(string bonusType)
    {
        if (monsterData.hat <= 0)
            return 1f;
        var hat = GetHat();
        if (hat == null)
            return 1f;
        return bonusType switch
        {
            HatTime => 1f + hat.modifierTime,
            HatDamage => 1f + hat.modifierDamage,
            HatShield => 1f + hat.modifierShield,
            HatCash => 1f + hat.modifierCash,
            _ => 1f,
        };
    }

    /// <summary>The worn hat's definition, or none. The cache only answers for the hat still worn, so a
    /// prestige reset (which takes every hat off) is not answered with the old hat.</summary>
    public HatData? GetHat()
    {
        if (hatData != null && hatData.id == monsterData.hat)
            return hatData;
        hatData = FindHat(monsterData.hat);
        return hatData;
    }

    public int GetHatId() => monsterData.hat;

    /// <summary>Wears the hat and records it as bought (also when it was bought before).</summary>
    public void SetHat(int hat)
    {
        monsterData.hat = hat;
        hatData = FindHat(hat);
        (monsterData.boughtHats ??= new List<int>()).Add(hat);
    }

    // ---- state ----

    public bool GetUnlocked() => monsterData.unlocked;

    public void SetUnlocked()
    {
        monsterData.unlocked = true;
        DataManager.instance?.Save();
    }

    /// <summary>A new production starts now. The start never moves back with the clock: the time up to
    /// it has been played or paid, and paying it again from an earlier start would count it twice.
    /// A clock behind the start cannot tell whether it is wrong now or was wrong before, so the start
    /// waits for the clock however far ahead it lies.</summary>
    public void UpdateLastStartProd(DateTime now)
    {
        if (monsterData.lastStart < now)
            monsterData.lastStart = now;
    }

    public void IncSpawned(int amount) => monsterData.spawned += amount;

    public void ChangeStash(int amount) => monsterData.stashed += amount;

    public int GetStash() => monsterData.stashed;

    /// <summary>Coins this type earned while the game was away, up to <paramref name="until"/> (the
    /// present). Moves the production start forward past the counted time, never back.</summary>
    public float CalculateIdle(DateTime until)
    {
        var start = monsterData.lastStart;
        if (start.Year < FirstProductionYear)
            return 0f;

        float productionTime = GetCurrentTime();
        long away = (long)Math.Clamp((until - start).TotalSeconds, int.MinValue, int.MaxValue);
        long counted = away - (int)MathF.Max(productionTime, LineTime) - UncountedSeconds;
        int w = (int)Math.Clamp(counted, int.MinValue, int.MaxValue);

        int idleSeconds;
        if (w > MaxIdleSeconds)
        {
            idleSeconds = MaxIdleSeconds;
            UpdateLastStartProd(until);
        }
        else
        {
            idleSeconds = w;
            // A clock set back gives w below 0: nothing is paid and the start stays where it is.
            if (w > 0)
                monsterData.lastStart = Dates.AddSeconds(start, w);
        }
        if (idleSeconds <= 0)
            return 0f;

        int cycles = (int)(idleSeconds / GetCurrentTime());
        var game = Game.instance;
        float thunder = game?.boosterThunderSpeed ?? 1f;
        float cashMachine = game?.boosterCashMachine ?? 1f;
        float cash = GetHatBonus(HatCash);
        var definitions = DataManager.instance?.gm;
        float shieldPart = Penalised(((GetCurrentShield() * thunder) * cashMachine) * cash, definitions?.idleShieldPenalty ?? 0f);
        float damagePart = Penalised(((GetCurrentDamage() * thunder) * cashMachine) * cash, definitions?.idleDamagePenalty ?? 0f);
        return MathF.Max(0f, (shieldPart + damagePart) * cycles);
    }

    /// <summary>Price of global step k is base x factor^k in single precision, rounded half to even;
    /// the exponent runs on across level boundaries.</summary>
    internal static List<float> BuildCostTable(int basePrice, float factor, List<int> levelSteps)
    {
        long total = 0;
        foreach (int steps in levelSteps)
            total += Math.Max(0, steps);
        var table = new List<float>((int)Math.Min(total, ConfigDocument.MaxTrackSteps));
        float basePriceF = basePrice;
        int k = 0;
        foreach (int steps in levelSteps)
        {
            for (int s = 0; s < steps; s++, k++)
            {
                float raw = MathF.Pow(factor, k) * basePriceF;
                table.Add(FinitePrice(MathF.Round(raw, MidpointRounding.ToEven), basePriceF));
            }
        }
        return table;
    }

    /// <summary>A price beyond the float range is the largest float, so unaffordable but never infinite;
    /// a free track (base 0) stays free where 0 x infinity would give NaN.</summary>
    private static float FinitePrice(float price, float basePrice)
    {
        if (float.IsFinite(price))
            return price;
        if (basePrice == 0f)
            return 0f;
        return basePrice > 0f ? float.MaxValue : -float.MaxValue;
    }

    private static int Sum(List<int> values)
    {
        int sum = 0;
        foreach (int v in values)
            sum += v;
        return sum;
    }

    private static int CurrentSteps(List<int> levelSteps, int level, int step)
    {
        int g = step;
        for (int i = 0; i < level && i < levelSteps.Count; i++)
            g += levelSteps[i];
        return g;
    }

    /// <summary>Steps bought in order while the coins last; the first step they do not cover ends it.</summary>
    private static int StepsFor(List<float> costs, int maxSteps, int current, float coins)
    {
        int end = Math.Min(maxSteps, costs.Count);
        int n = 0;
        while (coins > 0f && current + n < end)
        {
            float price = costs[current + n];
            if (coins >= price)
                n++;
            coins -= price;
        }
        return n;
    }

    /// <summary>Steps past the end of the track cost nothing.</summary>
    private static float CostFor(List<float> costs, int maxSteps, int current, int steps)
    {
        int end = Math.Min(maxSteps, costs.Count);
        float sum = 0f;
        for (int i = 0; i < steps; i++)
        {
            int k = current + i;
            if (k >= end)
                break;
            if (k >= 0)
                sum = Sums.Add(sum, costs[k]);
        }
        return sum;
    }

    /// <summary>Adds the steps one at a time; a full level below the last moves on to the next. True
    /// when a level was gained. On the last level the step counter keeps counting.</summary>
    private static bool Upgrade(List<int> levelSteps, ref int level, ref int step, int steps)
    {
        if (steps <= 0)
            return false;
        bool levelUp = false;
        for (int i = 0; i < steps; i++)
        {
            step++;
            if (level >= 0 && level < levelSteps.Count - 1 && step >= levelSteps[level])
            {
                step = 0;
                level++;
                Game.instance?.IncreaseQuestProgress(Game.LevelUpQuest, 1);
                levelUp = true;
            }
        }
        return levelUp;
    }

    private static int StepOf(List<int> levelSteps, int level, int step)
    {
        if (level < levelSteps.Count)
            return step;
        return levelSteps.Count > 0 ? levelSteps[^1] : 0;
    }

    private static int StepsOf(List<int> levelSteps, int level)
    {
        if (levelSteps.Count == 0)
            return 0;
        return levelSteps[Math.Clamp(level, 0, levelSteps.Count - 1)];
    }

    /// <summary>A level past the end of a shorter value list reads the last value; an empty list 0.</summary>
    private static float Entry(List<int> values, int level)
    {
        if (values.Count == 0)
            return 0f;
        return values[Math.Clamp(level, 0, values.Count - 1)];
    }

    /// <summary>The level after this one on the track; the last level stays itself.</summary>
    private static int NextLevel(List<int> levelSteps, int level) => Math.Min(level + 1, Math.Max(levelSteps.Count - 1, 0));

    /// <summary>A divisor of 0 (a document without the penalty) pays nothing for its part.</summary>
    private static float Penalised(float value, float divisor) => divisor == 0f ? 0f : value / divisor;

    private static HatData? FindHat(int id)
    {
        var hats = DataManager.instance?.gm.hatData;
        if (hats == null)
            return null;
        foreach (var hat in hats)
        {
            if (hat != null && hat.id == id)
                return hat;
        }
        return null;
    }

    /// <summary>The upgrade gates of the guided tour: buying for the first type finishes its step.</summary>
    private void FinishTutorialStep(int tutorialId)
    {
        var tutorial = Game.instance?.tutorial;
        if (tutorial == null || !tutorial.gameTutorialMode || id != 0)
            return;
        var step = tutorial.curStep;
        if (step != null && step.tutorialGroup == TutorialGroupType.Game && step.tutorialId == tutorialId)
            tutorial.FinishTutorial();
    }
}
