/*
 * Checks that Dates.AddSeconds stops at DateTime.MinValue and DateTime.MaxValue where plain
 * DateTime arithmetic would throw, with rows held in a property because a DateTime can't be an
 * attribute argument.
 */
namespace Hobnail.Tests.Core;

public sealed class DatesTests
{
    private static readonly DateTime Noon = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// NaN leaves the date as it was, while infinities and 1e300 land on the ends. One minute
    /// before the last moment, 60 seconds reaches the end and 59 stops a second short, so clamping
    /// must not begin early.
    /// </summary>
    public static TheoryData<DateTime, double, DateTime> Sums => new()
    {
        { Noon, 90.5, new DateTime(2026, 3, 4, 12, 1, 30, 500, DateTimeKind.Local) },
        { Noon, -86400, new DateTime(2026, 3, 3, 12, 0, 0, DateTimeKind.Local) },
        { Noon, 0, Noon },
        { Noon, double.NaN, Noon },
        { Noon, double.PositiveInfinity, DateTime.MaxValue },
        { Noon, double.NegativeInfinity, DateTime.MinValue },
        { Noon, 1e300, DateTime.MaxValue },
        { DateTime.MaxValue, 259200, DateTime.MaxValue },
        { DateTime.MaxValue.AddMinutes(-1), 60, DateTime.MaxValue },
        { DateTime.MaxValue.AddMinutes(-1), 59, DateTime.MaxValue.AddSeconds(-1) },
        { DateTime.MaxValue, -60, DateTime.MaxValue.AddMinutes(-1) },
        { DateTime.MinValue, -1, DateTime.MinValue },
        { DateTime.MinValue.AddSeconds(30), -3601, DateTime.MinValue },
        { DateTime.MinValue, 3601, DateTime.MinValue.AddSeconds(3601) },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void SumsStopAtTheEndsOfTheCalendar(DateTime from, double seconds, DateTime expected)
    {
        var sum = Dates.AddSeconds(from, seconds);

        Assert.Equal(expected.Ticks, sum.Ticks);
        // DateTime equality ignores Kind, so it needs its own check; a clamped sum keeps the Kind
        // of its start.
        Assert.Equal(from.Kind, sum.Kind);
    }
}
