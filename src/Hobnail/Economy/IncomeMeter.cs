namespace Hobnail;

/// <summary>
/// The factory's income now: coins that monsters earned over the last minute of play, in one-second
/// buckets, so a booster or an upgrade shows within seconds and a single big hit does not swing it.
/// Early on most coins are walls' prizes, one lump a wall: the meter also keeps the wall points worn
/// a second over the same minute and the standing wall (points left, points in all, its prize), so a
/// wait is the time to the coins the monsters make plus each prize on the fall it comes with. Other
/// lump sums (rewards, quests, welcome-back) are not income and are not counted.
/// </summary>
public sealed class IncomeMeter
{
    public const int WindowSeconds = 60;
    /// <summary>Below this much play the rate says nothing yet.</summary>
    public const float MinimumSeconds = 5f;

    private readonly double[] buckets = new double[WindowSeconds];
    private readonly double[] worn = new double[WindowSeconds];
    private float wallLeft, wallTotal, wallPrize;
    private int current;
    private float bucketTime;
    private float measured;

    public void Add(float coins)
    {
        if (coins > 0f && float.IsFinite(coins))
            buckets[current] += coins;
    }

    /// <summary>Points of a wall or its shield a hit took away.</summary>
    public void AddWear(float points)
    {
        if (points > 0f && float.IsFinite(points))
            worn[current] += points;
    }

    /// <summary>The standing wall as it is now: points left (0 once it has fallen), points in all, and
    /// the prize it pays when it falls; the next wall is taken to be like it.</summary>
    public void SeeWall(float left, float total, float prize)
    {
        if (!float.IsFinite(left) || !float.IsFinite(total) || !float.IsFinite(prize))
            return;
        wallLeft = MathF.Max(left, 0f);
        wallTotal = MathF.Max(total, 0f);
        wallPrize = MathF.Max(prize, 0f);
    }

    public void Tick(float seconds)
    {
        if (!(seconds > 0f))
            return;
        measured = MathF.Min(measured + seconds, WindowSeconds);
        bucketTime += seconds;
        // A long frame (a stall, the low-power rate) moves over every second it covered.
        int steps = 0;
        while (bucketTime >= 1f && steps < WindowSeconds)
        {
            bucketTime -= 1f;
            current = (current + 1) % WindowSeconds;
            buckets[current] = 0;
            worn[current] = 0;
            steps++;
        }
        if (bucketTime >= 1f)
            bucketTime %= 1f;
    }

    /// <summary>The monsters' coins a second, or 0 while too little play was measured.</summary>
    public double MonsterCoinsPerSecond => Rate(buckets);

    /// <summary>Wall points worn a second, or 0 while too little play was measured.</summary>
    public double WearPerSecond => Rate(worn);

    /// <summary>Coins a second: the monsters' and the prizes' at the rate the walls are worn down.</summary>
    public double CoinsPerSecond
    {
        get
        {
            double coins = MonsterCoinsPerSecond;
            if (wallTotal > 0f)
                coins += wallPrize * WearPerSecond / wallTotal;
            return coins;
        }
    }

    /// <summary>Seconds until the coins reach the price at this income; 0 when they already do,
    /// infinity when there is no income to wait for. A price the standing wall's prize pays is
    /// reached when the wall falls.</summary>
    public double SecondsUntil(float price, float coins)
    {
        if (!(price > coins))
            return 0;
        double monsters = MonsterCoinsPerSecond, wear = WearPerSecond;
        double missing = (double)price - coins;
        if (!(wallTotal > 0f) || !(wallPrize > 0f) || !(wear > 0))
            return monsters > 0 ? missing / monsters : double.PositiveInfinity;
        double toFall = wallLeft / wear;
        if (monsters > 0 && monsters * toFall >= missing)
            return missing / monsters;
        double after = monsters * toFall + (wallLeft > 0f ? wallPrize : 0f);
        if (after >= missing)
            return toFall;
        double rate = monsters + wallPrize * wear / wallTotal;
        return toFall + (missing - after) / rate;
    }

    private double Rate(double[] window)
    {
        if (measured < MinimumSeconds)
            return 0;
        double sum = 0;
        foreach (var b in window)
            sum += b;
        return sum / measured;
    }

    public void Reset()
    {
        Array.Clear(buckets);
        Array.Clear(worn);
        wallLeft = wallTotal = wallPrize = 0f;
        current = 0;
        bucketTime = 0;
        measured = 0;
    }
}
