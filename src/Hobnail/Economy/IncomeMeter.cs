namespace Hobnail;

/// <summary>
/// The factory's income now: coins that monsters earned over the last minute of play, in one-second
/// buckets, so a booster or an upgrade shows within seconds and a single big hit does not swing it.
/// Lump sums (rewards, quests, welcome-back) are not income and are not counted.
/// </summary>
public sealed class IncomeMeter
{
    public const int WindowSeconds = 60;
    /// <summary>Below this much play the rate says nothing yet.</summary>
    public const float MinimumSeconds = 5f;

    private readonly double[] buckets = new double[WindowSeconds];
    private int current;
    private float bucketTime;
    private float measured;

    public void Add(float coins)
    {
        if (coins > 0f && float.IsFinite(coins))
            buckets[current] += coins;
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
            steps++;
        }
        if (bucketTime >= 1f)
            bucketTime %= 1f;
    }

    /// <summary>Coins a second, or 0 while too little play was measured.</summary>
    public double CoinsPerSecond
    {
        get
        {
            if (measured < MinimumSeconds)
                return 0;
            double sum = 0;
            foreach (var b in buckets)
                sum += b;
            return sum / measured;
        }
    }

    /// <summary>Seconds until the coins reach the price at this income; 0 when they already do,
    /// infinity when there is no income to wait for.</summary>
    public double SecondsUntil(float price, float coins)
    {
        if (!(price > coins))
            return 0;
        double rate = CoinsPerSecond;
        if (!(rate > 0))
            return double.PositiveInfinity;
        return ((double)price - coins) / rate;
    }

    public void Reset()
    {
        Array.Clear(buckets);
        current = 0;
        bucketTime = 0;
        measured = 0;
    }
}
