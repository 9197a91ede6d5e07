using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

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
            && SetAside(path, "is not a regular file", log ?? (_ => { }), () => DateTime.Now) == null)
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
            problem = "is not a regular file";
            return null;
        }
        if (!File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        if (!stream.CanSeek)
        {
            problem = "is not a regular file";
            return null;
        }
        var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                problem = "is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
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
        private const int O_RDONLY = 0;
        private const int O_NONBLOCK = 0x800;
        private const int O_CLOEXEC = 0x80000;
        private const int AT_FDCWD = -100;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;
        private const uint STATX_SIZE = 0x200;
        private const int S_IFMT = 0xF000;
        private const int S_IFREG = 0x8000;
        private const int S_IFDIR = 0x4000;
        private const int ENOENT = 2;
        private const int EINTR = 4;
        private const int EAGAIN = 11;
        private const int ENOTDIR = 20;
        private const int ELOOP = 40;
        // struct statx is the same on every architecture: stx_mode at 28, stx_size at 40.
        private const int StatxSize = 256;

        public static bool Available { get; } = Probe();

        public static DataFileKind Kind(string path)
        {
            Span<byte> buffer = stackalloc byte[StatxSize];
            int result = statx(AT_FDCWD, Native(path), 0, STATX_TYPE, ref MemoryMarshal.GetReference(buffer));
            if (result != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is ENOENT or ENOTDIR or ELOOP ? DataFileKind.Missing : DataFileKind.Other;
            }
            return KindOf(Mode(buffer));
        }

        public static byte[]? Read(string path, int maxBytes, out string? problem)
        {
            problem = null;
            int fd;
            do
                fd = open(Native(path), O_RDONLY | O_NONBLOCK | O_CLOEXEC, 0);
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR)
                    return null;
                problem = "could not be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
                return null;
            }
            try
            {
                Span<byte> stat = stackalloc byte[StatxSize];
                if (statx(fd, EmptyPath, AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, ref MemoryMarshal.GetReference(stat)) != 0)
                {
                    problem = "could not be read (" + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()) + ")";
                    return null;
                }
                if (KindOf(Mode(stat)) != DataFileKind.Regular)
                {
                    problem = "is not a regular file";
                    return null;
                }
                ulong size = BinaryPrimitives.ReadUInt64LittleEndian(stat.Slice(40));
                if (!BitConverter.IsLittleEndian)
                    size = BinaryPrimitives.ReverseEndianness(size);
                if (size > (ulong)maxBytes)
                {
                    problem = TooLarge(maxBytes);
                    return null;
                }
                // The size may be wrong (a file still growing, a special file system): the cap holds anyway.
                // A large file (the art) is read into the array it is returned in: full at its size, one
                // byte more is asked for to tell the end from a file that grew.
                var buffer = GC.AllocateUninitializedArray<byte>((int)size);
                Span<byte> probe = stackalloc byte[1];
                int total = 0;
                while (true)
                {
                    bool full = total == buffer.Length;
                    nint n = full
                        ? read(fd, ref MemoryMarshal.GetReference(probe), 1)
                        : read(fd, ref buffer[total], buffer.Length - total);
                    if (n < 0)
                    {
                        int errno = Marshal.GetLastPInvokeError();
                        if (errno == EINTR)
                            continue;
                        problem = errno == EAGAIN ? "is not a regular file" : "could not be read (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
                        return null;
                    }
                    if (n == 0)
                        break;
                    if (full)
                    {
                        if (buffer.Length >= maxBytes)
                        {
                            problem = TooLarge(maxBytes);
                            return null;
                        }
                        Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(16, buffer.Length * 2L)));
                        buffer[total] = probe[0];
                    }
                    total += (int)n;
                    if (total > maxBytes)
                    {
                        problem = TooLarge(maxBytes);
                        return null;
                    }
                }
                if (total != buffer.Length)
                    Array.Resize(ref buffer, total);
                return buffer;
            }
            finally
            {
                close(fd);
            }
        }

        private static string TooLarge(int maxBytes) => "is larger than " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes";

        private static int Mode(ReadOnlySpan<byte> stat) =>
            BitConverter.IsLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(stat.Slice(28)) : BinaryPrimitives.ReadUInt16BigEndian(stat.Slice(28));

        private static DataFileKind KindOf(int mode) => (mode & S_IFMT) switch
        {
            S_IFREG => DataFileKind.Regular,
            S_IFDIR => DataFileKind.Directory,
            _ => DataFileKind.Other,
        };

        private static readonly byte[] EmptyPath = { 0 };

        private static byte[] Native(string path)
        {
            var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
            Encoding.UTF8.GetBytes(path, bytes);
            return bytes;
        }

        private static bool Probe()
        {
            if (!OperatingSystem.IsLinux())
                return false;
            try
            {
                Span<byte> buffer = stackalloc byte[StatxSize];
                statx(AT_FDCWD, EmptyPath, 0, STATX_TYPE, ref MemoryMarshal.GetReference(buffer));
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint read(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, byte[] path, int flags, uint mask, ref byte buffer);
    }
}
