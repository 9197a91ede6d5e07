namespace Hobnail.Tests.Core;

public sealed class SnapshotRetentionTests
{
    // Thursday 24 December 2026, 16:30.
    private static readonly DateTime Now = new DateTime(2026, 12, 24, 16, 30, 0);

    /// <summary>Snapshots as "h5" (hourly, taken 5 hours ago) or "r5" (before a restore); ages may be
    /// fractional or negative (dated after now).</summary>
    private static List<SaveSnapshot> Parse(string list) =>
        list.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(e => new SaveSnapshot(e, e[0] == 'r' ? SnapshotKind.BeforeRestore : SnapshotKind.Hourly,
                Now.AddHours(-double.Parse(e.Substring(1), System.Globalization.CultureInfo.InvariantCulture))))
            .ToList();

    private static string Hourly(int from, int to) =>
        string.Join(" ", Enumerable.Range(from, to - from + 1).Select(h => "h" + h));

    public static TheoryData<string, string> Cases() => new()
    {
        // Ten days of hourly snapshots at half past: the last 24 hours stay, then the newest of each
        // older day back to a week: Dec 22 23:30 is 41 h old, Dec 21 65, Dec 20 89, Dec 19 113,
        // Dec 18 137, Dec 17 161 (< 168); Dec 16 23:30 is 185 h old and goes.
        { Hourly(0, 239), Hourly(0, 23) + " h41 h65 h89 h113 h137 h161" },
        // Two in the same clock hour (16:24 and 16:06): the newer stays.
        { "h0.1 h0.4", "h0.1" },
        // 15:45 and 14:50 are different hours, both within the day.
        { "h0.75 h1.67", "h0.75 h1.67" },
        // A day old exactly is past the hourly rule; it stays as its day's newest.
        { "h0 h24 h25", "h0 h24" },
        // Only old ones (a player back after a month): the newest stays, so one is always there.
        { "h200 h300", "h200" },
        { "h800", "h800" },
        // The clock was set back: those dated after now stay, and the newest of the rest too.
        { "h-5 h-30 h30 h31", "h-5 h-30 h30" },
        // Before-restore ones: the newest five of the week, whatever their hours.
        { "r0 r0.1 r0.2 r0.3 r0.4 r0.5 r0.6", "r0 r0.1 r0.2 r0.3 r0.4" },
        { "r1 r200 h3", "r1 h3" },
        // They take no hour or day from the hourly ones.
        { "r0 h0.2 h0.3", "r0 h0.2" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void KeepsTheNewestOfEachHourForADayAndOfEachDayForAWeek(string all, string kept)
    {
        var result = SnapshotRetention.Keep(Parse(all), Now).Select(s => s.path);

        Assert.Equal(kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(n => n), result.OrderBy(n => n));
    }
}
