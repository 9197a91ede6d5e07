/*
 * Starts backends on a data folder inside a temporary home, finds their simulators by that
 * folder's path, ends the backends by signal or host stop, and then checks both the live processes
 * and the run rows in the database. Two lock files under the simulations folder matter:
 * simulator.lock is held while a simulator lives, and backend.lock by the backend that currently
 * runs simulations. Run 1 is the report the first backend queues at start; a later backend that
 * takes over queues run 2. States change in other processes, so the tests poll with a time limit
 * before they assert.
 */
using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Tests.Backend;

/// <summary>The simulator the backend starts never outlives it and never runs beside another on the
/// same database: the real backend and the real simulator, as processes, killed for real.</summary>
public sealed class SimulatorChildTests : IDisposable
{
    // Long enough that a run never ends by itself while a test looks at it.
    private const string Hours = "720";

    /// <summary>
    /// Limit for a simulator to appear or a run to reach a state; RunWhen returns as soon as the
    /// state is seen.
    /// </summary>
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(30);
    // A generous bound: the child sees its input close at once.
    private static readonly TimeSpan Gone = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Simulators are looked up by this path, which keeps a test from counting or killing those of
    /// another test.
    /// </summary>
    private readonly TempFolder home = new();

    /// <summary>
    /// The order matters: leftover simulators are killed first, then pooled SQLite connections are
    /// closed, since either could keep files open in the folder that is deleted last.
    /// </summary>
    public void Dispose()
    {
        foreach (int pid in BackendProcess.Simulators(home.path))
        {
            try
            {
                // GetProcessById throws ArgumentException when the process ended after it was
                // listed, which is the wanted outcome anyway.
                System.Diagnostics.Process.GetProcessById(pid).Kill();
            }
            catch (ArgumentException)
            {
            }
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        home.Dispose();
    }

    private string DataDir => Path.Combine(home.path, "data");

    private string LockPath => Path.Combine(DataDir, "simulations", "simulator.lock");

    /// <summary>
    /// Opens the backend's database file from the test process, so it sees what was really stored,
    /// even after the backend was killed. The run must exist, or the assertion fails.
    /// </summary>
    private Store.SimRun Run(long id)
    {
        var run = new Store(Path.Combine(DataDir, "backend.db")).Run(id);
        Assert.NotNull(run);
        return run;
    }

    /// <summary>
    /// Reads the row anew every 50 ms and returns the very row that met the condition. The run must
    /// already exist at the first look, because Run fails on a missing one; on timeout the last
    /// status and message are reported.
    /// </summary>
    private async Task<Store.SimRun> RunWhen(long id, Func<Store.SimRun, bool> done)
    {
        var until = DateTime.UtcNow + Start;
        while (true)
        {
            var run = Run(id);
            if (done(run))
                return run;
            Assert.True(DateTime.UtcNow < until, "run " + id + " stayed " + run.Status + " (" + run.Message + ")");
            await Task.Delay(50);
        }
    }

    /// <summary>The simulator lock as a simulator holds it; the test holds it in its place.</summary>
    private FileStream HoldTheLock() => new(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    /// <summary>
    /// SIGKILL leaves the backend no chance to write, so the row still says running with no
    /// message. SIGTERM lets it shut down in order and record the cancellation.
    /// </summary>
    [Theory]
    [InlineData(BackendProcess.SigKill, "running", "")]
    [InlineData(BackendProcess.SigTerm, "cancelled", "The backend stopped before the run finished.")]
    public async Task TheSimulatorEndsWithinSecondsOfItsBackendHoweverTheBackendEnds(int signal, string status, string message)
    {
        using var backend = await BackendProcess.Start(home.path, DataDir, "--sim-hours", Hours);
        int child = await BackendProcess.OneSimulator(home.path, Start);
        // Without this wait the signal could arrive while the row still says queued, and the
        // SIGKILL case would then find the wrong status.
        Assert.Equal("running", (await RunWhen(1, r => r.Status == "running")).Status);

        backend.Signal(signal);

        Assert.True(await BackendProcess.NoSimulatorWithin(home.path, Gone), "simulator " + child + " outlived its backend");
        // The row is read only after the backend has exited, so a status written during shutdown
        // is already stored.
        await backend.Exit(Gone);
        var run = Run(1);
        Assert.Equal((status, message), (run.Status, run.Message));
        // The lock went with the simulator.
        using var free = HoldTheLock();
    }

    [Fact]
    public async Task ARestartedBackendFailsTheOldRunAndStartsNoSimulatorUntilTheOldOneLetsGoOfTheLock()
    {
        using (var first = await BackendProcess.Start(home.path, DataDir, "--sim-hours", Hours))
        {
            await BackendProcess.OneSimulator(home.path, Start);
            // A kill leaves run 1 marked running, the state the next backend has to clean up.
            first.Signal(BackendProcess.SigKill);
            await first.Exit(Gone);
        }
        // The real simulator must be gone before the test can open the lock file, which it opens
        // with no sharing. From then on the test plays a simulator that lingers.
        Assert.True(await BackendProcess.NoSimulatorWithin(home.path, Gone));
        var old = HoldTheLock();
        try
        {
            using var second = await BackendProcess.Start(home.path, DataDir, "--sim-hours", Hours);

            // Run 2 is the second backend's own start-up report; its message is filled in once the
            // backend finds the lock taken.
            var waiting = await RunWhen(2, r => r.Message.Length > 0);
            Assert.Equal(("queued", "Waiting for the simulator of an earlier backend to end."), (waiting.Status, waiting.Message));
            var failed = Run(1);
            Assert.Equal(("failed", "The backend stopped before the run finished."), (failed.Status, failed.Message));
            // Gives a backend that ignored the lock a second in which to start a simulator, so
            // that the empty list means something.
            await Task.Delay(1000);
            Assert.Empty(BackendProcess.Simulators(home.path));
            Assert.Equal("queued", Run(2).Status);
            Assert.Contains("Run 2 waits: a simulator an earlier backend started still holds " + LockPath, second.Output);

            // Closing the file frees the lock, and run 2 goes from queued to running with its
            // message cleared. The second Dispose in the finally block does nothing after this
            // one, but frees the lock if an assertion failed earlier.
            old.Dispose();

            await BackendProcess.OneSimulator(home.path, Start);
            Assert.Equal(("running", ""), ((await RunWhen(2, r => r.Status == "running")).Status, Run(2).Message));
            second.Signal(BackendProcess.SigKill);
            Assert.True(await BackendProcess.NoSimulatorWithin(home.path, Gone));
        }
        finally
        {
            old.Dispose();
        }
    }

    /// <summary>A draft compared through this backend: the status and the page's refusal, if any.</summary>
    private static async Task<(HttpStatusCode, string)> Compare(BackendProcess backend, string token)
    {
        using var client = backend.Designer(token);
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["document"] = ShippedDocument.Text });
        using var answer = await client.PostAsync("simulations/compare", form);
        string body = await answer.Content.ReadAsStringAsync();
        // Takes the text from "Not compared: " up to the next tag, or an empty string when the
        // page holds no refusal, then decodes its HTML entities so that paths and quotes compare
        // as plain text.
        var refusal = System.Text.RegularExpressions.Regex.Match(body, "Not compared: [^<]*");
        return (answer.StatusCode, System.Net.WebUtility.HtmlDecode(refusal.Value));
    }

