/*
 * Checks SaveCodec in both directions: states must survive Encode and TryDecode unchanged, and
 * files that are damaged or break the layout must be refused with a reason. Whole states come from
 * SaveFixtures; layouts the encoder would not produce are put together value by value with
 * SaveFileWriter, so that a case can carry one chosen fault. The schema is spelled out as literal
 * names, so a change to the save classes' fields fails here.
 */
namespace Hobnail.Tests.Core;

public class SaveCodecTests
{
    /// <summary>
    /// For files that must be accepted: a refusal fails the test with the codec's own error as its
    /// message, so callers get a state that is not null.
    /// </summary>
    private static SaveData Decode(byte[] file)
    {
        Assert.True(SaveCodec.TryDecode(file, out var data, out var error), error);
        return data!;
    }

    [Fact]
    public void APopulatedStateRoundTripsUnchanged()
    {
        var original = SaveFixtures.Populated();
        var copy = Decode(SaveCodec.Encode(original));
        SaveFixtures.AssertSameGraph(original, copy);
    }

    [Fact]
    public void AFreshStateRoundTripsWithTheZeroDateTime()
    {
        var copy = Decode(SaveCodec.Encode(new SaveData()));
        SaveFixtures.AssertSameGraph(new SaveData(), copy);
        // DateTime equality compares ticks and ignores the kind, so the kind needs its own
        // assertion.
        Assert.Equal(DateTimeKind.Unspecified, copy.calcedUntil.Kind);
        Assert.Equal(DateTime.MinValue, copy.calcedUntil);
    }

    [Fact]
    public void TheFileNamesEveryClassAndFieldInDeclarationOrder()
    {
        // Fields are matched by name on reading, so renaming one makes the value in existing saves
        // an unknown field that is skipped, and the renamed field starts from its default.
        // Reordering changes the bytes written.
        var fields = SaveCodec.FieldsOf(typeof(SaveData)).Select(f => f.Name);
        Assert.Equal(new[]
        {
            "user_id", "money", "potions", "appStarts", "timeTotal", "rateClicked", "allowMusic", "allowSound", "extend",
            "calcedUntil", "helpRead", "monstersSpawned", "wallsDestroyed", "hatsBought", "clickCounter", "infoOpened",
            "levelupUpgrades", "monstersCharged", "alchemy", "hegemon", "moneyMade", "modifierDamage", "modifierProduction",
            "gameSettings", "wallsDestroyedRun", "alchemyUpgrades", "tutorialDone", "monsterData", "boosterData", "questData",
            "reducedMotion", "safeColours", "textScale", "paidTransactions", "prizeDueType", "prizeDueItem", "prizeDueQuantity",
        }, fields);
        Assert.Equal(new[]
        {
            "id", "unlocked", "levelDamage", "stepDamage", "levelTime", "stepTime", "hat", "spawned", "stashed",
            "dateUntilHats", "lastStart", "availableHats", "boughtHats",
        }, SaveCodec.FieldsOf(typeof(MonsterSaveData)).Select(f => f.Name));
        Assert.Equal(new[] { "rating_text", "rating_title", "rate_at_level", "rate_showed_at", "notifications" },
            SaveCodec.FieldsOf(typeof(GameSettings)).Select(f => f.Name));

        // The file is binary, but decoding it as UTF-8 turns invalid bytes into replacement
        // characters and leaves the ASCII names searchable.
        string text = System.Text.Encoding.UTF8.GetString(SaveCodec.Encode(SaveFixtures.Populated()));
        int last = -1;
        foreach (var name in new[] { "SaveData", "user_id", "money", "gameSettings", "GameSettings", "rating_text", "questData", "QuestSaveData", "claimed" })
        {
            // Each search starts behind the previous match, so the names must appear in this
            // order. A missing name gives -1, which is never above last. The ordinal comparison
            // keeps the field gameSettings apart from its class GameSettings.
            int at = text.IndexOf(name, last + 1, StringComparison.Ordinal);
            Assert.True(at > last, $"{name} is not where the schema puts it");
            last = at;
        }
    }

