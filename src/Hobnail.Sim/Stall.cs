namespace Hobnail.Sim;

/// <summary>A stretch without a single purchase. <see cref="End"/> is null when the run ended stalled.</summary>
public sealed record Stall(double Start, double? End, string WaitingFor)
{
    public double Length(double runEnd) => (End ?? runEnd) - Start;
}
