/*
 * Tests the comparison of two simulation reports at two levels. The first test feeds hand-made
 * reports to Comparison and checks the exact rows and table head; the second runs the command line
 * with a changed document and reads the files it leaves. The class shares a collection with other
 * tests that play the game, and xUnit does not run the tests of one collection in parallel.
 */
using Hobnail.Sim;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Sim;

[Collection(StaticStateCollection.Name)]
public sealed class ComparisonTests
{
    [Fact]
    public void TheTableSetsMilestoneTimesSideBySideWithTheChangeInPercent()
    {
        // The two lists overlap only in part, to cover all three kinds of row. "Alchemy 1" is
        // missing from the second report and becomes lost; "Walls 50" is missing from the first
        // and becomes new. The new row comes last although its 3000 s lie before the 7200 s of
        // "Alchemy 1".
        var before = Report("data.json", new Milestone("Walls 10", 600), new Milestone("Type 2 unlocked (Pibbly)", 1800), new Milestone("Alchemy 1", 7200));
        var after = Report("draft.json", new Milestone("Walls 10", 450), new Milestone("Type 2 unlocked (Pibbly)", 1980), new Milestone("Walls 50", 3000));

        var lines = Comparison.Rows(before, after).Select(Comparison.Line).ToArray();

        Assert.Equal(new[]
        {
            // (450 - 600) / 600 = -25%
            "| Walls 10 | 0:10:00 | 0:07:30 | -25.0% |",
            // (1980 - 1800) / 1800 = +10%
            "| Type 2 unlocked (Pibbly) | 0:30:00 | 0:33:00 | +10.0% |",
            "| Alchemy 1 | 2:00:00 | not reached | lost |",
            "| Walls 50 | not reached | 0:50:00 | new |",
        }, lines);
        string markdown = Comparison.Markdown(new[] { (before, after) });
        Assert.Contains("## greedy\n\n| milestone | data.json | draft.json | change |\n| --- | --- | --- | --- |\n| Walls 10 |", markdown, StringComparison.Ordinal);
    }

    [Fact]
    public void TheCompareModePlaysBothDocumentsAndWritesOneReportWithOverlaidPlots()
    {
        using var folder = new TempFolder();
        string draft = folder.File("draft.json");
        // Lowers an unlock price from 50 to 20, so the draft is a playable document that differs
        // from the shipped one in cost only.
        File.WriteAllText(draft, Simulation.ShippedDocument().Replace("\"cost_to_unlock\": 50,", "\"cost_to_unlock\": 20,", StringComparison.Ordinal));
        string outDir = Path.Combine(folder.path, "out");

        int code = Program.Run(new[] { "--compare", draft, "--hours", "0.1", "--out", outDir }, new StringWriter(), new StringWriter(), false, default);

        Assert.Equal(0, code);
        string report = File.ReadAllText(Path.Combine(outDir, "report.md"));
        Assert.StartsWith("# Balance comparison: shipped against draft.json, 0.1 h, seed 1\n", report, StringComparison.Ordinal);
        Assert.Contains("| milestone | shipped | draft.json | change |", report, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(outDir, "greedy", "coins.png")));
        // 0.1 h is six game minutes, so the file has a header and six rows.
        Assert.Equal(7, File.ReadAllLines(Path.Combine(outDir, "greedy", "timeline-after.csv")).Length);
    }

    /// <summary>
    /// Both reports get the same strategy, seed and length, which leaves the document name and the
    /// milestones as the only differences.
    /// </summary>
    private static SimulationReport Report(string document, params Milestone[] milestones)
    {
        var report = new SimulationReport { Strategy = "greedy", DocumentName = document, Seed = 1, Hours = 2, StallMinutes = 10 };
        report.Milestones.AddRange(milestones);
        return report;
    }
}
