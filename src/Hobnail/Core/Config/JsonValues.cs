using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hobnail;

/// <summary>Reading rules for outside JSON: numbers as 32-bit floats, the first member with a key wins,
/// null reads as 0, as a missing string, an empty array or an object without members. Anything else
/// that does not fit throws <see cref="FormatException"/>.</summary>
internal static class JsonValues
{
    private static readonly JsonWriterOptions CompactWriter = new JsonWriterOptions
    {
        Indented = false,
        // The text only goes back into our own JSON reader, never into a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The first member with this key. A null in place of an object has no members.</summary>
    public static bool TryMember(JsonElement obj, string key, out JsonElement value)
    {
        if (obj.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in obj.EnumerateObject())
            {
                if (member.NameEquals(key))
                {
                    value = member.Value;
                    return true;
                }
            }
        }
        else if (obj.ValueKind != JsonValueKind.Null)
        {
            throw new FormatException("expected an object");
        }
        value = default;
        return false;
    }

    public static JsonElement Member(JsonElement obj, string key) =>
        TryMember(obj, key, out var value) ? value : throw new FormatException($"missing member \"{key}\"");

    /// <summary>An object, or null standing for an object without members.</summary>
    public static JsonElement Object(JsonElement value) =>
        value.ValueKind is JsonValueKind.Object or JsonValueKind.Null
            ? value
            : throw new FormatException("expected an object");

