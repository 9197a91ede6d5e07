/*
 * Drives one SignInGuard through the cycle its callers use: ask Wait how long a name and address
 * must hold off, then report Failed or Succeeded. Time comes from a ManualClock shared by the test
 * and the guard, so advancing it by the returned wait makes the next try allowed at once. Failures
 * are counted for the name and for the address separately, and the tests use fresh names or
 * addresses to tell which count causes a wait. Log lines are gathered in memory and compared word
 * for word.
 */
using System.Net;
using Hobnail.Backend;
using Microsoft.Extensions.Logging;

namespace Hobnail.Tests.Backend;

/// <summary>The count of failed sign-ins: its growing delay, its lockout with one log line, its
/// bounded memory; with a clock the test moves, so no test sleeps.</summary>
public sealed class SignInGuardTests
{
    /// <summary>
    /// Keeps each entry as level, colon and formatted text, so an assertion covers the severity as
    /// well as the message.
    /// </summary>
    private sealed class Lines : ILogger<SignInGuard>
    {
        public List<string> Logged { get; } = new();

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Logged.Add(logLevel + ": " + formatter(state, exception));
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so clock, log and counts start
    /// fresh and cases can reuse the same names.
    /// </summary>
    private readonly ManualClock clock = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly Lines log = new();
    private readonly SignInGuard guard;

    public SignInGuardTests() => guard = new SignInGuard(clock, log);

    /// <summary>
    /// From the third failure the delay is 2 to the power (failures - 3) seconds, capped at 60: 8
    /// failures give 32, while 9 would give 64 and is cut to 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 4)]
    [InlineData(8, 32)]
    [InlineData(9, 60)]
    [InlineData(40, 60)]
    public void TheDelayGrowsFromTheThirdFailure(int failures, int seconds) =>
        Assert.Equal(TimeSpan.FromSeconds(seconds), SignInGuard.Delay(failures));

    /// <summary>Fails as soon as each wait allows, as a patient attacker would.</summary>
    private void FailUntilLocked(string name, string address, int tries)
    {
        for (int i = 0; i < tries; i++)
        {
            // The wait must pass before the failure is reported. Ten tries from a clean start
            // advance the clock 0+0+0+1+2+4+8+16+32+60 = 123 seconds.
            clock.Advance(guard.Wait(name, address, out _));
            guard.Failed(name, address);
        }
    }

    [Fact]
    public void TheTenthFailureLocksTheNameForFifteenMinutesWithOneLogLine()
    {
        FailUntilLocked("ann", "192.0.2.1", 10);
        // The address is one that never failed, so this wait comes from the name alone.
        var wait = guard.Wait("ann", "192.0.2.9", out bool locked);

        Assert.True(locked);
        Assert.Equal(TimeSpan.FromMinutes(15), wait);
        // The same ten failures came from one address, so it is locked too: one line each.
        Assert.Equal(new[]
        {
            "Warning: Sign-in locked for 15 minutes for the account name 'ann' after 10 failed tries",
            "Warning: Sign-in locked for 15 minutes for the address '192.0.2.1' after 10 failed tries",
        }, log.Logged);

        // A thousand more tries while locked: refused before they count, no more lines.
        for (int i = 0; i < 1000; i++)
        {
            Assert.True(guard.Wait("ann", "192.0.2.1", out _) > TimeSpan.Zero);
            guard.Failed("ann", "192.0.2.1");
        }
        Assert.Equal(2, log.Logged.Count);

        clock.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal(TimeSpan.Zero, guard.Wait("ann", "192.0.2.1", out _));
        FailUntilLocked("ann", "192.0.2.1", 10);
        // Ten tries add just two lines, so counting restarts after a lockout; a count left at ten
        // would lock again on the first try.
        Assert.Equal(4, log.Logged.Count);
    }

    [Fact]
    public void ANameSprayedFromManyAddressesIsLockedAndAnAddressSprayingManyNamesToo()
    {
        // Each address fails once here, too few for a delay of its own, so only the name's count
        // reaches ten.
        for (int i = 0; i < 10; i++)
        {
            clock.Advance(guard.Wait("ann", "198.51.100." + i, out _));
            guard.Failed("ann", "198.51.100." + i);
        }
        for (int i = 0; i < 10; i++)
        {
            clock.Advance(guard.Wait("user" + i, "203.0.113.5", out _));
            guard.Failed("user" + i, "203.0.113.5");
        }

        // The second loop moved the clock 123 seconds after the name was locked, leaving about 13
        // of its 15 minutes; hence the bound of ten.
        Assert.True(guard.Wait("ann", "192.0.2.50", out bool nameLocked) > TimeSpan.FromMinutes(10));
        Assert.True(guard.Wait("someone", "203.0.113.5", out bool addressLocked) > TimeSpan.FromMinutes(10));
        Assert.True(nameLocked && addressLocked);
        Assert.Equal(TimeSpan.Zero, guard.Wait("someone", "192.0.2.50", out _));
    }

    [Fact]
    public void ASuccessClearsTheNameAndFailuresFarApartStartAgain()
    {
        FailUntilLocked("ann", "192.0.2.1", 4);
        guard.Succeeded("ann");
        // Success cleared the name only: the address keeps its four failures and their delay of 2
        // seconds.
        Assert.Equal(TimeSpan.FromSeconds(2), guard.Wait("ann", "192.0.2.1", out _));
        Assert.Equal(TimeSpan.Zero, guard.Wait("ann", "192.0.2.2", out _));

        clock.Advance(TimeSpan.FromMinutes(16));
        FailUntilLocked("bob", "192.0.2.3", 2);
        // Two failures for the name are below the three that bring a delay, and the address's 2
        // seconds ran out long ago.
        Assert.Equal(TimeSpan.Zero, guard.Wait("bob", "192.0.2.1", out _));
    }

    /// <summary>
    /// Control, format and separator characters and the single quote each become one question mark,
    /// so a name can neither break the line nor close its own quotes. The last name has 52
    /// characters and is cut to 40 plus three dots.
    /// </summary>
    [Theory]
    [InlineData("r\u202eoot", "'r?oot'")]
    [InlineData("ann\nWarning: forged line", "'ann?Warning: forged line'")]
    [InlineData("it's", "'it?s'")]
    [InlineData("\u0000\u200b\u2028", "'???'")]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqrstuvwxyz", "'abcdefghijklmnopqrstuvwxyzabcdefghijklmn...'")]
    public void TheLockoutLineShowsAHostileNameSafely(string name, string shown)
    {
        FailUntilLocked(name, "192.0.2.1", 10);

        // The name's line is logged before the address's, so it is at index 0.
        Assert.Equal("Warning: Sign-in locked for 15 minutes for the account name " + shown + " after 10 failed tries", log.Logged[0]);
    }

    [Fact]
    public void MemoryStaysBoundedWhateverTheNumberOfNames()
    {
        for (int i = 0; i < 3 * SignInGuard.Capacity; i++)
        {
            // The names are all different, but the 200 addresses come round every 2 seconds (200
            // times 10 ms), so their failures add up.
            guard.Failed("name" + i, "192.0.2." + (i % 200));
            clock.Advance(TimeSpan.FromMilliseconds(10));
        }

        Assert.True(guard.Followed <= SignInGuard.Capacity, guard.Followed + " followed");
        // The addresses that failed all along are still followed (and locked), whatever the names pushed out.
        Assert.True(guard.Wait(null, "192.0.2.7", out bool locked) > TimeSpan.Zero && locked);
    }
}
