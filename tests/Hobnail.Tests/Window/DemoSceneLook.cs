namespace Hobnail.Tests.Window;

/// <summary>
/// Where the scene shown at start puts its colours, in canvas units (1080 x 1920, origin at the
/// centre, y up), and a check of a screenshot against them at any window size. When the first
/// scene changes, only the regions below change.
/// </summary>
public static class DemoSceneLook
{
    private const float ReferenceWidth = 1080f;
    private const float ReferenceHeight = 1920f;

    public static readonly Rgb Background = Rgb.Hex("#1f2633");
    public static readonly Rgb Title = Rgb.Hex("#3b6ea8");
    public static readonly Rgb Button = Rgb.Hex("#e8a33c");
    public static readonly Rgb RowA = Rgb.Hex("#5a4a7a");
    public static readonly Rgb RowB = Rgb.Hex("#4a5a7a");

    // The list's first row starts 12 units below the list's top (y 380); rows are 130 tall, 12 apart.
    private static IEnumerable<(int Index, float Bottom, float Top)> VisibleRows()
    {
        for (int i = 0; ; i++)
        {
            float top = 368 - i * 142;
            float bottom = top - 130;
            if (bottom < -890)
            {
                yield break;
            }
            yield return (i, bottom, top);
        }
    }

    /// <summary>Plain-colour areas: (what, left, bottom, right, top in canvas units, colour).</summary>
    public static IEnumerable<(string What, float X0, float Y0, float X1, float Y1, Rgb Colour)> Fills()
    {
        // The title panel spans x -520..520, y 740..940, its text centred.
        yield return ("title panel", 250, 770, 480, 910, Title);
        yield return ("space under the title", -400, 690, 400, 725, Background);
        yield return ("button", -460, 510, -350, 650, Button);
        foreach (var (i, bottom, top) in VisibleRows())
        {
            yield return ($"row {i + 1}", 100, bottom + 20, 480, top - 20, i % 2 == 0 ? RowA : RowB);
        }
        yield return ("space under the list", -400, -950, 400, -915, Background);
    }

    /// <summary>Areas that hold white text on a panel.</summary>
    public static IEnumerable<(string What, float X0, float Y0, float X1, float Y1)> Texts()
    {
        yield return ("title text", -150, 790, 150, 900);
        foreach (var (i, bottom, top) in VisibleRows())
        {
            yield return ($"row {i + 1} text", -400, bottom + 30, -290, top - 30);
        }
    }

    /// <summary>Every way the picture differs from the scene; empty when it matches.</summary>
    public static List<string> Check(PngImage image)
    {
        var problems = new List<string>();
        if (CountDistinct(image) < 8)
        {
            problems.Add("the picture is blank (fewer than 8 colours)");
            return problems;
        }
        foreach (var (what, x0, y0, x1, y1, colour) in Fills())
        {
            var (matching, total, seen) = Sample(image, x0, y0, x1, y1, c => colour.Near(c, 10));
            if (total == 0 || matching < total * 0.97)
            {
                problems.Add($"{what}: {matching} of {total} pixels are {colour}; saw {seen}");
            }
        }
        foreach (var (what, x0, y0, x1, y1) in Texts())
        {
            var (bright, total, _) = Sample(image, x0, y0, x1, y1, c => c.R > 200 && c.G > 200 && c.B > 200);
            if (bright < Math.Max(3, total / 100))
            {
                problems.Add($"{what}: no text drawn ({bright} bright pixels of {total})");
            }
        }
        return problems;
    }

    /// <summary>Canvas units to image pixels, letterboxed as the host fits the canvas.</summary>
    public static (int X, int Y) ToPixel(PngImage image, float cx, float cy)
    {
        float s = Math.Min(image.Width / ReferenceWidth, image.Height / ReferenceHeight);
        float ox = (image.Width - ReferenceWidth * s) / 2, oy = (image.Height - ReferenceHeight * s) / 2;
        return ((int)MathF.Round(ox + (cx + ReferenceWidth / 2) * s), (int)MathF.Round(oy + (ReferenceHeight / 2 - cy) * s));
    }

    private static (int Matching, int Total, Rgb Seen) Sample(PngImage image, float x0, float y0, float x1, float y1, Func<Rgb, bool> test)
    {
        var (px0, py0) = ToPixel(image, x0, y1);
        var (px1, py1) = ToPixel(image, x1, y0);
        int matching = 0, total = 0;
        Rgb seen = default;
        for (int y = Math.Max(0, py0); y < Math.Min(image.Height, py1); y++)
        {
            for (int x = Math.Max(0, px0); x < Math.Min(image.Width, px1); x++)
            {
                var (r, g, b, _) = image[x, y];
                var c = new Rgb(r, g, b);
                total++;
                if (test(c))
                {
                    matching++;
                }
                else
                {
                    seen = c;
                }
            }
        }
        return (matching, total, seen);
    }

    private static int CountDistinct(PngImage image)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                var (r, g, b, _) = image[x, y];
                set.Add(r << 16 | g << 8 | b);
            }
        }
        return set.Count;
    }
}

public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Hex(string hex) => new(
        Convert.ToByte(hex.Substring(1, 2), 16), Convert.ToByte(hex.Substring(3, 2), 16), Convert.ToByte(hex.Substring(5, 2), 16));

    public bool Near(Rgb other, int tolerance) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}";
}
