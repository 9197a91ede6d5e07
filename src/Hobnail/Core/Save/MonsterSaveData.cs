namespace Hobnail;

/// <summary>One monster type's saved progress.</summary>
[Serializable]
public class MonsterSaveData
{
    public int id;
    public bool unlocked;
    public int levelDamage;
    public int stepDamage;
    public int levelTime;
    public int stepTime;
    /// <summary>Id of the worn hat; 0 for none.</summary>
    public int hat;
    public float spawned;
    public int stashed;
    public DateTime dateUntilHats;
    public DateTime lastStart;
    public List<int>? availableHats;
    public List<int>? boughtHats;

    public MonsterSaveData(int id)
    {
        this.id = id;
        availableHats = new List<int>();
        boughtHats = new List<int>();
    }

    /// <summary>Prestige reset of this type. Both dates go a day back so the hat offer is due and no
    /// half-run production cycle is left.</summary>
    public void SoftReset(DateTime now)
    {
        stashed = 0;
        unlocked = false;
        hat = 0;
        levelDamage = 0;
        stepDamage = 0;
        levelTime = 0;
        stepTime = 0;
        availableHats = new List<int>();
        boughtHats = new List<int>();
        var dayBefore = DayBefore(now);
        dateUntilHats = dayBefore;
        lastStart = dayBefore;
    }

    // A clock within a day of the zero date-time would make AddDays throw.
    private static DateTime DayBefore(DateTime now) =>
        now.Ticks < TimeSpan.TicksPerDay ? DateTime.MinValue : now.AddDays(-1);
}
