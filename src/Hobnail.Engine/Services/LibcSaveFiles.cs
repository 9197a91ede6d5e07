using System.Runtime.InteropServices;
using System.Text;

namespace Hobnail.Engine;

/// <summary>
/// The save's file steps straight through the C library where there is one (Linux). The paths are
/// encoded once, so a save costs its system calls and allocates nothing. Each call sits in a method
/// of its own that a test may override to watch what reaches the system.
/// </summary>
public class LibcSaveFiles : ISaveFiles
{
    // A store names the same few files at every save.
    private readonly string?[] knownPaths = new string?[4];
    private readonly byte[]?[] knownNative = new byte[]?[4];
    private int nextKnown;

    private int openFd = -1;
    private string? openPath;

    /// <summary>True where the C library answers; asked once.</summary>
    public static bool Available => Posix.Available;

    public void WriteTemp(string path, ReadOnlySpan<byte> bytes)
    {
        CloseOpen();
        // Always a new file of our own: a name left by a crash, or a link planted there to make us
        // write elsewhere, is removed first (removing a link leaves what it points to alone).
        byte[] native = Native(path);
        const int flags = Posix.O_WRONLY | Posix.O_CREAT | Posix.O_EXCL | Posix.O_NOFOLLOW | Posix.O_NONBLOCK | Posix.O_CLOEXEC;
        int fd = Open(native, flags, Posix.NewFileMode);
        if (fd == -Posix.EEXIST)
        {
            int removed = Unlink(native);
            if (removed != 0)
                throw Failure(-removed, "unlink", path);
            fd = Open(native, flags, Posix.NewFileMode);
        }
        if (fd < 0)
            throw Failure(-fd, "open", path);
        while (bytes.Length > 0)
        {
            nint n = Write(fd, bytes);
            if (n == -Posix.EINTR)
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
        while (synced == -Posix.EINTR);
        int closed = Close(fd);
        if (synced != 0)
            throw Failure(-synced, "fsync", path);
        if (closed != 0)
            throw Failure(-closed, "close", path);
    }

    public bool KeepBackup(string main, string backup)
    {
        int result = Rename(Native(main), Native(backup));
        if (result == -Posix.ENOENT)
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
        int fd = Open(Native(folder), Posix.O_RDONLY | Posix.O_CLOEXEC, 0);
        if (fd < 0)
            return;
        while (Fsync(fd) == -Posix.EINTR)
        {
        }
        Close(fd);
    }

    // The system calls: the result, or minus the error number.

    protected virtual int Open(byte[] path, int flags, int mode) => Result(Posix.OpenOnce(path, flags, mode));

    protected virtual nint Write(int fd, ReadOnlySpan<byte> bytes)
    {
        nint n = Posix.Write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
        return n < 0 ? -Marshal.GetLastPInvokeError() : n;
    }

    protected virtual int Fsync(int fd) => Result(Posix.Fsync(fd));

    protected virtual int Close(int fd) => Result(Posix.Close(fd));

    protected virtual int Rename(byte[] from, byte[] to) => Result(Posix.Rename(from, to));

    protected virtual int Unlink(byte[] path) => Result(Posix.Unlink(path));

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
}
