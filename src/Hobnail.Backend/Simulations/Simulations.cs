using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;

namespace Hobnail.Backend;

/// <summary>
/// The balance simulator in the background: a report for each published version, and a designer's
/// comparison of a draft against the published version. One run at a time; reports wait in a queue,
/// and a second comparison is refused while one is waiting or running. Each run is a child process
/// of the simulator writing into its own folder under the database's folder; the documents it plays
/// are files the backend writes there itself, so nothing a designer typed reaches a command line.
/// Lifecycle: started with the host (a published version without a report gets one), stopped with
/// it (the running child is ended and its run marked as such).
/// Settings: "simulate" (on or off), "sim" (the simulator's dll or folder), "sim-hours".
/// </summary>
public sealed class Simulations : IHostedService, IDisposable
{
    public const string EnabledSetting = "simulate";
    public const string ProgramSetting = "sim";
    public const string HoursSetting = "sim-hours";
    public const double DefaultHours = 2;
    public const string Strategy = "greedy";
    public const string FolderName = "simulations";
    public const string ReportFile = "report.md";
    public static readonly string[] Plots = { "coins", "walls", "types", "alchemy" };

    private const int KeptComparisons = 5;
    private const int StderrLines = 12;

    private readonly Store store;
    private readonly string? programSetting;
    private readonly object gate = new();
    private readonly Queue<Job> queue = new();
    private Job? running;
    private Task worker = Task.CompletedTask;
    // Set and cleared under the gate, so a run queued as the worker finishes still finds one.
    private bool working;
    private bool stopped;

    public Simulations(Store store, IConfiguration configuration)
    {
        this.store = store;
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
            if (stopped)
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
        store.EndUnfinishedRuns("The backend stopped before the run finished.");
        var (id, document) = store.CurrentDocument();
        RequestReport(id, document);
        return Task.CompletedTask;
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
        await last.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public void Dispose()
    {
        lock (gate)
            running?.Cancel.Cancel();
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
            var (status, message) = await Play(job).ConfigureAwait(false);
            store.SetRunStatus(job.Id, status, message);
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
        store.SetRunStatus(job.Id, SimStatus.Running, "");

        string folder = RunFolder(job.Id);
        string published = System.IO.Path.Combine(folder, "published-v" + run.Version.ToString(CultureInfo.InvariantCulture) + ".json");
        var arguments = new List<string> { "--document", published };
        if (run.Kind == SimStatus.Compare)
            arguments.AddRange(new[] { "--compare", System.IO.Path.Combine(folder, "draft.json") });
        arguments.AddRange(new[]
        {
            "--hours", run.Hours.ToString("0.####", CultureInfo.InvariantCulture), "--strategy", Strategy,
            "--out", System.IO.Path.Combine(folder, "out"), "--progress", "machine",
        });

        var errors = new Queue<string>();
        Process process;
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
                try
                {
                    process.Kill(entireProcessTree: true);
                }
                catch (InvalidOperationException)
                {
                    // It ended on its own meanwhile.
                }
                await process.WaitForExitAsync().ConfigureAwait(false);
            }
            await Task.WhenAll(output, error).ConfigureAwait(false);
            if (job.Cancel.IsCancellationRequested)
                return (SimStatus.Cancelled, job.CancelledByDesigner ? "Cancelled by a designer." : "The backend stopped before the run finished.");
            if (process.ExitCode == 0 && File.Exists(ReportPath(run)))
                return (SimStatus.Done, "");
            string said;
            lock (errors)
                said = string.Join(" ", errors.Select(l => l.Replace("hobnail simulate: ", "", StringComparison.Ordinal).Trim()).Where(l => l.Length > 0));
            return (SimStatus.Failed, "The simulator stopped with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture)
                + (said.Length > 0 ? ": " + said : "."));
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
}
