namespace Hobnail;

/// <summary>
/// One booster: a timed multiplier bought with potions. Its running state is the saved end time
/// (<see cref="BoosterSaveData"/> with the same id), so time away from the game counts towards it.
/// </summary>
public class BoosterData
{
    public string? id;
    public string? name;
    public string? desc;
    /// <summary>Seconds one activation lasts.</summary>
    public float duration;
    /// <summary>Multiplier in force while active.</summary>
    public float bonus;
    /// <summary>Price in potions.</summary>
    public float cost;

    public BoosterData(string? id, string? name, string? desc, float duration, float bonus, float cost)
    {
        this.id = id;
        this.name = name;
        this.desc = desc;
        this.duration = duration;
        this.bonus = bonus;
        this.cost = cost;
    }

    /// <summary>Runs while its end time is later than now; ending exactly now counts as ended.</summary>
    public bool IsActive() => IsActive(Now());

    public bool IsActive(DateTime now)
    {
        var record = FindRecord();
        return record != null && record.dateUntil > now;
    }

    /// <summary>Starts the booster for its duration. A running booster is not extended; one that
    /// ended, at or before now, starts again.</summary>
    public void Activate() => Activate(Now());

    public void Activate(DateTime now)
    {
        var record = FindRecord();
        if (record == null)
        {
            Records().Add(new BoosterSaveData(id, EndFrom(now)));
            return;
        }
        if (record.dateUntil <= now)
            record.dateUntil = EndFrom(now);
    }

    /// <summary>Whether starting now would run it at all: not with no duration, nor at the calendar's
    /// last moment, where no end can lie later.</summary>
    public bool CanStart(DateTime now) => EndFrom(now) > now;

    /// <summary>Whole seconds until the end, truncated toward zero: 0 when it never ran, negative
    /// once it has ended.</summary>
    public int SecondsLeft() => SecondsLeft(Now());

    public int SecondsLeft(DateTime now)
    {
        var record = FindRecord();
        if (record == null)
            return 0;
        double left = (record.dateUntil - now).TotalSeconds;
        return (int)Math.Clamp(Math.Truncate(left), int.MinValue, int.MaxValue);
    }

    /// <summary>The first save record with this id, or none.</summary>
    public BoosterSaveData? FindRecord()
    {
        var records = DataManager.instance?.data.boosterData;
        if (records == null)
            return null;
        foreach (var record in records)
        {
            if (record != null && record.id == id)
                return record;
        }
        return null;
    }

    private static List<BoosterSaveData> Records()
    {
        var data = DataManager.instance?.data ?? throw new InvalidOperationException("Boosters need the data manager.");
        return data.boosterData ??= new List<BoosterSaveData>();
    }

    /// <summary>A duration too long for the calendar ends at its last moment instead of failing.</summary>
    private DateTime EndFrom(DateTime now) => Dates.AddSeconds(now, duration > 0f ? duration : 0.0);

    private static DateTime Now()
    {
        var world = DataManager.instance?.Node?.World ?? throw new InvalidOperationException("Boosters need the data manager in a world.");
        return world.Clock.Now;
    }
}
