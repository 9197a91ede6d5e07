namespace Hobnail.Sim;

/// <summary>
/// A way of playing. <see cref="Turn"/> runs once per decision (about a game second): the strategy
/// looks at the screen, taps controls through its <see cref="SimPlayer"/>, and may let time pass;
/// the simulation lets the rest of the second pass. Strategies never touch the game's state.
/// </summary>
public abstract class Strategy
{
    public static readonly string[] Names = { "greedy", "saver", "active", "idle", "prestige", "newcomer" };

    public abstract string Name { get; }

    public abstract void Turn(SimPlayer player);

    /// <summary>Starts on a fresh game with the guided tour still to play; the others start past it.</summary>
    public virtual bool PlaysTheTour => false;

    /// <summary>A strategy by its command-line name, or null.</summary>
    public static Strategy? Create(string name, StrategyOptions? options = null)
    {
        options ??= new StrategyOptions();
        return name switch
        {
            "greedy" => new GreedyStrategy(),
            "saver" => new SaverStrategy(),
            "active" => new ActiveStrategy(options),
            "idle" => new IdleStrategy(options),
            "prestige" => new PrestigeStrategy(options),
            "newcomer" => new NewcomerStrategy(options),
            _ => null,
        };
    }
}
