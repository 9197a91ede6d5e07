using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Hobnail.Engine;

/// <summary>
/// Appends lines to a log file of the data folder without ever waiting on it: a pipe or a device under
/// the log's name (which could block the game or swallow its lines) is moved aside and a new file
/// begun; a folder there loses the line and nothing else. A line that would take the file past its
/// cap first turns it into the older file ("name.1", replacing the one there), so a log never grows
/// without end.
/// </summary>
public static class LogFile
{
    public const string OlderSuffix = ".1";
    public const string AsideSuffix = ".corrupt-";

    /// <summary>Appends <paramref name="bytes"/>; false when they could not be written. When the name
    /// held something that is not a regular file, <paramref name="note"/> says where it was moved
    /// (one line for the log itself).</summary>
    public static bool Append(string path, ReadOnlySpan<byte> bytes, long maxBytes, out string? note)
    {
        note = null;
        try
        {
            return Libc.Available ? Libc.Append(path, bytes, maxBytes, ref note) : AppendStream(path, bytes, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Appends one line of text (a line end is added).</summary>
    public static bool AppendLine(string path, string line, long maxBytes, out string? note)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(line) + 1];
        Encoding.UTF8.GetBytes(line, bytes);
        bytes[^1] = (byte)'\n';
        return Append(path, bytes, maxBytes, out note);
    }

    private static string AsideName(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + AsideSuffix + stamp;
        for (int n = 1; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget != null; n++)
            target = path + AsideSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return target;
    }

    private static string Moved(string path, string target) =>
        Path.GetFileName(path) + " is not a regular file; moved it aside as " + Path.GetFileName(target) + ".";

    /// <summary>Where the C library is not there (no pipes under a file's name to fear): the runtime's streams.</summary>
    private static bool AppendStream(string path, ReadOnlySpan<byte> bytes, long maxBytes)
    {
        if (Directory.Exists(path))
            return false;
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 0 && info.Length + bytes.Length > maxBytes)
            Rotate(path);
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        file.Write(bytes);
        return true;
    }

    private static void Rotate(string path)
    {
        try
        {
            File.Move(path, path + OlderSuffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The older file cannot be replaced: start afresh rather than grow without end.
            File.Delete(path);
        }
    }

    private static class Libc
    {
        public static bool Available => Posix.Available;

        public static bool Append(string path, ReadOnlySpan<byte> bytes, long maxBytes, ref string? note)
        {
            byte[] native = Posix.Native(path);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                int fd = Posix.Open(native, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_APPEND | Posix.O_NONBLOCK | Posix.O_CLOEXEC, Posix.NewFileMode);
                if (fd < 0)
                {
                    // A pipe nobody reads answers ENXIO; a folder is in the way, not ours to move.
                    if (-fd != Posix.ENXIO || !SetAside(path, ref note))
                        return false;
                    continue;
                }
                try
                {
                    if (!Posix.StatusOf(fd, out var status) || status.IsDirectory)
                        return false;
                    if (!status.IsRegular)
                    {
                        Posix.Close(fd);
                        fd = -1;
                        if (!SetAside(path, ref note))
                            return false;
                        continue;
                    }
                    if (status.Size > 0 && status.Size + bytes.Length > maxBytes && attempt < 2)
                    {
                        Posix.Close(fd);
                        fd = -1;
                        Rotate(path);
                        continue;
                    }
                    return WriteAll(fd, bytes);
                }
                finally
                {
                    if (fd >= 0)
                        Posix.Close(fd);
                }
            }
            return false;
        }

        private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                nint n = Posix.Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0 && Marshal.GetLastPInvokeError() == Posix.EINTR)
                    continue;
                if (n <= 0)
                    return false;
                bytes = bytes.Slice((int)n);
            }
            return true;
        }

        /// <summary>Renames what is under the name (a link itself, never what it points to).</summary>
        private static bool SetAside(string path, ref string? note)
        {
            string target = AsideName(path);
            try
            {
                File.Move(path, target);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            note = Moved(path, target);
            return true;
        }
    }
}
