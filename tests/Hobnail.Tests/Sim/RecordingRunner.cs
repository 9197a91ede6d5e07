/*
 * Detects purchases by comparing one number, Owned, before and after each forwarded call. Enter
 * compares it with the value the previous call left behind, and Leave stores the new value, so
 * every call that can move the game must be bracketed by the pair. The simulator receives this
 * object in place of the real runner, and tests read the counters once the run is over.
 */
using Hobnail.Engine;
using Hobnail.Sim;

namespace Hobnail.Tests.Sim;

/// <summary>
/// Wraps the simulator's runner and notes, call by call, whether what the player owns (types
/// unlocked, upgrade steps) changed: inside a tap, inside a step, or between two calls (the
/// strategy's own code, which must never change it).
/// </summary>
internal sealed class RecordingRunner : IGameRunner
{
    private readonly IGameRunner inner;
    /// <summary>
    /// Null until the first bracketed call ends, so the first Enter has nothing to compare and
    /// counts no change.
    /// </summary>
    private int? lastSeen;

    public RecordingRunner(IGameRunner inner)
    {
        this.inner = inner;
    }

    public int PurchasesInTaps { get; private set; }

    public int ChangesInSteps { get; private set; }

    public int ChangesBetweenCalls { get; private set; }

    public List<string> TappedPaths { get; } = new();

    public GameScene Scene => inner.Scene;

    public World World => inner.World;

    public ManualClock Clock => inner.Clock;

    public double GameSeconds => inner.GameSeconds;

    public void Step(double seconds)
    {
        int before = Enter();
        inner.Step(seconds);
        if (Leave() != before)
            ChangesInSteps++;
    }

    public void Tap(Node node)
    {
        // Noted before the tap is forwarded, and whether or not the tap buys anything.
        TappedPaths.Add(PathOf(node));
        int before = Enter();
        inner.Tap(node);
        if (Leave() != before)
            PurchasesInTaps++;
    }

    public void Drag(Node node, System.Numerics.Vector2 pixels)
    {
        int before = Enter();
        inner.Drag(node, pixels);
        // A purchase made by dragging counts as one made by a tap.
        if (Leave() != before)
            PurchasesInTaps++;
    }

    public void PressEscape()
    {
        // A change made inside this call is not counted, but Leave still moves the baseline, so
        // the next Enter does not blame the strategy for it.
        Enter();
        inner.PressEscape();
        Leave();
    }

    public void Leave(TimeSpan away)
    {
        Enter();
        inner.Leave(away);
        Leave();
    }

    public void Dispose() => inner.Dispose();

    private int Enter()
    {
        int now = Owned();
        if (lastSeen is { } seen && seen != now)
            ChangesBetweenCalls++;
        return now;
    }

    private int Leave()
    {
        int now = Owned();
        lastSeen = now;
        return now;
    }

    /// <summary>
    /// Two unlocked types with 3 and 2 upgrade steps give 2005; without a game manager the result
    /// is 0. Callers only test the sum for a difference.
    /// </summary>
    private static int Owned()
    {
        var gm = DataManager.instance?.gm;
        if (gm == null)
            return 0;
        int owned = 0;
        foreach (var md in gm.monsterData)
        {
            if (md.GetUnlocked())
                owned += 1000 + md.GetTimeCurrentSteps() + md.GetDamageCurrentSteps();
        }
        return owned;
    }

    private static string PathOf(Node node)
    {
        string path = node.Name;
        // Climbs until the node named Cells or the root, giving paths such as
        // Cell/LOCKED/Door/Unlock that do not say which cell was tapped.
        for (var n = node.Parent; n != null && n.Name != "Cells"; n = n.Parent)
            path = n.Name + "/" + path;
        return path;
    }
}
