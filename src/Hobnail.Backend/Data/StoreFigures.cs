namespace Hobnail.Backend;

/// <summary>A measured figure of one arm: its value with a 95 % interval and, for a variant, the
/// difference to control with its interval.</summary>
public sealed record Figure(string Name, int Arm, long Players, double Value, double Low, double High, double? Diff, double? DiffLow, double? DiffHigh, bool Enough);

public sealed partial class Store
{
    /// <summary>Every figure of every arm of a rollout. Nothing is measured per arm yet: none.</summary>
    public List<Figure> Figures(long rolloutId) => new();
}
