using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Hobnail.Backend;

/// <summary>The rollouts' measuring settings: "min-players" (an arm's players before its figures count,
/// default 100) and "guard-margin" (the share of control's value a variant may fall below before the
/// rollout is paused, default 0.05).</summary>
public static class MeasureSettings
{
    public const string MinPlayersSetting = "min-players";
    public const string GuardMarginSetting = "guard-margin";
    public const int MaxMinPlayers = 10_000_000;

    /// <summary>From the host's settings; a bad one throws <see cref="FormatException"/> saying why.</summary>
    public static (int MinPlayers, double GuardMargin) From(IConfiguration configuration)
    {
        int least = RolloutFigures.DefaultMinPlayers;
        double margin = Store.DefaultGuardMargin;
        string problem;
        if (configuration[MinPlayersSetting] is { } text && !TryMinPlayers(text, out least, out problem))
            throw new FormatException(problem);
        if (configuration[GuardMarginSetting] is { } m && !TryGuardMargin(m, out margin, out problem))
            throw new FormatException(problem);
        return (least, margin);
    }

    public static bool TryMinPlayers(string text, out int players, out string problem)
    {
        problem = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out players) && players >= 2 && players <= MaxMinPlayers)
            return true;
        problem = "--" + MinPlayersSetting + " takes a whole number of players from 2 to " + MaxMinPlayers.ToString(CultureInfo.InvariantCulture) + ", not '" + Shown(text) + "'";
        return false;
    }

    public static bool TryGuardMargin(string text, out double margin, out string problem)
    {
        problem = "";
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out margin) && margin >= 0 && margin < 1)
            return true;
        problem = "--" + GuardMarginSetting + " takes a share from 0 to below 1 (0.05 is 5 %), not '" + Shown(text) + "'";
        return false;
    }

    // At most a few printable characters of what was given, so a hostile value cannot fill the log.
    private static string Shown(string text)
    {
        var kept = new string(text.Where(ch => !char.IsControl(ch)).Take(40).ToArray());
        return kept.Length < text.Length ? kept + "..." : kept;
    }
}
