/*
 * Runs whole balance simulations in process and checks how strategies buy, that seeds repeat, how
 * cancelling and stalls are reported, and which files the command line writes. Most tests call
 * Simulation.Run and inspect the report it returns; the purchase tests also slip a RecordingRunner
 * in through the Runner option to see where ownership changed. Progress arrives through
 * SyncProgress, whose direct calls let a test act while the simulation is still running.
 */
using System.Text.Json.Nodes;
using Hobnail.Engine;
using Hobnail.Sim;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Sim;

[Collection(StaticStateCollection.Name)]
public sealed class SimulationTests
{
    [Theory]
    [InlineData("greedy")]
    [InlineData("saver")]
    [InlineData("active")]
    public void AStrategyBuysOnlyByTappingTheProductionLinesButtons(string strategy)
    {
        // Assigned inside the Runner factory, which Simulation.Run calls, so the counters can
        // still be read after the run.
        RecordingRunner? recording = null;
        var report = Simulation.Run(new SimulationOptions
        {
            Hours = 5.0 / 60,
            Strategy = strategy,
            Runner = (scene, options) => recording = new RecordingRunner(new HeadlessRunner(scene, options)),
        });

        // Five minutes of play give five timeline rows, one per game minute.
        Assert.Equal(5, report.Timeline.Count);
        Assert.NotNull(recording);
        // Dovov is unlocked and upgraded within five minutes, each time by a tap...
        Assert.True(recording!.PurchasesInTaps >= 3, "only " + recording.PurchasesInTaps + " purchases");
        // Index 0 pins the order: the very first tap of the run is the unlock.
        Assert.Equal("Cell/LOCKED/Door/Unlock", recording.TappedPaths[0]);
        Assert.Contains("Cell/ACTIVE/Buttons/Left", recording.TappedPaths);
        // ...and never by the strategy's own code or by the game on its own.
        Assert.Equal(0, recording.ChangesBetweenCalls);
        Assert.Equal(0, recording.ChangesInSteps);
    }

    [Fact]
    public void TheNewcomerPlaysTheWholeTourThenBuysOnlyByTaps()
    {
        RecordingRunner? recording = null;
        // Filled by the first progress report that finds exactly 16 finished tour steps. The list
        // is copied because the game's own list can grow later, and ??= keeps that first copy.
        List<int>? done = null;
        var report = Simulation.Run(new SimulationOptions
        {
            Hours = 5.0 / 60,
            Strategy = "newcomer",
            Runner = (scene, options) => recording = new RecordingRunner(new HeadlessRunner(scene, options, tourSeen: false)),
        }, new SyncProgress(_ => done ??= DataManager.instance?.data.tutorialDone is { Count: 16 } d ? new List<int>(d) : null));

        Assert.NotNull(recording);
        // If no report ever saw a count of 16, done is still null and this fails.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, done);
        Assert.Contains("Cell/LOCKED/Door/Unlock", recording!.TappedPaths);
        Assert.True(recording.PurchasesInTaps >= 6, "only " + recording.PurchasesInTaps + " purchases");
        Assert.Equal(0, recording.ChangesBetweenCalls);
        Assert.Equal(0, recording.ChangesInSteps);
        Assert.NotNull(report.Find("Walls 1"));
        Assert.NotNull(report.Find("Type 2 unlocked (Pibbly)"));
    }

    [Fact]
    public void TheSameSeedGivesTheSameTimeline()
    {
        // One options object serves both runs, so any difference would have to come from state
        // left over by the first run.
        var options = new SimulationOptions { Hours = 10.0 / 60, Strategy = "active", Seed = 7 };
        var first = Simulation.Run(options);
        var second = Simulation.Run(options);

        Assert.Equal(10, first.Timeline.Count);
        // Compares the written text, so number formatting has to repeat as well as the values.
        Assert.Equal(ReportWriter.Timeline(first), ReportWriter.Timeline(second));
        Assert.Equal(first.Milestones, second.Milestones);
        // Two runs in which no wall fell would also match, so some progress is required.
        Assert.True(first.Timeline[^1].WallsDestroyed > 0);
    }

    [Fact]
    public void ACancelledRunStopsAtOnceAndSaysSo()
    {
        using var cancel = new CancellationTokenSource();
        var seen = new List<SimulationProgress>();
        // Cancels from within the first report, while Simulation.Run is still on the stack, so the
        // token is already set when the run goes on.
        var progress = new SyncProgress(p =>
        {
            seen.Add(p);
            cancel.Cancel();
        });

        var report = Simulation.Run(new SimulationOptions { Hours = 8 }, progress, cancel.Token);

        Assert.True(report.Cancelled);
        Assert.True(report.GameSeconds < 60, "played " + report.GameSeconds);
        // A row needs a full game minute, and the run ended before 60 seconds.
        Assert.Empty(report.Timeline);
        // The first report and the closing one.
        Assert.Equal(2, seen.Count);
        // Eight hours are 28,800 seconds: the total stays the requested length although the run
        // was cut short.
        Assert.Equal(8 * 3600, seen[0].TotalSeconds);
        // Only Hours was set, so this heading also pins the defaults: greedy, seed 1 and the
        // shipped document.
        Assert.StartsWith("# Balance simulation: greedy, 8 h, seed 1\n\nDocument: shipped. Played 0:00 of game time in ", ReportWriter.Markdown(report), StringComparison.Ordinal);
        Assert.Contains("; cancelled before the end.", ReportWriter.Markdown(report), StringComparison.Ordinal);
    }

