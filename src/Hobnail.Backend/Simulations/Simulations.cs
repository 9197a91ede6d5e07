using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>
/// The balance simulator in the background: a report for each published version, and a designer's
/// comparison of a draft against the published version. One run at a time; reports wait in a queue,
/// and a second comparison is refused while one is waiting or running. Each run is a child process
/// of the simulator writing into its own folder under the database's folder; the documents it plays
/// are files the backend writes there itself, so nothing a designer typed reaches a command line.
/// Lifecycle: started with the host (a published version without a report gets one), stopped with
/// it (the running child is ended and its run marked as such).
/// A child never outlives its backend: it ends when its standard input, whose other end only the
/// backend holds, closes. Two never run at once on one database: the backend that runs simulations
/// holds the folder's backend lock for its life (another waits for it), and each child holds the
/// folder's simulator lock while it plays; a backend starts a child only once that lock is free, so
/// a child left by an earlier backend ends first.
/// Settings: "simulate" (on or off), "sim" (the simulator's dll or folder), "sim-hours".
/// </summary>
public sealed partial class Simulations : IHostedService, IDisposable
{
    public const string EnabledSetting = "simulate";
    public const string ProgramSetting = "sim";
    public const string HoursSetting = "sim-hours";
    public const double DefaultHours = 2;
    public const string Strategy = "greedy";
    public const string FolderName = "simulations";
    public const string ReportFile = "report.md";
    public const string BackendLockFile = "backend.lock";
    public const string ChildLockFile = "simulator.lock";
    public const string WaitingForOldChild = "Waiting for the simulator of an earlier backend to end.";
    public static readonly string[] Plots = { "coins", "walls", "types", "alchemy" };

    private const int KeptComparisons = 5;
    private const int StderrLines = 12;
    private static readonly TimeSpan ClaimRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ChildLockRetry = TimeSpan.FromMilliseconds(200);

    private readonly Store store;
    private readonly string? programSetting;
    private readonly ILogger logger;
    private readonly object gate = new();
    private readonly Queue<Job> queue = new();
    private Job? running;
    private Task worker = Task.CompletedTask;
    // Set and cleared under the gate, so a run queued as the worker finishes still finds one.
    private bool working;
    private bool stopped;
    // The backend lock, while this backend is the one that runs the database's simulations.
    private FileStream? owned;
    // Why this backend does not hold it, while it does not.
    private string unclaimed = "";

    public Simulations(Store store, IConfiguration configuration, ILogger<Simulations>? logger = null)
    {
        this.store = store;
        this.logger = logger ?? (ILogger)Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
        Enabled = !string.Equals(configuration[EnabledSetting], "off", StringComparison.OrdinalIgnoreCase);
        programSetting = configuration[ProgramSetting];
        Hours = DefaultHours;
        if (configuration[HoursSetting] is { } text)
        {
            if (!TryHours(text, out double h, out var problem))
                throw new FormatException(problem);
            Hours = h;
        }
        Folder = System.IO.Path.Combine(store.Folder, FolderName);
    }

    /// <summary>The game hours of a run as given on the command line: above 0 and at most 720.</summary>
    public static bool TryHours(string text, out double hours, out string problem)
    {
        problem = "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out hours) && hours > 0 && hours <= 720)
            return true;
        problem = "--" + HoursSetting + " takes game hours above 0 and at most 720, not \"" + text + "\"";
        return false;
    }

    public bool Enabled { get; }

    /// <summary>Game hours each document is played.</summary>
    public double Hours { get; }

    /// <summary>Where the runs' folders are.</summary>
    public string Folder { get; }

    /// <summary>How far the running run is: its simulator runs so far and the game seconds of the current one.</summary>
    public readonly record struct Progress(int Run, int Runs, double GameSeconds, double TotalSeconds)
    {
        public double Done => Runs * TotalSeconds > 0 ? Math.Clamp(((Run - 1) * TotalSeconds + GameSeconds) / (Runs * TotalSeconds), 0, 1) : 0;
    }

    private sealed class Job : IDisposable
    {
        public required long Id;
        public required string Kind;
        public readonly CancellationTokenSource Cancel = new();
        public bool CancelledByDesigner;
        public Progress Progress;

        public void Dispose() => Cancel.Dispose();
    }

    /// <summary>Why this backend runs no simulations while it waits for the folder; null when it runs them
    /// (or has not looked yet).</summary>
    public string? Held
    {
        get
        {
            lock (gate)
                return owned == null && unclaimed.Length > 0 && !stopped ? unclaimed : null;
        }
    }

    public string ChildLockPath => System.IO.Path.Combine(Folder, ChildLockFile);

    public string RunFolder(long id) => System.IO.Path.Combine(Folder, "run-" + id.ToString(CultureInfo.InvariantCulture));

