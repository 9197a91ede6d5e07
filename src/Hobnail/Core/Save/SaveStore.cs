using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The save file "monsters.dat" in the data folder. A save goes to a temporary file that is flushed to
/// disk, the previous good file is renamed to "monsters.dat.bak", the temporary file is renamed to the
/// main name and the folder is flushed, so the newest complete state is always under the main or (for
/// the instant between the two renames) the backup name. Loading falls back to the backup, then to
/// nothing (a first run). A file that cannot be read is moved aside under a new name and reported in
/// the error log; it is never overwritten. Once the main file is known to be ours, a save makes just
/// those five steps; the first save, and any save those steps fail, checks every name first.
/// </summary>
public sealed class SaveStore
{
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptSuffix = ".corrupt-";
    /// <summary>A real save is a few kilobytes; anything far larger is not one of ours.</summary>
    public const int MaxFileSize = 16 * 1024 * 1024;

    private readonly Action<string> logError;
    private readonly Func<DateTime> now;
    // Set once the main file on disk is known to hold a readable state (loaded or written by us),
    // so it may become the backup without being read again.
    private bool mainKnownGood;
    // A failing write is reported once, not at every autosave, until a save succeeds again.
    private bool writeFailing;
    private readonly HashSet<string> clampedReported = new HashSet<string>();
    private readonly SaveWriter writer = new SaveWriter();
    private readonly ISaveFiles files;

    /// <param name="logError">Where the one line about each problem goes; by default "error.log" in the folder.</param>
    public SaveStore(string folder, Action<string>? logError = null, Func<DateTime>? now = null)
        : this(folder, logError, now, null)
    {
    }

    /// <param name="files">The file steps of a save; the system's own by default.</param>
    internal SaveStore(string folder, Action<string>? logError, Func<DateTime>? now, ISaveFiles? files)
    {
        this.folder = folder;
        this.now = now ?? (() => DateTime.Now);
        this.logError = logError ?? new FileLog(folder, now: this.now).Error;
        this.files = files ?? ISaveFiles.OfSystem();
        savePath = Path.Combine(folder, Config.savedata_file);
        backupPath = savePath + BackupSuffix;
        tempPath = savePath + TempSuffix;
    }

    public string folder { get; }
    public string savePath { get; }
    public string backupPath { get; }
    public string tempPath { get; }

    /// <summary>The saved state, from the main file or else the backup; null for a first run.</summary>
    public SaveData? Load(out SaveSource source)
    {
        mainKnownGood = false;
        if (TryLoadFile(savePath, out var data))
        {
            mainKnownGood = true;
            source = SaveSource.Main;
            return data;
        }
        if (TryLoadFile(backupPath, out data))
        {
            source = SaveSource.Backup;
            return data;
        }
        source = SaveSource.None;
        return null;
    }

    public SaveData? Load() => Load(out _);

    /// <summary>Writes the whole state. False (with a line in the error log) when it could not be written;
    /// the last state saved is then still the one a load finds.</summary>
    public bool Save(SaveData data)
    {
        var bytes = writer.Encode(data, out var clamped);
        ReportClamped(clamped);
        try
        {
            if (!(mainKnownGood && TryCommit(bytes)))
            {
                Directory.CreateDirectory(folder);
                Commit(bytes, careful: true);
            }
            writeFailing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastWriteError = e.Message;
            if (!writeFailing)
                logError($"Could not write {Config.savedata_file}: {e.Message}");
            writeFailing = true;
            return false;
        }
    }

    private bool TryCommit(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Commit(bytes, careful: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The five steps of a save; the careful way first clears each name of anything that is
    /// not one of our files, and keeps a main file as the backup only once it has been read whole.
    /// A step that fails leaves the old state under the main or the backup name.</summary>
    private void Commit(ReadOnlySpan<byte> bytes, bool careful)
    {
        if (careful)
            SetAsideIfNotAFile(tempPath);
        files.WriteTemp(tempPath, bytes);
        files.FlushToDisk(tempPath);
        if (careful)
        {
            SetAsideIfNotAFile(savePath);
            SetAsideIfNotAFile(backupPath);
            if (!mainKnownGood && File.Exists(savePath) && !IsReadable(savePath))
                SetAside(savePath, "is unreadable");
        }
        files.KeepBackup(savePath, backupPath);
        files.Replace(tempPath, savePath);
        mainKnownGood = true;
        files.FlushFolder(folder);
    }

    /// <summary>Why the last save failed.</summary>
    public string lastWriteError { get; private set; } = "";

    private void ReportClamped(List<string> clamped)
    {
        if (clamped.Count == 0)
            return;
        string? fields = null;
        foreach (var field in clamped)
        {
            if (clampedReported.Add(field))
                fields = fields == null ? field : fields + ", " + field;
        }
        if (fields != null)
            logError($"The player state held a number that is not finite in {fields}; saved the nearest finite value (infinity as the largest float, NaN as 0).");
    }

    /// <summary>Removes the save and its backup, so the next load is a first run.</summary>
    public void Delete()
    {
        mainKnownGood = false;
        foreach (var path in new[] { savePath, backupPath, tempPath })
        {
            try
            {
                if (File.Exists(path))
                    File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                logError($"Could not delete {Path.GetFileName(path)}: {e.Message}");
            }
        }
    }

    private bool TryLoadFile(string path, out SaveData? data)
    {
        data = null;
        if (SetAsideIfNotAFile(path) || !File.Exists(path))
            return false;
        string reason;
        var bytes = Read(path, out var problem);
        if (bytes == null)
            reason = problem;
        else if (SaveCodec.TryDecode(bytes, out data, out var error))
            return true;
        else
            reason = "is unreadable (" + error + ")";
        SetAside(path, reason);
        return false;
    }

    private static bool IsReadable(string path)
    {
        var bytes = Read(path, out _);
        return bytes != null && SaveCodec.TryDecode(bytes, out _, out _);
    }

    /// <summary>The whole file, or null with the reason in the store's words: larger than any save of
    /// ours, swapped for something that is not a file, or unreadable.</summary>
    private static byte[]? Read(string path, out string reason)
    {
        var bytes = DataFile.Read(path, MaxFileSize, out var problem);
        reason = problem == null ? "could not be read (no file at its name)"
            : problem == DataFile.LargerThan(MaxFileSize) ? "is far too large"
            : problem;
        return bytes;
    }

    /// <summary>A directory (or anything else that is not a file) under one of our names would make
    /// every save fail; it is set aside like an unreadable file. True when something was there.</summary>
    private bool SetAsideIfNotAFile(string path)
    {
        if (!Directory.Exists(path) && (!File.Exists(path) || DataFile.Kind(path) != DataFileKind.Other))
            return false;
        SetAside(path, DataFile.NotRegular);
        return true;
    }

    /// <summary>Moves a bad file to a name of its own and writes one line about it.</summary>
    private void SetAside(string path, string reason) =>
        DataFile.SetAside(path, reason, line => logError("Save file " + line), now);
}
