using System.Globalization;

namespace Hobnail.Sim;

/// <summary>Progress for a program that starts the simulator: one line a game minute,
/// "progress RUN RUNS GAME_SECONDS TOTAL_SECONDS", where RUN counts this command's runs from 1.</summary>
public sealed class MachineProgress : IProgress<SimulationProgress>
{
    public const string Prefix = "progress ";

    private readonly TextWriter output;
    private readonly int run;
    private readonly int runs;
    private int lastMinute = -1;

    public MachineProgress(TextWriter output, int run, int runs)
    {
        this.output = output;
        this.run = run;
        this.runs = runs;
    }

    public void Report(SimulationProgress value)
    {
        int minute = (int)(value.GameSeconds / 60);
        if (minute == lastMinute && value.Fraction < 1)
            return;
        lastMinute = minute;
        output.WriteLine(Prefix + run.ToString(CultureInfo.InvariantCulture) + " " + runs.ToString(CultureInfo.InvariantCulture) + " "
            + value.GameSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " " + value.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture));
        output.Flush();
    }
}
