/*
 * Reads the repository's build files as plain text and fails when an analyzer setting strays from
 * the shared rules. RepoRoot climbs from the folder of the test binaries to the one holding
 * Hobnail.slnx, and each test then searches files below it for matching lines or literal
 * fragments. Nothing is built or parsed as XML, so the spelling of a setting matters, and the
 * tests have to run from inside a checkout.
 */
using System.Text.RegularExpressions;

namespace Hobnail.Tests;

/// <summary>
/// The analyzers a build runs are set in Directory.Build.props and .editorconfig only: a rule
/// quieted there says why on the line above, and no program's project quiets one on its own.
/// </summary>
public class BuildRulesTests
{
    /// <summary>
    /// Matches a whole line that lowers a rule: "dotnet_diagnostic.X.severity = none" counts, while
    /// the same line with "warning" does not.
    /// </summary>
    private static readonly Regex Quieted = new(@"^\s*dotnet_(diagnostic|naming_rule)\.[^=]+\.severity\s*=\s*(none|silent|suggestion)\s*$");

    [Fact]
    public void EveryRuleQuietedInTheEditorConfigSaysWhyOnTheLineAbove()
    {
        var lines = File.ReadAllLines(Path.Combine(RepoRoot(), ".editorconfig"));
        var quieted = new List<string>();
        var unexplained = new List<string>();
        for (int i = 0; i < lines.Length; i++)
        {
            if (!Quieted.IsMatch(lines[i]))
                continue;
            quieted.Add(lines[i]);
            // A rule on the very first line has nothing above it and counts as unexplained. The
            // index is raised by one to report the line number an editor shows.
            if (i == 0 || !lines[i - 1].TrimStart().StartsWith('#'))
                unexplained.Add((i + 1) + ": " + lines[i]);
        }
        // Guards the check itself: if the pattern matched nothing, the empty list below would pass
        // without having tested anything.
        Assert.NotEmpty(quieted);
        Assert.Empty(unexplained);
    }

    /// <summary>
    /// Paths from the repository root, listed by hand: a program's project is checked only when it
    /// stands here.
    /// </summary>
    public static TheoryData<string> ProgramProjects => new()
    {
        "src/Hobnail/Hobnail.csproj",
        "src/Hobnail.Engine/Hobnail.Engine.csproj",
        "src/Hobnail.Desktop/Hobnail.Desktop.csproj",
        "src/Hobnail.Backend/Hobnail.Backend.csproj",
        "src/Hobnail.Sim/Hobnail.Sim.csproj",
        "bench/Hobnail.Bench/Hobnail.Bench.csproj",
    };

    [Theory]
    [MemberData(nameof(ProgramProjects))]
    public void AProgramsProjectLeavesTheAnalyzersToTheSharedRules(string project)
    {
        string text = File.ReadAllText(Path.Combine(RepoRoot(), project));
        // The tags are left open on purpose of matching, so an element with a condition or other
        // attributes is found as well.
        foreach (var setting in new[] { "<AnalysisLevel", "<AnalysisMode", "<NoWarn", "<TreatWarningsAsErrors", "<WarningsNotAsErrors", "<RunAnalyzers", "<EnforceCodeStyleInBuild" })
            Assert.DoesNotContain(setting, text, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryProgramBuildsAtTheRecommendedAnalysisWithWarningsAsErrors()
    {
        string props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        Assert.Contains("<AnalysisLevel>latest-recommended</AnalysisLevel>", props, StringComparison.Ordinal);
        Assert.Contains("<TreatWarningsAsErrors>true</TreatWarningsAsErrors>", props, StringComparison.Ordinal);
        Assert.Contains("<EnforceCodeStyleInBuild>true</EnforceCodeStyleInBuild>", props, StringComparison.Ordinal);
    }

    private static string RepoRoot()
    {
        // Parent is null above the root of the drive, which ends the climb and leads to the
        // exception.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Hobnail.slnx")))
                return d.FullName;
        }
        throw new DirectoryNotFoundException("no Hobnail.slnx above " + AppContext.BaseDirectory);
    }
}
