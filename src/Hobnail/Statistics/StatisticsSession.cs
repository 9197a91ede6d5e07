namespace Hobnail;

/// <summary>One start of the game to its end: the coins earned and walls destroyed in each minute of play.</summary>
public sealed class StatisticsSession
{
    public DateTime start;
    public readonly List<float> coins;
    public readonly List<int> walls;

    public StatisticsSession(DateTime start)
    {
        this.start = start;
        // Room for a long session, so recording a minute allocates nothing.
        coins = new List<float>(StatisticsFile.MaxMinutes / 4);
        walls = new List<int>(StatisticsFile.MaxMinutes / 4);
    }
}
