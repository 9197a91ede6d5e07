/*
 * Covers moving a save between folders with SaveTransfer, where an import must take a sound state
 * whole or leave the data folder as it was. The refusal tests plant a file that is damaged,
 * hostile or linked, record the folder, call the import and compare both the message and the
 * folder afterwards. MakeDamaged spoils the file itself, while Hostile makes files with a valid
 * checksum whose content is wrong. The remaining tests check that an acceptable state goes
 * through, what an export reads and refuses to overwrite, and that an import keeps the replaced
 * state as a snapshot.
 */
using System.Buffers.Binary;

namespace Hobnail.Tests.Core;

public sealed class SaveTransferTests
{
    /// <summary>
    /// Snapshot names are built from this moment, which is why 20261224-163000 turns up below.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2026, 12, 24, 16, 30, 0);

    private const string PlayerId = "3F2504E0-4F89-41D3-9A0C-0305E82C3301";

    /// <summary>
    /// A base state that the import accepts: it has a player id, a start count above zero and an
    /// allowed extend. A test that spoils one value therefore knows what the refusal is about.
    /// </summary>
    private static SaveData State(int walls, float money, float played) =>
        new SaveData { user_id = PlayerId, appStarts = 2, extend = 1, wallsDestroyed = walls, money = money, timeTotal = played };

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
        // Refused as what they are, without waiting on the pipe or reading the device's endless zeros.
        { "pipe", "it is not a regular file" },
        { "link to /dev/zero", "it is not a regular file" },
    };

    /// <summary>
    /// "missing" has no case here, so the returned path leads to nothing.
    /// </summary>
    private static string MakeDamaged(TempFolder dir, string kind)
    {
        string path = dir.File("incoming.dat");
        byte[] good = SaveCodec.Encode(State(7, 70, 700));
        switch (kind)
        {
            case "truncated":
                // The header still states the full payload length, which is now 10 bytes more than
                // the file holds.
                File.WriteAllBytes(path, good.AsSpan(0, good.Length - 10).ToArray());
                break;
            case "empty":
                File.WriteAllBytes(path, Array.Empty<byte>());
                break;
            case "wrong format":
                // The text does not begin with the HBSV mark.
                File.WriteAllText(path, "{\"money\": 1e30}");
                break;
            case "flipped byte":
                // One bit changes in the middle of the file. Mark and length still agree, so only
                // the checksum can notice.
                good[good.Length / 2] ^= 0x40;
                File.WriteAllBytes(path, good);
                break;
            case "huge list count":
                File.WriteAllBytes(path, WithHugeCount());
                break;
            case "far too large":
                // SetLength gives the file its size without writing content, and one byte over the
                // limit is enough to be refused.
                using (var stream = File.Create(path))
                    stream.SetLength(SaveStore.MaxFileSize + 1L);
                break;
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "pipe" or "link to /dev/zero":
                // The test skips these two kinds on systems other than Linux before it gets here.
                HostileFile.TryPlant(kind, path);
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
            // One byte is enough for the length because these names are shorter than 128 bytes; a
            // longer one would need a second byte in this encoding.
            body.Add((byte)s.Length);
            body.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        }
        // The bytes 6 and 7 are the ones SaveFileWriter puts before an object and a list.
        body.Add(6);
        Name("SaveData");
        body.Add(1);
        Name("tutorialDone");
        body.Add(7);
        Name("Int32");
        // Seven bits per byte, lowest first: four bytes give 28 one-bits and the last adds three
        // more, so the count is 2147483647. No elements follow, so a reader that reserved room for
        // the claimed count would run out of memory.
        body.AddRange(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07 });
        var file = new byte[SaveCodec.HeaderSize + body.Count];
        "HBSV"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), SaveCodec.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)body.Count);
        body.ToArray().CopyTo(file, SaveCodec.HeaderSize);
        // The checksum is taken from the file array, so the body has to be copied in first.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), Crc32.Compute(file.AsSpan(SaveCodec.HeaderSize)));
        return file;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedImportIsRefusedWithItsReasonAndChangesNothing(string kind, string reason)
    {
        if (kind is "pipe" or "link to /dev/zero" && !OperatingSystem.IsLinux())
            return;
        using var dir = new TempFolder();
        var store = new SaveStore(dir.path, Log);
        // Two saves give the folder both a main file and a backup, and the refused import must
        // leave each untouched.
        Assert.True(store.Save(State(3, 30, 300)));
        Assert.True(store.Save(State(4, 40, 400)));
        byte[] main = File.ReadAllBytes(store.savePath);
        byte[] backup = File.ReadAllBytes(store.backupPath);
        // The listing is taken before the damaged file is made, because that file goes into the
        // same folder.
        var names = dir.Names();
        string path = MakeDamaged(dir, kind);

        Assert.False(SaveTransfer.ImportIntoFolder(dir.path, path, Now, Log, out var message));

        Assert.Contains(reason, message);
        Assert.Equal(main, File.ReadAllBytes(store.savePath));
        Assert.Equal(backup, File.ReadAllBytes(store.backupPath));
        // The planted file is the only addition allowed. "missing" creates none and a folder is
        // not among the names, so both give null, which OfType drops.
        Assert.Equal(names.Append(kind is "missing" or "folder" ? null : "incoming.dat").OfType<string>().OrderBy(n => n, StringComparer.Ordinal), dir.Names());
        // A refusal has to come before the step that snapshots the current state.
        Assert.False(Directory.Exists(Path.Combine(dir.path, SaveSnapshots.FolderName)));
    }

    /// <summary>
    /// Opens the reason for states that decode well but break a rule. The last four rows lack it
    /// because their files already fail while being read.
    /// </summary>
    private const string NotTaken = "it would not be taken as it is: ";

    /// <summary>States with a valid checksum that the game would have to repair, or that no play makes:
    /// each refused with the field named.</summary>
    public static TheoryData<string, string> HostileStates() => new()
    {
        { "no fields", NotTaken + "appStarts is 0, so the game would take it for a new game and reset its progress" },
        { "never started", NotTaken + "appStarts is 0, so the game would take it for a new game and reset its progress" },
        { "no player id", NotTaken + "it has no player id (user_id), so the game would make a new one" },
        { "shared player id", NotTaken + "its player id (user_id) is the one older builds gave every player, so the game would make a new one" },
        { "long player id", NotTaken + "its player id (user_id) is longer than 64 characters" },
        { "no settings", NotTaken + "gameSettings is missing, so the game would put a new one in its place" },
        { "no tutorial list", NotTaken + "tutorialDone is missing, so the game would put a new one in its place" },
        { "odd text size", NotTaken + "textScale is 90, not 100, 125 or 150, so the game would set it back to 100" },
        { "odd buy quantity", NotTaken + "extend is 7, not 1, 10, 50 or -1 (max)" },
        { "negative coins", NotTaken + "money is negative (-5)" },
        { "enormous coins", NotTaken + "money is 3.4028235E+38, more than any play reaches" },
        { "negative potions", NotTaken + "potions is negative (-1)" },
        { "no damage multiplier", NotTaken + "modifierDamage is 0, so nothing would be produced or hit" },
        { "negative walls", NotTaken + "wallsDestroyed is negative (-1)" },
        { "counter about to wrap", NotTaken + "hegemon is 2147483647, more than any play reaches" },
        { "empty monster record", NotTaken + "monsterData[0] is empty" },
        { "monster type twice", NotTaken + "monsterData[1] is a second record of monster type 4" },
        { "negative monster level", NotTaken + "monsterData[0].levelTime is negative (-3)" },
        { "empty quest record", NotTaken + "questData[0] is empty" },
        { "booster without id", NotTaken + "boosterData[0] has no booster id" },
        { "long rating text", NotTaken + "gameSettings.rating_text is longer than 16384 characters" },
        { "paid transaction twice", NotTaken + "paidTransactions[1] repeats a transaction" },
        { "empty paid transaction", NotTaken + "paidTransactions[0] is not a transaction id" },
        { "unknown prize kind", NotTaken + "prizeDueType is 7, a kind of prize the game does not know" },
        { "negative prize due", NotTaken + "prizeDueQuantity is negative (-4)" },
        { "coins as a text", "it is not a readable save (SaveData.money holds String where Single belongs)" },
        { "settings of another class", "it is not a readable save (SaveData.gameSettings holds MonsterSaveData where GameSettings belongs)" },
        { "tutorial list of numbers", "it is not a readable save (SaveData.tutorialDone holds List of Single where List of Int32 belongs)" },
        { "null for coins", "it is not a readable save (SaveData.money holds Null where Single belongs)" },
    };

    /// <summary>
    /// Makes the file for one row of HostileStates. Cases that break out change one thing in a good
    /// state and encode it; cases that return write the file by hand, because a typed SaveData
    /// cannot hold a value of the wrong type.
    /// </summary>
    private static byte[] Hostile(string kind)
    {
        var data = State(7, 70, 700);
        // Starts a handwritten file with a valid id and start count. The two are added to the
        // declared count, so Head(1) announces three fields and the caller appends one.
        SaveFileWriter Head(int fields) => new SaveFileWriter().Object("SaveData", fields + 2)
            .Field("user_id").String(PlayerId).Field("appStarts").Int(2);
        switch (kind)
        {
            // An object without fields is still readable. It is refused with the same reason as
            // appStarts 0, not as an unreadable file.
            case "no fields": return new SaveFileWriter().Object("SaveData", 0).ToFile();
            case "never started": data.appStarts = 0; break;
            case "no player id": data.user_id = null; break;
            case "shared player id": data.user_id = SaveData.SharedLegacyUserId; break;
            // One character over the limit of 64.
            case "long player id": data.user_id = new string('A', 65); break;
            case "no settings": data.gameSettings = null; break;
            case "no tutorial list": data.tutorialDone = null; break;
            case "odd text size": data.textScale = 90; break;
            case "odd buy quantity": data.extend = 7; break;
            case "negative coins": data.money = -5; break;
            // The largest float is finite, so the message can quote it as it was given.
            case "enormous coins": data.money = float.MaxValue; break;
            case "negative potions": data.potions = -1; break;
            case "no damage multiplier": data.modifierDamage = 0; break;
            case "negative walls": data.wallsDestroyed = -1; break;
            case "counter about to wrap": data.hegemon = int.MaxValue; break;
            case "empty monster record": data.monsterData!.Add(null!); break;
            // The first record of type 4 is fine, so the reason names index 1.
            case "monster type twice": data.monsterData!.AddRange(new[] { new MonsterSaveData(4), new MonsterSaveData(4) }); break;
            case "negative monster level": data.monsterData!.Add(new MonsterSaveData(0) { levelTime = -3 }); break;
            case "empty quest record": data.questData!.Add(null!); break;
            case "booster without id": data.boosterData!.Add(new BoosterSaveData(null, Now)); break;
            case "long rating text": data.gameSettings!.rating_text = new string('r', 20_000); break;
            case "paid transaction twice": data.paidTransactions = new List<string> { "test-1", "test-1" }; break;
            case "empty paid transaction": data.paidTransactions = new List<string> { "" }; break;
            case "unknown prize kind": data.prizeDueType = 7; break;
            // The kind is set to a known one so that the quantity is what gets refused.
            case "negative prize due": data.prizeDueType = (int)RewardType.Coin; data.prizeDueQuantity = -4; break;
            case "coins as a text": return Head(1).Field("money").String("lots").ToFile();
            // The class name alone is wrong here; the object has no fields that could fail first.
            case "settings of another class": return Head(1).Field("gameSettings").Object("MonsterSaveData", 0).ToFile();
            case "tutorial list of numbers": return Head(1).Field("tutorialDone").List("Single", 1).Float(1).ToFile();
            case "null for coins": return Head(1).Field("money").Raw(0).ToFile();
        }
        return SaveCodec.Encode(data);
    }

    [Theory]
    [MemberData(nameof(HostileStates))]
    public void AHostileStateWithAValidChecksumIsRefusedNamingTheValueAndChangesNothing(string kind, string reason)
    {
        using var dir = new TempFolder();
        // The incoming file lies outside the data folder, so the folder's listing must be
        // identical before and after.
        using var elsewhere = new TempFolder();
        var store = new SaveStore(dir.path, Log);
        Assert.True(store.Save(State(3, 30, 300)));
        Assert.True(store.Save(State(4, 40, 400)));
        string path = elsewhere.File("incoming.dat");
        File.WriteAllBytes(path, Hostile(kind));
        string before = FolderListing.Of(dir.path);

        Assert.False(SaveTransfer.ImportIntoFolder(dir.path, path, Now, Log, out var message));

        // The whole message is compared, so a refusal for some other reason does not pass.
        Assert.Equal(reason, message);
        Assert.Equal(before, FolderListing.Of(dir.path));
    }

    [Fact]
    public void AStateThatPassesEveryRuleIsTakenWithItsRecords()
    {
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        var played = State(9, 90, 900);
        // The counterpart of the hostile states: filled records and extend -1 must go through,
        // which guards against rules that are too strict.
        played.monsterData!.Add(new MonsterSaveData(0) { unlocked = true, levelTime = 3, spawned = 41 });
        played.questData!.Add(new QuestSaveData("wall_crusher", 0, true));
        played.boosterData!.Add(new BoosterSaveData("double_damage", Now));
        played.extend = -1;
        string path = elsewhere.File("incoming.dat");
        File.WriteAllBytes(path, SaveCodec.Encode(played));

        // The message doubles as the assertion text, so an unexpected refusal shows its reason.
        Assert.True(SaveTransfer.ImportIntoFolder(dir.path, path, Now, Log, out var message), message);

        // A new store reads the result back from disk.
        var taken = new SaveStore(dir.path, Log).Load()!;
        Assert.Equal((9, 3, -1), (taken.wallsDestroyed, taken.monsterData![0].levelTime, taken.extend));
    }

    /// <summary>A link under one of the names the import writes would carry the write outside the folder.</summary>
    [Theory]
    [InlineData("monsters.dat.tmp")]
    [InlineData("monsters.dat.bak")]
    [InlineData("snapshots")]
    public void AnImportIntoAFolderWithALinkUnderTheGamesNamesIsRefusedAndWritesNothingAnywhere(string name)
    {
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        Assert.True(new SaveStore(dir.path, Log).Save(State(4, 40, 400)));
        string target = elsewhere.File("precious");
        // The target is of the kind the import expects under that name, so a write that followed
        // the link would succeed and change it.
        if (name == "snapshots")
            Directory.CreateDirectory(target);
        else
            File.WriteAllText(target, "mine");
        File.CreateSymbolicLink(dir.File(name), target);
        string path = elsewhere.File("incoming.dat");
        File.WriteAllBytes(path, SaveCodec.Encode(State(8, 80, 800)));
        // Both listings are taken after the link and the incoming file exist, so any difference
        // comes from the import.
        string inside = FolderListing.Of(dir.path), outside = FolderListing.Of(elsewhere.path);

        Assert.False(SaveTransfer.ImportIntoFolder(dir.path, path, Now, Log, out var message));

        Assert.Equal(name + " in the data folder is a link, not the game's own file", message);
        Assert.Equal(inside, FolderListing.Of(dir.path));
        Assert.Equal(outside, FolderListing.Of(elsewhere.path));
    }

    [Fact]
    public void AnExportOnlyReadsTheFolderAndNeverWritesOverTheGamesFiles()
    {
        using var dir = new TempFolder();
        using var elsewhere = new TempFolder();
        var store = new SaveStore(dir.path, Log);
        Assert.True(store.Save(State(3, 30, 300)));
        Assert.True(store.Save(State(4, 40, 400)));
        // The main file damaged: the export takes the backup and leaves the damage for the game to set aside.
        File.WriteAllText(store.savePath, "damaged");
        string before = FolderListing.Of(dir.path);

        Assert.True(SaveTransfer.ExportFromFolder(dir.path, elsewhere.File("out.dat"), Log, out var message), message);
        // 300 seconds of play are shown as 00:05:00.
        Assert.Equal("walls 3, coins 30, play time 00:05:00", message);
        // The temporary file and the snapshot do not exist at this point, so the refusal must go
        // by the name and not by what is found there.
        foreach (var own in new[] { "monsters.dat", "monsters.dat.bak", "monsters.dat.tmp", Path.Combine("snapshots", "hourly-20261224-160000.dat") })
        {
            Assert.False(SaveTransfer.ExportFromFolder(dir.path, dir.File(own), Log, out message));
            Assert.Equal(dir.File(own) + " is one of the game's own files; name another", message);
        }

        // The same listing shows that the damaged main file was neither repaired nor moved.
        Assert.Equal(before, FolderListing.Of(dir.path));
    }

    [Fact]
    public void ExportThenImportRoundTripsAndKeepsTheReplacedStateAsASnapshot()
    {
        using var from = new TempFolder();
        using var to = new TempFolder();
        // 3723 seconds are 1 hour, 2 minutes and 3 seconds, and 3400 coins are shown with a space
        // between the thousands.
        var played = State(12, 3400, 3723);
        played.tutorialDone = new List<int> { 1, 2, 101 };
        new SaveStore(from.path, Log).Save(played);
        // The receiving folder needs a state of its own, because that is what the snapshot has to
        // keep.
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
        // Single also shows that one import leaves exactly one snapshot.
        var kept = Assert.Single(new SaveSnapshots(to.path).List());
        Assert.Equal(SnapshotKind.BeforeRestore, kept.kind);
        Assert.Equal("before-restore-20261224-163000.dat", kept.name);
        Assert.True(SaveSnapshots.TryRead(kept, out var before, out _));
        // Walls 2 is the receiver's old state, so the snapshot was taken before the new save
        // replaced it.
        Assert.Equal(2, before!.wallsDestroyed);
    }

    [Fact]
    public void AnExportNeverOverwritesAFileThatIsNotASave()
    {
        using var dir = new TempFolder();
        new SaveStore(dir.path, Log).Save(State(1, 10, 100));
        // The name is not one of the game's own, so it is the content of the file that stops the
        // export.
        string precious = dir.File("notes.txt");
        File.WriteAllText(precious, "mine");

        Assert.False(SaveTransfer.ExportFromFolder(dir.path, precious, Log, out var message));
        Assert.Contains("is not a save", message);
        // The refusal has to come before the file is opened for writing, which would empty it.
        Assert.Equal("mine", File.ReadAllText(precious));
        Assert.False(SaveTransfer.ExportFromFolder(dir.path, dir.path, Log, out message));
        Assert.Contains("is a folder", message);

        // A folder without any save gives a message instead of an exported default state.
        using var empty = new TempFolder();
        Assert.False(SaveTransfer.ExportFromFolder(empty.path, empty.File("out.dat"), Log, out message));
        Assert.StartsWith("there is no save in", message);
    }
}
