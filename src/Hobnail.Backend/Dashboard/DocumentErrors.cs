using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Hobnail.Backend;

/// <summary>
/// Where in a posted text a refusal points, as " (line L, column C)" counted from 1 with columns in
/// characters, and that line quoted beside the draft. The game's reader says where itself; a refusal
/// that only names a member or an entry is placed at the member or entry in the text.
/// </summary>
public static partial class DocumentErrors
{
    [GeneratedRegex(@"\(line (\d{1,9}), column (\d{1,9})\)")]
    private static partial Regex Position();

    [GeneratedRegex("^\"([^\"]{1,200})\": ")]
    private static partial Regex LeadingMember();

    public static string Where(int line, int column) =>
        " (line " + line.ToString(CultureInfo.InvariantCulture) + ", column " + column.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The last position a message gives.</summary>
    public static (int Line, int Column)? PositionIn(string message)
    {
        var all = Position().Matches(message);
        if (all.Count == 0)
            return null;
        var m = all[^1];
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The game's refusal of <paramref name="text"/> with a position: its own, else the first
    /// member of the name it starts with.</summary>
    public static string Located(string text, string message)
    {
        if (PositionIn(message) is var (line, column))
        {
            // The game's reader drops a leading byte-order mark before it counts; the posted text has it.
            if (line == 1 && text.StartsWith('\uFEFF'))
            {
                var last = Position().Matches(message)[^1];
                return message[..last.Index] + Where(line, column + 1)[1..] + message[(last.Index + last.Length)..];
            }
            return message;
        }
        var member = LeadingMember().Match(message);
        if (member.Success && OfMember(text, member.Groups[1].Value) is { } at)
            return message + Where(at.Line, at.Column);
        return message;
    }

    /// <summary>The line and column of a UTF-8 byte offset into the text.</summary>
    public static (int Line, int Column) OfByte(byte[] utf8, long offset)
    {
        int at = (int)Math.Clamp(offset, 0, utf8.Length);
        var before = utf8.AsSpan(0, at);
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (before.Count((byte)'\n') + 1, Encoding.UTF8.GetCharCount(before[lineStart..]) + 1);
    }

    /// <summary>Where a JSON reader's error is: its line is counted from 0 and its position in bytes.</summary>
    public static (int Line, int Column)? OfJsonError(string text, JsonException e)
    {
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } inLine)
            return null;
        var lines = text.Split('\n');
        if (line >= lines.Length)
            return null;
        byte[] bytes = Encoding.UTF8.GetBytes(lines[line]);
        return ((int)line + 1, Encoding.UTF8.GetCharCount(bytes, 0, (int)Math.Min(inLine, bytes.Length)) + 1);
    }

    /// <summary>The JSON reader's reason without its own position.</summary>
    public static string JsonReason(JsonException e)
    {
        string message = e.Message.Split('\n')[0].TrimEnd('\r');
        int own = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return own >= 0 ? message[..own] : message;
    }

    /// <summary>The first member with this name, at any depth.</summary>
    public static (int Line, int Column)? OfMember(string text, string name)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip });
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.PropertyName && r.ValueTextEquals(name))
                    return OfByte(utf8, r.TokenStartIndex);
            }
        }
        catch (JsonException)
        {
            // Not JSON: the reader's own refusal says where.
        }
        return null;
    }

    /// <summary>An item of the top array (from 0), or its member of that name when it has one.</summary>
    public static (int Line, int Column)? OfItem(string text, int index, string? member)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        try
        {
            var r = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 64 });
            if (!r.Read() || r.TokenType != JsonTokenType.StartArray)
                return null;
            for (int i = 0; r.Read() && r.TokenType != JsonTokenType.EndArray; i++)
            {
                if (i < index)
                {
                    r.Skip();
                    continue;
                }
                var item = OfByte(utf8, r.TokenStartIndex);
                if (member == null || r.TokenType != JsonTokenType.StartObject)
                    return item;
                while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                {
                    if (r.ValueTextEquals(member))
                        return OfByte(utf8, r.TokenStartIndex);
                    r.Read();
                    r.Skip();
                }
                return item;
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>The line a message points at, quoted with its number and a mark under the column; empty
    /// when the message gives no position inside the text.</summary>
    public static string Quote(string text, string message)
    {
        if (PositionIn(message) is not var (line, column))
            return "";
        var lines = Diff.SplitLines(text);
        if (line < 1 || line > lines.Count)
            return "";
        string shown = lines[line - 1].Replace('\t', ' ');
        // A very long line is shown around the column only.
        int from = Math.Max(0, column - 60);
        int to = Math.Min(shown.Length, from + 120);
        string part = (from > 0 ? "…" : "") + shown[from..to] + (to < shown.Length ? "…" : "");
        int caret = Math.Max(0, column - 1 - from + (from > 0 ? 1 : 0));
        string number = line.ToString(CultureInfo.InvariantCulture);
        var html = HtmlEncoder.Default;
        return "<pre class=\"at-line\">line " + number + ": <mark>" + html.Encode(part) + "</mark>\n" +
            new string(' ', "line ".Length + number.Length + 2 + caret) + "^ column " + column.ToString(CultureInfo.InvariantCulture) + "</pre>";
    }
}