    [Fact]
    public async Task ASecondBackendOnTheDatabaseRunsNoSimulationsUntilTheFirstHasStopped()
    {
        using var first = await BackendProcess.Start(home.path, DataDir, "--sim-hours", Hours);
        int firstChild = await BackendProcess.OneSimulator(home.path, Start);

        using var second = await BackendProcess.Start(home.path, DataDir, "--sim-hours", Hours);
        // Time for the second backend to start a simulator if it were going to; the list must
        // still hold the first one's child alone.
        await Task.Delay(1500);
        Assert.Equal(new[] { firstChild }, BackendProcess.Simulators(home.path));
        Assert.Equal("running", Run(1).Status);
        Assert.Contains("Simulations wait: another process holds " + Path.Combine(DataDir, "simulations", "backend.lock"), second.Output);
        // The first backend's token also signs in to the second, as both run on the same data
        // folder.
        Assert.Equal((HttpStatusCode.Conflict, "Not compared: another backend on this database still runs its simulations; this one takes them over once it has stopped. Try again shortly."),
            await Compare(second, first.Token));
        using (var designer = second.Designer(first.Token))
            Assert.Contains("No run starts here for now: another backend on this database still runs its simulations;", await designer.GetStringAsync(""));

        first.Signal(BackendProcess.SigTerm);
        // Exit code 0 shows an orderly stop, which is what records run 1 as cancelled below.
        Assert.Equal(0, await first.Exit(Gone));

        // The second takes the folder over and makes the report the first could not finish.
        int secondChild = await BackendProcess.OneSimulator(home.path, Start);
        // A different process id shows that the second backend started its own simulator and did
        // not adopt the old one.
        Assert.NotEqual(firstChild, secondChild);
        Assert.Equal(("cancelled", "The backend stopped before the run finished."), (Run(1).Status, Run(1).Message));
        Assert.Equal("running", (await RunWhen(2, r => r.Status == "running")).Status);
        Assert.Contains("Simulations: this backend runs them now.", second.Output);
    }

