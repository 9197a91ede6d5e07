using System.Text;
using System.Text.Json;

namespace Hobnail;

/// <summary>The reading rules of <see cref="JsonValues"/> applied to the token under a
/// <see cref="Utf8JsonReader"/>, so a document is read in one pass, each number parsed once.
/// A value call leaves the reader on the value's last token.</summary>
internal static class JsonTokens
{
    public const string OutOfRange = "a number is out of the float range";

    /// <summary>Longer texts are refused: every text read ends up on screen or in the save.</summary>
    public const int MaxTextLength = 1000;

    /// <summary>What a number must be to make sense where it is read.</summary>
    public enum Bound
    {
        Any,
        NotNegative,
        Positive,
    }

    /// <summary>The first fault met in a row and the byte offset of the value it is about.</summary>
    public struct RowFault
    {
        public string? Reason;
        public long At;
        /// <summary>Where the row starts, for a row too short.</summary>
        public long Row;

        public void Note(string? reason, long at)
        {
            if (Reason == null && reason != null)
            {
                Reason = reason;
                At = at;
            }
        }
    }

    /// <summary>Why a number breaks its bound, named after <paramref name="what"/>; null when it does not.</summary>
    public static string? Check(float value, Bound bound, string what) => bound switch
    {
        Bound.NotNegative or Bound.Positive when value < 0f => "negative " + what,
        Bound.Positive when value == 0f => "zero " + what,
        _ => null,
    };

    public static float Number(ref Utf8JsonReader r) =>
        NumberFault(ref r, out float value) is { } fault ? throw new FormatException(fault) : value;

    public static int Int(ref Utf8JsonReader r) => JsonValues.Truncate(Number(ref r));

    /// <summary>The characters between the quotes as they stand: escape sequences are not resolved.</summary>
    public static string? Text(ref Utf8JsonReader r) =>
        TextFault(ref r, out string? value) is { } fault ? throw new FormatException(fault) : value;