    /// <summary>The folder a run's report.md and plots are in.</summary>
    public string OutputFolder(Store.SimRun run)
    {
        string output = System.IO.Path.Combine(RunFolder(run.Id), "out");
        return run.Kind == SimStatus.Compare ? System.IO.Path.Combine(output, Strategy) : output;
    }

    public string ReportPath(Store.SimRun run) => System.IO.Path.Combine(RunFolder(run.Id), "out", ReportFile);

    /// <summary>The progress of a run while it runs.</summary>
    public Progress? ProgressOf(long id)
    {
        lock (gate)
            return running?.Id == id ? running.Progress : null;
    }

    /// <summary>Asks for a report of a published version unless it has one of these hours, or one on the way.</summary>
    public void RequestReport(long version, string document)
    {
        if (!Enabled)
            return;
        lock (gate)
        {
            // A backend waiting for the folder asks for the published version's report once it has it.
            if (stopped || owned == null)
                return;
            var last = store.LatestReport(version);
            // A report of other game hours (the setting changed since) is made again.
            if (last != null && (last.Active || last.Status == SimStatus.Done && last.Hours == Hours))
                return;
            long id = store.AddRun(SimStatus.Report, version, null, "", Hours);
            if (!Prepare(id, ("published-v" + version.ToString(CultureInfo.InvariantCulture) + ".json", document)))
                return;
            Enqueue(new Job { Id = id, Kind = SimStatus.Report });
        }
    }

    /// <summary>Queues a comparison of a draft (checked by the game's reader already) against the
    /// published version; null, or why it is refused.</summary>
    public string? RequestComparison(string draft, long? draftVersion, string draftName, out long id)
    {
        id = 0;
        if (!Enabled)
            return "Not compared: the simulator is off on this backend (started with --simulate off).";
        lock (gate)
        {
            if (stopped)
                return "Not compared: the backend is stopping.";
            if (owned == null)
                return "Not compared: " + unclaimed;
            var busy = running?.Kind == SimStatus.Compare ? running : queue.FirstOrDefault(j => j.Kind == SimStatus.Compare);
            if (busy != null)
                return "Not compared: comparison " + busy.Id.ToString(CultureInfo.InvariantCulture) + " is still running; one comparison runs at a time. Wait for it to finish or cancel it.";
            var (publishedId, published) = store.CurrentDocument();
            if (draftVersion == publishedId)
                return "Not compared: version " + publishedId.ToString(CultureInfo.InvariantCulture) + " is the published one; pick a draft to compare against it.";
            id = store.AddRun(SimStatus.Compare, publishedId, draftVersion, draftName, Hours);
            if (!Prepare(id, ("published-v" + publishedId.ToString(CultureInfo.InvariantCulture) + ".json", published), ("draft.json", draft)))
                return "Not compared: " + store.Run(id)?.Message;
            Enqueue(new Job { Id = id, Kind = SimStatus.Compare });
            return null;
        }
    }

