namespace Hobnail;

/// <summary>
/// Which snapshots stay: of the hourly ones, the newest of each clock hour of the last day and the
/// newest of each calendar day of the last week; of the ones taken before a restore, the newest few
/// of the last week; and always the newest hourly one, so a player back after a month still has one.
/// A snapshot dated after now (the clock was set back) is never removed for its age.
/// </summary>
public static class SnapshotRetention
{
    public static readonly TimeSpan HourlyFor = TimeSpan.FromHours(24);
    public static readonly TimeSpan DailyFor = TimeSpan.FromDays(7);
    public const int BeforeRestoreKept = 5;

    /// <summary>The snapshots to keep, newest first.</summary>
    public static List<SaveSnapshot> Keep(IReadOnlyList<SaveSnapshot> all, DateTime now)
    {
        var newestFirst = new List<SaveSnapshot>(all);
        newestFirst.Sort((a, b) => b.taken.CompareTo(a.taken));
        var kept = new List<SaveSnapshot>();
        var hours = new HashSet<DateTime>();
        var days = new HashSet<DateTime>();
        int beforeRestore = 0;
        bool newestHourly = true;
        foreach (var s in newestFirst)
        {
            bool keep;
            if (s.taken > now)
            {
                keep = true;
            }
            else if (s.kind == SnapshotKind.BeforeRestore)
            {
                keep = now - s.taken < DailyFor && beforeRestore++ < BeforeRestoreKept;
            }
            else
            {
                var age = now - s.taken;
                var hour = new DateTime(s.taken.Year, s.taken.Month, s.taken.Day, s.taken.Hour, 0, 0);
                // Both sets are marked, so a day's newest also claims the day when it stays for its hour.
                bool firstOfHour = hours.Add(hour);
                bool firstOfDay = days.Add(s.taken.Date);
                keep = newestHourly || (age < HourlyFor && firstOfHour) || (age < DailyFor && firstOfDay);
            }
            if (s.kind == SnapshotKind.Hourly && s.taken <= now)
                newestHourly = false;
            if (keep)
                kept.Add(s);
        }
        return kept;
    }
}
