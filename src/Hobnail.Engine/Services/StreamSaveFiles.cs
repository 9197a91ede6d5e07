namespace Hobnail.Engine;

/// <summary>
/// The save's file steps through .NET's own file calls, where the C library is not there to call.
/// .NET has no call that flushes a folder, so the renames are left to the file system there.
/// </summary>
public class StreamSaveFiles : ISaveFiles
{
    private FileStream? open;
    private string? openPath;

    public void WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        open?.Dispose();
        open = null;
        // Whatever is under the name goes first: opening a pipe left there would block the game.
        File.Delete(path);
        var stream = Open(path);
        try
        {
            stream.Write(bytes);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        open = stream;
        openPath = path;
    }

    public void FlushToDisk(string path)
    {
        var stream = open;
        if (stream == null || openPath != path)
            throw new IOException("The file was not written before its flush (" + path + ")");
        open = null;
        openPath = null;
        using (stream)
            stream.Flush(true);
    }

    public bool KeepBackup(string main, string backup)
    {
        if (!File.Exists(main))
            return false;
        Move(main, backup);
        return true;
    }

    public void Replace(string temp, string main) => Move(temp, main);

    public void FlushFolder(string folder)
    {
    }

    /// <summary>A new file under the name, unbuffered: the bytes go out in one write.</summary>
    protected virtual FileStream Open(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);

    protected virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);
}
