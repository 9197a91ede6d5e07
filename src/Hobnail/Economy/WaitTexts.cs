using System.Globalization;

namespace Hobnail;

/// <summary>
/// "in 2:15": how long until a price is reached, to the second under an hour, to the minute under
/// a hundred hours ("in 3h 05m"), to the hour under a hundred days ("in 4d 03h"); longer says nothing.
/// The texts of a range are made together the first time one of them is shown, so a button counting
/// down allocates nothing from then on.
/// </summary>
public static class WaitTexts
{
    private const int SecondKeys = 3600;
    private const int MinuteKeys = 100 * 60;
    private const int HourKeys = 100 * 24;
    private static readonly string?[] Texts = new string?[SecondKeys + MinuteKeys + HourKeys];

    /// <summary>The shown step of a wait (changes only when the text does), or -1 for no text.</summary>
    public static int KeyOf(double seconds)
    {
        if (!(seconds > 0) || double.IsInfinity(seconds))
            return -1;
        // Rounded up: a button never says "in 0:00" while it cannot be bought.
        double s = Math.Ceiling(seconds);
        if (s < SecondKeys)
            return (int)s;
        double m = Math.Ceiling(seconds / 60);
        if (m < MinuteKeys)
            return SecondKeys + (int)m;
        double h = Math.Ceiling(seconds / 3600);
        if (h < HourKeys)
            return SecondKeys + MinuteKeys + (int)h;
        return -1;
    }

    /// <summary>The text of a key from <see cref="KeyOf"/>; null for -1.</summary>
    public static string? Of(int key)
    {
        if (key < 0 || key >= Texts.Length)
            return null;
        if (Texts[key] == null)
            Fill(key < SecondKeys ? 0 : key < SecondKeys + MinuteKeys ? SecondKeys : SecondKeys + MinuteKeys);
        return Texts[key];
    }

    private static void Fill(int from)
    {
        int to = from == 0 ? SecondKeys : from == SecondKeys ? SecondKeys + MinuteKeys : Texts.Length;
        for (int k = from; k < to; k++)
            Texts[k] ??= Make(k);
    }

    public static string? Of(double seconds) => Of(KeyOf(seconds));

    private static string Make(int key)
    {
        var c = CultureInfo.InvariantCulture;
        if (key < SecondKeys)
            return "in " + (key / 60).ToString(c) + ":" + (key % 60).ToString("00", c);
        key -= SecondKeys;
        if (key < MinuteKeys)
            return "in " + (key / 60).ToString(c) + "h " + (key % 60).ToString("00", c) + "m";
        key -= MinuteKeys;
        return "in " + (key / 24).ToString(c) + "d " + (key % 24).ToString("00", c) + "h";
    }
}
