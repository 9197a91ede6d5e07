namespace Hobnail.Sim;

/// <summary>What the production line offers and the taps that buy it.</summary>
public static class ProductionLine
{
    /// <summary>Every purchase on offer now, with the coins it asks (as its button shows) and an
    /// estimate of the coins a second it adds.</summary>
    public static void Offers(SimPlayer player, List<Purchase> into)
    {
        into.Clear();
        foreach (var cell in player.Game.productionCells)
        {
            var md = cell.monsterData;
            if (md == null)
                continue;
            if (!cell.isActive)
            {
                into.Add(new Purchase(cell, PurchaseKind.Unlock, md.costToUnlock, Rate(md.GetCurrentDamage(), md.GetCurrentTime())));
                continue;
            }
            float time = md.GetCurrentTime(), damage = md.GetCurrentDamage();
            if (!cell.isTimeFilling && md.GetTimeCurrentSteps() < md.GetTimeMaxSteps())
            {
                // A level's gain spread over its steps.
                double gain = Rate(damage, md.GetUpgradeTime()) - Rate(damage, time);
                into.Add(new Purchase(cell, PurchaseKind.Speed, md.GetTimeCostFor(cell.GetTimeSteps()), gain / Math.Max(1, md.GetStepsTime())));
            }
            if (!cell.isDamageFilling && md.GetDamageCurrentSteps() < md.GetDamageMaxSteps())
            {
                double gain = Rate(md.GetUpgradeDamage(), time) - Rate(damage, time);
                into.Add(new Purchase(cell, PurchaseKind.Power, md.GetDamageCostFor(cell.GetDamageSteps()), gain / Math.Max(1, md.GetStepsDamage())));
            }
        }
    }

    /// <summary>Taps the purchase's button. True when the coins went (the game took the purchase).</summary>
    public static bool Buy(SimPlayer player, Purchase purchase)
    {
        var cell = purchase.Cell;
        var button = purchase.Kind switch
        {
            PurchaseKind.Unlock => cell.Node.Find("LOCKED/Door/Unlock"),
            PurchaseKind.Speed => cell.buttonUpgradeTime?.Node,
            _ => cell.buttonUpgradeDamage?.Node,
        };
        float before = player.Money;
        if (!player.Tap(button))
            return false;
        bool bought = player.Money < before;
        if (bought)
            player.CoinsSpent += before - player.Money;
        if (bought && purchase.Kind == PurchaseKind.Unlock)
        {
            // The door slides away before the row's own buttons can be reached.
            player.Wait(0.6);
        }
        return bought;
    }

    /// <summary>Buys the cheapest affordable offers, one after another, unlocks first.</summary>
    public static int BuyCheapest(SimPlayer player, List<Purchase> offers, int most = 25)
    {
        int bought = 0;
        for (int i = 0; i < most; i++)
        {
            Offers(player, offers);
            Purchase? pick = null;
            foreach (var offer in offers)
            {
                if (offer.Cost > player.Money)
                    continue;
                if (pick == null || Better(offer, pick.Value))
                    pick = offer;
            }
            if (pick == null || !Buy(player, pick.Value))
                break;
            bought++;
        }
        return bought;
    }

    private static bool Better(Purchase a, Purchase b)
    {
        if ((a.Kind == PurchaseKind.Unlock) != (b.Kind == PurchaseKind.Unlock))
            return a.Kind == PurchaseKind.Unlock;
        return a.Cost < b.Cost;
    }

    private static double Rate(float damage, float seconds) => seconds > 0f ? damage / seconds : 0.0;
}
