namespace Hobnail;

/// <summary>
/// Moving the save out of the game and back in. An export never overwrites a file that is not a
/// save. An import is read and checked whole before anything changes; the state it replaces is
/// snapshotted first, and a refusal changes nothing. A state brought back starts again from now: it
/// earns nothing offline for the time before it came back.
/// </summary>
public static class SaveTransfer
{
    /// <summary>The name the Saves screen imports from, in the data folder.</summary>
    public const string ImportFileName = "import-save.dat";
    public const string ExportPrefix = "exported-save-";

    /// <summary>Writes the state to the path. False with the reason when it was not written.</summary>
    public static bool Export(SaveData data, string path, out string message)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(path))
            {
                message = "no file was named";
                return false;
            }
            if (Directory.Exists(path))
            {
                message = path + " is a folder; name a file";
                return false;
            }
            if (File.Exists(path) && !SaveFileCheck.TryRead(path, out _, out _))
            {
                message = path + " already exists and is not a save; it was left as it is";
                return false;
            }
            SaveSnapshots.WriteDurably(path, SaveCodec.Encode(data));
            message = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            message = "it could not be written (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Exports the save kept in a data folder (the main file, else its backup).</summary>
    public static bool ExportFromFolder(string dataFolder, string path, Action<string> log, out string message)
    {
        var data = new SaveStore(dataFolder, log).Load();
        if (data == null)
        {
            message = "there is no save in " + dataFolder + " to export";
            return false;
        }
        if (!Export(data, path, out message))
            return false;
        message = Summary(data);
        return true;
    }

    /// <summary>Replaces the save of a data folder with a checked file, keeping the old state as a
    /// snapshot (and as the backup). On success <paramref name="message"/> describes the new state.</summary>
    public static bool ImportIntoFolder(string dataFolder, string path, DateTime now, Action<string> log, out string message)
    {
        if (!SaveFileCheck.TryRead(path, out var incoming, out message))
            return false;
        var store = new SaveStore(dataFolder, log, () => now);
        var current = store.Load();
        if (current != null && new SaveSnapshots(dataFolder, log).Take(current, SnapshotKind.BeforeRestore, now, out var error) == null)
        {
            message = "the current state could not be kept first (" + error + "); nothing was changed";
            return false;
        }
        incoming!.calcedUntil = now;
        PaidTransactions.KeepPaidOf(incoming, current);
        if (!store.Save(incoming))
        {
            message = "the save could not be written (" + store.lastWriteError + ")";
            return false;
        }
        message = Summary(incoming);
        return true;
    }

    /// <summary>The figures a player recognises a state by: walls, coins and play time.</summary>
    public static string Summary(SaveData data) =>
        "walls " + data.wallsDestroyed.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", coins " + Misc.toMoney(data.money) +
        ", play time " + Misc.toTimeDays(data.timeTotal);
}
