namespace Hobnail.Sim;

public static class Program
{
    public static int Main(string[] args)
    {
        var report = Simulation.Run(new SimulationOptions { Hours = args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0.25, Strategy = args.Length > 1 ? args[1] : "greedy" },
            new Progress<SimulationProgress>(p => Console.WriteLine($"{p.GameSeconds / 60:F0} min {p.Speed:F0}x coins {p.Coins} walls {p.Walls}")));
        Console.WriteLine($"{report.GameSeconds} s in {report.WallSeconds:F1} s = {report.Speed:F0}x");
        foreach (var m in report.Milestones) Console.WriteLine($"{m.Seconds / 60:F1} {m.Name}");
        foreach (var s in report.Stalls) Console.WriteLine($"stall {s.Start / 60:F1}-{s.End / 60:F1} {s.WaitingFor}");
        return 0;
    }
}
