using System.Buffers.Binary;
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
        private const int O_WRONLY = 1;
        private const int O_CREAT = 0x40;
        private const int O_APPEND = 0x400;
        private const int O_NONBLOCK = 0x800;
        private const int O_CLOEXEC = 0x80000;
        private const int NewFileMode = 0x1B6;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1;
        private const uint STATX_SIZE = 0x200;
        private const int S_IFMT = 0xF000;
        private const int S_IFREG = 0x8000;
        private const int S_IFDIR = 0x4000;
        private const int EINTR = 4;
        private const int ENXIO = 6;
        // struct statx is the same on every architecture: stx_mode at 28, stx_size at 40.
        private const int StatxSize = 256;
        private static readonly byte[] EmptyPath = { 0 };

        public static bool Available { get; } = Probe();

        public static bool Append(string path, ReadOnlySpan<byte> bytes, long maxBytes, ref string? note)
        {
            byte[] native = Native(path);
            for (int attempt = 0; attempt < 3; attempt++)
            {
                int fd = OpenForAppend(native);
                if (fd < 0)
                {
                    int errno = -fd;
                    // A pipe nobody reads answers ENXIO; a folder is in the way, not ours to move.
                    if (errno != ENXIO || !SetAside(path, ref note))
                        return false;
                    continue;
                }
                try
                {
                    Span<byte> stat = stackalloc byte[StatxSize];
                    if (statx(fd, EmptyPath, AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, ref MemoryMarshal.GetReference(stat)) != 0)
                        return false;
                    int type = Mode(stat) & S_IFMT;
                    if (type == S_IFDIR)
                        return false;
                    if (type != S_IFREG)
                    {
                        close(fd);
                        fd = -1;
                        if (!SetAside(path, ref note))
                            return false;
                        continue;
                    }
                    ulong raw = BinaryPrimitives.ReadUInt64LittleEndian(stat.Slice(40));
                    long size = (long)(BitConverter.IsLittleEndian ? raw : BinaryPrimitives.ReverseEndianness(raw));
                    if (size > 0 && size + bytes.Length > maxBytes && attempt < 2)
                    {
                        close(fd);
                        fd = -1;
                        Rotate(path);
                        continue;
                    }
                    return WriteAll(fd, bytes);
                }
                finally
                {
                    if (fd >= 0)
                        close(fd);
                }
            }
            return false;
        }

        private static int OpenForAppend(byte[] native)
        {
            while (true)
            {
                int fd = open(native, O_WRONLY | O_CREAT | O_APPEND | O_NONBLOCK | O_CLOEXEC, NewFileMode);
                if (fd >= 0)
                    return fd;
                int errno = Marshal.GetLastPInvokeError();
                if (errno != EINTR)
                    return -errno;
            }
        }

        private static bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
                if (n < 0 && Marshal.GetLastPInvokeError() == EINTR)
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

        private static int Mode(ReadOnlySpan<byte> stat) =>
            BitConverter.IsLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(stat.Slice(28)) : BinaryPrimitives.ReadUInt16BigEndian(stat.Slice(28));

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
                statx(-100, EmptyPath, 0, STATX_TYPE, ref MemoryMarshal.GetReference(buffer));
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
        private static extern nint write(int fd, ref byte buffer, nint count);

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, byte[] path, int flags, uint mask, ref byte buffer);
    }
}