    /// <summary>
    /// Both ways end in the status cancelled, so only the message tells a designer's cancel from a
    /// host stop.
    /// </summary>
    [Theory]
    [InlineData(true, "cancelled", "Cancelled by a designer.")]
    [InlineData(false, "cancelled", "The backend stopped before the run finished.")]
    public async Task ACancelledRunAndAStoppedHostEndTheirSimulator(bool cancel, string status, string message)
    {
        string folder;
        using (var backend = new BackendFactory(simulate: true, simHours: 720))
        {
            var store = backend.Store;
            // This backend is hosted inside the test process with its own database folder, so its
            // simulators are looked up there and not under home.
            folder = Path.GetDirectoryName(backend.DatabasePath)!;
            await BackendProcess.OneSimulator(folder, Start);
            if (cancel)
            {
                var (answer, _) = await backend.Post(backend.Designer(), "/simulations/1/cancel");
                Assert.Equal(HttpStatusCode.SeeOther, answer);
                Assert.True(await BackendProcess.NoSimulatorWithin(folder, Gone), "a cancelled run's simulator went on");
            }
            else
            {
                // Stops the host without disposing it, so its store can still be read afterwards.
                await backend.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHost>().StopAsync();
                Assert.True(await BackendProcess.NoSimulatorWithin(folder, Gone), "a stopped host's simulator went on");
            }
            // The simulator can be gone before its row is updated, so the test waits until the run
            // is no longer active. A missing run ends the loop too and then fails the comparison.
            var until = DateTime.UtcNow + Gone;
            while (store.Run(1) is { Active: true } && DateTime.UtcNow < until)
                await Task.Delay(50);
            var run = store.Run(1);
            Assert.Equal((status, message), (run?.Status, run?.Message));
        }
    }

    [Fact]
    public async Task ASimulationsFolderThatCannotBeMadeStartsNoRunAndTheBackendServesOn()
    {
        Directory.CreateDirectory(DataDir);
        // A plain file takes the folder's name, so creating the folder fails.
        File.WriteAllText(Path.Combine(DataDir, "simulations"), "not a folder");

        using var backend = await BackendProcess.Start(home.path, DataDir, "--sim-hours", Hours);

        using var player = new HttpClient { BaseAddress = new Uri(backend.Url) };
        Assert.Contains("\"ad_id\":\"sponsor-unity\"", await player.GetStringAsync("ads.php?app_id=and.hobnail&user_id=U-1&var=11.0.2"));
        var (status, refusal) = await Compare(backend, backend.Token);
        Assert.Equal(HttpStatusCode.Conflict, status);
        // Only the start is compared, because the text after the path is the reason for the
        // failure.
        Assert.StartsWith("Not compared: this backend cannot use its simulations folder (cannot make " + Path.Combine(DataDir, "simulations") + ": ", refusal);
        Assert.Contains("Simulations wait: cannot make " + Path.Combine(DataDir, "simulations"), backend.Output);
        using (var designer = backend.Designer(backend.Token))
            Assert.Contains("No run starts here for now: this backend cannot use its simulations folder (cannot make " + Path.Combine(DataDir, "simulations"), await designer.GetStringAsync(""));
        // No run was even queued. The store is asked directly because the Run helper fails when a
        // run is missing.
        Assert.Null(new Store(Path.Combine(DataDir, "backend.db")).Run(1));
        Assert.Empty(BackendProcess.Simulators(home.path));
        // The file in the way was neither deleted nor overwritten.
        Assert.Equal("not a folder", File.ReadAllText(Path.Combine(DataDir, "simulations")));
    }
}
