using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>The game's file steps through .NET's streams, with each call that reaches the system told to a <see cref="DiskModel"/>.</summary>
internal sealed class WatchedStreamFiles : StreamSaveFiles, IDisposable
{
    private readonly DiskModel disk;
    private readonly List<FileStream> opened = new List<FileStream>();

    public WatchedStreamFiles(DiskModel disk)
    {
        this.disk = disk;
    }

    protected override FileStream Open(string path)
    {
        disk.Call("open", path);
        var stream = new WatchedStream(path, disk);
        opened.Add(stream);
        return stream;
    }

    protected override void Move(string from, string to)
    {
        disk.Renamed(from, to);
        base.Move(from, to);
    }

    /// <summary>Closes what a save that died left open.</summary>
    public void Dispose()
    {
        foreach (var stream in opened)
            stream.Dispose();
    }

    private sealed class WatchedStream : FileStream
    {
        private readonly DiskModel disk;
        private readonly string path;
        private readonly MemoryStream written = new MemoryStream();
        private bool closed;

        public WatchedStream(string path, DiskModel disk)
            : base(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0)
        {
            this.path = path;
            this.disk = disk;
        }

        // A span written to a stream of a derived type comes here as an array.
        public override void Write(byte[] buffer, int offset, int count)
        {
            disk.Call("write", path);
            base.Write(buffer, offset, count);
            written.Write(buffer, offset, count);
        }

        public override void WriteByte(byte value) => Write(new[] { value }, 0, 1);

        // Only a flush to the disk reaches it; a plain flush empties .NET's buffer into the system's.
        public override void Flush(bool flushToDisk)
        {
            base.Flush(flushToDisk);
            if (flushToDisk)
            {
                disk.Call("fsync", path);
                disk.Flushed(written.ToArray());
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (!closed)
            {
                closed = true;
                disk.Call("close", path);
            }
            base.Dispose(disposing);
        }
    }
}