    [Fact]
    public void UnknownFieldsAreSkippedAndMissingOrMistypedOnesKeepDefaults()
    {
        // The unknown field holds an object with a list and a string inside, so skipping it must
        // consume exactly its nested values or potions and everything after it would be misread.
        // tutorialDone stands before alchemyUpgrades, the reverse of declaration order, and both
        // are still handled by name.
        var file = new SaveFileWriter()
            .Object("SaveData", 6)
            .Field("money").Float(5)
            .Field("fromTheFuture").Object("Gadget", 2).Field("a").List("Int32", 2).Int(1).Int(2).Field("b").String("x")
            .Field("potions").String("lots")
            .Field("gameSettings").Object("GameSettings", 2).Field("rate_at_level").Float(3).Field("rating_title").String("Hi")
            .Field("tutorialDone").List("Single", 1).Float(1)
            .Field("alchemyUpgrades").List("Int32", 2).Int(7).Int(8)
            .ToFile();

        var data = Decode(file);

        Assert.Equal(5f, data.money);
        Assert.Equal(SaveData.StartPotions, data.potions);
        // The file holds rate_at_level as a float where an int belongs, so the default 6 stays,
        // while rating_title in the same object is still taken.
        Assert.Equal(6, data.gameSettings!.rate_at_level);
        Assert.Equal("Hi", data.gameSettings.rating_title);
        Assert.Equal("Default rating text", data.gameSettings.rating_text);
        // A list of Single does not fit this field, so it is dropped whole and the empty default
        // stays; the Int32 list after it is read normally.
        Assert.Empty(data.tutorialDone!);
        Assert.Equal(new[] { 7, 8 }, data.alchemyUpgrades);
        Assert.Empty(data.monsterData!);
    }

