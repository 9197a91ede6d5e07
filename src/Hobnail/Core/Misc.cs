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
        float m = MathF.Max(MathF.Floor(timeInSeconds / 60f), 0f);
        if (onlyminutes)
        {
            return string.Format(Format, "{0:0}", m);
        }
        float s = MathF.Max(timeInSeconds % 60f, 0f);
        return string.Format(Format, "{0:0}:{1:00}", m, Whole(s));
    }

    public static string toTime(int timeInSeconds, bool onlyminutes) => toTime((float)timeInSeconds, onlyminutes);

    public static string toTimeDays(float timeInSeconds)
    {
        float h = MathF.Max(MathF.Floor(timeInSeconds / 60f / 60f), 0f);
        float m = MathF.Max(MathF.Floor(timeInSeconds / 60f), 0f) % 60f;
        float s = MathF.Max(timeInSeconds % 60f, 0f);
        return string.Format(Format, "{0:00}:{1:00}:{2:00}", h, m, Whole(s));
    }

    private static float Whole(float seconds) => MathF.Round(seconds, MidpointRounding.AwayFromZero);
}
