namespace Hobnail.Sim;

/// <summary>Buys whatever it can afford, cheapest first, and unlocks a type as soon as it can.</summary>
public sealed class GreedyStrategy : Strategy
{
    private readonly List<Purchase> offers = new();

    public override string Name => "greedy";

    public override void Turn(SimPlayer player)
    {
        if (player.IsOnMainScreen)
            ProductionLine.BuyCheapest(player, offers);
    }
}
