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

    public static List<JsonElement> Items(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return new List<JsonElement>();
            case JsonValueKind.Array:
                var items = new List<JsonElement>(value.GetArrayLength());
                foreach (var item in value.EnumerateArray())
                    items.Add(item);
                return items;
            default:
                throw new FormatException("expected an array");
        }
    }

    /// <summary>An array that must reach the given number of positions; later elements are ignored.</summary>
    public static List<JsonElement> Items(JsonElement value, int positions)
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

    /// <summary>True when every number in the tree reads as a finite 32-bit float.</summary>
    public static bool AllNumbersFinite(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return IsFiniteFloat(JsonMarshal.GetRawUtf8Value(value));
            case JsonValueKind.Array:
                foreach (var item in value.EnumerateArray())
                {
                    if (!AllNumbersFinite(item))
                        return false;
                }
                return true;
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    if (!AllNumbersFinite(member.Value))
                        return false;
                }
                return true;
            default:
                return true;
        }
    }

    public static string Compact(JsonElement value)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, CompactWriter))
            value.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // JSON numbers are a subset of what the invariant float parser accepts; an overflow reads as infinity.
    private static float ParseFloat(ReadOnlySpan<byte> raw) =>
        float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
            ? f
            : throw new FormatException("bad number");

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
