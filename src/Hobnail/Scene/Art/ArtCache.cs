using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The packed art atlas kept in the data folder, so only the first start (and the first after the
/// art code changed) pays for painting. The file is keyed by the code that paints (the game
/// assembly's build identity, which a deterministic build keeps while the code stays the same) and
/// by the list of pictures, and sealed by a checksum. Whatever the file holds, reading it never
/// throws: a stale, damaged or forged file is refused with a reason and painted over.
/// Layout (little-endian): magic, key, width, height, sprite count, table length, the sprite table
/// (name, rectangle, pivot, scale), the RGBA pixels, then the checksum of everything before it.
/// </summary>
public static class ArtCache
{
    public const string FileName = "art.cache";

    private const int MaxSide = 4096;
    private const int MaxSprites = 8192;
    private const int MaxTable = 1 << 20;
    private const int MaxName = 256;
    private const int HeaderSize = 8 + KeySize + 16;
    private const int KeySize = 24;
    private const int EntryFixed = 2 + 4 * 7;

    private static readonly byte[] Magic = "HOBART\0\u0001"u8.ToArray();

    private static Prepared? preparing;
    // The same preparation for the host, taken apart from the scene's.
    private static Prepared? forHost;

    private sealed record Prepared(string Folder, Task<Packed> Task);

    /// <summary>Starts reading (or painting) the shipped atlas on the thread pool, so a host can open its
    /// window meanwhile; <see cref="LoadOrPaint"/> for the same folder then takes the result.</summary>
    public static void Prepare(string folder, ILog? log = null)
    {
        if (preparing == null)
            preparing = forHost = new Prepared(folder, Task.Run(() => LoadOrPaintAtlas(folder, log)));
    }

    /// <summary>The atlas texture <see cref="Prepare"/> is reading (or painting) for this folder, waiting
    /// for it, so a host can put it on the GPU while the scene is still being built; once, and null when
    /// none was prepared.</summary>
    public static Texture? PreparedTexture(string folder) =>
        Interlocked.Exchange(ref forHost, null) is { } prepared && prepared.Folder == folder ? prepared.Task.Result.Atlas.Texture : null;

    /// <summary>The shipped book: read from the cache in <paramref name="folder"/> when it is there and
    /// sound, else painted and written back (on the thread pool, so the start does not wait for the disk).</summary>
    public static ArtBook LoadOrPaint(string folder, IResources? resources, ILog? log = null)
    {
        var clock = Stopwatch.StartNew();
        Packed packed;
        if (Volatile.Read(ref preparing) is { } prepared && prepared.Folder == folder)
        {
            Volatile.Write(ref preparing, null);
            packed = prepared.Task.Result;
        }
        else
        {
            packed = LoadOrPaintAtlas(folder, log);
        }
        return ArtBook.Assemble(packed.Atlas, resources, ArtBook.DefaultMonsterTypes, ArtBook.DefaultHatSprites, packed.PaintTime, clock.Elapsed, packed.FromCache);
    }

    private static Packed LoadOrPaintAtlas(string folder, ILog? log)
    {
        var jobs = ArtBook.Jobs(ArtBook.DefaultMonsterTypes, ArtBook.DefaultHatSprites, ArtBook.ShippedQuests, ArtBook.ShippedBoosters);
        var key = KeyOf(jobs);
        string path = Path.Combine(folder, FileName);
        var atlas = Read(path, key, jobs, out var reason, log);
        if (atlas != null)
        {
            return new Packed(atlas, true, TimeSpan.Zero);
        }
        if (reason != null)
        {
            log?.Debug("art cache: " + reason + "; painting");
        }
        atlas = ArtBook.Paint(jobs, out var painted);
        var bytes = Encode(atlas, key);
        ThreadPool.QueueUserWorkItem(_ => Write(path, bytes, log));
        return new Packed(atlas, false, painted);
    }

    private sealed record Packed(Atlas Atlas, bool FromCache, TimeSpan PaintTime);

    private const int MaxFileBytes = HeaderSize + MaxTable + 4 * MaxSide * MaxSide + 8;

    /// <summary>The atlas in the file, or null with the reason (null reason: there is no file). A name
    /// that is no regular file (a pipe, a device, a folder) or larger than any atlas is set aside with
    /// a line, so it neither blocks this start nor stands in the way of the write.</summary>
    internal static Atlas? Read(string path, ReadOnlySpan<byte> key, IReadOnlyList<ArtJob> jobs, out string? reason, ILog? log = null)
    {
        var bytes = DataFile.Read(path, MaxFileBytes, out reason);
        if (reason != null)
        {
            DataFile.SetAside(path, reason, line => log?.Error(line), () => DateTime.Now);
            return null;
        }
        return bytes == null ? null : Decode(bytes, key, jobs, out reason);
    }

    /// <summary>Checks and unpacks a cache file's bytes; null with the reason when they are not a sound cache for this key.</summary>
    internal static Atlas? Decode(byte[] bytes, ReadOnlySpan<byte> key, IReadOnlyList<ArtJob> jobs, out string? reason)
    {
        var all = bytes.AsSpan();
        if (all.Length < HeaderSize + 8 || !all[..8].SequenceEqual(Magic))
        {
            reason = "not an art cache of this format";
            return null;
        }
        if (!all.Slice(8, KeySize).SequenceEqual(key))
        {
            reason = "painted by other art code";
            return null;
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(all[(8 + KeySize)..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(all[(12 + KeySize)..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(all[(16 + KeySize)..]);
        int tableLength = BinaryPrimitives.ReadInt32LittleEndian(all[(20 + KeySize)..]);
        if (width is < 1 or > MaxSide || height is < 1 or > MaxSide || count != jobs.Count || count > MaxSprites || tableLength is < 0 or > MaxTable)
        {
            reason = "the header is out of range";
            return null;
        }
        long pixelBytes = 4L * width * height;
        if (all.Length != HeaderSize + (long)tableLength + pixelBytes + 8)
        {
            reason = "the file has the wrong length";
            return null;
        }
        int sealedLength = all.Length - 8;
        if (BinaryPrimitives.ReadUInt64LittleEndian(all[sealedLength..]) != Checksum(all[..sealedLength]))
        {
            reason = "the checksum does not match";
            return null;
        }

        var texture = new Texture(width, height, ArtBook.AtlasName);
        all.Slice(HeaderSize + tableLength, (int)pixelBytes).CopyTo(MemoryMarshal.AsBytes(texture.Pixels.AsSpan()));
        var expected = new Dictionary<string, ArtJob>(jobs.Count, StringComparer.Ordinal);
        foreach (var job in jobs)
        {
            expected[job.Name] = job;
        }
        var sprites = new Dictionary<string, Sprite>(count, StringComparer.Ordinal);
        var table = all.Slice(HeaderSize, tableLength);
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            if (table.Length - at < EntryFixed)
            {
                reason = "the sprite table is cut short";
                return null;
            }
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(table[at..]);
            at += 2;
            if (nameLength is 0 or > MaxName || table.Length - at < nameLength + EntryFixed - 2)
            {
                reason = "a sprite name is out of range";
                return null;
            }
            string name = Encoding.UTF8.GetString(table.Slice(at, nameLength));
            at += nameLength;
            int x = BinaryPrimitives.ReadInt32LittleEndian(table[at..]);
            int y = BinaryPrimitives.ReadInt32LittleEndian(table[(at + 4)..]);
            int w = BinaryPrimitives.ReadInt32LittleEndian(table[(at + 8)..]);
            int h = BinaryPrimitives.ReadInt32LittleEndian(table[(at + 12)..]);
            var pivot = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(table[(at + 16)..]), BinaryPrimitives.ReadSingleLittleEndian(table[(at + 20)..]));
            float ppu = BinaryPrimitives.ReadSingleLittleEndian(table[(at + 24)..]);
            at += 28;
            // Only the pictures the recipes would paint, at their sizes, inside the texture: a forged
            // table can move pixels around but never leave a name missing or read outside the atlas.
            if (!expected.TryGetValue(name, out var job) || sprites.ContainsKey(name)
                || w != job.Width || h != job.Height || pivot != job.Pivot || ppu != job.PixelsPerUnit
                || x < 0 || y < 0 || x > width - w || y > height - h)
            {
                reason = "the sprite table does not match the pictures";
                return null;
            }
            sprites.Add(name, new Sprite(name, texture, x, y, w, h, pivot, ppu));
        }
        if (at != table.Length)
        {
            reason = "the sprite table has trailing bytes";
            return null;
        }
        reason = null;
        texture.MarkChanged();
        return new Atlas(texture, sprites);
    }

    /// <summary>The whole file for an atlas.</summary>
    internal static byte[] Encode(Atlas atlas, ReadOnlySpan<byte> key)
    {
        var texture = atlas.Texture;
        var table = new MemoryStream();
        Span<byte> field = stackalloc byte[28];
        foreach (var sprite in atlas.Sprites.Values)
        {
            var name = Encoding.UTF8.GetBytes(sprite.Name);
            BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)name.Length);
            table.Write(field[..2]);
            table.Write(name);
            BinaryPrimitives.WriteInt32LittleEndian(field, sprite.X);
            BinaryPrimitives.WriteInt32LittleEndian(field[4..], sprite.Y);
            BinaryPrimitives.WriteInt32LittleEndian(field[8..], sprite.Width);
            BinaryPrimitives.WriteInt32LittleEndian(field[12..], sprite.Height);
            BinaryPrimitives.WriteSingleLittleEndian(field[16..], sprite.Pivot.X);
            BinaryPrimitives.WriteSingleLittleEndian(field[20..], sprite.Pivot.Y);
            BinaryPrimitives.WriteSingleLittleEndian(field[24..], sprite.PixelsPerUnit);
            table.Write(field);
        }
        var pixels = MemoryMarshal.AsBytes(texture.Pixels.AsSpan());
        int tableLength = (int)table.Length;
        var bytes = new byte[HeaderSize + tableLength + pixels.Length + 8];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        key.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(8 + KeySize)..], texture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[(12 + KeySize)..], texture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[(16 + KeySize)..], atlas.Sprites.Count);
        BinaryPrimitives.WriteInt32LittleEndian(span[(20 + KeySize)..], tableLength);
        table.GetBuffer().AsSpan(0, tableLength).CopyTo(span[HeaderSize..]);
        pixels.CopyTo(span[(HeaderSize + tableLength)..]);
        int sealedLength = bytes.Length - 8;
        BinaryPrimitives.WriteUInt64LittleEndian(span[sealedLength..], Checksum(span[..sealedLength]));
        return bytes;
    }

    /// <summary>Writes the file whole or not at all: a half-written cache is never left under its name.
    /// The temporary name is this process's own (two games starting at once each paint), made anew and
    /// never followed through a link.</summary>
    internal static bool Write(string path, byte[] bytes, ILog? log)
    {
        string temp = path + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + DataFile.TempSuffix;
        var files = ISaveFiles.OfSystem();
        try
        {
            files.WriteTemp(temp, bytes);
            files.FlushToDisk(temp);
            files.Replace(temp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Only costs the next start a repaint.
            log?.Debug("art cache not written: " + e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    /// <summary>What the cache must have been painted for: the painting code's build and every picture's name, size, pivot and scale.</summary>
    internal static byte[] KeyOf(IReadOnlyList<ArtJob> jobs)
    {
        var key = new byte[KeySize];
        typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(key);
        var list = new MemoryStream();
        var w = new BinaryWriter(list);
        foreach (var job in jobs)
        {
            w.Write(job.Name);
            w.Write(job.Width);
            w.Write(job.Height);
            w.Write(job.Pivot.X);
            w.Write(job.Pivot.Y);
            w.Write(job.PixelsPerUnit);
        }
        w.Flush();
        BinaryPrimitives.WriteUInt64LittleEndian(key.AsSpan(16), Checksum(list.GetBuffer().AsSpan(0, (int)list.Length)));
        return key;
    }

    /// <summary>
    /// A position-sensitive sum of the bytes (Fletcher's two running sums over 64-bit words, in
    /// vector lanes): it tells damage from a sound file at memory speed, which a 16 MB atlas needs
    /// on every start. Not a defence against forgery; the reader's range checks are.
    /// </summary>
    internal static ulong Checksum(ReadOnlySpan<byte> bytes)
    {
        var vectors = MemoryMarshal.Cast<byte, Vector<ulong>>(bytes);
        var s1 = Vector<ulong>.Zero;
        var s2 = Vector<ulong>.Zero;
        for (int i = 0; i < vectors.Length; i++)
        {
            s1 += vectors[i];
            s2 += s1;
        }
        ulong a = 0, b = 0;
        for (int lane = 0; lane < Vector<ulong>.Count; lane++)
        {
            a = a * 0x100000001B3UL + s1[lane];
            b = b * 0x100000001B3UL + s2[lane];
        }
        for (int i = vectors.Length * Vector<byte>.Count; i < bytes.Length; i++)
        {
            a += bytes[i];
            b += a;
        }
        return Mix(a) ^ BitOperations.RotateLeft(Mix(b ^ (ulong)bytes.Length), 29);
    }

    private static ulong Mix(ulong x)
    {
        x ^= x >> 33;
        x *= 0xFF51AFD7ED558CCDUL;
        x ^= x >> 33;
        x *= 0xC4CEB9FE1A85EC53UL;
        return x ^ (x >> 33);
    }
}
