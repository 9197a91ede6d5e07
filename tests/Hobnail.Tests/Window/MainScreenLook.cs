namespace Hobnail.Tests.Window;

/// <summary>
/// What the main screen shows at start, in canvas units (1080 x 1920, origin at the centre, y up),
/// and a check of a screenshot against it at any window size. The battlefield's floor is drawn at
/// random, so it is checked for being a picture, not for its colours; what stands on it (the wall),
/// the first row's icon and the top bar's figures are checked for their own colours.
/// </summary>
public static class MainScreenLook
{
    private const float ReferenceWidth = 1080f;
    private const float ReferenceHeight = 1920f;

    public static readonly Rgb Background = Rgb.Hex("#2b2147");

    private static bool Dark(Rgb c) => c.R < 140 && c.G < 130 && c.B < 190 && c.B >= c.G;

    private static bool Gold(Rgb c) => c.R > 200 && c.G > 140 && c.B < 140;

    private static bool Green(Rgb c) => c.G > 150 && c.R < 170 && c.B < 160;

    private static bool Red(Rgb c) => c.R > 190 && c.G < 170 && c.B < 170;

    private static bool Bright(Rgb c) => c.R > 200 && c.G > 190 && c.B > 170;

    // The wall's look is drawn at random (bricks, stone, planks), but every look has a near-black
    // outline, eyes and mouth; no floor has pixels that dark.
    private static bool Ink(Rgb c) => c.R < 90 && c.G < 90 && c.B < 90;

    // The first row's monster is blue; its row's panel is a dull violet.
    private static bool MonsterBlue(Rgb c) => c.B > 170 && c.B - c.R > 30;

    // The potion count's lilac letters.
    private static bool Lilac(Rgb c) => c.R > 170 && c.G > 130 && c.B > 190;

    /// <summary>(what, left, bottom, right, top in canvas units, test, share of pixels that must pass).</summary>
    public static IEnumerable<(string What, float X0, float Y0, float X1, float Y1, Func<Rgb, bool> Test, double Share)> Regions()
    {
        yield return ("top bar between the coins and the potions", -170, 880, -160, 930, Dark, 0.9);
        yield return ("coins amount", -440, 895, -380, 925, Gold, 0.04);
        // Measured on a fresh start: about 22 % of this box is the potion count's letters.
        yield return ("potions amount", -80, 896, -20, 928, Lilac, 0.08);
        // About 7 % is the walls counter's "0".
        yield return ("walls destroyed counter", -410, 790, -350, 830, Bright, 0.03);
        // 5 to 10 % of the wall's box is its ink (outline, eyes, mouth); the floors have none.
        yield return ("the wall", 340, 300, 470, 500, Ink, 0.03);
        // About 71 % of the first row's icon box is its blue monster.
        yield return ("first row's monster icon", -450, -200, -370, -130, MonsterBlue, 0.35);
        yield return ("wall's health bar", -80, 793, 360, 808, Red, 0.5);
        yield return ("first row's unlock button", 250, -116, 300, -104, Green, 0.8);
        yield return ("first row's name", -280, -84, -140, -40, Bright, 0.03);
        yield return ("factory title", -180, 100, 180, 150, Bright, 0.03);
    }

    /// <summary>Every way the picture differs from the main screen; empty when it matches.</summary>
    public static List<string> Check(PngImage image)
    {
        var problems = new List<string>();
        if (CountDistinct(image) < 64)
        {
            problems.Add("the picture is nearly blank (fewer than 64 colours)");
            return problems;
        }
        foreach (var (what, x0, y0, x1, y1, test, share) in Regions())
        {
            var (matching, total, seen) = Sample(image, x0, y0, x1, y1, test);
            if (total == 0 || matching < total * share)
            {
                problems.Add($"{what}: {matching} of {total} pixels as expected; saw {seen}");
            }
        }
        if (DistinctIn(image, -500, 250, 300, 700) < 40)
        {
            problems.Add("the battlefield shows no picture");
        }
        return problems;
    }

    private static int DistinctIn(PngImage image, float x0, float y0, float x1, float y1)
    {
        var set = new HashSet<int>();
        Sample(image, x0, y0, x1, y1, c =>
        {
            set.Add(c.R << 16 | c.G << 8 | c.B);
            return true;
        });
        return set.Count;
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
