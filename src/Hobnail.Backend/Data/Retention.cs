using System.Data.Common;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Hosting;

namespace Hobnail.Backend;

/// <summary>
/// Keeps the reports' tables small: once at start and then every hour, every whole past day is rolled
/// up into its figures and the raw rows older than the days kept ("keep-days", default 30) are
/// deleted. The dashboard reads the figures for past days, so it stays as fast at a year of play as
/// at a day. A run that fails (the database busy) is tried again at the next hour.
/// </summary>
public sealed class Retention : BackgroundService
{
    public const string KeepDaysSetting = "keep-days";
    public const int DefaultKeepDays = 30;
    public const int MaxKeepDays = 3650;
    public static readonly TimeSpan Every = TimeSpan.FromHours(1);

    /// <summary>How long after its end a day is rolled up: the other processes on the database may
    /// still hold its last rows in their queues.</summary>
    public static readonly TimeSpan AfterDayEnds = TimeSpan.FromMinutes(15);

    private readonly Store store;
    private readonly Action<string> log;

    public Retention(Store store, int keepDays, Action<string> log)
    {
        this.store = store;
        KeepDays = keepDays;
        this.log = log;
    }

    /// <summary>From the host's settings; a bad "keep-days" throws <see cref="FormatException"/>.</summary>
    public Retention(Store store, IConfiguration configuration, Action<string> log)
        : this(store, FromSettings(configuration), log)
    {
    }

    public int KeepDays { get; }

    public static int FromSettings(IConfiguration configuration)
    {
        if (configuration[KeepDaysSetting] is not { } text)
            return DefaultKeepDays;
        if (!TryKeepDays(text, out int days, out var problem))
            throw new FormatException(problem + ", not \"" + text + "\"");
        return days;
    }

    public static bool TryKeepDays(string text, out int days, out string problem)
    {
        problem = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out days) && days >= 1 && days <= MaxKeepDays)
            return true;
        problem = "--" + KeepDaysSetting + " takes whole days from 1 to " + MaxKeepDays;
        return false;
    }

    /// <summary>One run: the rows still queued are written first (so no row of yesterday arrives after
    /// yesterday is rolled), then the days over for <see cref="AfterDayEnds"/> rolled and the old ones
    /// pruned, and the running rollouts' guard looks at their figures. The days rolled and pruned.</summary>
    public (List<string> Rolled, List<string> Pruned) RunOnce(DateTimeOffset now, CancellationToken cancel)
    {
        store.Reports.Flush(TimeSpan.FromSeconds(10));
        string today = Day(now - AfterDayEnds);
        var rolled = store.RollUp(today, cancel);
        var pruned = store.Prune(Day(now.AddDays(-KeepDays)), now.AddDays(-Store.PlayerMemoryDays).ToUnixTimeSeconds(), cancel);
        // The figures' day-1 and day-7 returns move as days end, with no row written.
        store.Guard(Day(now));
        return (rolled, pruned);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Not on the starting thread: the host (or the game) goes on while the first run works.
        await Task.Yield();
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                var (rolled, pruned) = RunOnce(DateTimeOffset.UtcNow, stoppingToken);
                if (rolled.Count > 0 || pruned.Count > 0)
                    log("Reports: " + rolled.Count + " days rolled up, the raw rows of " + pruned.Count + " days older than " + KeepDays + " days deleted.");
            }
            catch (DbException e)
            {
                log("Reports: the roll-up failed (" + e.Message.ReplaceLineEndings(" ") + "); it is tried again in an hour.");
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                await Task.Delay(Every, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private static string Day(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
