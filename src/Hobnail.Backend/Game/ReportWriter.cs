using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>What a game request leaves to be stored.</summary>
public enum ReportKind
{
    Session,
    Ping,
    PlanRequest,
    AdOutcome,
}

/// <summary>One row the game reported, stamped when the request came (not when it is written).
/// A ping's <see cref="Duration"/> is the player's total play time as the game sent it. A row of a player
/// in a rollout carries the rollout and the arm they were in at the request (0 and -1 outside any).</summary>
public sealed record Report(ReportKind Kind, long At, string Day, string App, string UserId, string Ver,
    long Duration = 0, long Level = 0, bool Rated = false, string AdId = "", string Action = "",
    long RolloutId = 0, int Arm = -1);

/// <summary>
/// The game's reports on their way to the database: a request only puts its row on a bounded queue
/// (never waiting; a full queue drops the row and counts it), and one writer drains it in batches,
/// one transaction each, as many rows as are waiting up to <see cref="MaxBatch"/>, each batch
/// <see cref="Interval"/> after the last one ended. That pause holds even when rows keep coming: it
/// is when a publish, a draft or a sign-in gets SQLite's one write lock (a waiting writer only
/// polls for it, and would miss short gaps between batches), and it keeps the writer from taking a
/// core of its own under a flood. A write that fails (the database locked by another process, a
/// full disk) is tried again with a growing pause; the requests never see it. <see cref="Close"/>
/// writes what is left.
/// </summary>
public sealed class ReportWriter : IDisposable
{
    public const int DefaultCapacity = 50_000;
    public const int DefaultMaxBatch = 10_000;
    public static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(200);
    public static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(5);

    private static readonly int Kinds = Enum.GetValues<ReportKind>().Length;

    private readonly Channel<Report> channel;
    private readonly Func<IReadOnlyList<Report>, int> write;
    private readonly long[] dropped = new long[Kinds];
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource giveUp = new();
    private readonly object settledGate = new();
    private readonly Task writer;
    // Rows handed to the queue and rows done with (written or dropped): a flush waits for the second
    // to reach what the first was when it was asked.
    private long queued;
    private long settled;
    private long written;
    private long batches;
    private long capped;
    private TaskCompletionSource? held;
    private string? failing;
    private int closed;

