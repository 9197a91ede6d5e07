using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Takes the hourly snapshots of the save while the game runs: once a minute it looks whether the
/// clock has entered an hour without one, and if so writes the live state there (and prunes).
/// Nothing is written while the data manager keeps its saves in memory (a fast-forward) or before
/// the configuration is loaded.
/// Lifecycle: start reads the newest hourly snapshot's moment and schedules the minute check.
/// </summary>
public sealed class SaveSnapshotter : Behaviour
{
    public const float CheckInterval = 60f;

    private SaveSnapshots? snapshots;
    private DateTime? newest;

    protected override void OnStart()
    {
        snapshots = new SaveSnapshots(World.Platform.Storage.DataPath, World.Platform.Log.Error);
        newest = snapshots.NewestHourly();
        CallRepeating(nameof(Check), CheckInterval, CheckInterval);
    }

    public void Check()
    {
        var manager = DataManager.instance;
        if (snapshots == null || manager == null || !manager.isDataLoded || !manager.saveToDisk)
            return;
        var now = Clock.Now;
        if (newest is { } last && SameHour(last, now))
            return;
        // A failed write is tried again at the next check; the log has its reason once per hour.
        var taken = snapshots.Take(manager.data, SnapshotKind.Hourly, now, out _);
        newest = taken?.taken ?? now;
    }

    private static bool SameHour(DateTime a, DateTime b) =>
        a.Date == b.Date && a.Hour == b.Hour;
}
