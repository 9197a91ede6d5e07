using System.Buffers.Binary;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// The window font's own advance widths, read from the TTF the desktop host loads, rounded the
/// way the window rasterises them (whole pixels at its atlas size, then scaled), so text laid out
/// headless has the extents it has in the window.
/// </summary>
internal sealed class TrueTypeMetrics : IFontMetrics
{
    private const int AtlasSize = 64;
    private readonly Dictionary<int, int> advances = new();

    private TrueTypeMetrics()
    {
    }

    /// <summary>The window's font, or null where none is installed.</summary>
    public static TrueTypeMetrics? LoadWindowFont()
    {
        const string path = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        return File.Exists(path) ? Load(File.ReadAllBytes(path)) : null;
    }

    public static TrueTypeMetrics Load(byte[] ttf)
    {
        var f = new TrueTypeMetrics();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
        var offsets = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + 16 * i;
            offsets[System.Text.Encoding.ASCII.GetString(ttf, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(at + 8));
        }
        int hhea = offsets["hhea"];
        int ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 4));
        int descent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 6));
        int metricCount = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hhea + 34));
        int hmtx = offsets["hmtx"];
        float scale = AtlasSize / (float)(ascent - descent);
        foreach (var (code, glyph) in Glyphs(ttf, offsets["cmap"]))
        {
            int g = Math.Min(glyph, metricCount - 1);
            int units = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hmtx + 4 * g));
            f.advances[code] = (int)(units * scale);
        }
        return f;
    }

    private static IEnumerable<(int Code, int Glyph)> Glyphs(byte[] ttf, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(rec + 4));
            if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub)) != 4)
            {
                continue;
            }
            int segments = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(sub + 6)) / 2;
            int ends = sub + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, ranges = deltas + 2 * segments;
            var list = new List<(int, int)>();
            for (int s = 0; s < segments; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(starts + 2 * s));
                int delta = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(deltas + 2 * s));
                int range = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ranges + 2 * s));
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    if (c > 0x2100)
                    {
                        break;
                    }
                    int glyph = range == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(ranges + 2 * s + range + 2 * (c - start)));
                    if (range != 0 && glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                    list.Add((c, glyph));
                }
            }
            return list;
        }
        return Array.Empty<(int, int)>();
    }

    public float MeasureWidth(string text, float size)
    {
        int sum = 0;
        foreach (var c in text)
        {
            sum += advances.TryGetValue(c, out var a) ? a : advances.GetValueOrDefault('?');
        }
        return sum * size / AtlasSize;
    }

    public float LineHeight(float size) => size * 1.15f;
}
