using System.Globalization;
using System.Text.Json;

namespace Hobnail;

/// <summary>
/// The JSON of the data folder's small files, refused whole on the forms that make readers disagree
/// or fail later: a member named twice in one object (which one would win?), a string that is no
/// text (a lone surrogate escape), nesting past a depth, comments, trailing commas, anything after
/// the value. What passes parses and writes back without surprises.
/// </summary>
public static class DataJson
{
    private static readonly byte[] Bom = { 0xEF, 0xBB, 0xBF };

    /// <summary>The document, or null with why it was refused.</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> bytes, int maxDepth, out string? problem)
    {
        // An editor may put a byte order mark first; it says nothing about the content.
        if (bytes.Span.StartsWith(Bom))
            bytes = bytes[Bom.Length..];
        problem = Check(bytes.Span, maxDepth);
        if (problem != null)
            return null;
        try
        {
            return JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = maxDepth });
        }
        catch (JsonException e)
        {
            problem = "is not valid JSON (" + e.Message + ")";
            return null;
        }
    }

    private static string? Check(ReadOnlySpan<byte> bytes, int maxDepth)
    {
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = maxDepth });
        // One set of names per open object; null for an open array.
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject:
                        open.Push(new HashSet<string>(StringComparer.Ordinal));
                        break;
                    case JsonTokenType.StartArray:
                        open.Push(null);
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        open.Pop();
                        break;
                    case JsonTokenType.PropertyName:
                        string name = reader.GetString()!;
                        if (open.Peek() is { } names && !names.Add(name))
                            return "has the member \"" + Shown(name) + "\" twice in one object";
                        break;
                    case JsonTokenType.String:
                        reader.GetString();
                        break;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "is not valid JSON (" + e.Message + ")";
        }
        // The reader's own word for a string that cannot be text.
        catch (InvalidOperationException)
        {
            return "is not valid JSON (a string holds a lone surrogate at byte "
                + reader.TokenStartIndex.ToString(CultureInfo.InvariantCulture) + ")";
        }
    }

    /// <summary>The name as it may go into a log line: short and on one line.</summary>
    private static string Shown(string name)
    {
        var chars = (name.Length <= 40 ? name : name[..40]).ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return new string(chars) + (name.Length <= 40 ? "" : "...");
    }
}
