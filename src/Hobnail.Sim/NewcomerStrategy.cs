using System.Numerics;

namespace Hobnail.Sim;

/// <summary>
/// A new player on a fresh game: reads each line of the guided tour for a few seconds, does what
/// it points at, and afterwards buys what lights up: the next type as soon as it can, otherwise the
/// upgrades it can pay for in turn, one a second; it charges the field for a few seconds now and
/// then. It never opens the quests, the boosters or the pick box, so what it reaches comes from the
/// production line and the walls alone.
/// </summary>
public sealed class NewcomerStrategy : ActiveStrategy
{
    /// <summary>How long the player takes over a line of the guide.</summary>
    public const double ReadingSeconds = 3;
    public const double ChargeEvery = 40;
    public const double ChargeSeconds = 3;

    private readonly List<Purchase> offers = new();
    private readonly List<Purchase> lit = new();
    private int turn;
    private double lastCharge;

    public NewcomerStrategy(StrategyOptions options)
        : base(options)
    {
    }

    public override string Name => "newcomer";

    public override bool PlaysTheTour => true;

    public override void Turn(SimPlayer player)
    {
        var tour = player.Parts.Tutorial;
        if (tour.gameTutorialMode)
        {
            // An eager player taps what lights up between the guide's lines too, where the mask lets it.
            if (ReadyToPlay(player))
                BuyWhatLightsUp(player);
            FollowTheGuide(player, tour);
            return;
        }
        if (!player.IsOnMainScreen)
        {
            player.CloseEverything();
            return;
        }
        BuyWhatLightsUp(player);
        double now = player.Runner.GameSeconds;
        if (now - lastCharge >= ChargeEvery)
        {
            lastCharge = now;
            Charge(player, ChargeSeconds);
        }
    }

    private static bool ReadyToPlay(SimPlayer player) => player.Parts.ReadyToPlay && !player.AnyPopupOpen;

    private void BuyWhatLightsUp(SimPlayer player)
    {
        ProductionLine.Offers(player, offers);
        lit.Clear();
        foreach (var offer in offers)
        {
            if (offer.Cost > player.Money)
                continue;
            if (offer.Kind == PurchaseKind.Unlock)
            {
                ProductionLine.Buy(player, offer);
                return;
            }
            lit.Add(offer);
        }
        if (lit.Count > 0)
            ProductionLine.Buy(player, lit[turn++ % lit.Count]);
    }

    private void FollowTheGuide(SimPlayer player, Tutorial tour)
    {
        var step = tour.curStep;
        // Between the charge talk and a monster in the charge zone the panel is closed: play on.
        if (step == null || step.IsDone() || !tour.Node.ActiveSelf)
            return;
        player.Wait(ReadingSeconds);
        var cells = player.Game.productionCells;
        var first = cells.Count > 0 ? cells[0].Node : null;
        switch (step.target)
        {
            case Tutorial.UnlockTarget:
                Press(player, first?.Find(Tutorial.UnlockPath));
                break;
            case Tutorial.TimeUpgradeTarget:
                Press(player, first?.Find(Tutorial.TimeUpgradePath));
                break;
            case Tutorial.DamageUpgradeTarget:
                Press(player, first?.Find(Tutorial.DamageUpgradePath));
                break;
            case Tutorial.PowerupTarget:
                // "Repeatedly tap": until the charged monster brings the wall down and the guide moves on.
                // The spotlight is the tap area itself: the finger lands on it through the mask.
                double gap = 1.0 / Math.Max(1, Options.TapsPerSecond);
                int walls = player.Save.wallsDestroyed;
                for (int i = 0; i < 60 * Options.TapsPerSecond && tour.curStep == step && !step.IsDone() && player.Save.wallsDestroyed == walls; i++)
                {
                    player.Runner.Tap(player.Parts.TapArea.Node);
                    player.Wait(gap);
                }
                break;
            case Tutorial.ScrollTarget:
                player.Runner.Drag(player.Parts.ProductionLine.Node, new Vector2(0, -200));
                player.Wait(ALScroll.FinishDelay + ALScroll.ReturnTime);
                break;
            default:
                // A line without a target ends with a tap anywhere.
                player.Runner.Tap(tour.Node);
                break;
        }
    }

    private static void Press(SimPlayer player, Engine.Node? node)
    {
        if (node != null)
            player.Runner.Tap(node);
    }
}
