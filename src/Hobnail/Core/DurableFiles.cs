using System.Runtime.InteropServices;
using System.Text;

namespace Hobnail;

/// <summary>
/// The save's file steps straight through the C library where there is one (Linux): write and flush the
/// temporary file, move the old file to the backup name, move the new one into place, flush the folder.
/// The paths are encoded once, so a save costs the system calls and allocates nothing. Any step that
/// fails answers false and the caller redoes the save the careful way, which reports the reason.
/// </summary>
internal sealed class DurableFiles
{
    // The same values on every Linux architecture .NET runs on.
    private const int O_RDONLY = 0;
    private const int O_WRONLY = 1;
    private const int O_CREAT = 0x40;
    private const int O_TRUNC = 0x200;
    // A pipe put under our name fails at once instead of blocking the game.
    private const int O_NONBLOCK = 0x800;
    private const int O_CLOEXEC = 0x80000;
    // Read and write for all, less the umask, as the runtime creates files.
    private const int NewFileMode = 0x1B6;
    private const int ENOENT = 2;
    private const int EINTR = 4;

    private readonly byte[] temp;
    private readonly byte[] main;
    private readonly byte[] backup;
    private readonly byte[] folder;
    private static bool unavailable = !OperatingSystem.IsLinux();

    private DurableFiles(string folder, string main, string backup, string temp)
    {
        this.folder = Native(folder);
        this.main = Native(main);
        this.backup = Native(backup);
        this.temp = Native(temp);
    }

    /// <summary>Null where the C library is not there to call.</summary>
    public static DurableFiles? For(string folder, string main, string backup, string temp) =>
        unavailable ? null : new DurableFiles(folder, main, backup, temp);

    /// <summary>The whole save: new state flushed beside the old one, old one kept as the backup, new one
    /// in place, folder flushed. False when any step failed; the files are then in a state the careful
    /// path starts from (the old state under the main or the backup name).</summary>
    public bool TrySave(ReadOnlySpan<byte> bytes)
    {
        try
        {
            if (!WriteAndFlush(bytes))
                return false;
            if (rename(main, backup) != 0 && Marshal.GetLastPInvokeError() != ENOENT)
                return false;
            if (rename(temp, main) != 0)
                return false;
            FlushFolder();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    /// <summary>Makes the renames in the folder durable; a folder that cannot be flushed is left as it is.</summary>
    public static void FlushFolder(string folder)
    {
        if (unavailable)
            return;
        try
        {
            FlushPath(Native(folder));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    private void FlushFolder() => FlushPath(folder);

    private static void FlushPath(byte[] path)
    {
        int fd = open(path, O_RDONLY | O_CLOEXEC, 0);
        if (fd < 0)
            return;
        fsync(fd);
        close(fd);
    }

    private bool WriteAndFlush(ReadOnlySpan<byte> bytes)
    {
        int fd = open(temp, O_WRONLY | O_CREAT | O_TRUNC | O_NONBLOCK | O_CLOEXEC, NewFileMode);
        if (fd < 0)
            return false;
        bool ok = true;
        while (bytes.Length > 0)
        {
            nint n = write(fd, ref MemoryMarshal.GetReference(bytes), bytes.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == EINTR)
                    continue;
                ok = false;
                break;
            }
            if (n == 0)
            {
                ok = false;
                break;
            }
            bytes = bytes.Slice((int)n);
        }
        ok = ok && fsync(fd) == 0;
        return close(fd) == 0 && ok;
    }

    private static byte[] Native(string path)
    {
        int n = Encoding.UTF8.GetByteCount(path);
        var bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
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
}
