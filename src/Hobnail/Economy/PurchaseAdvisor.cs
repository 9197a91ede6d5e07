/*
 * Ranks the purchases open on the production rows by added damage per second per coin, and hands
 * each row its waiting times. OnUpdate gathers frame time and calls Advise, which goes over the
 * cells twice: first Consider compares the candidates, with worth taken from Value, then
 * ShowAdvice passes on the waits and the winning track. The best candidate lives in locals passed
 * by reference, so nothing but the timer carries over between runs.
 */
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Tells every production row how long its purchases are away at the current income, and marks the
/// one purchase of the whole line that adds the most income per coin. A few times a second is enough
/// for texts that count seconds.
/// </summary>
public sealed class PurchaseAdvisor : Behaviour
{
    public const float Interval = 0.25f;
    /// <summary>
    /// Starts at a full interval, so the first update advises at once.
    /// </summary>
    private float since = Interval;

    protected override void OnUpdate(float frameTime)
    {
        since += frameTime;
        if (since < Interval)
            return;
        since = 0f;
        Advise();
    }

    public void Advise()
    {
        var cells = Game.instance?.productionCells;
        var data = DataManager.instance?.data;
        var income = DataManager.instance?.statistics.income;
        if (cells == null || data == null || income == null)
            return;
        ProductionCell? bestCell = null;
        var bestTrack = PurchaseTrack.None;
        // Starting from zero leaves bestCell null when nothing qualifies, and every row then gets
        // None.
        double bestValue = 0;
        foreach (var cell in cells)
        {
            var md = cell.monsterData;
            if (md == null)
                continue;
            if (!cell.isActive)
            {
                Consider(cell, PurchaseTrack.Unlock, Value(md, PurchaseTrack.Unlock, 1), md.costToUnlock, ref bestCell, ref bestTrack, ref bestValue);
                continue;
            }
            if (cell.CanBuy(true))
            {
                // The same step count goes into value and cost, so both describe one purchase.
                int n = cell.GetTimeSteps();
                Consider(cell, PurchaseTrack.Time, Value(md, PurchaseTrack.Time, n), md.GetTimeCostFor(n), ref bestCell, ref bestTrack, ref bestValue);
            }
            if (cell.CanBuy(false))
            {
                int n = cell.GetDamageSteps();
                Consider(cell, PurchaseTrack.Damage, Value(md, PurchaseTrack.Damage, n), md.GetDamageCostFor(n), ref bestCell, ref bestTrack, ref bestValue);
            }
        }
        // A second pass, because the winner is known only after all cells were compared.
        foreach (var cell in cells)
        {
            var md = cell.monsterData;
            if (md == null)
                continue;
            // Waits that do not apply to the cell's state stay 0, the same number SecondsUntil
            // gives for a price already reached.
            double unlock = 0, time = 0, damage = 0;
            if (!cell.isActive)
                unlock = income.SecondsUntil(md.costToUnlock, data.money);
            else
            {
                time = income.SecondsUntil(md.GetTimeCostFor(cell.GetTimeSteps()), data.money);
                damage = income.SecondsUntil(md.GetDamageCostFor(cell.GetDamageSteps()), data.money);
            }
            cell.ShowAdvice(unlock, time, damage, cell == bestCell ? bestTrack : PurchaseTrack.None);
        }
    }

    private static void Consider(ProductionCell cell, PurchaseTrack track, double value, float cost,
        ref ProductionCell? bestCell, ref PurchaseTrack bestTrack, ref double bestValue)
    {
        // The negated comparisons also turn away NaN, which would pass a plain "cost <= 0" test.
        if (!(cost > 0f) || !float.IsFinite(cost) || !(value > 0))
            return;
        double perCoin = value / cost;
        // Strictly greater, so on a tie the earlier candidate stays.
        if (perCoin > bestValue)
        {
            bestValue = perCoin;
            bestCell = cell;
            bestTrack = track;
        }
    }

    /// <summary>The damage a second the purchase adds to the factory: a type's damage over its production
    /// time, a level's gain shared over the level's steps.</summary>
    public static double Value(MonsterData md, PurchaseTrack track, int steps)
    {
        float time = md.GetCurrentTime(), damage = md.GetCurrentDamage();
        switch (track)
        {
            case PurchaseTrack.Unlock:
                return Rate(damage, time);
            case PurchaseTrack.Time:
                // With damage 10, time going from 2 s to 1 s and 5 steps in the level, 2 steps are
                // worth (10 - 5) * 2 / 5 = 2. Math.Max avoids dividing by zero steps.
                return (Rate(damage, md.GetUpgradeTime()) - Rate(damage, time)) * steps / Math.Max(1, md.GetStepsTime());
            case PurchaseTrack.Damage:
                return (Rate(md.GetUpgradeDamage(), time) - Rate(damage, time)) * steps / Math.Max(1, md.GetStepsDamage());
            default:
                return 0;
        }
    }

    /// <summary>
    /// A time of zero or less counts as no output, not as an infinite rate that would win every
    /// comparison.
    /// </summary>
    private static double Rate(float damage, float seconds) => seconds > 0f ? damage / seconds : 0.0;
}
