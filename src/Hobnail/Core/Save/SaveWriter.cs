/*
 * Turns a player state into the complete byte image that SaveStore puts on disk. Encode leaves
 * room for the header, walks the object graph depth first while the helpers append tagged values
 * at one shared write position, then goes back to fill in the header once the payload's size and
 * checksum can be computed. A field is its name followed by one value, so each Field call must be
 * paired with exactly one value write, a null tag included. The buffer, position and clamped list
 * belong to the instance and are reused, so calls must not overlap.
 */
using System.Buffers.Binary;
using System.Text;

namespace Hobnail;

/// <summary>
/// Writes the save graph in <see cref="SaveCodec"/>'s layout, one method per save class, into a
/// buffer it keeps, so the autosave neither reflects nor allocates. Its bytes must equal what the
/// reflective schema describes; a test compares the two whenever a save class changes.
/// </summary>
internal sealed class SaveWriter
{
    /// <summary>
    /// These tags are part of the file format: each value starts with one, and changing a number
    /// changes the meaning of the bytes written. Names and counts carry no tag.
    /// </summary>
    private const byte Null = 0;
    private const byte Bool = 1;
    private const byte Int32 = 2;
    private const byte Single = 3;
    private const byte String = 4;
    private const byte DateTimeTag = 5;
    private const byte Object = 6;
    private const byte List = 7;

    // Writing replaces a lone surrogate instead of failing, so one bad text never stops a save.
    private static readonly UTF8Encoding LenientUtf8 = new UTF8Encoding(false, false);

    /// <summary>
    /// Grows when a state needs more room and is never shrunk, so later saves reuse the larger
    /// array. Bytes from an earlier call may remain beyond the current length.
    /// </summary>
    private byte[] buffer = new byte[16 * 1024];
    private int length;
    private readonly List<string> clamped = new List<string>();