    public static float Number(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return 0;
            case JsonValueKind.Number:
                float f = ParseFloat(JsonMarshal.GetRawUtf8Value(value));
                return float.IsFinite(f) ? f : throw new FormatException("number out of range");
            default:
                throw new FormatException("expected a number");
        }
    }

    public static int Int(JsonElement value) => Truncate(Number(value));

    /// <summary>Toward zero; values beyond the int range saturate.</summary>
    public static int Truncate(float value)
    {
        if (value >= 2147483648f)
            return int.MaxValue;
        if (value <= -2147483648f)
            return int.MinValue;
        return (int)value;
    }

    /// <summary>The characters between the quotes as they stand: escape sequences are not resolved.</summary>
    public static string? Text(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                var raw = JsonMarshal.GetRawUtf8Value(value);
                return Encoding.UTF8.GetString(raw.Slice(1, raw.Length - 2));
            default:
                throw new FormatException("expected a string");
        }
    }

    public static Elements Items(JsonElement value) =>
        value.ValueKind switch
        {
            JsonValueKind.Null => default,
            JsonValueKind.Array => new Elements(value),
            _ => throw new FormatException("expected an array"),
        };

    /// <summary>An array that must reach the given number of positions; later elements are ignored.</summary>
    public static Elements Items(JsonElement value, int positions)
    {
        var items = Items(value);
        return items.Count >= positions ? items : throw new FormatException($"expected at least {positions} elements");
    }

    public static List<int> IntList(JsonElement value)
    {
        var items = Items(value);
        var list = new List<int>(items.Count);
        foreach (var item in items)
            list.Add(Int(item));
        return list;
    }

    /// <summary>The elements of an array (none for null) without copying them out of the document.</summary>
    public readonly struct Elements
    {
        private readonly JsonElement array;

        public Elements(JsonElement array)
        {
            this.array = array;
            Count = array.GetArrayLength();
        }

        public int Count { get; }

        public JsonElement this[int index] => array[index];

        public Enumerator GetEnumerator() => Count == 0 ? default : new Enumerator(array.EnumerateArray());

        public struct Enumerator
        {
            private JsonElement.ArrayEnumerator inner;
            private readonly bool any;

            public Enumerator(JsonElement.ArrayEnumerator inner)
            {
                this.inner = inner;
                any = true;
            }

            public JsonElement Current => inner.Current;

            public bool MoveNext() => any && inner.MoveNext();
        }
    }

    /// <summary>True when every number in the text (a whole, already parsed JSON text) reads as a
    /// finite 32-bit float. One pass over the bytes: texts are skipped, numbers are checked where
    /// they stand.</summary>
    public static bool AllNumbersFinite(ReadOnlySpan<byte> json)
    {
        int i = 0;
        while (i < json.Length)
        {
            byte c = json[i];
            if (c == (byte)'"')
            {
                i++;
                while (true)
                {
                    int at = json.Slice(i).IndexOfAny((byte)'"', (byte)'\\');
                    if (at < 0)
                        return true;
                    i += at;
                    if (json[i] == (byte)'\\')
                    {
                        i += 2;
                        continue;
                    }
                    i++;
                    break;
                }
            }
            else if (c == (byte)'-' || (c >= (byte)'0' && c <= (byte)'9'))
            {
                int end = i + 1;
                while (end < json.Length && IsNumberByte(json[end]))
                    end++;
                if (!IsFiniteFloat(json.Slice(i, end - i)))
                    return false;
                i = end;
            }
            else
            {
                i++;
            }
        }
        return true;
    }

    private static bool IsNumberByte(byte c) =>
        (c >= (byte)'0' && c <= (byte)'9') || c == (byte)'.' || c == (byte)'e' || c == (byte)'E' || c == (byte)'+' || c == (byte)'-';

    public static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, CompactWriter))
            value.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // JSON numbers are a subset of what the invariant float parser accepts; an overflow reads as infinity.
    internal static float ParseFloat(ReadOnlySpan<byte> raw)
    {
        if (TryShortDecimal(raw, out float value))
            return value;
        return float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f
            : throw new FormatException("bad number");
    }

    private static readonly double[] PowersOfTen =
    {
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    };

    /// <summary>Most numbers of a document are plain decimals such as 0.15, 3600 or 232973.16. When the
    /// digits without the point make at most 2^53 and at most 22 of them follow the point, the digits
    /// and the power of ten are exact doubles and one division rounds the quotient to the nearest
    /// double. Rounding that double to a float is then exact too, unless it falls on the midpoint of two
    /// floats: the quotient itself may lie to either side, so that case is left to the full parser.
    /// A whole number needs no division: the integer itself is rounded once.</summary>
    private static bool TryShortDecimal(ReadOnlySpan<byte> raw, out float value)
    {
        value = 0;
        int i = raw.Length > 0 && raw[0] == (byte)'-' ? 1 : 0;
        if (i == raw.Length)
            return false;
        ulong digits = 0;
        int decimals = -1;
        for (; i < raw.Length; i++)
        {
            byte c = raw[i];
            if (c == (byte)'.' && decimals < 0)
            {
                decimals = 0;
                continue;
            }
            uint digit = (uint)(c - (byte)'0');
            if (digit > 9)
                return false;
            digits = digits * 10 + digit;
            if (digits > 1ul << 53)
                return false;
            if (decimals >= 0)
                decimals++;
        }
        if (decimals < 0)
        {
            // A whole number: one rounding, from the exact integer to the nearest float.
            value = (float)(long)digits;
        }
        else
        {
            if (decimals >= PowersOfTen.Length)
                return false;
            double quotient = decimals > 0 ? digits / PowersOfTen[decimals] : digits;
            // The 29 bits a double has beyond a float's 24 hold exactly one half of a float's last place.
            if ((BitConverter.DoubleToInt64Bits(quotient) & 0x1FFF_FFFF) == 0x1000_0000)
                return false;
            value = (float)quotient;
        }
        // "-0" and "-0.0" are the float -0.
        if (raw[0] == (byte)'-')
            value = -value;
        return true;
    }

    /// <summary>Whether a JSON number reads as a finite float, mostly from the position of its first
    /// significant digit alone: below 1e38 it is finite, from 1e39 on it is not (the largest float is
    /// about 3.4e38); only numbers in between are parsed.</summary>
    internal static bool IsFiniteFloat(ReadOnlySpan<byte> raw)
    {
        int i = 0;
        if (i < raw.Length && raw[i] == (byte)'-')
            i++;
        // The power of ten of the first significant digit, from the digits before the exponent.
        long power = 0;
        long fractionZeros = 0;
        bool significant = false;
        bool fraction = false;
        for (; i < raw.Length; i++)
        {
            byte c = raw[i];
            if (c == (byte)'.')
            {
                fraction = true;
                continue;
            }
            if (c < (byte)'0' || c > (byte)'9')
                break;
            if (!fraction)
            {
                if (significant)
                    power++;
                else if (c != (byte)'0')
                    significant = true;
            }
            else if (!significant)
            {
                if (c == (byte)'0')
                {
                    fractionZeros++;
                }
                else
                {
                    significant = true;
                    power = -(fractionZeros + 1);
                }
            }
        }
        if (!significant)
            return true;
        long exponent = 0;
        if (i < raw.Length && (raw[i] == (byte)'e' || raw[i] == (byte)'E'))
        {
            i++;
            bool negative = false;
            if (i < raw.Length && (raw[i] == (byte)'+' || raw[i] == (byte)'-'))
                negative = raw[i++] == (byte)'-';
            for (; i < raw.Length; i++)
            {
                // Saturates far beyond any float: 1e99999999999 stays a huge exponent.
                if (exponent < 1_000_000_000_000)
                    exponent = exponent * 10 + (raw[i] - (byte)'0');
            }
            if (negative)
                exponent = -exponent;
        }
        power += exponent;
        if (power <= 37)
            return true;
        if (power >= 39)
            return false;
        return float.IsFinite(ParseFloat(raw));
    }
}
