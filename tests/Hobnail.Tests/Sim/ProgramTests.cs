/*
 * Runs the simulator's entry point in-process with input it must refuse, and checks the exit code
 * and the error text caught in a StringWriter. Code 64 stands for a malformed command line, 65 for
 * a document that cannot be read or that the game refuses.
 */
using Hobnail.Sim;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Sim;

[Collection(StaticStateCollection.Name)]
public sealed class ProgramTests
{
    /// <summary>
    /// The unknown option is tried with and without a value after it, and must be named as unknown
    /// both times. NaN has its own row because every ordered comparison with it is false, so a test
    /// such as "hours &lt;= 0" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(64, "unknown option --fast", "--fast", "1")]
    [InlineData(64, "unknown option --fast", "--fast")]
    [InlineData(64, "--hours needs a value", "--hours")]
    [InlineData(64, "bad value for --hours: 0", "--hours", "0")]
    [InlineData(64, "bad value for --hours: NaN", "--hours", "NaN")]
    [InlineData(64, "bad value for --strategy: greedy,lazy", "--strategy", "greedy,lazy")]
    [InlineData(64, "bad value for --branch: both", "--branch", "both")]
    [InlineData(65, "cannot read /nonexistent/doc.json", "--document", "/nonexistent/doc.json")]
    public void ABadCommandLineEndsWithOneLineAndItsExitCode(int expected, string message, params string[] args)
    {
        var errors = new StringWriter();
        int code = Program.Run(args, new StringWriter(), errors, false, default);
        Assert.Equal(expected, code);
        Assert.Contains(message, errors.ToString(), StringComparison.Ordinal);
        // TrimEnd drops the closing line break, which would otherwise add an empty second entry;
        // anything beyond one line, such as a stack trace, fails here.
        Assert.Single(errors.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void ADocumentTheGameRefusesIsNamedWithTheReasonAndNothingIsWritten()
    {
        using var folder = new TempFolder();
        string bad = folder.File("bad.json");
        // This is well-formed JSON with an empty game_data, so reading succeeds and the refusal
        // has to come from the game's own loading.
        File.WriteAllText(bad, "{\"game_data\": {}}");
        var errors = new StringWriter();
        string outDir = Path.Combine(folder.path, "out");

        int code = Program.Run(new[] { "--document", bad, "--out", outDir }, new StringWriter(), errors, false, default);

        Assert.Equal(65, code);
        Assert.StartsWith("hobnail simulate: The game refuses the document bad.json: ", errors.ToString(), StringComparison.Ordinal);
        // A refused document must not even leave an empty output folder behind.
        Assert.False(Directory.Exists(outDir));
    }
}
