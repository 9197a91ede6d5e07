using System.Globalization;

namespace Hobnail;

/// <summary>
/// The texts of amounts and times on screen. Every screen formats through these so they
/// agree, whatever the device's language.
/// </summary>
public static class Misc
{
    /// <summary>Abbreviation thresholds, ascending.</summary>
    public static readonly (float Threshold, string Suffix)[] abbrevations =
    {
        (1e6f, "M"),
        (1e9f, "B"),
        (1e12f, "T"),
        (1e15f, "Q"),
    };

    private static readonly NumberFormatInfo Format = new()
    {
        NumberDecimalSeparator = ".",
        NumberGroupSeparator = " ",
        NumberGroupSizes = new[] { 3 },
        NegativeSign = "-",
    };

    public static string toMoney(float number)
    {
        for (int i = abbrevations.Length - 1; i >= 0; i--)
        {
            var (threshold, suffix) = abbrevations[i];
            if (number >= threshold)
            {
                float quotient = number / threshold;
                var text = quotient.ToString("f3", Format).TrimEnd('0');
                if (text.EndsWith('.'))
                {
                    text = text[..^1];
                }
                return string.Format(Format, "{0} {1}", text, suffix);
            }
        }
        // The runtime rounds halves to even here; the game shows them rounded away from zero.
        return MathF.Round(number, MidpointRounding.AwayFromZero).ToString("n0", Format);
    }

    public static string toDamage(float amount)
    {
        float tenths = MathF.Round(amount * 10f, MidpointRounding.ToEven);
        return (tenths / 10f).ToString("f1", Format);
    }

    public static string toTime(float timeInSeconds, bool onlyminutes)
    {
        if (onlyminutes)
        {
            return string.Format(Format, "{0:0}", MathF.Max(MathF.Floor(timeInSeconds / 60f), 0f));
        }
        // Round the whole time before splitting it, so 59.7 s reads 1:00 rather than 0:60.
        float total = WholeSeconds(timeInSeconds);
        // Countdowns show the same few texts over and over; each is made once.
        if (total < TimeTexts.Length)
        {
            int whole = (int)total;
            return TimeTexts[whole] ??= MinutesAndSeconds(total);
        }
        return MinutesAndSeconds(total);
    }

    // An hour of "m:ss" texts; a race between threads at worst makes one text twice.
    private static readonly string?[] TimeTexts = new string?[3600];
    private static int preparedTimes = -1;

    /// <summary>Makes the countdown texts from 0 up to <paramref name="seconds"/> now, so a countdown
    /// started afterwards builds none while it runs.</summary>
    public static void PrepareTimes(float seconds)
    {
        int last = (int)MathF.Min(WholeSeconds(seconds), TimeTexts.Length - 1);
        if (last <= preparedTimes)
            return;
        for (int whole = preparedTimes + 1; whole <= last; whole++)
            TimeTexts[whole] ??= MinutesAndSeconds(whole);
        preparedTimes = last;
    }

    private static string MinutesAndSeconds(float total)
    {
        float m = MathF.Floor(total / 60f);
        return string.Format(Format, "{0:0}:{1:00}", m, total - m * 60f);
    }

    public static string toTime(int timeInSeconds, bool onlyminutes) => toTime((float)timeInSeconds, onlyminutes);

    public static string toTimeDays(float timeInSeconds)
    {
        float total = WholeSeconds(timeInSeconds);
        float h = MathF.Floor(total / 3600f);
        float m = MathF.Floor(total / 60f) % 60f;
        return string.Format(Format, "{0:00}:{1:00}:{2:00}", h, m, total % 60f);
    }

    /// <summary>Whole seconds, halves up, never below 0.</summary>
    private static float WholeSeconds(float seconds) =>
        MathF.Max(MathF.Round(seconds, MidpointRounding.AwayFromZero), 0f);
}