    /// <summary>
    /// Each case pairs a label, used as the failure message, with a file that must be refused. Some
    /// fail on the header or overall length; those built with SaveFileWriter carry their fault in
    /// the payload.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed()
    {
        var good = SaveCodec.Encode(SaveFixtures.Populated());
        var random = new byte[4096];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(1234).NextBytes(random);
        var wrongVersion = (byte[])good.Clone();
        // Byte 4 is the low byte of the version. The checksum covers only the payload and still
        // matches, so the version check has to refuse this file.
        wrongVersion[4] = 2;
        // Some faults are in single bytes: a bool must be 0 or 1, so 7 is refused; DateTimeKind
        // ends at 2, so 3 is; C3 opens a two-byte UTF-8 sequence that 28 cannot continue; and five
        // FF bytes never end a 7-bit encoded length. NaN and infinity are refused on reading,
        // although the encoder replaces them on writing.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "zero-filled", new byte[4096] },
            { "zero-filled like the original", new byte[good.Length] },
            { "random", random },
            { "text", System.Text.Encoding.UTF8.GetBytes("{\"money\": 5}") },
            { "header only", good.AsSpan(0, SaveCodec.HeaderSize).ToArray() },
            { "padded", good.Concat(new byte[] { 0 }).ToArray() },
            { "newer version", wrongVersion },
            { "root of another class", new SaveFileWriter().Object("GameSettings", 0).ToFile() },
            { "null root", new SaveFileWriter().Raw(0).ToFile() },
            { "unknown tag", new SaveFileWriter().Object("SaveData", 1).Field("money").Raw(99).ToFile() },
            { "huge list count", new SaveFileWriter().Object("SaveData", 1).Field("tutorialDone").List("Int32", int.MaxValue).ToFile() },
            { "huge field count", new SaveFileWriter().Object("SaveData", 100000).ToFile() },
            { "bad bool", new SaveFileWriter().Object("SaveData", 1).Field("helpRead").Raw(1, 7).ToFile() },
            { "NaN", new SaveFileWriter().Object("SaveData", 1).Field("money").Float(float.NaN).ToFile() },
            { "infinity", new SaveFileWriter().Object("SaveData", 1).Field("moneyMade").Float(float.NegativeInfinity).ToFile() },
            { "date out of range", new SaveFileWriter().Object("SaveData", 1).Field("calcedUntil").Raw(5).Raw(BitConverter.GetBytes(long.MaxValue)).Raw(0).ToFile() },
            { "date of unknown kind", new SaveFileWriter().Object("SaveData", 1).Field("calcedUntil").Raw(5).Raw(new byte[8]).Raw(3).ToFile() },
            { "invalid UTF-8", new SaveFileWriter().Object("SaveData", 1).Field("user_id").Raw(4, 2, 0xC3, 0x28).ToFile() },
            { "field twice", new SaveFileWriter().Object("SaveData", 2).Field("money").Float(1).Field("money").Float(2).ToFile() },
            { "mixed list", new SaveFileWriter().Object("SaveData", 1).Field("tutorialDone").List("Int32", 2).Int(1).String("x").ToFile() },
            { "deep nesting", Nested(200) },
            { "bad length prefix", new SaveFileWriter().Raw(6, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF).ToFile() },
        };
    }

    /// <summary>
    /// Puts depth unknown objects inside one another, each with the single field it declares,
    /// around one int. The nesting is complete and unknown fields are normally skipped, so only its
    /// depth gives a reason to refuse it.
    /// </summary>
    private static byte[] Nested(int depth)
    {
        var w = new SaveFileWriter().Object("SaveData", 1);
        for (int i = 0; i < depth; i++)
            w.Field("x").Object("Gadget", 1);
        return w.Field("x").Int(1).ToFile();
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedFilesAreRefusedWithAReason(string why, byte[] file)
    {
        Assert.False(SaveCodec.TryDecode(file, out var data, out var error), why);
        // A refusal hands out no partly read state, and its error must hold readable text.
        Assert.Null(data);
        Assert.False(string.IsNullOrWhiteSpace(error), why);
    }

    [Fact]
    public void EveryTruncationAndEveryFlippedByteIsRefused()
    {
        var good = SaveCodec.Encode(SaveFixtures.Populated());
        // Stops one byte short of the full length, since the whole file is valid.
        for (int length = 0; length < good.Length; length++)
            Assert.False(SaveCodec.TryDecode(good.AsSpan(0, length).ToArray(), out _, out _), $"truncated to {length}");
        for (int i = 0; i < good.Length; i++)
        {
            // A fresh copy each time keeps the damage to one byte. XOR with a nonzero mask changes
            // any value, and CRC-32 detects every change confined to a single byte, so payload
            // damage cannot pass; header bytes must be caught by their own checks.
            var damaged = (byte[])good.Clone();
            damaged[i] ^= 0x5A;
            Assert.False(SaveCodec.TryDecode(damaged, out _, out _), $"byte {i} changed");
        }
    }

    [Theory]
    // A value that is not finite never stops a save: it is written as the nearest finite number.
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, float.MaxValue)]
    [InlineData(float.NegativeInfinity, -float.MaxValue)]
    public void NumbersThatAreNotFiniteAreWrittenClamped(float value, float written)
    {
        var data = SaveFixtures.Populated();
        // Only the second monster is altered, so the value sits in an object inside a list and the
        // reported name shows the class and field, not the position.
        data.monsterData![1].spawned = value;

        var bytes = SaveCodec.Encode(data, out var clamped);

        // TryDecode refuses numbers that are not finite, so a successful Decode already shows the
        // replacement reached the file.
        Assert.Equal(written, Decode(bytes).monsterData![1].spawned);
        Assert.Equal(new[] { "MonsterSaveData.spawned" }, clamped);
        // An untouched field read back intact shows that the clamping stayed with the one value.
        Assert.Equal(data.money, Decode(bytes).money);
    }
}
