namespace Hobnail.Sim;

/// <summary>Unlocks a type as soon as it can; otherwise saves for the step that adds the most coins
/// a second per coin spent, and buys nothing cheaper in the meantime.</summary>
public sealed class SaverStrategy : Strategy
{
    private readonly List<Purchase> offers = new();

    public override string Name => "saver";

    public override void Turn(SimPlayer player)
    {
        if (!player.IsOnMainScreen)
            return;
        for (int i = 0; i < 25; i++)
        {
            ProductionLine.Offers(player, offers);
            Purchase? pick = null;
            foreach (var offer in offers)
            {
                if (offer.Kind == PurchaseKind.Unlock)
                {
                    if (offer.Cost <= player.Money && (pick is not { Kind: PurchaseKind.Unlock } || offer.Cost < pick.Value.Cost))
                        pick = offer;
                    continue;
                }
                if (pick is { Kind: PurchaseKind.Unlock })
                    continue;
                if (pick == null || offer.Value / Math.Max(1f, offer.Cost) > pick.Value.Value / Math.Max(1f, pick.Value.Cost))
                    pick = offer;
            }
            if (pick == null || pick.Value.Cost > player.Money || !ProductionLine.Buy(player, pick.Value))
                return;
        }
    }
}
