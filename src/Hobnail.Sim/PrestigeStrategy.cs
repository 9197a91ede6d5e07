namespace Hobnail.Sim;

/// <summary>The active player who takes alchemy as soon as the run's goal is reached, alternating
/// the two branches or always taking one.</summary>
public sealed class PrestigeStrategy : ActiveStrategy
{
    public PrestigeStrategy(StrategyOptions options)
        : base(options)
    {
    }

    public override string Name => "prestige";

    public override void Turn(SimPlayer player)
    {
        var game = player.Game;
        if (player.IsOnMainScreen && game.IsAlchemyGoal())
        {
            Transmute(player);
            return;
        }
        base.Turn(player);
    }

    private void Transmute(SimPlayer player)
    {
        int taken = player.Save.alchemyUpgrades?.Count ?? 0;
        bool production = Options.Branch switch
        {
            "production" => true,
            "damage" => false,
            _ => taken % 2 == 0,
        };
        if (!player.Tap(player.Game.alchemyButton?.Node))
            return;
        player.Wait(0.6);
        var branch = player.Parts.Alchemy.Node.Find(production ? "Panel/ProductionBranch" : "Panel/DamageBranch");
        player.Tap(branch);
        player.Tap(branch?.Find("Choose"));
        player.Wait(0.6);
        var before = player.Game;
        if (!player.Tap(player.Parts.AlchemyConfirm.Node.Find("Panel/Confirm")))
        {
            player.CloseEverything();
            return;
        }
        // The scene reloads behind the cover, which waits for the player's okay.
        for (int i = 0; i < 600; i++)
        {
            var okay = player.Parts.LoadingScreen.Find("Okay");
            if (Game.instance != before && okay is { ActiveInHierarchy: true })
            {
                player.Tap(okay);
                player.Wait(1);
                return;
            }
            player.Wait(0.2);
        }
    }
}
