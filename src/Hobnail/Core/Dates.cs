namespace Hobnail;

/// <summary>
/// Date arithmetic on the device clock, which may read anything from the first to the last moment
/// of the calendar: a sum stops at the calendar's end rather than throwing.
/// </summary>
public static class Dates
{
    /// <summary>The moment some seconds from <paramref name="from"/>, held at the first or last moment
    /// of the calendar; NaN adds nothing.</summary>
    public static DateTime AddSeconds(DateTime from, double seconds)
    {
        if (double.IsNaN(seconds) || seconds == 0.0)
            return from;
        double ticks = seconds * TimeSpan.TicksPerSecond;
        if (seconds > 0.0)
        {
            long room = DateTime.MaxValue.Ticks - from.Ticks;
            return ticks >= room ? new DateTime(DateTime.MaxValue.Ticks, from.Kind) : from.AddTicks((long)ticks);
        }
        long back = from.Ticks - DateTime.MinValue.Ticks;
        return -ticks >= back ? new DateTime(DateTime.MinValue.Ticks, from.Kind) : from.AddTicks((long)ticks);
    }
}
