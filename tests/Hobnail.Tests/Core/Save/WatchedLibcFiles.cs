/*
 * Lets LibcSaveFiles do its real work through the base methods while a DiskModel follows along.
 * Write, Fsync and Close receive only a descriptor, so Open records the path and an empty buffer
 * under it, Write fills that buffer, and Fsync hands its content to the model.
 */
using System.Text;
using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>The game's own file steps on Linux, with every system call they make told to a <see cref="DiskModel"/>.</summary>
internal sealed class WatchedLibcFiles : LibcSaveFiles, IDisposable
{
    private readonly DiskModel disk;
    private readonly Dictionary<int, (string Path, MemoryStream Written)> open = new Dictionary<int, (string, MemoryStream)>();

    public WatchedLibcFiles(DiskModel disk)
    {
        this.disk = disk;
    }

    protected override int Open(byte[] path, int flags, int mode)
    {
        int fd = base.Open(path, flags, mode);
        string name = Decode(path);
        disk.Call("open", name);
        if (fd >= 0)
            open[fd] = (name, new MemoryStream());
        return fd;
    }

    protected override nint Write(int fd, ReadOnlySpan<byte> bytes)
    {
        nint n = base.Write(fd, bytes);
        var (path, written) = open[fd];
        disk.Call("write", path);
        // A write may take fewer bytes than offered: if 60 of 100 went through, only those 60 are
        // recorded.
        if (n > 0)
            written.Write(bytes.Slice(0, (int)n));
        return n;
    }

    protected override int Fsync(int fd)
    {
        int result = base.Fsync(fd);
        var (path, written) = open[fd];
        disk.Call("fsync", path);
        // The model gets everything written since the open, and only when the flush succeeded.
        if (result == 0)
            disk.Flushed(written.ToArray());
        return result;
    }

    protected override int Close(int fd)
    {
        disk.Call("close", open[fd].Path);
        // The system may give this number to the next open, so the entry goes before the
        // descriptor is released.
        open.Remove(fd);
        return base.Close(fd);
    }

    protected override int Rename(byte[] from, byte[] to)
    {
        disk.Renamed(Decode(from), Decode(to));
        return base.Rename(from, to);
    }

    /// <summary>Closes what a save that died left open.</summary>
    public void Dispose()
    {
        // Calling the base directly keeps this cleanup out of the model's record.
        foreach (int fd in open.Keys.ToArray())
            base.Close(fd);
        open.Clear();
    }

    private static string Decode(byte[] path) => Encoding.UTF8.GetString(path, 0, Array.IndexOf(path, (byte)0));
}
