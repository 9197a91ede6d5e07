namespace Hobnail.Sim;

/// <summary>A simulation that cannot start (a document the game would refuse, an unknown strategy).</summary>
public sealed class SimulationException : Exception
{
    public SimulationException(string message)
        : base(message)
    {
    }
}