    /// <summary>Ends a waiting or running run; false when it is neither.</summary>
    public bool Cancel(long id)
    {
        lock (gate)
        {
            if (running?.Id == id)
            {
                running.CancelledByDesigner = true;
                running.Cancel.Cancel();
                return true;
            }
            var waiting = queue.FirstOrDefault(j => j.Id == id);
            if (waiting == null)
                return false;
            var rest = queue.Where(j => j != waiting).ToList();
            queue.Clear();
            foreach (var j in rest)
                queue.Enqueue(j);
            store.SetRunStatus(id, SimStatus.Cancelled, "Cancelled before it started.");
            return true;
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (!Enabled)
            return Task.CompletedTask;
        if (!TryClaim(out string problem))
        {
            LogWaitingForFolder(logger, problem);
            _ = Task.Run(ClaimLater, CancellationToken.None);
        }
        return Task.CompletedTask;
    }

    /// <summary>Takes the folder's backend lock; with it, the runs an earlier backend left are failed and
    /// the published version gets its report. False while another backend holds it.</summary>
    private bool TryClaim(out string problem)
    {
        FileStream? held = null;
        bool busy = false;
        try
        {
            Directory.CreateDirectory(Folder);
            held = Hobnail.Engine.ProcessLock.TryTake(System.IO.Path.Combine(Folder, BackendLockFile), out busy, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot make " + Folder + ": " + e.Message;
        }
        if (held == null)
        {
            lock (gate)
            {
                unclaimed = busy
                    ? "another backend on this database still runs its simulations; this one takes them over once it has stopped. Try again shortly."
                    : "this backend cannot use its simulations folder (" + problem + "); it tries again every second.";
            }
            return false;
        }
        lock (gate)
        {
            if (stopped)
            {
                held.Dispose();
                return true;
            }
            // Under the gate: a report asked for meanwhile waits until the old runs are ended.
            try
            {
                store.EndUnfinishedRuns("The backend stopped before the run finished.");
            }
            catch
            {
                held.Dispose();
                throw;
            }
            owned = held;
        }
        var (id, document) = store.CurrentDocument();
        RequestReport(id, document);
        return true;
    }

    private async Task ClaimLater()
    {
        try
        {
            while (true)
            {
                await Task.Delay(ClaimRetry).ConfigureAwait(false);
                lock (gate)
                {
                    if (stopped)
                        return;
                }
                if (TryClaim(out _))
                    break;
            }
            LogFolderTaken(logger);
        }
        catch (DbException e)
        {
            LogClaimFailed(logger, e.Message);
        }
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        Task last;
        lock (gate)
        {
            stopped = true;
            foreach (var j in queue)
                store.SetRunStatus(j.Id, SimStatus.Cancelled, "The backend stopped before the run started.");
            queue.Clear();
            running?.Cancel.Cancel();
            last = worker;
        }
        try
        {
            await last.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // A child the wait gave up on still holds the simulator lock, which the next backend waits for.
            Release();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            running?.Cancel.Cancel();
        }
        Release();
    }

    private void Release()
    {
        lock (gate)
        {
            owned?.Dispose();
            owned = null;
        }
    }

    /// <summary>Writes the documents a run plays into its fresh folder; false (the run failed) when it cannot.</summary>
    private bool Prepare(long id, params (string Name, string Text)[] documents)
    {
        try
        {
            string folder = RunFolder(id);
            Directory.CreateDirectory(folder);
            foreach (var (name, text) in documents)
                File.WriteAllText(System.IO.Path.Combine(folder, name), text, new UTF8Encoding(false));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.SetRunStatus(id, SimStatus.Failed, "The backend cannot write the run's folder: " + e.Message);
            return false;
        }
    }

    private void Enqueue(Job job)
    {
        queue.Enqueue(job);
        if (!working)
        {
            working = true;
            worker = Task.Run(Work);
        }
    }

    private async Task Work()
    {
        try
        {
            await WorkThrough().ConfigureAwait(false);
        }
        finally
        {
            // Even after a fault nobody foresaw, the next run asked for starts a worker again.
            lock (gate)
            {
                running = null;
                working = false;
            }
        }
    }

    private async Task WorkThrough()
    {
        while (true)
        {
            Job job;
            lock (gate)
            {
                if (stopped || queue.Count == 0)
                {
                    running = null;
                    working = false;
                    return;
                }
                job = queue.Dequeue();
                running = job;
            }
            (string Status, string Message) result;
            try
            {
                result = await Play(job).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException or UnauthorizedAccessException)
            {
                // The child is ended by now; the queue goes on.
                result = (SimStatus.Failed, "The backend lost the run: " + e.Message);
            }
            try
            {
                store.SetRunStatus(job.Id, result.Status, result.Message);
            }
            catch (DbException e)
            {
                LogUnrecorded(logger, job.Id, result.Status, e.Message);
            }
            lock (gate)
                running = null;
            // Only the worker holds a finished job now: nothing can cancel it any more.
            job.Dispose();
            Prune();
        }
    }

    private async Task<(string Status, string Message)> Play(Job job)
    {
        var run = store.Run(job.Id);
        if (run == null)
            return (SimStatus.Failed, "The run is missing from the database.");
        var program = SimulatorProgram.Find(programSetting, out string problem);
        if (program == null)
            return (SimStatus.Failed, "The simulator did not start: " + problem + ".");
        if (await WaitForOldChild(job).ConfigureAwait(false) is { } ended)
            return ended;
        store.SetRunStatus(job.Id, SimStatus.Running, "");

        string folder = RunFolder(job.Id);
        string published = System.IO.Path.Combine(folder, "published-v" + run.Version.ToString(CultureInfo.InvariantCulture) + ".json");
        var arguments = new List<string> { "--document", published };
        if (run.Kind == SimStatus.Compare)
            arguments.AddRange(new[] { "--compare", System.IO.Path.Combine(folder, "draft.json") });
        arguments.AddRange(new[]
        {
            "--hours", run.Hours.ToString("0.####", CultureInfo.InvariantCulture), "--strategy", Strategy,
            "--out", System.IO.Path.Combine(folder, "out"), "--progress", "machine", "--lock", ChildLockPath, "--child",
        });

        var errors = new Queue<string>();
        Process process;
        if (job.Cancel.IsCancellationRequested)
            return Cancelled(job);
        try
        {
            process = Process.Start(program.Start(arguments)) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return (SimStatus.Failed, "The simulator did not start: " + e.Message);
        }
        using (process)
        {
            var output = Task.Run(async () =>
            {
                while (await process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line)
                {
                    if (ParseProgress(line) is { } p)
                    {
                        lock (gate)
                            job.Progress = p;
                    }
                }
            });
            var error = Task.Run(async () =>
            {
                while (await process.StandardError.ReadLineAsync().ConfigureAwait(false) is { } line)
                {
                    lock (errors)
                    {
                        errors.Enqueue(line.Length > 500 ? line[..500] : line);
                        while (errors.Count > StderrLines)
                            errors.Dequeue();
                    }
                }
            });
            try
            {
                await process.WaitForExitAsync(job.Cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancelled: ended below.
            }
            finally
            {
                // However the wait ended, no child goes on behind it. (Should this process end first,
                // the child's input closes and it ends on its own.)
                End(process);
            }
            await process.WaitForExitAsync().ConfigureAwait(false);
            await Task.WhenAll(output, error).ConfigureAwait(false);
            if (job.Cancel.IsCancellationRequested)
                return Cancelled(job);
            if (process.ExitCode == 0 && File.Exists(ReportPath(run)))
                return (SimStatus.Done, "");
            string said;
            lock (errors)
                said = string.Join(" ", errors.Select(l => l.Replace("hobnail simulate: ", "", StringComparison.Ordinal).Trim()).Where(l => l.Length > 0));
            return (SimStatus.Failed, "The simulator stopped with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture)
                + (said.Length > 0 ? ": " + said : "."));
        }
    }

    private static (string Status, string Message) Cancelled(Job job) =>
        (SimStatus.Cancelled, job.CancelledByDesigner ? "Cancelled by a designer." : "The backend stopped before the run finished.");

    private static void End(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own meanwhile.
        }
    }

    /// <summary>Holds a run back while a simulator an earlier backend started still holds the simulator
    /// lock (it ends within moments of its backend); null once the lock is free, else how the run ended.
    /// The lock is only looked at, not kept: this backend, the folder's only one, starts the next child.</summary>
    private async Task<(string Status, string Message)?> WaitForOldChild(Job job)
    {
        bool told = false;
        while (true)
        {
            using (var probe = Hobnail.Engine.ProcessLock.TryTake(ChildLockPath, out bool busy, out string problem))
            {
                if (probe != null)
                    return null;
                if (!busy)
                    return (SimStatus.Failed, "The simulator did not start: " + problem + ".");
            }
            if (!told)
            {
                told = true;
                store.SetRunStatus(job.Id, SimStatus.Queued, WaitingForOldChild);
                LogWaitingForOldChild(logger, job.Id, ChildLockPath);
            }
            try
            {
                await Task.Delay(ChildLockRetry, job.Cancel.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return Cancelled(job);
            }
        }
    }

    /// <summary>The simulator's machine progress line "progress RUN RUNS GAME_SECONDS TOTAL_SECONDS".</summary>
    public static Progress? ParseProgress(string line)
    {
        if (!line.StartsWith("progress ", StringComparison.Ordinal))
            return null;
        var parts = line.Split(' ');
        if (parts.Length != 5
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int run)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int runs)
            || !double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double game)
            || !double.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out double total)
            || run < 1 || run > runs || !double.IsFinite(game) || !double.IsFinite(total))
            return null;
        return new Progress(run, runs, game, total);
    }

    /// <summary>Deletes the folders of runs no page shows any more.</summary>
    private void Prune()
    {
        try
        {
            if (!Directory.Exists(Folder))
                return;
            var keep = store.RunsToKeep(KeptComparisons);
            // Under the gate: a run asked for meanwhile has its folder but is not in the list yet.
            lock (gate)
            {
                foreach (var j in queue)
                    keep.Add(j.Id);
                if (running != null)
                    keep.Add(running.Id);
                foreach (string dir in Directory.EnumerateDirectories(Folder, "run-*"))
                {
                    if (long.TryParse(System.IO.Path.GetFileName(dir)["run-".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out long id) && !keep.Contains(id))
                        Directory.Delete(dir, true);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again after the next run.
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Simulations wait: {Problem}; this backend tries again every second.")]
    private static partial void LogWaitingForFolder(ILogger logger, string problem);

    [LoggerMessage(Level = LogLevel.Information, Message = "Simulations: this backend runs them now.")]
    private static partial void LogFolderTaken(ILogger logger);

    [LoggerMessage(Level = LogLevel.Error, Message = "Simulations stay off: the database refused their start: {Reason}")]
    private static partial void LogClaimFailed(ILogger logger, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "Run {Id} ended {Status} but the database refused to record it: {Reason}")]
    private static partial void LogUnrecorded(ILogger logger, long id, string status, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Run {Id} waits: a simulator an earlier backend started still holds {Lock}.")]
    private static partial void LogWaitingForOldChild(ILogger logger, long id, string @lock);
}
