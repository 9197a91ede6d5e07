/*
 * Turns progress reports into text, either as one bar redrawn in place or as separate lines. The
 * last minute shown is remembered between reports, so several within one game minute print once.
 */
using System.Globalization;

namespace Hobnail.Sim;

/// <summary>A progress bar with game time, speed and ETA on a terminal; a plain line per game minute
/// when the output goes to a file or a pipe.</summary>
public sealed class TerminalProgress : IProgress<SimulationProgress>
{
    private const int BarWidth = 30;

    private readonly TextWriter output;
    private readonly bool terminal;
    private readonly string prefix;
    private int lastMinute = -1;

    public TerminalProgress(TextWriter output, bool terminal, string prefix)
    {
        this.output = output;
        this.terminal = terminal;
        this.prefix = prefix;
    }

    public void Report(SimulationProgress value)
    {
        int minute = (int)(value.GameSeconds / 60);
        // Starting from -1 lets a first report at minute 0 through. A finished run passes even
        // within a minute already shown, so the bar reaches its end.
        if (minute == lastMinute && value.Fraction < 1)
            return;
        lastMinute = minute;
        string facts = GameTime.Minutes(value.GameSeconds) + " of " + GameTime.Minutes(value.TotalSeconds) + " game time, "
            + value.Speed.ToString("0", CultureInfo.InvariantCulture) + "x, ETA " + GameTime.Seconds(value.EtaSeconds)
            + ", " + Misc.toMoney(value.Coins) + " coins, " + value.Walls.ToString(CultureInfo.InvariantCulture) + " walls";
        if (!terminal)
        {
            output.WriteLine(prefix + facts);
            return;
        }
        int filled = (int)Math.Round(value.Fraction * BarWidth);
        // The carriage return overwrites the previous bar, and the trailing spaces cover leftovers
        // when the new text is slightly shorter. At half way, 15 of the 30 cells are filled.
        output.Write("\r" + prefix + "[" + new string('#', filled) + new string('.', BarWidth - filled) + "] "
            + (value.Fraction * 100).ToString("0", CultureInfo.InvariantCulture).PadLeft(3) + "% " + facts + "   ");
        if (value.Fraction >= 1)
            output.WriteLine();
    }
}
