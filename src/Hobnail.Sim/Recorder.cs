using System.Globalization;

namespace Hobnail.Sim;

/// <summary>
/// Watches the game after every turn: writes a timeline row per game minute, notes milestones
/// the first time they are reached, and marks stretches without a purchase as stalls.
/// </summary>
public sealed class Recorder
{
    public static readonly int[] WallMarks = { 1, 10, 50, 100, 250, 500, 1000, 2500, 5000, 10000, 25000, 50000, 100000 };

    private readonly SimulationReport report;
    private readonly SimPlayer player;
    private readonly HashSet<string> reached = new();
    private readonly List<Purchase> offers = new();
    private readonly double stallSeconds;
    private int nextMinute = 1;
    private double lastMade;
    private double made;
    private double lastMoney;
    private double lastSpent;
    private int lastSignature = -1;
    private double lastPurchaseAt;
    private double? firstPurchaseAt;
    private int lastAlchemy;
    private string? stallNote;

    public Recorder(SimulationReport report, SimPlayer player)
    {
        this.report = report;
        this.player = player;
        stallSeconds = report.StallMinutes * 60.0;
        lastMoney = player.Money;
    }

    public void Observe()
    {
        var save = player.Save;
        var gm = player.Definitions;
        double now = player.Runner.GameSeconds;
        // Earned = what the wallet gained plus what was spent; welcome-back coins count, an
        // alchemy's reset of the wallet does not.
        made += Math.Max(0, save.money - lastMoney + (player.CoinsSpent - lastSpent));
        lastMoney = save.money;
        lastSpent = player.CoinsSpent;
        int unlocked = 0, steps = 0;
        foreach (var md in gm.monsterData)
        {
            if (!md.GetUnlocked())
                continue;
            unlocked++;
            steps += md.GetTimeCurrentSteps() + md.GetDamageCurrentSteps();
            Reach("Type " + (md.id + 1).ToString(CultureInfo.InvariantCulture) + " unlocked (" + md.name + ")", now);
        }
        int alchemy = save.alchemyUpgrades?.Count ?? 0;
        for (int level = lastAlchemy + 1; level <= alchemy; level++)
            Reach("Alchemy " + level.ToString(CultureInfo.InvariantCulture), now);
        // Reaching the goal counts even for a strategy that never transmutes.
        if (Game.instance is { } game && game.IsAlchemyGoal())
            Reach("Alchemy " + (alchemy + 1).ToString(CultureInfo.InvariantCulture) + " goal reached", now);
        foreach (int mark in WallMarks)
        {
            if (save.wallsDestroyed >= mark)
                Reach("Walls " + mark.ToString(CultureInfo.InvariantCulture), now);
        }
        foreach (var quest in gm.questData)
        {
            int step = quest.GetCurrentStep();
            for (int s = 1; s <= step; s++)
                Reach("Quest " + quest.questName + " step " + s.ToString(CultureInfo.InvariantCulture), now);
        }

        // A purchase changes what is unlocked or upgraded; an alchemy resets it, and counts too.
        int signature = unlocked * 100003 + steps * 31 + alchemy;
        if (lastSignature < 0)
        {
            lastSignature = signature;
            lastPurchaseAt = now;
        }
        else if (signature != lastSignature || alchemy != lastAlchemy)
        {
            NoteEarlyWait(now);
            if (now - lastPurchaseAt > stallSeconds)
                report.Stalls.Add(new Stall(lastPurchaseAt, now, stallNote ?? WaitingFor()));
            stallNote = null;
            lastSignature = signature;
            lastPurchaseAt = now;
        }
        else if (stallNote == null && now - lastPurchaseAt > stallSeconds)
        {
            // What the player looked at once the stall began, not what ended it.
            stallNote = WaitingFor();
        }
        lastAlchemy = alchemy;

        int lastMinute = Math.Min((int)Math.Floor((now + 1e-6) / 60.0), (int)Math.Round(report.Hours * 60));
        if (lastMinute >= nextMinute)
        {
            // Minutes spent away share what was collected on return.
            int minutes = lastMinute - nextMinute + 1;
            double perMinute = Math.Max(0, made - lastMade) / minutes;
            lastMade = made;
            for (; nextMinute <= lastMinute; nextMinute++)
            {
                report.Timeline.Add(new TimelineRow(nextMinute, save.money, made, perMinute, save.wallsDestroyed, save.wallsDestroyedRun,
                    unlocked, steps, alchemy, save.modifierProduction, save.modifierDamage, save.potions));
            }
        }
    }

    /// <summary>Closes the stall the run ended in, if any.</summary>
    public void Finish()
    {
        double now = player.Runner.GameSeconds;
        NoteEarlyWait(now, purchase: false);
        if (now - lastPurchaseAt > stallSeconds)
            report.Stalls.Add(new Stall(lastPurchaseAt, null, stallNote ?? WaitingFor()));
    }

    // The first minutes after the first purchase: the longest wait from one purchase to the next
    // (or to the end of those minutes).
    private void NoteEarlyWait(double now, bool purchase = true)
    {
        if (firstPurchaseAt is not { } first)
        {
            if (purchase)
                firstPurchaseAt = now;
            return;
        }
        double end = first + SimulationReport.FirstMinutesSeconds;
        if (lastPurchaseAt < end)
            report.FirstMinutesLongestWait = Math.Max(report.FirstMinutesLongestWait, Math.Min(now, end) - lastPurchaseAt);
    }

    private void Reach(string name, double now)
    {
        if (reached.Add(name))
            report.Milestones.Add(new Milestone(name, now));
    }

    /// <summary>The next type in the line to unlock and the cheapest step on offer, with their prices.</summary>
    private string WaitingFor()
    {
        ProductionLine.Offers(player, offers);
        Purchase? unlock = null, step = null;
        foreach (var o in offers)
        {
            if (o.Kind == PurchaseKind.Unlock)
            {
                unlock ??= o;
            }
            else if (step == null || o.Cost < step.Value.Cost)
            {
                step = o;
            }
        }
        var parts = new List<string>();
        if (unlock is { } u)
            parts.Add("unlock " + u.Cell.monsterData!.name + " for " + Misc.toMoney(u.Cost));
        if (step is { } s)
            parts.Add((s.Kind == PurchaseKind.Speed ? "Speed" : "Power") + " of " + s.Cell.monsterData!.name + " for " + Misc.toMoney(s.Cost));
        parts.Add("with " + Misc.toMoney(player.Money) + " coins");
        return string.Join(", ", parts);
    }
}
