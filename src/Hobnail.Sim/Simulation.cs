/*
 * Runs one strategy against the game scene in simulated time and returns a report of how it went.
 * Run checks the options and the document, takes the process-wide lock, and gives Play a fresh
 * temporary data folder that is deleted afterwards. Play starts the scene, waits until it is
 * ready, then alternates strategy turns with clock steps while a recorder observes after each one.
 * The lock also guards the cached resources, so Play and ResourcesFor must only be reached through
 * Run.
 */
using System.Diagnostics;
using Hobnail.Engine;

namespace Hobnail.Sim;

/// <summary>
/// Plays the real game scene with one strategy over one document. The game keeps its singletons
/// in statics, so one simulation runs at a time in a process; <see cref="Run"/> waits for the
/// previous one to finish.
/// </summary>
public static class Simulation
{
    /// <summary>A player who has seen the whole guided tour starts on this date (the clock is manual).</summary>
    public static readonly DateTime Start = new(2026, 1, 15, 9, 0, 0, DateTimeKind.Local);

    private static readonly object OneAtATime = new();
    /// <summary>
    /// One entry, replaced whenever a different document is played; read and written only while
    /// OneAtATime is held.
    /// </summary>
    private static (string Text, Resources Resources)? lastResources;

    /// <summary>The shipped configuration document.</summary>
    public static string ShippedDocument() =>
        new Resources(typeof(GameScene).Assembly).LoadText(DataManager.ShippedDocument)
        ?? throw new SimulationException("The shipped configuration is missing from the game.");

    /// <summary>Null when the game accepts the document, else the reason it refuses it.</summary>
    public static string? CheckDocument(string text)
    {
        // Parsed into a throwaway GameMaster with its own blank save, so a check needs no running
        // scene.
        var gm = new GameMaster(() => new SaveData(), () => { });
        return gm.ParseData(text) ? null : gm.parseError ?? "the document was refused";
    }

    public static SimulationReport Run(SimulationOptions options, IProgress<SimulationProgress>? progress = null, CancellationToken cancel = default)
    {
        // The checks come before the lock, so a bad request fails at once instead of waiting for
        // another run to end.
        var strategy = Strategy.Create(options.Strategy, options.StrategyOptions)
            ?? throw new SimulationException("Unknown strategy \"" + options.Strategy + "\"; use one of " + string.Join(", ", Strategy.Names) + ".");
        // Written as a negated comparison so that NaN hours are refused too.
        if (!(options.Hours > 0) || options.Hours > 24 * 30)
            throw new SimulationException("The hours must be more than 0 and at most 720.");
        string document = options.Document ?? ShippedDocument();
        string? refused = CheckDocument(document);
        if (refused != null)
            throw new SimulationException("The game refuses the document " + options.DocumentName + ": " + refused);

        lock (OneAtATime)
        {
            string folder = Path.Combine(Path.GetTempPath(), "hobnail-sim-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                return Play(options, strategy, document, folder, progress, cancel);
            }
            finally
            {
                // A folder that cannot be deleted because of an I/O error must not replace the
                // finished report, or hide the exception that ended the run.
                try
                {
                    Directory.Delete(folder, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static SimulationReport Play(SimulationOptions options, Strategy strategy, string document, string folder,
        IProgress<SimulationProgress>? progress, CancellationToken cancel)
    {
        var scene = new GameScene();
        var hostOptions = new HeadlessOptions
        {
            DataPath = folder,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Resources = ResourcesFor(document),
            Seed = options.Seed,
            Start = Start,
        };
        // With the defaults, an idle player checking in every 30 minutes gets a stall limit of
        // max(10, 31) = 31 minutes.
        var report = new SimulationReport
        {
            Strategy = strategy.Name,
            DocumentName = options.DocumentName,
            Seed = options.Seed,
            Hours = options.Hours,
            // Away between check-ins the idle player cannot buy: only a check-in with nothing to buy is a stall.
            StallMinutes = strategy is IdleStrategy ? Math.Max(options.StallMinutes, options.StrategyOptions.IdleMinutes + 1) : options.StallMinutes,
        };
        var clock = Stopwatch.StartNew();
        // Disposed when Play returns or throws, which is before Run deletes the data folder. A
        // custom runner receives only the scene and host options, not the tour flag.
        using var runner = options.Runner?.Invoke(scene, hostOptions) ?? new HeadlessRunner(scene, hostOptions, tourSeen: !strategy.PlaysTheTour);
        var player = new SimPlayer(runner, new Random(options.Seed));
        // Readiness takes some steps to arrive; the cap keeps a scene that never gets ready from
        // looping forever.
        for (int i = 0; i < 1200 && !scene.Parts.ReadyToPlay; i++)
            runner.Step(HeadlessRunner.DefaultStep);
        if (!scene.Parts.ReadyToPlay)
            throw new SimulationException("The game did not start with the document " + options.DocumentName + ".");

        var recorder = new Recorder(report, player);
        player.BeforeLeaving = recorder.Observe;
        double total = options.Hours * 3600.0;
        double nextReport = 0;
        while (runner.GameSeconds < total)
        {
            // Cancelling is noticed between turns and still yields a report, covering the time
            // played so far.
            if (cancel.IsCancellationRequested)
            {
                report.Cancelled = true;
                break;
            }
            double before = runner.GameSeconds;
            strategy.Turn(player);
            // A turn may spend time itself: after one that used 0.6 s, 0.4 s remain to step, and
            // after one longer than a second nothing is added.
            double rest = 1.0 - (runner.GameSeconds - before);
            if (rest > 0)
                runner.Step(rest);
            recorder.Observe();
            if (runner.GameSeconds >= nextReport)
            {
                // Counted from this report, not from a fixed grid, so a long absence brings one
                // report rather than a burst of overdue ones.
                nextReport = runner.GameSeconds + 60;
                progress?.Report(new SimulationProgress(strategy.Name, runner.GameSeconds, total, clock.Elapsed.TotalSeconds,
                    player.Money, player.Save.wallsDestroyed));
            }
        }
        recorder.Finish();
        // The last turn can run past the end, so the time is capped at the hours asked for.
        report.GameSeconds = Math.Min(runner.GameSeconds, total);
        report.WallSeconds = clock.Elapsed.TotalSeconds;
        progress?.Report(new SimulationProgress(strategy.Name, report.GameSeconds, total, report.WallSeconds, player.Money, player.Save.wallsDestroyed));
        return report;
    }

    /// <summary>The same resources for the same document, so the scene paints its art once.</summary>
    private static Resources ResourcesFor(string document)
    {
        // Compared by content, so equal text loaded twice still reuses the cached resources.
        if (lastResources is { } last && last.Text == document)
            return last.Resources;
        var resources = new Resources(typeof(GameScene).Assembly).WithText(DataManager.ShippedDocument, document);
        lastResources = (document, resources);
        return resources;
    }
}
