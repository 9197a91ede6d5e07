using System.Globalization;
using System.Runtime.InteropServices;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>What a name in the data folder is, seen through any link.</summary>
public enum DataFileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A pipe, socket or device: reading it could block or never end.</summary>
    Other,
}

/// <summary>
/// The data folder's small files (settings, statistics, the store's ledger, notifications, the cached
/// document) read and written by the save's rules. A read takes a regular file only and at most a
/// cap of bytes, and never blocks: a pipe without a writer, a device, a directory or an oversize
/// file is a problem with a reason, and the caller sets it aside and goes on. A write makes its
/// temporary file anew (never through a link planted at that name), flushes it, may keep the old
/// file as the backup, renames it into place and flushes the folder.
/// </summary>
public static class DataFile
{
    public const string TempSuffix = ".tmp";
    public const string BackupSuffix = ".bak";
    public const string CorruptSuffix = ".corrupt-";

    /// <summary>The problem of a read of a pipe, a device or a folder.</summary>
    public const string NotRegular = "is not a regular file";

    /// <summary>The problem of a read of a file past its cap.</summary>
    public static string LargerThan(int maxBytes) => "is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    /// <summary>What the name is; a link counts as what it points to, a dangling one as missing.</summary>
    public static DataFileKind Kind(string path)
    {
        if (Libc.Available)
            return Libc.Kind(path);
        if (Directory.Exists(path))
            return DataFileKind.Directory;
        return File.Exists(path) ? DataFileKind.Regular : DataFileKind.Missing;
    }

