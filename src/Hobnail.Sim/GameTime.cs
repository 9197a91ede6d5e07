/*
 * Formats game seconds as culture-independent text, counting negative input as zero.
 */
using System.Globalization;

namespace Hobnail.Sim;

/// <summary>Game time as designers read it: "2:05" hours and minutes, "0:42:10" with seconds.</summary>
public static class GameTime
{
    /// <summary>
    /// Drops the unfinished minute: 7559 s is 125 whole minutes, shown as "2:05". Hours are not
    /// wrapped into days.
    /// </summary>
    public static string Minutes(double seconds)
    {
        long m = (long)Math.Floor(Math.Max(0, seconds) / 60.0);
        return (m / 60).ToString(CultureInfo.InvariantCulture) + ":" + (m % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string Seconds(double seconds)
    {
        long s = (long)Math.Floor(Math.Max(0, seconds));
        return (s / 3600).ToString(CultureInfo.InvariantCulture) + ":" + (s / 60 % 60).ToString("00", CultureInfo.InvariantCulture)
            + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Rounds to the nearest minute instead of cutting: 100 s gives "2 min", while Minutes gives
    /// "0:01".
    /// </summary>
    public static string Length(double seconds)
    {
        double minutes = Math.Max(0, seconds) / 60.0;
        return minutes.ToString("0", CultureInfo.InvariantCulture) + " min";
    }
}
