using System.Runtime.InteropServices;
using System.Text;

namespace Hobnail;

/// <summary>
/// The save's file steps straight through the C library where there is one (Linux). The paths are
/// encoded once, so a save costs its system calls and allocates nothing. Each call sits in a method
/// of its own that a test may override to watch what reaches the system.
/// </summary>
internal class LibcSaveFiles : ISaveFiles
{
    // The same values on every Linux architecture .NET runs on.
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_CREAT = 0x40;
    private const int O_EXCL = 0x80;
    // A pipe put under our name fails at once instead of blocking the game.
    private const int O_NONBLOCK = 0x800;
    private const int O_NOFOLLOW = 0x20000;
    private const int O_CLOEXEC = 0x80000;
    // Read and write for all, less the umask, as the runtime creates files.
    private const int NewFileMode = 0x1B6;
    private const int ENOENT = 2;
    private const int EINTR = 4;
    private const int EEXIST = 17;

    // A store names the same few files at every save.
    private readonly string?[] knownPaths = new string?[4];
    private readonly byte[]?[] knownNative = new byte[]?[4];
    private int nextKnown;

    private int openFd = -1;
    private string? openPath;

    /// <summary>True where the C library answers; asked once.</summary>
    public static bool Available { get; } = Probe();

    public void WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        CloseOpen();
        // Always a new file of our own: a name left by a crash, or a link planted there to make us
        // write elsewhere, is removed first (removing a link leaves what it points to alone).
        byte[] native = Native(path);
        const int flags = O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_NONBLOCK | O_CLOEXEC;
        int fd = Open(native, flags, NewFileMode);
        if (fd == -EEXIST)
        {
            int removed = Unlink(native);
            if (removed != 0)
                throw Failure(-removed, "unlink", path);
            fd = Open(native, flags, NewFileMode);
        }
        if (fd < 0)
            throw Failure(-fd, "open", path);
        while (bytes.Length > 0)
        {
            nint n = Write(fd, bytes);
            if (n == -EINTR)
                continue;
            if (n <= 0)
            {
                Close(fd);
                throw n == 0 ? new IOException("Nothing more could be written (write " + path + ")") : Failure((int)-n, "write", path);
            }
            bytes = bytes.Slice((int)n);
        }
        openFd = fd;
        openPath = path;
    }

    public void FlushToDisk(string path)
    {
        if (openFd < 0 || openPath != path)
            throw new IOException("The file was not written before its flush (fsync " + path + ")");
        int fd = openFd;
        openFd = -1;
        openPath = null;
        int synced;
        do
            synced = Fsync(fd);
        while (synced == -EINTR);
        int closed = Close(fd);
        if (synced != 0)
            throw Failure(-synced, "fsync", path);
        if (closed != 0)
            throw Failure(-closed, "close", path);
    }

    public bool KeepBackup(string main, string backup)
    {
        int result = Rename(Native(main), Native(backup));
        if (result == -ENOENT)
            return false;
        if (result != 0)
            throw Failure(-result, "rename", main);
        return true;
    }

    public void Replace(string temp, string main)
    {
        int result = Rename(Native(temp), Native(main));
        if (result != 0)
            throw Failure(-result, "rename", temp);
    }

    public void FlushFolder(string folder)
    {
        int fd = Open(Native(folder), O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0)
            return;
        while (Fsync(fd) == -EINTR)
        {
        }
        Close(fd);
    }

    // The system calls: the result, or minus the error number.

    protected virtual int Open(byte[] path, int flags, int mode) => Result(open(path, flags, mode));

    protected virtual nint Write(int fd, ReadOnlySpan<byte> bytes)
    {
        nint n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
        return n < 0 ? -Marshal.GetLastPInvokeError() : n;
    }

    protected virtual int Fsync(int fd) => Result(fsync(fd));

    protected virtual int Close(int fd) => Result(close(fd));

    protected virtual int Rename(byte[] from, byte[] to) => Result(rename(from, to));

    protected virtual int Unlink(byte[] path) => Result(unlink(path));

    private static int Result(int value) => value < 0 ? -Marshal.GetLastPInvokeError() : value;

    private void CloseOpen()
    {
        if (openFd < 0)
            return;
        Close(openFd);
        openFd = -1;
        openPath = null;
    }

    private byte[] Native(string path)
    {
        for (int i = 0; i < knownPaths.Length; i++)
        {
            if (ReferenceEquals(knownPaths[i], path) || string.Equals(knownPaths[i], path, StringComparison.Ordinal))
                return knownNative[i]!;
        }
        int n = Encoding.UTF8.GetByteCount(path);
        var bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        knownPaths[nextKnown] = path;
        knownNative[nextKnown] = bytes;
        nextKnown = (nextKnown + 1) % knownPaths.Length;
        return bytes;
    }

    private static IOException Failure(int errno, string call, string path) =>
        new IOException(Marshal.GetPInvokeErrorMessage(errno) + " (" + call + " " + path + ")", errno);

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            _ = close(-1);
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
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);

    [DllImport("libc", SetLastError = true)]
    private static extern int unlink(byte[] path);
}
