using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>
/// Failed sign-ins counted per account name and per address: from the third failure each next try
/// waits longer (1 s, 2 s, 4 s ... at most a minute), and the tenth locks that name or address out
/// for 15 minutes with one log line. A try that must wait is refused before any password is checked,
/// so a flood costs no hashing and counts no further. Memory is bounded: at most
/// <see cref="Capacity"/> names and addresses are followed, the stalest forgotten first.
/// </summary>
public sealed partial class SignInGuard
{
    public const int DelayFrom = 3;
    public const int LockAfter = 10;
    public const int Capacity = 10_000;
    public static readonly TimeSpan LockFor = TimeSpan.FromMinutes(15);
    public static readonly TimeSpan MaxDelay = TimeSpan.FromMinutes(1);

    // Failures further apart than this start the count again.
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);

    private sealed class Count
    {
        public int Failures;
        public DateTimeOffset Last;
        public DateTimeOffset LockedUntil;
    }

    private readonly Dictionary<string, Count> counts = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly ILogger log;

    public SignInGuard(TimeProvider clock, ILogger<SignInGuard> log)
    {
        this.clock = clock;
        this.log = log;
    }

    /// <summary>How long a try for this name from this address must still wait (zero: it may go
    /// ahead), and whether that is a lockout rather than a delay.</summary>
    public TimeSpan Wait(string? name, string address, out bool locked)
    {
        var now = clock.GetUtcNow();
        lock (counts)
        {
            bool nameLocked = false;
            var byName = name == null ? TimeSpan.Zero : WaitFor(NameKey(name), now, out nameLocked);
            var byAddress = WaitFor(AddressKey(address), now, out bool addressLocked);
            locked = (nameLocked && byName > TimeSpan.Zero) || (addressLocked && byAddress > TimeSpan.Zero);
            return byName > byAddress ? byName : byAddress;
        }
    }

    /// <summary>A failed try; <paramref name="name"/> null for a wrong token, which counts for the address only.</summary>
    public void Failed(string? name, string address)
    {
        var now = clock.GetUtcNow();
        lock (counts)
        {
            if (name != null)
                Fail(NameKey(name), now, "the account name " + Shown(name));
            Fail(AddressKey(address), now, "the address " + Shown(address));
        }
    }

    /// <summary>A good password clears its name's count; the address's count runs out on its own.</summary>
    public void Succeeded(string name)
    {
        lock (counts)
            counts.Remove(NameKey(name));
    }

    /// <summary>How many names and addresses are followed now.</summary>
    public int Followed
    {
        get
        {
            lock (counts)
                return counts.Count;
        }
    }

    private TimeSpan WaitFor(string key, DateTimeOffset now, out bool locked)
    {
        locked = false;
        if (!counts.TryGetValue(key, out var count))
            return TimeSpan.Zero;
        if (count.LockedUntil > now)
        {
            locked = true;
            return count.LockedUntil - now;
        }
        if (Stale(count, now))
        {
            counts.Remove(key);
            return TimeSpan.Zero;
        }
        var until = count.Last + Delay(count.Failures);
        return until > now ? until - now : TimeSpan.Zero;
    }

    private void Fail(string key, DateTimeOffset now, string who)
    {
        if (!counts.TryGetValue(key, out var count) || Stale(count, now))
        {
            if (!counts.ContainsKey(key) && counts.Count >= Capacity && !MakeRoom(now))
                return;
            count = new Count();
            counts[key] = count;
        }
        if (count.LockedUntil > now)
            return;
        count.Failures++;
        count.Last = now;
        if (count.Failures >= LockAfter)
        {
            count.LockedUntil = now + LockFor;
            Locked(log, (int)LockFor.TotalMinutes, who, count.Failures);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Sign-in locked for {Minutes} minutes for {Who} after {Failures} failed tries")]
    private static partial void Locked(ILogger log, int minutes, string who, int failures);

    private static bool Stale(Count count, DateTimeOffset now) =>
        count.LockedUntil <= now && (count.LockedUntil != default || now - count.Last > Window);

    /// <summary>Forgets every stale count, else the tenth of the unlocked counts that failed longest
    /// ago (a tenth at once, so a flood of new names costs one scan per thousand); false when every
    /// followed name and address is locked.</summary>
    private bool MakeRoom(DateTimeOffset now)
    {
        var stale = counts.Where(kv => Stale(kv.Value, now)).Select(kv => kv.Key).ToList();
        if (stale.Count == 0)
        {
            stale = counts.Where(kv => kv.Value.LockedUntil <= now).OrderBy(kv => kv.Value.Last)
                .Take(Math.Max(1, Capacity / 10)).Select(kv => kv.Key).ToList();
        }
        foreach (var key in stale)
            counts.Remove(key);
        return stale.Count > 0;
    }

    /// <summary>The wait after so many failures: none before <see cref="DelayFrom"/>, then doubling.</summary>
    public static TimeSpan Delay(int failures)
    {
        if (failures < DelayFrom)
            return TimeSpan.Zero;
        int doublings = Math.Min(failures - DelayFrom, 16);
        var delay = TimeSpan.FromSeconds(1 << doublings);
        return delay < MaxDelay ? delay : MaxDelay;
    }

    private static string NameKey(string name) => "n:" + (name.Length > Accounts.MaxName * 2 ? name[..(Accounts.MaxName * 2)] : name).ToLowerInvariant();

    private static string AddressKey(string address) => "a:" + address;

    /// <summary>A name as a log line shows it: quoted, at most 40 characters, control and formatting
    /// characters (bidirectional overrides among them) as '?'.</summary>
    public static string Shown(string text)
    {
        var chars = (text.Length > 40 ? text[..40] : text).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            var category = char.GetUnicodeCategory(chars[i]);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned || chars[i] is '\'' or '\\')
                chars[i] = '?';
        }
        return "'" + new string(chars) + (text.Length > 40 ? "...'" : "'");
    }
}
