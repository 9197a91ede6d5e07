/*
 * Checks that a painted atlas survives being stored as a cache file, and that a stale, damaged or
 * forged file is turned down with a fixed reason. Packed paints two tiny pictures and encodes them
 * with their key; Damaged alters one thing in a copy, and Resealed recomputes the checksum where a
 * later check has to be reached. Most tests call Read, Write, Decode or Checksum directly, while
 * the last one runs LoadOrPaint twice on one folder. The byte offsets used here must follow the
 * layout that ArtCache.Encode writes.
 */
using System.Buffers.Binary;
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Scene.Art;

public class ArtCacheTests
{
    // Layout offsets: magic 8, key 24, then width, height, count, table length; the table follows.
    private const int WidthAt = 32;
    /// <summary>
    /// The header numbers take 4 bytes each from 32 on, so the table length sits at 32 + 3 * 4 = 44
    /// and the table begins at 48.
    /// </summary>
    private const int TableLengthAt = 44;
    private const int TableAt = 48;

    // Two small pictures: "a" 4 x 3 (pivot at the bottom, 2 px a unit) and "bb" 2 x 2.
    private static readonly List<ArtJob> Jobs = new()
    {
        new ArtJob("a", 4, 3, new Vector2(0.5f, 0f), 2f, p => p.Clear(new Color(1f, 0f, 0f, 1f))),
        new ArtJob("bb", 2, 2, new Vector2(0.5f, 0.5f), 1f, p => p.Clear(new Color(0f, 0f, 1f, 1f))),
    };

    /// <summary>
    /// Returns what a test needs to judge a file: the atlas to compare with, the key a reader must
    /// present, and the bytes made from both.
    /// </summary>
    private static (Atlas Atlas, byte[] Key, byte[] File) Packed()
    {
        var atlas = ArtBook.Paint(Jobs, out _);
        var key = ArtCache.KeyOf(Jobs);
        return (atlas, key, ArtCache.Encode(atlas, key));
    }

    [Fact]
    public void A_written_cache_reads_back_as_the_same_atlas()
    {
        var (atlas, key, file) = Packed();
        using var folder = new TempFolder();
        var path = folder.File(ArtCache.FileName);
        Assert.True(ArtCache.Write(path, file, null));

        var read = ArtCache.Read(path, key, Jobs, out var reason);

        Assert.Null(reason);
        Assert.NotNull(read);
        Assert.Equal(atlas.Texture.Pixels, read!.Texture.Pixels);
        foreach (var (name, sprite) in atlas.Sprites)
        {
            var back = read.Sprites[name];
            Assert.Equal((sprite.X, sprite.Y, sprite.Width, sprite.Height, sprite.Pivot, sprite.PixelsPerUnit),
                (back.X, back.Y, back.Width, back.Height, back.Pivot, back.PixelsPerUnit));
            // The sprites must share the one texture that was read back, not hold copies of it.
            Assert.Same(read.Texture, back.Texture);
        }
        // Only the finished file is left: no temporary beside it.
        Assert.Equal(new[] { ArtCache.FileName }, folder.Names());
    }

