/*
 * Builds a complete save file without calling SaveCodec's encoder, so its bytes can be held
 * against that encoder's. Encode starts WriteValue at the root object; WriteValue writes a tag
 * byte and then the value, calling itself for list items and object fields, and Encode finally
 * sets the header before the finished payload. Field order, header size, version and checksum come
 * from SaveCodec and Crc32, so a change to those reaches this output too.
 */
using System.Buffers.Binary;
using System.Text;
using Hobnail;

namespace Hobnail.Tests.Core;

/// <summary>
/// The save layout written from the schema by reflection: every object as its class name and its
/// public fields by name in declaration order, every value with its type tag. It is how saves were
/// first written; the hand-written writer must give the same bytes for any state.
/// </summary>
internal static class ReflectiveSaveEncoder
{
    /// <summary>
    /// Replaces an unpaired surrogate with U+FFFD instead of throwing, so malformed text in a state
    /// cannot stop the encoding.
    /// </summary>
    private static readonly UTF8Encoding LenientUtf8 = new UTF8Encoding(false, false);
    /// <summary>
    /// Matched on the exact runtime type: an object of a class missing here, even a subclass of a
    /// listed one, makes WriteValue throw, so a new save class has to be added.
    /// </summary>
    private static readonly HashSet<Type> SaveClasses = new HashSet<Type>
    {
        typeof(SaveData), typeof(GameSettings), typeof(MonsterSaveData), typeof(BoosterSaveData), typeof(QuestSaveData),
    };

    public static byte[] Encode(SaveData data, out List<string> clamped)
    {
        clamped = new List<string>();
        using var payload = new MemoryStream();
        using (var w = new BinaryWriter(payload, new UTF8Encoding(false, true), leaveOpen: true))
            WriteValue(w, data, clamped, "");
        var body = payload.ToArray();
        var file = new byte[SaveCodec.HeaderSize + body.Length];
        "HBSV"u8.CopyTo(file);
        // After the four magic bytes come the version at 4, the payload length at 6 and the
        // checksum at 10. The last two cover the payload alone, which is why the body is finished
        // first.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), SaveCodec.FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(6), (uint)body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(10), Crc32.Compute(body));
        body.CopyTo(file.AsSpan(SaveCodec.HeaderSize));
        return file;
    }

    private static void WriteValue(BinaryWriter w, object? value, List<string> clamped, string field)
    {
        switch (value)
        {
            case null:
                w.Write((byte)0);
                break;
            case bool b:
                w.Write((byte)1);
                w.Write(b);
                break;
            case int i:
                w.Write((byte)2);
                w.Write(i);
                break;
            case float f:
                if (!float.IsFinite(f))
                {
                    // Reported once per field name, however many values are replaced: two monsters
                    // with a NaN in spawned give a single "MonsterSaveData.spawned".
                    if (!clamped.Contains(field))
                        clamped.Add(field);
                    f = float.IsNaN(f) ? 0f : (f > 0f ? float.MaxValue : -float.MaxValue);
                }
                w.Write((byte)3);
                w.Write(BitConverter.SingleToInt32Bits(f));
                break;
            case string s:
                w.Write((byte)4);
                WriteString(w, s);
                break;
            case DateTime d:
                w.Write((byte)5);
                w.Write(d.Ticks);
                // Ticks leave the kind out, so without this byte a local and a UTC time with equal
                // ticks would be written alike.
                w.Write((byte)d.Kind);
                break;
            default:
                var type = value.GetType();
                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var list = (System.Collections.IList)value;
                    w.Write((byte)7);
                    // The element type's name, such as Int32, is written even for an empty list;
                    // each item still carries its own tag.
                    WriteString(w, type.GetGenericArguments()[0].Name);
                    w.Write7BitEncodedInt(list.Count);
                    foreach (var item in list)
                        WriteValue(w, item, clamped, field);
                }
                else if (SaveClasses.Contains(type))
                {
                    w.Write((byte)6);
                    WriteString(w, type.Name);
                    var fields = SaveCodec.FieldsOf(type);
                    w.Write7BitEncodedInt(fields.Count);
                    foreach (var info in fields)
                    {
                        WriteString(w, info.Name);
                        WriteValue(w, info.GetValue(value), clamped, type.Name + "." + info.Name);
                    }
                }
                else
                {
                    throw new InvalidDataException($"{type.Name} does not belong in a save");
                }
                break;
        }
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        // The length prefix counts encoded bytes, not characters: "é" is written as 2, C3, A9.
        var bytes = LenientUtf8.GetBytes(s);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }
}
