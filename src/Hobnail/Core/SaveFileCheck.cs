namespace Hobnail;

/// <summary>
/// Reads a save file that came from elsewhere (a snapshot, a file to import) with the checks the
/// loader applies: a regular file, no larger than <see cref="SaveStore.MaxFileSize"/>, the format,
/// length and checksum of <see cref="SaveCodec"/>, every number finite. It never moves, changes or
/// creates anything, and never throws: a refusal comes back as a short reason.
/// </summary>
public static class SaveFileCheck
{
    public static bool TryRead(string path, out SaveData? data, out string reason)
    {
        data = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path))
            {
                reason = "no file was named";
                return false;
            }
            if (Directory.Exists(path))
            {
                reason = "it is a folder, not a save file";
                return false;
            }
            if (!File.Exists(path))
            {
                reason = "there is no such file";
                return false;
            }
            if (!IsRegularFile(path))
            {
                reason = "it is not a regular file";
                return false;
            }
            var bytes = ReadCapped(path);
            if (bytes == null)
            {
                reason = "it is far larger than any save";
                return false;
            }
            if (!SaveCodec.TryDecode(bytes, out data, out var error))
            {
                data = null;
                reason = "it is not a readable save (" + error + ")";
                return false;
            }
            reason = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            data = null;
            reason = "it could not be read (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>False for a pipe or a device. Opening for reading and writing returns at once even for
    /// a pipe without a writer, where opening for reading alone would wait for one.</summary>
    private static bool IsRegularFile(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            return stream.CanSeek;
        }
        catch (UnauthorizedAccessException)
        {
            // A file we may only read; its size and contents are checked as it is read.
            return true;
        }
    }

    /// <summary>The whole file, or null past the cap, which holds even where the reported length is wrong.</summary>
    private static byte[]? ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > SaveStore.MaxFileSize)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
