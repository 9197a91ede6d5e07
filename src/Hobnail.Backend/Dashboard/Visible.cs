using System.Globalization;
using System.Text;

namespace Hobnail.Backend;

/// <summary>
/// Text from players as the dashboard shows it: a character that would change how the text around it
/// reads or that cannot be seen is written as its code, <c>&lt;U+202E&gt;</c>, so a right-to-left
/// override in a player id cannot turn the rest of a row around and two ids that look alike do not
/// pass for one. That is: direction controls and every other control or format character, line and
/// paragraph separators, spaces other than the plain one, private-use, unassigned and lone surrogate
/// code points, and the few letters and marks that draw nothing. The result is still to be
/// HTML-encoded.
/// </summary>
public static class Visible
{
    public static string Text(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        StringBuilder? sb = null;
        int i = 0;
        while (i < text.Length)
        {
            int length;
            int code;
            bool shown;
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out length) == System.Buffers.OperationStatus.Done)
            {
                code = rune.Value;
                shown = Shown(rune);
            }
            else
            {
                code = text[i];
                length = 1;
                shown = false;
            }
            if (!shown)
            {
                sb ??= new StringBuilder(text.Length + 16).Append(text, 0, i);
                sb.Append("<U+").Append(code.ToString("X4", CultureInfo.InvariantCulture)).Append('>');
            }
            else
            {
                sb?.Append(text, i, length);
            }
            i += length;
        }
        return sb?.ToString() ?? text;
    }

    private static bool Shown(Rune rune)
    {
        int c = rune.Value;
        if (c == ' ')
            return true;
        // Letters, marks and symbols that draw nothing: fillers, the grapheme joiner, variation
        // selectors, the blank braille cell.
        if (c is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x034F or 0x2800 or 0x17B4 or 0x17B5 or 0x180B or 0x180C or 0x180D or 0x180F
            || c is >= 0xFE00 and <= 0xFE0F || c is >= 0xE0100 and <= 0xE01EF)
            return false;
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.SpaceSeparator or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate => false,
            _ => true,
        };
    }
}