    /// <summary>Why the value is not a number (null when it is one), the value passed over then. A number
    /// beyond the float range throws at once: no reading of the document goes on past it.</summary>
    public static string? NumberFault(ref Utf8JsonReader r, out float value)
    {
        value = 0;
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.Number:
                value = JsonValues.ParseFloat(r.ValueSpan);
                return float.IsFinite(value) ? null : throw new FormatException(OutOfRange);
            default:
                Skip(ref r);
                return "expected a number";
        }
    }

    /// <param name="recent">Texts met before in the same document, reused when met again (boss bands,
    /// hat rarities and prize kinds repeat); null for none.</param>
    public static string? TextFault(ref Utf8JsonReader r, out string? value, string?[]? recent = null)
    {
        value = null;
        switch (r.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                // Raw bytes are at most three per character of a text short enough.
                if (r.ValueSpan.Length > MaxTextLength * 3 || (value = Decode(r.ValueSpan, recent)).Length > MaxTextLength)
                {
                    value = null;
                    return TooLong;
                }
                return null;
            default:
                Skip(ref r);
                return "expected a string";
        }
    }

    /// <summary>A list of whole numbers (none for null), or why not, with the rest of the value passed over;
    /// <paramref name="at"/> is where the fault is. The numbers are gathered first, so the list is made
    /// once at its size. A number that breaks its bound is reported but the list is still read whole.</summary>
    public static string? IntListFault(ref Utf8JsonReader r, out List<int> list, out long at, Bound bound = Bound.Any, string what = "")
    {
        at = r.TokenStartIndex;
        if (r.TokenType == JsonTokenType.Null)
        {
            list = new List<int>();
            return null;
        }
        if (r.TokenType != JsonTokenType.StartArray)
        {
            list = new List<int>();
            Skip(ref r);
            return "expected an array";
        }
        Span<int> gathered = stackalloc int[64];
        List<int>? longer = null;
        int count = 0;
        string? broken = null;
        while (NextItem(ref r))
        {
            long item = r.TokenStartIndex;
            if (NumberFault(ref r, out float value) is { } fault)
            {
                at = item;
                EndRow(ref r);
                list = new List<int>();
                return fault;
            }
            if (count == gathered.Length)
            {
                longer ??= new List<int>(gathered.Length * 2);
                longer.AddRange(gathered);
                count = 0;
            }
            int whole = JsonValues.Truncate(value);
            gathered[count++] = whole;
            if (broken == null && bound != Bound.Any && (broken = Check(whole, bound, what)) != null)
                at = item;
        }
        list = new List<int>((longer?.Count ?? 0) + count);
        if (longer != null)
            list.AddRange(longer);
        list.AddRange(gathered.Slice(0, count));
        return broken;
    }

    /// <summary>An array or null (no elements); true when elements may follow.</summary>
    public static bool StartItems(ref Utf8JsonReader r) =>
        r.TokenType switch
        {
            JsonTokenType.Null => false,
            JsonTokenType.StartArray => true,
            _ => throw new FormatException("expected an array"),
        };

    /// <summary>Moves to the next element; false at the end of the array.</summary>
    public static bool NextItem(ref Utf8JsonReader r) => r.Read() && r.TokenType != JsonTokenType.EndArray;

    /// <summary>An array that must reach the given number of positions, read position by position
    /// (<see cref="NumberAt"/>, <see cref="TextAt"/>) and closed with <see cref="EndRow"/>. A row too short
    /// is refused for that before any of its values: their first fault waits in <c>fault</c> until the end.</summary>
    public static void StartRow(ref Utf8JsonReader r, int positions, ref RowFault fault)
    {
        fault.Row = r.TokenStartIndex;
        if (!StartItems(ref r))
            throw TooShort(positions, fault.Row);
    }

    public static void NextPosition(ref Utf8JsonReader r, int positions, in RowFault fault)
    {
        if (!NextItem(ref r))
            throw TooShort(positions, fault.Row);
    }

    /// <param name="what">The value's name in a refusal for its <paramref name="bound"/>.</param>
    public static float NumberAt(ref Utf8JsonReader r, int positions, ref RowFault fault, Bound bound = Bound.Any, string what = "")
    {
        NextPosition(ref r, positions, fault);
        long at = r.TokenStartIndex;
        string? found = NumberFault(ref r, out float value);
        fault.Note(found ?? Check(value, bound, what), at);
        return value;
    }

    /// <summary>A whole number; its bound holds for the value truncated.</summary>
    public static int IntAt(ref Utf8JsonReader r, int positions, ref RowFault fault, Bound bound = Bound.Any, string what = "")
    {
        NextPosition(ref r, positions, fault);
        long at = r.TokenStartIndex;
        string? found = NumberFault(ref r, out float value);
        int whole = JsonValues.Truncate(value);
        fault.Note(found ?? Check(whole, bound, what), at);
        return whole;
    }

    public static string? TextAt(ref Utf8JsonReader r, int positions, ref RowFault fault, string?[]? recent = null)
    {
        NextPosition(ref r, positions, fault);
        long at = r.TokenStartIndex;
        string? found = TextFault(ref r, out string? value, recent);
        fault.Note(found, at);
        return value;
    }

    /// <summary>Passes over the elements after the positions read, then refuses the row for its first fault.</summary>
    public static void EndRow(ref Utf8JsonReader r)
    {
        while (NextItem(ref r))
            Skip(ref r);
    }

    public static void EndRow(ref Utf8JsonReader r, in RowFault fault)
    {
        EndRow(ref r);
        if (fault.Reason != null)
            throw new DocumentFault(fault.Reason, fault.At);
    }

    /// <summary>An object, or null standing for an object without members; true when members may follow.</summary>
    public static bool StartObject(ref Utf8JsonReader r) =>
        r.TokenType switch
        {
            JsonTokenType.Null => false,
            JsonTokenType.StartObject => true,
            _ => throw new FormatException("expected an object"),
        };

    /// <summary>Moves to the next member's name; false at the end of the object.</summary>
    public static bool NextMember(ref Utf8JsonReader r) => r.Read() && r.TokenType == JsonTokenType.PropertyName;

    /// <summary>Passes over a value that is not read; its numbers must still be finite floats.</summary>
    public static void Skip(ref Utf8JsonReader r)
    {
        if (r.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject)
        {
            int depth = r.CurrentDepth;
            while (r.Read() && r.CurrentDepth > depth)
                CheckFinite(ref r);
        }
        else
        {
            CheckFinite(ref r);
        }
    }

    /// <summary>A value read as a whole, for the members read by key lookups; its numbers are checked
    /// as <see cref="Skip"/> checks them.</summary>
    public static JsonDocument Element(ref Utf8JsonReader r)
    {
        var doc = JsonDocument.ParseValue(ref r);
        if (!JsonValues.AllNumbersFinite(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(doc.RootElement)))
        {
            doc.Dispose();
            throw new FormatException(OutOfRange);
        }
        return doc;
    }

    /// <summary>The text as it stands. <paramref name="recent"/> is a small table by length and end
    /// bytes; only plain ASCII texts are matched in it.</summary>
    private static string Decode(ReadOnlySpan<byte> raw, string?[]? recent)
    {
        if (raw.IsEmpty)
            return "";
        if (recent == null)
            return Encoding.UTF8.GetString(raw);
        int slot = (raw.Length * 31 + raw[0] * 7 + raw[^1]) & (recent.Length - 1);
        string? known = recent[slot];
        if (known != null && Ascii.Equals(raw, known))
            return known;
        return recent[slot] = Encoding.UTF8.GetString(raw);
    }

    private static void CheckFinite(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number && !JsonValues.IsFiniteFloat(r.ValueSpan))
            throw new FormatException(OutOfRange);
    }

    private static DocumentFault TooShort(int positions, long row) => new DocumentFault($"expected at least {positions} elements", row);

    private static readonly string TooLong = "a text longer than " + MaxTextLength.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters";
}

/// <summary>A refusal about the value that starts at byte <see cref="At"/> of the text.</summary>
internal sealed class DocumentFault : FormatException
{
    public DocumentFault(string reason, long at) : base(reason)
    {
        At = at;
    }

    public long At { get; }
}
