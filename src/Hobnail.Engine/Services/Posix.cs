using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text;

namespace Hobnail.Engine;

/// <summary>
/// The few C library calls the data folder's files are read and written with where there is a C
/// library (Linux): they can open without waiting on a pipe, refuse to follow a link, and ask an open
/// file what it is, which the runtime's streams cannot. Every call returns what the C library does;
/// the error number is <see cref="Marshal.GetLastPInvokeError"/>.
/// </summary>
[SuppressMessage("Naming", "CA1707:Identifiers should not contain underscores", Justification = "The C library's own names, as its manual writes them.")]
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The C library's own names, as its manual writes them.")]
public static class Posix
{
    // The same values on every Linux architecture .NET runs on.
    public const int O_RDONLY = 0;
    public const int O_WRONLY = 1;
    public const int O_CREAT = 0x40;
    public const int O_EXCL = 0x80;
    public const int O_APPEND = 0x400;
    public const int O_NONBLOCK = 0x800;
    public const int O_NOFOLLOW = 0x20000;
    public const int O_CLOEXEC = 0x80000;
    /// <summary>Read and write for all, less the umask, as the runtime creates files.</summary>
    public const int NewFileMode = 0x1B6;

    public const int ENOENT = 2;
    public const int EINTR = 4;
    public const int ENXIO = 6;
    public const int EAGAIN = 11;
    public const int EEXIST = 17;
    public const int ENOTDIR = 20;
    public const int ELOOP = 40;

    private const int AT_FDCWD = -100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int S_IFDIR = 0x4000;
    // struct statx is the same on every architecture: stx_mode at 28, stx_size at 40.
    private const int StatxSize = 256;
    private static readonly byte[] EmptyPath = { 0 };

    /// <summary>True where the C library answers; asked once.</summary>
    public static bool Available { get; } = Probe();

    /// <summary>The path as the C library takes it: UTF-8 with a closing zero.</summary>
    public static byte[] Native(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>What an open file is and how long it says it is; false (with the error number) when it cannot be asked.</summary>
    public static bool StatusOf(int fd, out FileStatus status) => Status(fd, EmptyPath, AT_EMPTY_PATH, out status);

    /// <summary>What the path names, through any link.</summary>
    public static bool StatusOf(byte[] path, out FileStatus status) => Status(AT_FDCWD, path, 0, out status);

    private static bool Status(int dirfd, byte[] path, int flags, out FileStatus status)
    {
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (statx(dirfd, path, flags, STATX_TYPE | STATX_SIZE, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            status = default;
            return false;
        }
        int mode = BitConverter.IsLittleEndian ? BinaryPrimitives.ReadUInt16LittleEndian(buffer.Slice(28)) : BinaryPrimitives.ReadUInt16BigEndian(buffer.Slice(28));
        ulong size = BitConverter.IsLittleEndian ? BinaryPrimitives.ReadUInt64LittleEndian(buffer.Slice(40)) : BinaryPrimitives.ReadUInt64BigEndian(buffer.Slice(40));
        status = new FileStatus((mode & S_IFMT) == S_IFREG, (mode & S_IFMT) == S_IFDIR, (long)Math.Min(size, long.MaxValue));
        return true;
    }

    /// <summary>Opens, trying again when a signal cut the call short; the descriptor, or minus the error number.</summary>
    public static int Open(byte[] path, int flags, int mode)
    {
        while (true)
        {
            int fd = open(path, flags, mode);
            if (fd >= 0)
                return fd;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != EINTR)
                return -errno;
        }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            Span<byte> buffer = stackalloc byte[StatxSize];
            _ = statx(AT_FDCWD, EmptyPath, 0, STATX_TYPE, ref MemoryMarshal.GetReference(buffer));
            _ = close(-1);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>One call of open(2), not tried again when a signal cuts it short.</summary>
    public static int OpenOnce(byte[] path, int flags, int mode) => open(path, flags, mode);

    public static nint Read(int fd, ref byte buffer, nint count) => read(fd, ref buffer, count);

    public static nint Write(int fd, ref byte buffer, nint count) => write(fd, ref buffer, count);

    public static int Fsync(int fd) => fsync(fd);

    public static int Close(int fd) => close(fd);

    public static int Rename(byte[] from, byte[] to) => rename(from, to);

    public static int Unlink(byte[] path) => unlink(path);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint read(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, ref byte buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(byte[] path);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, ref byte buffer);
}

/// <summary>What <see cref="Posix.StatusOf(int, out FileStatus)"/> found: a regular file, a folder, or
/// neither (a pipe, socket or device), and the length it reports.</summary>
public readonly record struct FileStatus(bool IsRegular, bool IsDirectory, long Size);