    /// <summary>The whole file, or null: with <paramref name="problem"/> null when there is no file,
    /// otherwise why it cannot be used (not a regular file, larger than <paramref name="maxBytes"/>,
    /// unreadable).</summary>
    public static byte[]? Read(string path, int maxBytes, out string? problem)
    {
        try
        {
            return Libc.Available ? Libc.Read(path, maxBytes, out problem) : ReadStream(path, maxBytes, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "could not be read (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The whole file, or null when there is none or it cannot be used; an unusable one is
    /// set aside with one line in the log.</summary>
    public static byte[]? ReadOrSetAside(string path, int maxBytes, Action<string> log, Func<DateTime> now)
    {
        var bytes = Read(path, maxBytes, out var problem);
        if (problem != null)
            SetAside(path, problem, log, now);
        return bytes;
    }

    /// <summary>The main file if it reads and passes <paramref name="check"/> (null for good, else
    /// the reason), else the backup; each that fails is set aside with one line in the log.</summary>
    public static byte[]? ReadWithBackup(string path, int maxBytes, Func<byte[], string?> check, Action<string> log, Func<DateTime> now, out bool fromBackup)
    {
        string[] candidates = { path, path + BackupSuffix };
        for (int i = 0; i < candidates.Length; i++)
        {
            var bytes = ReadOrSetAside(candidates[i], maxBytes, log, now);
            if (bytes == null)
                continue;
            string? reason = Check(check, bytes);
            if (reason == null)
            {
                fromBackup = i > 0;
                return bytes;
            }
            SetAside(candidates[i], reason, log, now);
        }
        fromBackup = false;
        return null;
    }

    private static string? Check(Func<byte[], string?> check, byte[] bytes)
    {
        try
        {
            return check(bytes);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
        {
            return "is unreadable (" + e.Message + ")";
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/> durably; with <paramref name="keepBackup"/>
    /// the old file becomes the backup. A folder in the way at the temporary or the main name is set
    /// aside (one line in <paramref name="log"/>). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> and leaves the old file in place when a step fails.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup, Action<string>? log = null) =>
        Write(path, bytes, keepBackup, log, ISaveFiles.OfSystem());

    internal static void Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup, Action<string>? log, ISaveFiles files)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(folder);
        string temp = path + TempSuffix;
        if (Kind(temp) == DataFileKind.Directory && !IsLink(temp)
            && SetAside(temp, "is a folder", log ?? (_ => { }), () => DateTime.Now) == null)
            throw new IOException(Path.GetFileName(temp) + " is a folder that could not be moved aside");
        files.WriteTemp(temp, bytes);
        files.FlushToDisk(temp);
        // A rename cannot replace a folder; one under the main name is kept aside, never emptied.
        if (Kind(path) == DataFileKind.Directory && !IsLink(path)
            && SetAside(path, NotRegular, log ?? (_ => { }), () => DateTime.Now) == null)
            throw new IOException(Path.GetFileName(path) + " is a folder that could not be moved aside");
        if (keepBackup && Kind(path) == DataFileKind.Regular)
            files.KeepBackup(path, path + BackupSuffix);
        files.Replace(temp, path);
        files.FlushFolder(folder);
    }

    /// <summary>Moves what is under the name to a name of its own and writes one line about it; the
    /// new name, or null when it could not be moved.</summary>
    public static string? SetAside(string path, string reason, Action<string> log, Func<DateTime> now)
    {
        string name = Path.GetFileName(path);
        string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + CorruptSuffix + stamp;
        for (int n = 1; Exists(target); n++)
            target = path + CorruptSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            // Moves a link itself, never what it points to.
            if (Directory.Exists(path) && !IsLink(path))
                Directory.Move(path, target);
            else
                File.Move(path, target);
            log($"{name} {reason}; moved it aside as {Path.GetFileName(target)}.");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"{name} {reason}; could not move it aside ({e.Message}).");
            return null;
        }
    }

    private static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Where the C library is not there: the runtime's streams, capped all the same.</summary>
    private static byte[]? ReadStream(string path, int maxBytes, out string? problem)
    {
        problem = null;
        if (Directory.Exists(path))
        {
            problem = NotRegular;
            return null;
        }
        if (!File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        if (!stream.CanSeek)
        {
            problem = NotRegular;
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                problem = LargerThan(maxBytes);
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>The file's type is asked of the open file itself, so nothing can be swapped in between
    /// the check and the read; opened without waiting, a pipe with no writer cannot hold the game.</summary>
    private static class Libc
    {
        public static bool Available => Posix.Available;

        public static DataFileKind Kind(string path)
        {
            if (!Posix.StatusOf(Posix.Native(path), out var status))
                return Marshal.GetLastPInvokeError() is Posix.ENOENT or Posix.ENOTDIR or Posix.ELOOP ? DataFileKind.Missing : DataFileKind.Other;
            return status.IsRegular ? DataFileKind.Regular : status.IsDirectory ? DataFileKind.Directory : DataFileKind.Other;
        }

        public static byte[]? Read(string path, int maxBytes, out string? problem)
        {
            problem = null;
            int fd = Posix.Open(Posix.Native(path), Posix.O_RDONLY | Posix.O_NONBLOCK | Posix.O_CLOEXEC, 0);
            if (fd < 0)
            {
                if (-fd is Posix.ENOENT or Posix.ENOTDIR)
                    return null;
                problem = "could not be read (" + Marshal.GetPInvokeErrorMessage(-fd) + ")";
                return null;
            }
            try
            {
                if (!Posix.StatusOf(fd, out var status))
                {
                    problem = "could not be read (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
                    return null;
                }
                if (!status.IsRegular)
                {
                    problem = NotRegular;
                    return null;
                }
                if (status.Size > maxBytes)
                {
                    problem = LargerThan(maxBytes);
                    return null;
                }
                // The size may be wrong (a file still growing, a special file system): the cap holds anyway.
                // A large file (the art) is read into the array it is returned in: full at its size, one
                // byte more is asked for to tell the end from a file that grew.
                var buffer = GC.AllocateUninitializedArray<byte>((int)status.Size);
                Span<byte> probe = stackalloc byte[1];
                int total = 0;
                while (true)
                {
                    bool full = total == buffer.Length;
                    nint n = full
                        ? Posix.Read(fd, ref MemoryMarshal.GetReference(probe), 1)
                        : Posix.Read(fd, ref buffer[total], buffer.Length - total);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == Posix.EINTR)
                            continue;
                        problem = errno == Posix.EAGAIN ? NotRegular : "could not be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
                        return null;
                    }
                    if (n == 0)
                        break;
                    if (full)
                    {
                        if (buffer.Length >= maxBytes)
                        {
                            problem = LargerThan(maxBytes);
                            return null;
                        }
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(16, buffer.Length * 2L)));
                        buffer[total] = probe[0];
                    }
                    total += (int)n;
                    if (total > maxBytes)
                    {
                        problem = LargerThan(maxBytes);
                        return null;
                    }
                }
                if (total != buffer.Length)
                    Array.Resize(ref buffer, total);
                return buffer;
            }
            finally
            {
                Posix.Close(fd);
            }
        }
    }
}
