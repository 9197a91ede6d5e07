using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Dated copies of the save in the "snapshots" folder of the data folder. Names are made here from
/// the kind and the local moment only ("hourly-20261224-160500.dat"), never from outside input, and
/// only names of that shape are listed or removed. Each copy is written whole to a temporary name,
/// flushed, moved into place and the folder flushed, as the save itself is.
/// </summary>
public sealed class SaveSnapshots
{
    public const string FolderName = "snapshots";
    public const string Extension = ".dat";
    private const string HourlyPrefix = "hourly-";
    private const string BeforeRestorePrefix = "before-restore-";
    private const string StampFormat = "yyyyMMdd-HHmmss";

    private readonly Action<string> logError;

    public SaveSnapshots(string dataFolder, Action<string>? logError = null)
    {
        folder = Path.Combine(dataFolder, FolderName);
        this.logError = logError ?? (_ => { });
    }

    public string folder { get; }

    /// <summary>Every snapshot on disk, newest first; files of any other name are left out.</summary>
    public List<SaveSnapshot> List()
    {
        var found = new List<SaveSnapshot>();
        try
        {
            if (!Directory.Exists(folder))
                return found;
            foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
            {
                if (TryParseName(Path.GetFileName(path), out var kind, out var taken))
                    found.Add(new SaveSnapshot(path, kind, taken));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError("Could not list the save snapshots: " + e.Message);
        }
        found.Sort((a, b) => b.taken.CompareTo(a.taken));
        return found;
    }

    /// <summary>The newest hourly snapshot's moment, or null when there is none.</summary>
    public DateTime? NewestHourly()
    {
        foreach (var s in List())
        {
            if (s.kind == SnapshotKind.Hourly)
                return s.taken;
        }
        return null;
    }

    /// <summary>Writes a snapshot of the state and prunes the folder. Null (with a line in the log and
    /// <paramref name="error"/> set) when it could not be written.</summary>
    /// <param name="prune">False leaves the pruning to the caller, for a snapshot that may yet be taken back.</param>
    public SaveSnapshot? Take(SaveData data, SnapshotKind kind, DateTime now, out string error, bool prune = true)
    {
        var taken = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, now.Kind);
        string stem = (kind == SnapshotKind.Hourly ? HourlyPrefix : BeforeRestorePrefix) + taken.ToString(StampFormat, CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, stem + Extension);
            // Two in one second move on to the next free second, so the name still tells the moment.
            while (File.Exists(path) || Directory.Exists(path))
            {
                taken = taken.AddSeconds(1);
                stem = (kind == SnapshotKind.Hourly ? HourlyPrefix : BeforeRestorePrefix) + taken.ToString(StampFormat, CultureInfo.InvariantCulture);
                path = Path.Combine(folder, stem + Extension);
            }
            WriteDurably(path, SaveCodec.Encode(data));
            error = "";
            var snapshot = new SaveSnapshot(path, kind, taken);
            if (prune)
                Prune(now);
            return snapshot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            logError("Could not write a save snapshot: " + e.Message);
            return null;
        }
    }

    /// <summary>Removes the snapshots that <see cref="SnapshotRetention"/> does not keep.</summary>
    public void Prune(DateTime now)
    {
        var all = List();
        var kept = new HashSet<SaveSnapshot>(SnapshotRetention.Keep(all, now));
        bool removed = false;
        foreach (var s in all)
        {
            if (kept.Contains(s))
                continue;
            try
            {
                File.Delete(s.path);
                removed = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logError("Could not remove the save snapshot " + s.name + ": " + e.Message);
            }
        }
        if (removed)
            ISaveFiles.OfSystem().FlushFolder(folder);
    }

    /// <summary>The state a snapshot holds, checked as the loader checks a save.</summary>
    public static bool TryRead(SaveSnapshot snapshot, out SaveData? data, out string reason) =>
        SaveFileCheck.TryRead(snapshot.path, out data, out reason);

    /// <summary>Writes the bytes under a temporary name beside the target, flushes them, moves them
    /// into place and flushes the folder; an existing file of that name is replaced whole.</summary>
    public static void WriteDurably(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        ISaveFiles.OfSystem().FlushFolder(dir);
    }

    internal static bool TryParseName(string name, out SnapshotKind kind, out DateTime taken)
    {
        kind = SnapshotKind.Hourly;
        taken = default;
        if (!name.EndsWith(Extension, StringComparison.Ordinal))
            return false;
        string stamp;
        if (name.StartsWith(HourlyPrefix, StringComparison.Ordinal))
            stamp = name.Substring(HourlyPrefix.Length, name.Length - HourlyPrefix.Length - Extension.Length);
        else if (name.StartsWith(BeforeRestorePrefix, StringComparison.Ordinal))
        {
            kind = SnapshotKind.BeforeRestore;
            stamp = name.Substring(BeforeRestorePrefix.Length, name.Length - BeforeRestorePrefix.Length - Extension.Length);
        }
        else
            return false;
        return DateTime.TryParseExact(stamp, StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out taken);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a leftover temporary file; the next write replaces it.
        }
    }
}
