/*
 * Runs the simulator in two ways. The test of --child starts it as a separate process, since it
 * needs a real standard input to close. The lock tests call Program.Run in this process with
 * string writers, and check the exit code, the error text and whether the output folder was made.
 * LockProbe stands in the path of the run's output to try the lock while the run is still playing.
 */
using System.Diagnostics;
using Hobnail.Sim;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Sim;

/// <summary>The simulator as a backend starts it: with --child it ends when its input closes, and with
/// --lock it plays only while it holds the lock file.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ChildRunTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private Process StartSimulator(params string[] args)
    {
        // Uses the dotnet host named by this variable if that file exists, and otherwise the one
        // found on the PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var info = new ProcessStartInfo
        {
            FileName = string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet,
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The host takes the first argument as the program to run, so the simulator's own
        // arguments must come after it.
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hobnail.Sim.dll"));
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the simulator did not start");
    }

    /// <summary>
    /// An exit of null means that the simulator must still be running when the wait is over.
    /// </summary>
    [Theory]
    [InlineData(true, 70)]
    [InlineData(false, null)]
    public async Task WithChildTheSimulatorEndsWhenItsInputClosesAndOnlyThen(bool child, int? exit)
    {
        // The run has to be long enough not to finish by itself during the waits, or its end would
        // say nothing about the closed input.
        var args = new List<string> { "--hours", "720", "--progress", "machine", "--out", folder.File("out") };
        if (child)
            args.Add("--child");
        using var p = StartSimulator(args.ToArray());
        try
        {
            // Playing: it has said how far it is.
            string? first = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.StartsWith("progress 1 1 ", first, StringComparison.Ordinal);
            // Keeps emptying the output pipe; a full one would block the simulator in the middle
            // of a write.
            var rest = p.StandardOutput.ReadToEndAsync();

            p.StandardInput.Close();

            // A child may take up to ten seconds to end, while the other case spends its full 1.5
            // seconds showing that the run goes on.
            bool ended = p.WaitForExit(child ? 10_000 : 1_500);
            Assert.Equal(exit, ended ? p.ExitCode : null);
        }
        finally
        {
            // Without --child the simulator is still playing here and would outlive the test.
            if (!p.HasExited)
                p.Kill();
            p.WaitForExit();
        }
    }

    [Fact]
    public void ALockAnotherProcessHoldsEndsTheRunAtOnceWithOneLine()
    {
        string path = folder.File("simulator.lock");
        // Plays the other simulator: while this stream is open, a second open that also asks for
        // no sharing fails, even within one process.
        using var other = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        var errors = new StringWriter();

        int code = Program.Run(new[] { "--lock", path, "--hours", "0.01", "--out", folder.File("out") }, new StringWriter(), errors, false, default);

        Assert.Equal(75, code);
        Assert.Equal("hobnail simulate: another simulator holds " + path, errors.ToString().TrimEnd());
        // No output folder means that the lock was tried before anything was written.
        Assert.False(Directory.Exists(folder.File("out")));
    }

    /// <summary>
    /// A blank path is a bad argument, 64; a path in a missing folder, or one that is itself a
    /// folder, is a lock that cannot be made, 65. Attributes take only constants, so {0} is
    /// replaced by the temporary folder at run time.
    /// </summary>
    [Theory]
    [InlineData(64, "bad value for --lock:  ", " ")]
    [InlineData(65, "hobnail simulate: cannot lock {0}/missing/simulator.lock: ", "{0}/missing/simulator.lock")]
    [InlineData(65, "hobnail simulate: cannot lock {0}: ", "{0}")]
    public void ALockFileThatCannotBeMadeEndsTheRunWithOneLineAndItsExitCode(int expected, string message, string lockPath)
    {
        var errors = new StringWriter();

        int code = Program.Run(new[] { "--lock", lockPath.Replace("{0}", folder.path, StringComparison.Ordinal), "--hours", "0.01", "--out", folder.File("out") },
            new StringWriter(), errors, false, default);

        Assert.Equal(expected, code);
        Assert.Contains(message.Replace("{0}", folder.path, StringComparison.Ordinal), errors.ToString(), StringComparison.Ordinal);
        Assert.Single(errors.ToString().TrimEnd().Split('\n'));
        Assert.False(Directory.Exists(folder.File("out")));
    }

    [Fact]
    public void AFreeLockIsHeldWhileTheRunPlaysAndLetGoAfter()
    {
        string path = folder.File("simulator.lock");
        bool heldDuringRun = false;
        var progress = new LockProbe(path, () => heldDuringRun = true);

        int code = Program.Run(new[] { "--lock", path, "--hours", "0.02", "--progress", "machine", "--out", folder.File("out") }, progress, new StringWriter(), false, default);

        Assert.Equal(0, code);
        Assert.True(heldDuringRun, "the lock was free while the run played");
        Assert.True(File.Exists(Path.Combine(folder.File("out"), "report.md")));
        // This open throws, and so fails the test, if the run still holds the lock.
        using var after = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
    }

    /// <summary>The run's output, where its first progress line tries the lock from outside the run.</summary>
    private sealed class LockProbe(string path, Action held) : StringWriter
    {
        private bool tried;

        public override void WriteLine(string? value)
        {
            if (!tried && value != null && value.StartsWith("progress ", StringComparison.Ordinal))
            {
                tried = true;
                try
                {
                    // If this succeeds the lock was free: the probe closes again, held is not
                    // called, and the test fails on its flag. A refused open arrives as an
                    // IOException.
                    using var probe = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                    held();
                }
            }
            base.WriteLine(value);
        }
    }
}
