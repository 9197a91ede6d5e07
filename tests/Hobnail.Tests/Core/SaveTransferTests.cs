/*
 * Exercises moving a save between folders: exporting it to a loose file, importing that file, and
 * the refusals of both. The tests work in temporary folders, fill them through SaveStore, call
 * SaveTransfer and then read the folder back from disk. Damaged inputs are described by
 * DamagedFiles as a kind and a fragment of the reason; MakeDamaged turns the kind into something
 * on disk, and the theory checks that a refusal names the reason and leaves save, backup and
 * snapshots alone.
 */
using System.Buffers.Binary;

namespace Hobnail.Tests.Core;

public sealed class SaveTransferTests
{
    /// <summary>
    /// The clock handed to the imports. It decides both the snapshot's file name and the
    /// calcedUntil value expected after an import, so changing it means changing those expectations
    /// too.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2026, 12, 24, 16, 30, 0);

    private static SaveData State(int walls, float money, float played) =>
        new SaveData { appStarts = 2, wallsDestroyed = walls, money = money, timeTotal = played };

    // The error log's lines are not what these tests look at.
    private static void Log(string line)
    {
    }

    /// <summary>Files that are not a save the game would take, each made in the folder; the value is
    /// the part of the reason that tells the player what is wrong.</summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "truncated", "length mismatch" },
        { "empty", "empty file" },
        { "wrong format", "not a save file" },
        { "flipped byte", "checksum mismatch" },
        { "huge list count", "not a readable save" },
        { "far too large", "far larger than any save" },
        { "folder", "is a folder" },
        { "missing", "no such file" },
    };

    private static string MakeDamaged(TempFolder dir, string kind)
    {
        string path = dir.File("incoming.dat");
        byte[] good = SaveCodec.Encode(State(7, 70, 700));
        // "missing" has no case here, so the returned path names nothing on disk.
        switch (kind)
        {
            case "truncated":
                // Cutting ten bytes off the end leaves the header's stated body length larger than
                // what follows it.
                File.WriteAllBytes(path, good.AsSpan(0, good.Length - 10).ToArray());
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "wrong format":
                File.WriteAllText(path, "{\"money\": 1e30}");
                break;
            case "flipped byte":
                // A single bit flipped halfway through keeps the file's length right, so only the
                // checksum can give it away.
                good[good.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, good);
                break;
            case "huge list count":
                File.WriteAllBytes(path, WithHugeCount());
                break;
            case "far too large":
                // SetLength reaches one byte over the limit without writing any content. The using
                // block closes the stream before the import opens the file.
                using (var stream = File.Create(path))
                    stream.SetLength(SaveStore.MaxFileSize + 1L);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
        }
        return path;
    }

    /// <summary>A well-formed header and checksum around a list that claims two billion entries.</summary>
    private static byte[] WithHugeCount()
    {
        var body = new List<byte>();
        void Name(string s)
        {
            // One byte is enough for the length because the names used here have 5 to 12
            // characters.
            body.Add((byte)s.Length);
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        }
        body.Add(6);
        Name("SaveData");
        body.Add(1);
        Name("tutorialDone");
        body.Add(7);
        Name("Int32");
        // The count in groups of seven bits, lowest first: four times 0xFF gives 28 one bits, and
        // 7 << 28 on top makes 2,147,483,647, the largest Int32.
        body.AddRange(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 });
        var file = new byte[SaveCodec.HeaderSize + body.Count];
        "HBSV"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), SaveCodec.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)body.Count);
        body.ToArray().CopyTo(file, SaveCodec.HeaderSize);
        // The checksum covers the bytes after the header, so the body has to be copied in first.
        // With length and checksum both right, the import gets as far as the list count before it
        // fails.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), Crc32.Compute(file.AsSpan(SaveCodec.HeaderSize)));
        return file;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedImportIsRefusedWithItsReasonAndChangesNothing(string kind, string reason)
    {
        using var dir = new TempFolder();
        var store = new SaveStore(dir.path, Log);
        Assert.True(store.Save(State(3, 30, 300)));
        // Saving twice gives the store a backup as well as a main file, with different contents,
        // so a change to either one would show.
        Assert.True(store.Save(State(4, 40, 400)));
        byte[] main = File.ReadAllBytes(store.savePath);
        byte[] backup = File.ReadAllBytes(store.backupPath);
        // Listed before the incoming file is made, so that the comparison below has to add it.
        var names = dir.Names();
        string path = MakeDamaged(dir, kind);

        Assert.False(SaveTransfer.ImportIntoFolder(dir.path, path, Now, Log, out var message));

        Assert.Contains(reason, message);
        Assert.Equal(main, File.ReadAllBytes(store.savePath));
        Assert.Equal(backup, File.ReadAllBytes(store.backupPath));
        // Only kinds that leave a file at the path add a name; for the other two the null is
        // dropped by OfType.
        Assert.Equal(names.Append(kind is "missing" or "folder" ? null : "incoming.dat").OfType<string>().OrderBy(n => n, StringComparer.Ordinal), dir.Names());
        // The snapshot of the replaced state may only be taken once the incoming file has been
        // accepted.
        Assert.False(Directory.Exists(Path.Combine(dir.path, SaveSnapshots.FolderName)));
    }

    [Fact]
    public void ExportThenImportRoundTripsAndKeepsTheReplacedStateAsASnapshot()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        // 3723 seconds are 1 × 3600 + 2 × 60 + 3, hence the 01:02:03 in both messages.
        var played = State(12, 3400, 3723);
        played.tutorialDone = new List<int> { 1, 2, 101 };
        new SaveStore(from.path, Log).Save(played);
        new SaveStore(to.path, Log).Save(State(2, 20, 200));
        string file = from.File("moved.dat");

        Assert.True(SaveTransfer.ExportFromFolder(from.path, file, Log, out var exported));
        Assert.Equal("walls 12, coins 3 400, play time 01:02:03", exported);
        Assert.True(SaveTransfer.ImportIntoFolder(to.path, file, Now, Log, out var imported));
        Assert.Equal("walls 12, coins 3 400, play time 01:02:03", imported);

        var now = new SaveStore(to.path, Log).Load()!;
        Assert.Equal(12, now.wallsDestroyed);
        Assert.Equal(3400f, now.money);
        Assert.Equal(new[] { 1, 2, 101 }, now.tutorialDone);
        // It earns nothing offline for the time before it came in.
        Assert.Equal(Now, now.calcedUntil);
        var kept = Assert.Single(new SaveSnapshots(to.path).List());
        Assert.Equal(SnapshotKind.BeforeRestore, kept.kind);
        Assert.Equal("before-restore-20261224-163000.dat", kept.name);
        // The snapshot must hold the target's former 2 walls, not the 12 that came in.
        Assert.True(SaveSnapshots.TryRead(kept, out var before, out _));
        Assert.Equal(2, before!.wallsDestroyed);
    }

    [Fact]
    public void AnExportNeverOverwritesAFileThatIsNotASave()
    {
        using var dir = new TempFolder();
        new SaveStore(dir.path, Log).Save(State(1, 10, 100));
        string precious = dir.File("notes.txt");
        File.WriteAllText(precious, "mine");

        Assert.False(SaveTransfer.ExportFromFolder(dir.path, precious, Log, out var message));
        Assert.Contains("is not a save", message);
        Assert.Equal("mine", File.ReadAllText(precious));
        // The store's own folder serves as a target that exists but is no file.
        Assert.False(SaveTransfer.ExportFromFolder(dir.path, dir.path, Log, out message));
        Assert.Contains("is a folder", message);

        using var empty = new TempFolder();
        Assert.False(SaveTransfer.ExportFromFolder(empty.path, empty.File("out.dat"), Log, out message));
        Assert.StartsWith("there is no save in", message);
    }
}
