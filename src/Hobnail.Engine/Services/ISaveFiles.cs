namespace Hobnail.Engine;

/// <summary>
/// The file operations a durable save is made of, in the order a save makes them: write the
/// new state to the temporary file, flush it to the disk, keep the old file as the backup, move the
/// new one into place, flush the folder. A step that fails throws <see cref="IOException"/> or
/// <see cref="UnauthorizedAccessException"/> and leaves the files as the earlier steps made them.
/// </summary>
public interface ISaveFiles
{
    /// <summary>Creates or empties the file and writes all of <paramref name="bytes"/>. The file stays
    /// open for <see cref="FlushToDisk"/>, which must come next.</summary>
    void WriteTemp(string path, ReadOnlySpan<byte> bytes);

    /// <summary>Waits until the file just written is on the disk, then closes it.</summary>
    void FlushToDisk(string path);

    /// <summary>Renames the main file to the backup name, replacing the older backup; false when
    /// there is no main file.</summary>
    bool KeepBackup(string main, string backup);

    /// <summary>Renames the temporary file to the main name, replacing what was there.</summary>
    void Replace(string temp, string main);

    /// <summary>Waits until the renames in the folder are on the disk. Never fails: where the
    /// folder cannot be flushed the renames are left to the file system.</summary>
    void FlushFolder(string folder);

    /// <summary>The system's own steps: the C library where it answers, the runtime's streams elsewhere.
    /// What a host hands in through <see cref="Platform.SaveFiles"/>, and what a tool without a world uses.</summary>
    static ISaveFiles OfSystem() => LibcSaveFiles.Available ? new LibcSaveFiles() : new StreamSaveFiles();
}
