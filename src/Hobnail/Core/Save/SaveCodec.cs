using System.Buffers.Binary;
using System.Reflection;
using System.Text;

namespace Hobnail;

/// <summary>
/// The byte encoding of the save graph. Every object is written with its class name and its public
/// fields by name, in declaration order; values carry a type tag, so a reader can skip fields it does
/// not know, and fields missing from the file keep their constructor defaults.
/// Layout: "HBSV", format version (u16), payload length (u32), CRC-32 of the payload (u32), payload.
/// All integers are little-endian. <see cref="SaveWriter"/> writes it; the reader here goes by the
/// schema, so it also reads files from older versions of the classes.
/// </summary>
public static class SaveCodec
{
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 14;
    private const int MaxDepth = 16;
    private static readonly byte[] Magic = "HBSV"u8.ToArray();
    private static readonly UTF8Encoding StrictUtf8 = new UTF8Encoding(false, true);

    private enum Tag : byte
    {
        Null = 0,
        Bool = 1,
        Int32 = 2,
        Single = 3,
        String = 4,
        DateTime = 5,
        Object = 6,
        List = 7,
    }

    /// <summary>The classes that may appear in a save, with the constructor that gives their defaults.
    /// Nothing else is ever created from a file.</summary>
    private static readonly Dictionary<Type, Func<object>> Factories = new Dictionary<Type, Func<object>>
    {
        [typeof(SaveData)] = () => new SaveData(),
        [typeof(GameSettings)] = () => new GameSettings(),
        [typeof(MonsterSaveData)] = () => new MonsterSaveData(0),
        [typeof(BoosterSaveData)] = () => new BoosterSaveData(null, DateTime.MinValue),
        [typeof(QuestSaveData)] = () => new QuestSaveData(null, 0, false),
    };

    private static readonly Dictionary<Type, FieldInfo[]> Schemas = new Dictionary<Type, FieldInfo[]>();

    /// <summary>Public instance fields in declaration order: the schema of a save class.</summary>
    public static IReadOnlyList<FieldInfo> FieldsOf(Type type)
    {
        lock (Schemas)
        {
            if (!Schemas.TryGetValue(type, out var fields))
            {
                fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
                    .OrderBy(f => f.MetadataToken)
                    .ToArray();
                Schemas[type] = fields;
            }
            return fields;
        }
    }

    public static byte[] Encode(SaveData data) => Encode(data, out _);

    /// <summary>Encodes the graph. A number that is not finite never stops a save: it is written as the
    /// nearest finite value (+infinity as the largest float, -infinity as the lowest, NaN as 0), and
    /// <paramref name="clamped"/> names each such field once ("Class.field"), so a reader never meets one.</summary>
    public static byte[] Encode(SaveData data, out List<string> clamped)
    {
        var bytes = new SaveWriter().Encode(data, out var names).ToArray();
        clamped = new List<string>(names);
        return bytes;
    }

    /// <summary>Decodes a whole file. On any fault returns false with a short reason and no data.</summary>
    public static bool TryDecode(byte[] file, out SaveData? data, out string error) => TryDecode(file, false, out data, out error);

    /// <param name="strict">A known field holding a value of another kind is a fault, not left at its
    /// default: a file from elsewhere must be taken as it stands or not at all.</param>
    public static bool TryDecode(byte[] file, bool strict, out SaveData? data, out string error)
    {
        data = null;
        try
        {
            data = Decode(file, strict);
            error = "";
            return true;
        }
        catch (InvalidDataException e)
        {
            error = e.Message;
            return false;
        }
    }

