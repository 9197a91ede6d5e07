using System.Buffers;
using System.Text;
using System.Text.Json;
using static Hobnail.JsonTokens;
using static Hobnail.JsonValues;

namespace Hobnail;

// Where a refusal points and how it reads: the line and column of the value at fault.
internal sealed partial class ConfigDocument
{
    private static readonly SearchValues<char> LineBreaks = SearchValues.Create("\r\n");

    private static string FirstLine(string message)
    {
        int end = message.AsSpan().IndexOfAny(LineBreaks);
        return end < 0 ? message : message.Substring(0, end);
    }

    /// <summary>The JSON reader's reason without its own position (lines from 0, bytes), then ours.</summary>
    private static string JsonFault(JsonException e, ReadOnlySpan<byte> text)
    {
        string message = FirstLine(e.Message);
        int own = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (own >= 0)
            message = message.Substring(0, own);
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } inLine)
            return message;
        long at = 0;
        for (long l = 0; l < line && at < text.Length; l++)
        {
            int next = text.Slice((int)at).IndexOf((byte)'\n');
            at = next < 0 ? text.Length : at + next + 1;
        }
        return message + Where(text, Math.Min(at + inLine, text.Length));
    }

    /// <summary>" (line L, column C)", both counted from 1, columns in characters; empty when not known.</summary>
    private static string Where(ReadOnlySpan<byte> text, long at)
    {
        if (at < 0 || at > text.Length)
            return "";
        var before = text.Slice(0, (int)at);
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        int line = before.Count((byte)'\n') + 1;
        int column = Encoding.UTF8.GetCharCount(before.Slice(lineStart)) + 1;
        return Where(line, column);
    }

    private static (int Line, int Column) LineAndColumn(ReadOnlySpan<char> before)
    {
        int lineStart = before.LastIndexOf('\n') + 1;
        return (before.Count('\n') + 1, before.Length - lineStart + 1);
    }

    private static string Where(int line, int column) =>
        " (line " + line.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        ", column " + column.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";

    private string Fault(string reason, long at)
    {
        faultAt = at;
        return reason;
    }

    /// <summary>"a number is out of the float range" when the text (well-formed) has such a number; a JSON
    /// error when it is not well-formed after all.</summary>
    private static string? OutOfRangeIn(ReadOnlySpan<byte> text, out long at)
    {
        at = -1;
        try
        {
            var r = new Utf8JsonReader(text, Options);
            while (r.Read())
            {
                if (r.TokenType == JsonTokenType.Number && !IsFiniteFloat(r.ValueSpan))
                {
                    at = r.TokenStartIndex;
                    return OutOfRange;
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return JsonFault(e, text);
        }
    }
}
