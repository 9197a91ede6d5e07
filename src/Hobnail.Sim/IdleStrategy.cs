namespace Hobnail.Sim;

/// <summary>Checks in every so many minutes: collects what the factory made while away, buys as
/// the greedy player would, and leaves again.</summary>
public sealed class IdleStrategy : Strategy
{
    private readonly List<Purchase> offers = new();
    private readonly StrategyOptions options;

    public IdleStrategy(StrategyOptions options)
    {
        this.options = options;
    }

    public override string Name => "idle";

    public override void Turn(SimPlayer player)
    {
        var welcome = player.Game.welcomeBack;
        if (welcome != null && welcome.Node.ActiveInHierarchy)
        {
            player.Tap(Find(welcome.Node.Parent ?? welcome.Node, "Collect"));
            player.Wait(WelcomeBack.CloseDelay + 0.3);
        }
        player.CloseEverything();
        if (!player.IsOnMainScreen)
            return;
        // A check-in spends what it collected: buy until nothing is affordable (a step's bar fills
        // before its button takes the next tap), within a minute's look, then away.
        double until = player.Runner.GameSeconds + 60;
        while (player.Runner.GameSeconds < until)
        {
            int bought = ProductionLine.BuyCheapest(player, offers, 1000);
            if (bought == 0 && !AnyFilling(player))
                break;
            player.Wait(0.5);
        }
        player.Wait(5);
        player.Leave(TimeSpan.FromMinutes(options.IdleMinutes));
    }

    private static bool AnyFilling(SimPlayer player)
    {
        foreach (var cell in player.Game.productionCells)
        {
            if (cell.isTimeFilling || cell.isDamageFilling)
                return true;
        }
        return false;
    }

    internal static Hobnail.Engine.Node? Find(Hobnail.Engine.Node root, string name)
    {
        if (root.Name == name)
            return root;
        foreach (var child in root.Children)
        {
            var found = Find(child, name);
            if (found != null)
                return found;
        }
        return null;
    }
}