    private static SaveData Decode(byte[] file, bool strict)
    {
        if (file.Length < HeaderSize)
            throw new InvalidDataException(file.Length == 0 ? "empty file" : "truncated header");
        if (!file.AsSpan(0, 4).SequenceEqual(Magic))
            throw new InvalidDataException("not a save file");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4));
        if (version != FormatVersion)
            throw new InvalidDataException($"unknown format version {version}");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(6));
        if (length != (uint)(file.Length - HeaderSize))
            throw new InvalidDataException("length mismatch (truncated or padded file)");
        var body = file.AsSpan(HeaderSize);
        if (Crc32.Compute(body) != BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(10)))
            throw new InvalidDataException("checksum mismatch");

        var reader = new Reader(file, HeaderSize, strict);
        if (!reader.TryReadValue(typeof(SaveData), 0, out object? root) || root is not SaveData save)
            throw new InvalidDataException("the root is not a player state");
        if (!reader.AtEnd)
            throw new InvalidDataException("trailing bytes");
        return save;
    }

    private static bool IsList(Type type, out Type elementType)
    {
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            elementType = type.GetGenericArguments()[0];
            return true;
        }
        elementType = typeof(void);
        return false;
    }

    private static bool IsSupportedElement(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) ||
        t == typeof(DateTime) || Factories.ContainsKey(t);

    /// <summary>A bounds-checked cursor; every fault is an <see cref="InvalidDataException"/>.</summary>
    private sealed class Reader
    {
        private readonly byte[] bytes;
        private readonly bool strict;
        private int pos;
        // What the last value read was, for a strict refusal.
        private string lastKind = "";

        public Reader(byte[] bytes, int start, bool strict)
        {
            this.bytes = bytes;
            this.strict = strict;
            pos = start;
        }

        public bool AtEnd => pos == bytes.Length;

        /// <summary>Reads one value. False when it does not fit the expected type: the value has then been
        /// skipped and the caller keeps its default.</summary>
        public bool TryReadValue(Type expected, int depth, out object? value)
        {
            if (depth > MaxDepth)
                throw new InvalidDataException("nested too deeply");
            var tag = (Tag)ReadByte();
            lastKind = tag.ToString();
            value = null;
            switch (tag)
            {
                case Tag.Null:
                    return !expected.IsValueType;
                case Tag.Bool:
                    byte b = ReadByte();
                    if (b > 1)
                        throw new InvalidDataException("bad bool");
                    value = b == 1;
                    return expected == typeof(bool);
                case Tag.Int32:
                    value = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
                    return expected == typeof(int);
                case Tag.Single:
                    float f = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(Take(4)));
                    if (!float.IsFinite(f))
                        throw new InvalidDataException("a number that is not finite");
                    value = f;
                    return expected == typeof(float);
                case Tag.String:
                    value = ReadString();
                    return expected == typeof(string);
                case Tag.DateTime:
                    long ticks = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
                    byte kind = ReadByte();
                    if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
                        throw new InvalidDataException("bad date-time");
                    value = new DateTime(ticks, (DateTimeKind)kind);
                    return expected == typeof(DateTime);
                case Tag.List:
                    return TryReadList(expected, depth, out value);
                case Tag.Object:
                    return TryReadObject(expected, depth, out value);
                default:
                    throw new InvalidDataException($"unknown value tag {(byte)tag}");
            }
        }

        private bool TryReadList(Type expected, int depth, out object? value)
        {
            string elementName = ReadString();
            int count = ReadCount();
            bool fits = IsList(expected, out var elementType) && IsSupportedElement(elementType) &&
                        elementType.Name == elementName;
            var list = fits ? (System.Collections.IList)Activator.CreateInstance(expected)! : null;
            for (int i = 0; i < count; i++)
            {
                bool ok = TryReadValue(fits ? elementType : typeof(void), depth + 1, out object? item);
                if (list != null)
                {
                    if (!ok)
                        throw new InvalidDataException($"a list of {elementName} holds another kind of value");
                    list.Add(item);
                }
            }
            lastKind = "List of " + elementName;
            value = list;
            return fits;
        }

        private bool TryReadObject(Type expected, int depth, out object? value)
        {
            string className = ReadString();
            int count = ReadCount();
            string kind = className;
            bool fits = Factories.TryGetValue(expected, out var create) && expected.Name == className;
            object? obj = fits ? create!() : null;
            var fields = fits ? FieldsOf(expected) : Array.Empty<FieldInfo>();
            var seen = new HashSet<string>();
            for (int i = 0; i < count; i++)
            {
                string name = ReadString();
                if (!seen.Add(name))
                    throw new InvalidDataException($"field {className}.{name} written twice");
                FieldInfo? field = null;
                foreach (var f in fields)
                {
                    if (f.Name == name)
                    {
                        field = f;
                        break;
                    }
                }
                bool read = TryReadValue(field?.FieldType ?? typeof(void), depth + 1, out object? fieldValue);
                if (read && field != null)
                    field.SetValue(obj, fieldValue);
                else if (strict && field != null)
                    throw new InvalidDataException($"{className}.{name} holds {lastKind} where {KindOf(field.FieldType)} belongs");
            }
            lastKind = kind;
            value = obj;
            return fits;
        }

        private static string KindOf(Type type) =>
            IsList(type, out var element) ? "List of " + element.Name : type == typeof(bool) ? "Bool" : type.Name;

        private byte ReadByte()
        {
            if (pos >= bytes.Length)
                throw new InvalidDataException("unexpected end of data");
            return bytes[pos++];
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > bytes.Length - pos)
                throw new InvalidDataException("unexpected end of data");
            var span = bytes.AsSpan(pos, n);
            pos += n;
            return span;
        }

        private int ReadCount()
        {
            int count = Read7BitInt();
            // Every element takes at least one byte, so a larger count cannot be genuine.
            if (count > bytes.Length - pos)
                throw new InvalidDataException("count beyond the end of data");
            return count;
        }

        private string ReadString()
        {
            int length = Read7BitInt();
            try
            {
                return StrictUtf8.GetString(Take(length));
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException("bad text");
            }
        }

        private int Read7BitInt()
        {
            uint result = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = ReadByte();
                result |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    if (result > int.MaxValue)
                        throw new InvalidDataException("bad length");
                    return (int)result;
                }
            }
            throw new InvalidDataException("bad length");
        }
    }
}
