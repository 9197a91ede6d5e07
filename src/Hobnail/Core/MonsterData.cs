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

    /// <summary>Price of global step k is base x factor^k in single precision, rounded half to even;
    /// the exponent runs on across level boundaries.</summary>
    internal static List<float> BuildCostTable(int basePrice, float factor, List<int> levelSteps)
    {
        var table = new List<float>();
        float basePriceF = basePrice;
        int k = 0;
        foreach (int steps in levelSteps)
        {
            for (int s = 0; s < steps; s++, k++)
            {
                float raw = MathF.Pow(factor, k) * basePriceF;
                table.Add(MathF.Round(raw, MidpointRounding.ToEven));
            }
        }
        return table;
    }

    private static int Sum(List<int> values)
    {
        int sum = 0;
        foreach (int v in values)
            sum += v;
        return sum;
    }
}