    /// <param name="write">Writes one batch in one transaction and returns how many pings in it
    /// were capped; throws when nothing of it was written.</param>
    public ReportWriter(Func<IReadOnlyList<Report>, int> write, int capacity = DefaultCapacity, int maxBatch = DefaultMaxBatch)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBatch, 1);
        this.write = write;
        Capacity = capacity;
        MaxBatch = maxBatch;
        // Wait mode, but only TryWrite is ever called: a full queue answers false at once.
        channel = Channel.CreateBounded<Report>(new BoundedChannelOptions(capacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
            SingleWriter = false,
        });
        writer = Task.Run(Drain);
    }

    public int Capacity { get; }

    public int MaxBatch { get; }

    /// <summary>Where a line about failing and recovered writes goes; standard error unless set.</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>Rows waiting to be written.</summary>
    public int Depth => channel.Reader.Count;

    public long Written => Interlocked.Read(ref written);

    /// <summary>Transactions committed, one per batch.</summary>
    public long Batches => Interlocked.Read(ref batches);

    /// <summary>Pings whose play time was more than the time since the player's last ping allows.</summary>
    public long Capped => Interlocked.Read(ref capped);

    /// <summary>Why the writer is trying again, or null while writes go through.</summary>
    public string? Failing => Volatile.Read(ref failing);

    /// <summary>Rows of a kind dropped since start because the queue was full (or closed).</summary>
    public long Dropped(ReportKind kind) => Interlocked.Read(ref dropped[(int)kind]);

    /// <summary>Queues the row without waiting; false when it was dropped.</summary>
    public bool Add(Report report)
    {
        Interlocked.Increment(ref queued);
        if (channel.Writer.TryWrite(report))
            return true;
        Interlocked.Increment(ref dropped[(int)report.Kind]);
        Interlocked.Increment(ref settled);
        return false;
    }

    /// <summary>Waits until every row queued before the call is written or dropped; false when that
    /// took longer than <paramref name="timeout"/> (the writer held, or the database refusing).</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Interlocked.Read(ref queued);
        var until = DateTime.UtcNow + timeout;
        lock (settledGate)
        {
            while (Interlocked.Read(ref settled) < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                // No waiting out the interval: whoever flushes wants the rows now.
                if (wake.CurrentCount == 0)
                    wake.Release();
                // Short waits: a row dropped settles without a pulse.
                Monitor.Wait(settledGate, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            }
        }
        return true;
    }

    /// <summary>Holds the writer before its next batch until the result is disposed, so the queue
    /// fills as it would behind a slow database.</summary>
    public IDisposable Hold()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref held, gate);
        return new Release(() =>
        {
            Interlocked.CompareExchange(ref held, null, gate);
            gate.TrySetResult();
        });
    }

    /// <summary>Takes no more rows and writes those waiting; gives up on them after
    /// <paramref name="timeout"/> (a database that stays locked must not keep the process from
    /// stopping), with one line saying how many were lost. False when it gave up.</summary>
    public bool Close(TimeSpan timeout)
    {
        if (Interlocked.Exchange(ref closed, 1) == 0)
        {
            channel.Writer.TryComplete();
            Interlocked.Exchange(ref held, null)?.TrySetResult();
            wake.Release();
        }
        if (writer.Wait(timeout))
            return true;
        giveUp.Cancel();
        writer.Wait(TimeSpan.FromSeconds(5));
        Log("Reports: stopped with " + (Interlocked.Read(ref queued) - Interlocked.Read(ref settled)) + " rows not written (" + (Failing ?? "the writer did not finish") + ").");
        return false;
    }

    public void Dispose() => Close(TimeSpan.FromSeconds(10));

    private async Task Drain()
    {
        var reader = channel.Reader;
        var batch = new List<Report>(Math.Min(MaxBatch, 4096));
        var lastWrite = DateTime.MinValue;
        try
        {
            while (await reader.WaitToReadAsync(giveUp.Token).ConfigureAwait(false))
            {
                if (Volatile.Read(ref held) is { } gate)
                    await gate.Task.WaitAsync(giveUp.Token).ConfigureAwait(false);
                Take(reader, batch);
                var left = lastWrite + Interval - DateTime.UtcNow;
                if (left > TimeSpan.Zero && Volatile.Read(ref closed) == 0)
                {
                    // A flush or a close cuts the wait short.
                    await wake.WaitAsync(left, giveUp.Token).ConfigureAwait(false);
                    Take(reader, batch);
                }
                if (batch.Count == 0)
                    continue;
                await WriteUntilDone(batch).ConfigureAwait(false);
                lastWrite = DateTime.UtcNow;
                batch.Clear();
            }
        }
        catch (OperationCanceledException)
        {
            // Closing gave up on what was left.
        }
    }

    private void Take(ChannelReader<Report> reader, List<Report> batch)
    {
        while (batch.Count < MaxBatch && reader.TryRead(out var report))
            batch.Add(report);
    }

    private async Task WriteUntilDone(List<Report> batch)
    {
        var pause = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try
            {
                int cappedNow = write(batch);
                Interlocked.Add(ref capped, cappedNow);
                Interlocked.Add(ref written, batch.Count);
                Interlocked.Increment(ref batches);
                if (Interlocked.Exchange(ref failing, null) != null)
                    Log("Reports: writing again.");
                lock (settledGate)
                {
                    Interlocked.Add(ref settled, batch.Count);
                    Monitor.PulseAll(settledGate);
                }
                return;
            }
            catch (Exception e) when (e is DbException or IOException or InvalidOperationException or TimeoutException)
            {
                string reason = e.Message.ReplaceLineEndings(" ");
                if (Interlocked.Exchange(ref failing, reason) == null)
                    Log("Reports: could not write " + batch.Count + " rows (" + reason + "); trying again.");
            }
            await Task.Delay(pause, giveUp.Token).ConfigureAwait(false);
            pause = pause * 2 > LongestPause ? LongestPause : pause * 2;
        }
    }

    private sealed class Release(Action release) : IDisposable
    {
        private int done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref done, 1) == 0)
                release();
        }
    }
}

/// <summary>The reports' lines (the writer's and the roll-up's) in the server's log.</summary>
public static partial class ReportLog
{
    public static Action<string> To(ILoggerFactory loggers)
    {
        var log = loggers.CreateLogger("Hobnail.Backend.Reports");
        return line => Line(log, line);
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Line}")]
    private static partial void Line(ILogger log, string line);
}
