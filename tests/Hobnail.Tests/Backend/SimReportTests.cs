/*
 * Writes a small report to a path unique to each test and checks how SimReport.Read splits it into
 * summary lines and table rows.
 */
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The dashboard's reading of the simulator's report.md.</summary>
public sealed class SimReportTests : IDisposable
{
    private readonly string path = Path.Combine(Path.GetTempPath(), "dashboard-simreport-" + Guid.NewGuid().ToString("N") + ".md");

    /// <summary>
    /// File.Delete accepts a missing file, so this also suits the test that writes none.
    /// </summary>
    public void Dispose() => File.Delete(path);

    [Fact]
    public void CellsAreReadFromTheRightSoAQuestNameMayHoldABar()
    {
        File.WriteAllText(path,
            """
            # Balance comparison: a.json against b.json, 1 h, seed 1

            ## greedy

            | milestone | a.json | b.json | change |
            | --- | --- | --- | --- |
            | Quest Left | Right step 1 | 0:07:44 | 0:05:45 | -25.5% |
            | Walls 10 | not reached | not reached |  |

            Biggest stall: none against none.

            | game time | coins |
            | --- | --- |
            | 0:10 | 12 |
            """);

        // With four columns asked for, the quest line splits into five pieces: the last three are
        // values and the first two rejoin as the name. The two-column coins table adds no row.
        var report = SimReport.Read(path, 4)!;

        Assert.Equal(new[] { "Biggest stall: none against none." }, report.Summary);
        Assert.Equal(2, report.Rows.Count);
        Assert.Equal(new[] { "Quest Left | Right step 1", "0:07:44", "0:05:45", "-25.5%" }, report.Rows[0]);
        // The blank last cell is kept as "", so the row still has four.
        Assert.Equal(new[] { "Walls 10", "not reached", "not reached", "" }, report.Rows[1]);
    }

    [Fact]
    public void AMissingReportReadsAsNone() => Assert.Null(SimReport.Read(path, 2));
}
