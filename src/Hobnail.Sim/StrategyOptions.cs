namespace Hobnail.Sim;

/// <summary>The human side of the strategies that have one.</summary>
public sealed class StrategyOptions
{
    /// <summary>Taps a second while charging the field.</summary>
    public int TapsPerSecond { get; init; } = 5;

    /// <summary>Share of each minute spent charging (active and prestige).</summary>
    public double ChargeShare { get; init; } = 0.25;

    /// <summary>Minutes between check-ins of the idle player.</summary>
    public double IdleMinutes { get; init; } = 30;

    /// <summary>"alternate", "production" or "damage": the alchemy branch the prestige player takes.</summary>
    public string Branch { get; init; } = "alternate";
}