    [Fact]
    public void AnUnreachableSecondTypeIsReportedAsAStallUntilTheEnd()
    {
        // Edits a parsed copy of the shipped document, so every price not touched here stays as in
        // the game.
        var doc = JsonNode.Parse(Simulation.ShippedDocument())!;
        var monsters = doc["game_data"]!["monsters"]!.AsArray();
        // Dovov's upgrades and every further type cost more than a short run can earn.
        monsters[0]!["time_cost_base_price"] = 1_000_000_000;
        monsters[0]!["damage_cost_base_price"] = 1_000_000_000;
        // Starts at 1 to leave the first type's unlock price alone; the run still needs that one
        // purchase before it can stall.
        for (int i = 1; i < monsters.Count; i++)
            monsters[i]!["cost_to_unlock"] = 2_000_000_000;

        var report = Simulation.Run(new SimulationOptions
        {
            Document = doc.ToJsonString(),
            DocumentName = "walled.json",
            Hours = 20.0 / 60,
            StallMinutes = 10,
        });

        Assert.Null(report.Find("Type 2 unlocked (Pibbly)"));
        var stall = Assert.Single(report.Stalls);
        // A null End marks a stall still open when the run finished.
        Assert.Null(stall.End);
        // Dovov was unlocked in the first seconds; nothing was bought in the 20 minutes after that.
        Assert.True(stall.Start < 60, "stalled from " + stall.Start);
        Assert.StartsWith("unlock Pibbly for ", stall.WaitingFor, StringComparison.Ordinal);
        string markdown = ReportWriter.Markdown(report);
        // The start is under a minute, so it prints as 0:00, and the length rounds to the full 20
        // minutes, above the 10-minute threshold. Prices of 2,000,000,000 and 1,000,000,000 print
        // as 2 B and 1 B.
        Assert.Contains("- Biggest stall: 20 min from 0:00 to the end (unlock Pibbly for 2 B, Speed of Dovov for 1 B, with ", markdown, StringComparison.Ordinal);
        Assert.Contains("- First alchemy: not taken (its goal reached: never).", markdown, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("greedy")]
    [InlineData("idle")]
    public void AnHourOfPlayFinishesAndWritesEveryFile(string strategy)
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        var errors = new StringWriter();

        // Goes through the command line's entry point with its output captured; false says the
        // output is no terminal, and the default token never cancels.
        int code = Program.Run(new[] { "--hours", "1", "--strategy", strategy, "--seed", "3", "--out", folder.path }, output, errors, false, default);

        Assert.Equal(0, code);
        Assert.Equal("", errors.ToString());
        // Compares the full list, so a missing, extra or renamed file fails.
        Assert.Equal(new[] { "alchemy.png", "coins.png", "report.md", "timeline.csv", "types.png", "walls.png" }, folder.Names());
        var csv = File.ReadAllLines(folder.File("timeline.csv"));
        // A header and one row per game minute.
        Assert.Equal(61, csv.Length);
        Assert.Equal(ReportWriter.TimelineHeader, csv[0]);
        // Row 0 is the header, so index 60 is the row of minute 60.
        Assert.StartsWith("60,", csv[60], StringComparison.Ordinal);
        foreach (var (file, _) in Plots.Files)
        {
            var bytes = File.ReadAllBytes(folder.File(file));
            // The first four bytes of the PNG signature; the picture itself is not checked.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
        string report = File.ReadAllText(folder.File("report.md"));
        Assert.StartsWith("# Balance simulation: " + strategy + ", 1 h, seed 3\n", report, StringComparison.Ordinal);
        Assert.Contains("![Walls destroyed](walls.png)", report, StringComparison.Ordinal);
        // Not on a terminal: a plain line per game minute, the last one at the end.
        Assert.Contains(strategy + " on shipped 1:00 of 1:00 game time, ", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The library's Progress&lt;T&gt; posts its callbacks to a synchronization context or the
    /// thread pool, so they could run too late to cancel or to catch a passing state. This one
    /// calls back on the reporting thread before Report returns.
    /// </summary>
    private sealed class SyncProgress : IProgress<SimulationProgress>
    {
        private readonly Action<SimulationProgress> report;

        public SyncProgress(Action<SimulationProgress> report)
        {
            this.report = report;
        }

        public void Report(SimulationProgress value) => report(value);
    }
}
