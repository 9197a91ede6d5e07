using System.Runtime.InteropServices;
using System.Text;

/// <summary>
/// The system calls of a save made bare, without encoding or checks, to show where a save's time goes:
/// a temporary file written and flushed, the old file renamed to the backup and the new one into
/// place, then (or not) the folder flushed. Linux only.
/// </summary>
internal sealed class BareSave
{
    private const int O_WRONLY = 1;
    private const int O_CREAT = 0x40;
    private const int O_TRUNC = 0x200;
    private const int O_CLOEXEC = 0x80000;

    private readonly byte[] folder;
    private readonly byte[] main;
    private readonly byte[] backup;
    private readonly byte[] temp;
    private readonly byte[] bytes;

    public BareSave(string folder, byte[] bytes)
    {
        this.folder = Native(folder);
        main = Native(Path.Combine(folder, "bare.dat"));
        backup = Native(Path.Combine(folder, "bare.dat.bak"));
        temp = Native(Path.Combine(folder, "bare.dat.tmp"));
        this.bytes = bytes;
    }

    public void WithoutFolderFlush()
    {
        int fd = open(temp, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, 0x1B6);
        if (fd < 0 || write(fd, bytes, bytes.Length) != bytes.Length || fsync(fd) != 0)
            throw new IOException("bare save: " + Marshal.GetLastPInvokeError());
        _ = close(fd);
        _ = rename(main, backup);
        _ = rename(temp, main);
    }

    public void WithFolderFlush()
    {
        WithoutFolderFlush();
        int fd = open(folder, 0, 0);
        _ = fsync(fd);
        _ = close(fd);
    }

    private static byte[] Native(string path)
    {
        var native = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, native);
        return native;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    private static extern nint write(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int rename(byte[] from, byte[] to);
}
