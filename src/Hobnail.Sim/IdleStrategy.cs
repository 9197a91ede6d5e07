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
        ProductionLine.BuyCheapest(player, offers);
        // A short look at the factory, then away.
        player.Wait(5);
        player.Leave(TimeSpan.FromMinutes(options.IdleMinutes));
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
