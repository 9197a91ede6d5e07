namespace Hobnail.Sim;

/// <summary>How far a running simulation is, reported about once a game minute.</summary>
public readonly record struct SimulationProgress(string Strategy, double GameSeconds, double TotalSeconds, double WallSeconds, float Coins, int Walls)
{
    public double Fraction => TotalSeconds > 0 ? Math.Min(1.0, GameSeconds / TotalSeconds) : 1.0;

    /// <summary>Game seconds per wall second so far.</summary>
    public double Speed => WallSeconds > 0 ? GameSeconds / WallSeconds : 0;

    public double EtaSeconds => Speed > 0 ? Math.Max(0, TotalSeconds - GameSeconds) / Speed : 0;
}
