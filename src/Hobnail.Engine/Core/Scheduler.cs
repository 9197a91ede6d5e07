/*
 * Calls behaviour methods by name through reflection, once after a delay or repeatedly. Schedule
 * resolves the method and appends an entry due at a time on the world clock, and World.Step calls
 * Run after the tasks to invoke the due entries. Cancelling only flags an entry, so indexes hold
 * while an invoked method schedules or cancels others; the end of Run drops the flagged ones.
 */
using System.Reflection;

namespace Hobnail.Engine;

/// <summary>Delayed and repeating calls keyed by method name (the method takes no parameters).</summary>
public sealed class Scheduler
{
    private sealed class Call
    {
        public required Behaviour Owner;
        public required string Method;
        public required MethodInfo Info;
        public double Due;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private readonly World world;
    private readonly List<Call> calls = new();

    internal Scheduler(World world)
    {
        this.world = world;
    }

    internal void Schedule(Behaviour owner, string method, float delay, float rate)
    {
        var info = MessageCache.Find(owner.GetType(), method);
        if (info == null || info.GetParameters().Length != 0)
        {
            throw new ArgumentException($"{owner.GetType().Name} has no method '{method}' without parameters.", nameof(method));
        }
        calls.Add(new Call
        {
            Owner = owner,
            Method = method,
            Info = info,
            Due = world.Clock.Time + Math.Max(0f, delay),
            Rate = rate,
        });
    }

    internal bool IsScheduled(Behaviour owner, string? method)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Cancelled && c.Owner == owner && (method == null || c.Method == method))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A null method matches every call of the owner.
    /// </summary>
    internal void Cancel(Behaviour owner, string? method)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Owner == owner && (method == null || c.Method == method))
            {
                c.Cancelled = true;
            }
        }
    }

    internal void CancelOwnedBy(Behaviour owner) => Cancel(owner, null);

    internal void Run()
    {
        double now = world.Clock.Time;
        // Calls added during this pass lie beyond this count and wait for the next Run, even with
        // zero delay.
        int count = calls.Count;
        for (int i = 0; i < count && i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || c.Due > now + 1e-9)
            {
                continue;
            }
            if (c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
                continue;
            }
            if (c.Rate > 0f)
            {
                // With Due 1.0, Rate 0.5 and now 2.2, the sum 1.5 has already passed, so Due
                // becomes 2.7.
                c.Due += c.Rate;
                if (c.Due <= now)
                {
                    // A long frame runs a repeating call once, not once per missed period.
                    c.Due = now + c.Rate;
                }
            }
            else
            {
                // Flagged before the invoke, so the entry cannot run again even if the method
                // throws.
                c.Cancelled = true;
            }
            c.Info.Invoke(c.Owner, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
        calls.RemoveAll(static c => c.Cancelled);
    }
}