    /// <summary>The whole file: header and payload. Valid until the next call.</summary>
    /// <param name="clamped">Each field ("Class.field") whose value was not finite, once; the list is reused.</param>
    public ReadOnlySpan<byte> Encode(SaveData data, out List<string> clamped)
    {
        this.clamped.Clear();
        clamped = this.clamped;
        // Writing starts past the header because its length and checksum fields depend on a
        // payload that does not exist yet.
        length = SaveCodec.HeaderSize;
        WriteSaveData(data);
        // The span is taken only after the graph is written, since growth during writing replaces
        // the array and an earlier span would still point at the old one.
        var span = buffer.AsSpan(0, length);
        "HBSV"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span.Slice(4), SaveCodec.FormatVersion);
        int payload = length - SaveCodec.HeaderSize;
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(6), (uint)payload);
        // The checksum covers the payload alone, so the header bytes before it do not affect it.
        // The header fields lie at offsets 0 (marker), 4 (version), 6 (payload length) and 10
        // (checksum).
        BinaryPrimitives.WriteUInt32LittleEndian(span.Slice(10), Crc32.Compute(span.Slice(SaveCodec.HeaderSize)));
        return span;
    }

    private void WriteSaveData(SaveData d)
    {
        // The count goes out before the fields and nothing here checks it, so it must match the
        // number of Field calls below: adding or removing a field means changing 37 as well.
        BeginObject("SaveData"u8, 37);
        Field("user_id"u8); Text(d.user_id);
        Field("money"u8); Number(d.money, "SaveData.money");
        Field("potions"u8); Number(d.potions, "SaveData.potions");
        Field("appStarts"u8); Int(d.appStarts);
        Field("timeTotal"u8); Number(d.timeTotal, "SaveData.timeTotal");
        Field("rateClicked"u8); Flag(d.rateClicked);
        Field("allowMusic"u8); Flag(d.allowMusic);
        Field("allowSound"u8); Flag(d.allowSound);
        Field("extend"u8); Int(d.extend);
        Field("calcedUntil"u8); Date(d.calcedUntil);
        Field("helpRead"u8); Flag(d.helpRead);
        Field("monstersSpawned"u8); Int(d.monstersSpawned);
        Field("wallsDestroyed"u8); Int(d.wallsDestroyed);
        Field("hatsBought"u8); Int(d.hatsBought);
        Field("clickCounter"u8); Int(d.clickCounter);
        Field("infoOpened"u8); Int(d.infoOpened);
        Field("levelupUpgrades"u8); Int(d.levelupUpgrades);
        Field("monstersCharged"u8); Int(d.monstersCharged);
        Field("alchemy"u8); Int(d.alchemy);
        Field("hegemon"u8); Int(d.hegemon);
        Field("moneyMade"u8); Number(d.moneyMade, "SaveData.moneyMade");
        Field("modifierDamage"u8); Number(d.modifierDamage, "SaveData.modifierDamage");
        Field("modifierProduction"u8); Number(d.modifierProduction, "SaveData.modifierProduction");
        Field("gameSettings"u8); WriteGameSettings(d.gameSettings);
        Field("wallsDestroyedRun"u8); Int(d.wallsDestroyedRun);
        Field("alchemyUpgrades"u8); Ints(d.alchemyUpgrades);
        Field("tutorialDone"u8); Ints(d.tutorialDone);
        Field("monsterData"u8);
        if (BeginList(d.monsterData, "MonsterSaveData"u8))
        {
            // A null element still produces a null tag, so the number of values written matches
            // the count in the list's header.
            foreach (var m in d.monsterData!)
                WriteMonster(m);
        }
        Field("boosterData"u8);
        if (BeginList(d.boosterData, "BoosterSaveData"u8))
        {
            foreach (var b in d.boosterData!)
                WriteBooster(b);
        }
        Field("questData"u8);
        if (BeginList(d.questData, "QuestSaveData"u8))
        {
            foreach (var q in d.questData!)
                WriteQuest(q);
        }
        Field("reducedMotion"u8); Flag(d.reducedMotion);
        Field("safeColours"u8); Flag(d.safeColours);
        Field("textScale"u8); Int(d.textScale);
        Field("paidTransactions"u8); Texts(d.paidTransactions);
        Field("prizeDueType"u8); Int(d.prizeDueType);
        Field("prizeDueItem"u8); Int(d.prizeDueItem);
        Field("prizeDueQuantity"u8); Number(d.prizeDueQuantity, "SaveData.prizeDueQuantity");
    }

    private void WriteGameSettings(GameSettings? s)
    {
        if (s == null)
        {
            // The field name is already in the buffer, so a value has to follow; the null tag
            // fills that place.
            Byte(Null);
            return;
        }
        BeginObject("GameSettings"u8, 5);
        Field("rating_text"u8); Text(s.rating_text);
        Field("rating_title"u8); Text(s.rating_title);
        Field("rate_at_level"u8); Int(s.rate_at_level);
        Field("rate_showed_at"u8); Int(s.rate_showed_at);
        Field("notifications"u8); Text(s.notifications);
    }

    private void WriteMonster(MonsterSaveData? m)
    {
        if (m == null)
        {
            Byte(Null);
            return;
        }
        BeginObject("MonsterSaveData"u8, 13);
        Field("id"u8); Int(m.id);
        Field("unlocked"u8); Flag(m.unlocked);
        Field("levelDamage"u8); Int(m.levelDamage);
        Field("stepDamage"u8); Int(m.stepDamage);
        Field("levelTime"u8); Int(m.levelTime);
        Field("stepTime"u8); Int(m.stepTime);
        Field("hat"u8); Int(m.hat);
        Field("spawned"u8); Number(m.spawned, "MonsterSaveData.spawned");
        Field("stashed"u8); Int(m.stashed);
        Field("dateUntilHats"u8); Date(m.dateUntilHats);
        Field("lastStart"u8); Date(m.lastStart);
        Field("availableHats"u8); Ints(m.availableHats);
        Field("boughtHats"u8); Ints(m.boughtHats);
    }

    private void WriteBooster(BoosterSaveData? b)
    {
        if (b == null)
        {
            Byte(Null);
            return;
        }
        BeginObject("BoosterSaveData"u8, 2);
        Field("id"u8); Text(b.id);
        Field("dateUntil"u8); Date(b.dateUntil);
    }

    private void WriteQuest(QuestSaveData? q)
    {
        if (q == null)
        {
            Byte(Null);
            return;
        }
        BeginObject("QuestSaveData"u8, 3);
        Field("questId"u8); Text(q.questId);
        Field("step"u8); Int(q.step);
        Field("claimed"u8); Flag(q.claimed);
    }

    private void BeginObject(ReadOnlySpan<byte> className, int fields)
    {
        Byte(Object);
        Name(className);
        Count(fields);
    }

    /// <summary>The list's header, or a null tag (false) when there is no list.</summary>
    private bool BeginList<T>(List<T>? list, ReadOnlySpan<byte> elementName)
    {
        if (list == null)
        {
            Byte(Null);
            return false;
        }
        // An empty list is not the same as a missing one: it gets the full header with count 0 and
        // returns true, while null is a single tag byte.
        Byte(List);
        Name(elementName);
        Count(list.Count);
        return true;
    }

    private void Ints(List<int>? list)
    {
        if (!BeginList(list, "Int32"u8))
            return;
        // Reserves room for the elements in one step, at a tag plus four bytes each, so three
        // numbers need 15 bytes and a long list cannot cause repeated growth.
        Ensure(list!.Count * 5);
        foreach (int i in list)
            Int(i);
    }

    private void Texts(List<string>? list)
    {
        if (!BeginList(list, "String"u8))
            return;
        foreach (var s in list!)
            Text(s);
    }

    private void Field(ReadOnlySpan<byte> name) => Name(name);

    /// <summary>
    /// Writes a length and the bytes without a tag, unlike Text. For example, field "id" holding 7
    /// becomes 02 69 64, then 02 07 00 00 00 from Int.
    /// </summary>
    private void Name(ReadOnlySpan<byte> utf8)
    {
        Count(utf8.Length);
        Ensure(utf8.Length);
        utf8.CopyTo(buffer.AsSpan(length));
        length += utf8.Length;
    }

    private void Text(string? s)
    {
        if (s == null)
        {
            Byte(Null);
            return;
        }
        Byte(String);
        // The prefix counts UTF-8 bytes, not characters: "é" is one character but is written as 04
        // 02 C3 A9. Counting and encoding must use the same encoding object so that a replaced
        // surrogate has the same size in both.
        int bytes = LenientUtf8.GetByteCount(s);
        Count(bytes);
        Ensure(bytes);
        length += LenientUtf8.GetBytes(s, buffer.AsSpan(length));
    }

    private void Flag(bool b)
    {
        Ensure(2);
        buffer[length++] = Bool;
        buffer[length++] = b ? (byte)1 : (byte)0;
    }

    private void Int(int i)
    {
        Ensure(5);
        buffer[length++] = Int32;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), i);
        length += 4;
    }

    /// <summary>A number that is not finite is written as the nearest finite value and its field named once.</summary>
    private void Number(float f, string field)
    {
        if (!float.IsFinite(f))
        {
            // The field name carries no element index, so ten monsters with an infinite value in
            // the same field add one entry.
            if (!clamped.Contains(field))
                clamped.Add(field);
            // Only the local copy changes; the live state keeps its value. NaN needs its own test
            // because it compares false with 0 and would otherwise become the negative limit.
            f = float.IsNaN(f) ? 0f : (f > 0f ? float.MaxValue : -float.MaxValue);
        }
        Ensure(5);
        buffer[length++] = Single;
        BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(length), BitConverter.SingleToInt32Bits(f));
        length += 4;
    }

    private void Date(DateTime d)
    {
        Ensure(10);
        buffer[length++] = DateTimeTag;
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(length), d.Ticks);
        length += 8;
        // Ticks alone do not tell local time from UTC, so the kind follows as a tenth byte.
        buffer[length++] = (byte)d.Kind;
    }

    private void Byte(byte b)
    {
        Ensure(1);
        buffer[length++] = b;
    }

    // The 7-bit encoded length that BinaryWriter writes.
    private void Count(int value)
    {
        Ensure(5);
        // Each byte holds seven bits, lowest first, with the top bit set while more follow: 300
        // becomes AC 02, and 127 stays one byte. A 32-bit value needs at most five bytes, hence
        // the reservation above.
        uint v = (uint)value;
        while (v >= 0x80)
        {
            buffer[length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[length++] = (byte)v;
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length)
            return;
        // Doubling keeps growth rare, and the second operand covers one large request: with 16384
        // bytes, 16000 used and 20000 more needed, the new size is 36000. Resizing copies what was
        // written but replaces the array, so callers take their spans after this call.
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }
}