    /// <summary>
    /// Pairs a case of Damaged with the exact reason expected. The rows also pin the order of the
    /// checks: the magic and key rows keep a stale checksum, yet their own reason must win, and the
    /// huge texture must fail on its range before the file length is compared.
    /// </summary>
    public static TheoryData<string, string> Damage() => new()
    {
        { "empty", "not an art cache of this format" },
        { "other magic", "not an art cache of this format" },
        { "other art code", "painted by other art code" },
        { "cut short", "the file has the wrong length" },
        { "one byte more", "the file has the wrong length" },
        { "a pixel flipped", "the checksum does not match" },
        { "a sprite moved", "the checksum does not match" },
        // Forged: the checksum is made to match, so only the range checks stand between it and the game.
        { "forged: sprite off the texture", "the sprite table does not match the pictures" },
        { "forged: unknown name", "the sprite table does not match the pictures" },
        { "forged: other size", "the sprite table does not match the pictures" },
        { "forged: huge texture", "the header is out of range" },
        { "forged: negative table", "the header is out of range" },
        { "forged: table longer than its entries", "the file has the wrong length" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_forged_file_is_refused_with_its_reason_and_never_throws(string damage, string expected)
    {
        var (_, key, file) = Packed();
        var bytes = Damaged(file, damage);

        var read = ArtCache.Decode(bytes, key, Jobs, out var reason);

        Assert.Null(read);
        Assert.Equal(expected, reason);
    }

    private static byte[] Damaged(byte[] file, string damage)
    {
        var b = (byte[])file.Clone();
        // The first entry's fields after its 2-byte name length and 1- or 2-byte name.
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(TableAt));
        // For the name "a" the fields start at 48 + 2 + 1 = 51, for "bb" at 52, so the cases below
        // work whichever picture comes first in the table.
        int fields = TableAt + 2 + nameLength;
        switch (damage)
        {
            case "empty":
                return Array.Empty<byte>();
            case "other magic":
                b[0] ^= 1;
                return b;
            case "other art code":
                b[8] ^= 1;
                return b;
            case "cut short":
                // This cuts into the stored checksum, but the length has to be the reason given.
                return b[..^1];
            case "one byte more":
                return b.Append((byte)0).ToArray();
            case "a pixel flipped":
                // The last 8 bytes are the checksum, so the ninth from the end is the last byte it
                // covers.
                b[^9] ^= 0x40;
                return b;
            case "a sprite moved":
                b[fields] ^= 1;
                return b;
            case "forged: sprite off the texture":
                // Puts the left edge on the texture's last column. Both pictures are at least 2 px
                // wide, so either one would run past the right side.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(fields), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(WidthAt)) - 1);
                return Resealed(b);
            case "forged: unknown name":
                // Makes the name "z" or "zb", and Jobs has neither.
                b[TableAt + 2] = (byte)'z';
                return Resealed(b);
            case "forged: other size":
                // The width is the third 4-byte field, 8 bytes in. The pictures are 4 and 2 wide,
                // so 1 fits neither.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(fields + 8), 1);
                return Resealed(b);
            case "forged: huge texture":
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(WidthAt), 1 << 20);
                return Resealed(b);
            case "forged: negative table":
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(TableLengthAt), -5);
                return Resealed(b);
            case "forged: table longer than its entries":
                // The stated length grows by 4 while no bytes are added, so the size the header
                // calls for no longer equals the file's.
                BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(TableLengthAt), BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(TableLengthAt)) + 4);
                return Resealed(b);
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>
    /// Writes a checksum of everything but the last 8 bytes into those 8 bytes. It works in place
    /// on the array it is given, so the damage must be done before the call.
    /// </summary>
    private static byte[] Resealed(byte[] b)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(b.AsSpan(b.Length - 8), ArtCache.Checksum(b.AsSpan(0, b.Length - 8)));
        return b;
    }

    [Fact]
    public void A_missing_file_is_no_complaint_and_an_unreadable_one_is()
    {
        using var folder = new TempFolder();
        var key = ArtCache.KeyOf(Jobs);

        // Both halves of this test get null back; the reason alone tells a missing file from an
        // unreadable one.
        Assert.Null(ArtCache.Read(folder.File(ArtCache.FileName), key, Jobs, out var missing));
        Assert.Null(missing);

        // A folder where the file should be cannot be opened as one.
        Directory.CreateDirectory(folder.File(ArtCache.FileName));
        Assert.Null(ArtCache.Read(folder.File(ArtCache.FileName), key, Jobs, out var unreadable));
        Assert.Equal("is not a regular file", unreadable);
    }

    [Fact]
    public void The_checksum_tells_a_swap_of_two_words_and_a_moved_zero_apart()
    {
        // Same bytes in another order, and a zero word moved: a plain sum would miss both.
        var a = new byte[64];
        a[0] = 1;
        a[8] = 2;
        var swapped = (byte[])a.Clone();
        swapped[0] = 2;
        swapped[8] = 1;
        // The 64 bytes land behind 8 zero bytes, so the two nonzero words each move one place
        // along.
        var longer = new byte[72];
        a.CopyTo(longer, 8);

        Assert.NotEqual(ArtCache.Checksum(a), ArtCache.Checksum(swapped));
        Assert.NotEqual(ArtCache.Checksum(a), ArtCache.Checksum(longer));
        // Byte 63 is zero, so these inputs differ in nothing but their length.
        Assert.NotEqual(ArtCache.Checksum(a), ArtCache.Checksum(a.AsSpan(0, 63)));
    }

    [Fact]
    public void A_garbage_cache_is_painted_over_and_the_next_start_reads_the_new_one()
    {
        using var folder = new TempFolder();
        var path = folder.File(ArtCache.FileName);
        File.WriteAllBytes(path, "not an atlas at all"u8.ToArray());
        var log = new MemoryLog();

        var painted = ArtCache.LoadOrPaint(folder.path, new Resources(), log);

        Assert.False(painted.FromCache);
        Assert.Contains(log.DebugLines, l => l == "art cache: not an art cache of this format; painting");
        // The new file is written off the start's path; wait for it (no speed is asserted).
        var deadline = DateTime.UtcNow.AddMinutes(1);
        // The garbage is 19 bytes long, so a length of 1000 shows that the new file has taken its
        // place. After a minute the loop gives up and leaves it to the FromCache check below to
        // fail.
        while (new FileInfo(path).Length < 1000 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(20);
        }

        // A fresh Resources, so a sprite found in it must have been registered by the cached load.
        var resources = new Resources();
        var cached = ArtCache.LoadOrPaint(folder.path, resources, log);

        Assert.True(cached.FromCache);
        Assert.Equal(painted.Texture.Pixels, cached.Texture.Pixels);
        Assert.Equal(painted.Sprites.Keys.Order(), cached.Sprites.Keys.Order());
        // Aliases and registration are made as for a painted book.
        Assert.Same(cached.Sprites["prize_coins"], resources.LoadSprite("prize_coins"));
        Assert.Equal(cached.Sprites["icon_coins"].X, cached.Sprites["prize_coins"].X);
    }
}
