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

    /// <summary>Exports the save kept in a data folder (the main file, else its backup). The folder is
    /// only read: a damaged file there is left where it is for the game to deal with, and the copy never
    /// goes over the game's own files (the save, its backup and temporary file, the snapshots).</summary>
    public static bool ExportFromFolder(string dataFolder, string path, Action<string> log, out string message)
    {
        if (!string.IsNullOrWhiteSpace(path) && IsGameFile(dataFolder, path))
        {
            message = path + " is one of the game's own files; name another";
            return false;
        }
        var data = ReadKept(dataFolder);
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
    /// snapshot (and as the backup). On success <paramref name="message"/> describes the new state.
    /// A refusal, for whatever reason and at whatever step, leaves the folder as it was.</summary>
    public static bool ImportIntoFolder(string dataFolder, string path, DateTime now, Action<string> log, out string message)
    {
        if (!SaveFileCheck.TryReadForImport(path, out var incoming, out message))
            return false;
        var store = new SaveStore(dataFolder, log, () => now);
        var snapshots = new SaveSnapshots(dataFolder, log);
        // Each name written to must be ours: through a link the import would write outside the folder.
        foreach (var name in new[] { store.savePath, store.backupPath, store.tempPath, snapshots.folder })
        {
            if (IsLink(name))
            {
                message = Path.GetFileName(name) + " in the data folder is a link, not the game's own file";
                return false;
            }
        }
        var current = ReadKept(dataFolder);
        bool hadSnapshots = Directory.Exists(snapshots.folder);
        SaveSnapshot? kept = null;
        if (current != null && (kept = snapshots.Take(current, SnapshotKind.BeforeRestore, now, out var error, prune: false)) == null)
        {
            RemoveEmpty(snapshots.folder, hadSnapshots);
            message = "the current state could not be kept first (" + error + ")";
            return false;
        }
        incoming!.calcedUntil = now;
        PaidTransactions.KeepPaidOf(incoming, current);
        if (!store.Save(incoming))
        {
            if (kept != null)
                TryDelete(kept.path);
            RemoveEmpty(snapshots.folder, hadSnapshots);
            message = "the save could not be written (" + store.lastWriteError + ")";
            return false;
        }
        if (kept != null)
            snapshots.Prune(now);
        message = Summary(incoming);
        return true;
    }

    /// <summary>The state the folder holds, read without changing anything: the main file, else the backup.</summary>
    private static SaveData? ReadKept(string dataFolder)
    {
        string main = Path.Combine(dataFolder, Config.savedata_file);
        if (File.Exists(main) && SaveFileCheck.TryRead(main, out var data, out _))
            return data;
        string backup = main + SaveStore.BackupSuffix;
        return File.Exists(backup) && SaveFileCheck.TryRead(backup, out data, out _) ? data : null;
    }

    private static bool IsGameFile(string folder, string path)
    {
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            string full = Path.GetFullPath(path);
            string save = Path.Combine(root, Config.savedata_file);
            return full == save || full == save + SaveStore.BackupSuffix || full == save + SaveStore.TempSuffix
                   || full.StartsWith(Path.Combine(root, SaveSnapshots.FolderName) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The snapshot stays: a spare copy of the state that is still the save.
        }
    }

    /// <summary>Takes away the snapshots folder again when this import made it and left nothing in it.</summary>
    private static void RemoveEmpty(string folder, bool hadIt)
    {
        try
        {
            if (!hadIt && Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The figures a player recognises a state by: walls, coins and play time.</summary>
    public static string Summary(SaveData data) =>
        "walls " + data.wallsDestroyed.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", coins " + Misc.toMoney(data.money) +
        ", play time " + Misc.toTimeDays(data.timeTotal);
}
