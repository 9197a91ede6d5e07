namespace Hobnail.Sim;

/// <summary>What to simulate. Everything has the command line's defaults.</summary>
public sealed class SimulationOptions
{
    /// <summary>The configuration document's text; null plays the shipped one.</summary>
    public string? Document { get; init; }

    /// <summary>A short name of the document for reports ("shipped", a file name).</summary>
    public string DocumentName { get; init; } = "shipped";

    public double Hours { get; init; } = 8;

    public string Strategy { get; init; } = "greedy";

    public int Seed { get; init; } = 1;

    /// <summary>Minutes without a purchase that count as a stall.</summary>
    public double StallMinutes { get; init; } = 10;

    public StrategyOptions StrategyOptions { get; init; } = new();

    /// <summary>Builds the stepping of the scene; null steps it on the headless host.</summary>
    public Func<GameScene, Hobnail.Engine.HeadlessOptions, IGameRunner>? Runner { get; init; }
}
