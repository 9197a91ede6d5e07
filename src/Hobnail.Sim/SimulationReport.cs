namespace Hobnail.Sim;

/// <summary>What one strategy did with one document in one run.</summary>
public sealed class SimulationReport
{
    public required string Strategy { get; init; }

    public required string DocumentName { get; init; }

    public required int Seed { get; init; }

    public required double Hours { get; init; }

    public required double StallMinutes { get; init; }

    /// <summary>Game seconds actually played (short of the hours when cancelled).</summary>
    public double GameSeconds { get; set; }

    public double WallSeconds { get; set; }

    public bool Cancelled { get; set; }

    public List<TimelineRow> Timeline { get; } = new();

    public List<Milestone> Milestones { get; } = new();

    public List<Stall> Stalls { get; } = new();

    /// <summary>How long after the first purchase the early waits are watched.</summary>
    public const double FirstMinutesSeconds = 600;

    /// <summary>The longest wait between two purchases in the ten minutes after the first.</summary>
    public double FirstMinutesLongestWait { get; set; }

    public double Speed => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    public Milestone? Find(string name) => Milestones.Find(m => m.Name == name);

    /// <summary>
    /// A stall still open is measured up to GameSeconds: started at 3000 with 3600 played, it
    /// counts 600. Equal lengths keep the earlier entry; no stalls give null.
    /// </summary>
    public Stall? BiggestStall()
    {
        Stall? biggest = null;
        foreach (var s in Stalls)
        {
            if (biggest == null || s.Length(GameSeconds) > biggest.Length(GameSeconds))
                biggest = s;
        }
        return biggest;
    }
}
