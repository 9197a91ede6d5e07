/*
 * Queues the painting jobs for worn hats, shop icons and rarity cards, and holds the drawing
 * helpers that the hat recipes share. AddJobs stores lambdas, and painting happens when a job's
 * lambda is called. A worn hat job calls Hat directly, while an icon job goes through Icon, which
 * moves and scales the Painter before calling Hat. Hat then picks the recipe by id. The recipes
 * place everything from Cx and By, so those constants tie the art to the pivot given in AddJobs.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>
/// The hats: one recipe per hat sprite id, painted worn (all on one canvas size with the
/// brim's centre as pivot, so a hat swap keeps its seat) and as a shop icon, plus the four
/// rarity card backgrounds.
/// </summary>
internal static partial class HatArt
{
    public const int W = 72, H = 64;
    public const int IconSize = 96;
    public const int CardW = 144, CardH = 176;
    /// <summary>
    /// By and the 10 in AddJobs' pivot must add up to H (54 + 10 = 64). If one changes alone, worn
    /// hats float above the head or sink into it.
    /// </summary>
    private const float Cx = W * 0.5f, By = 54f, Line = 2.4f;

    /// <summary>
    /// With a count of zero or less, the empty hat and the cards are still queued. Past 32, ids get
    /// their own jobs but repeat the art, as Hat wraps them.
    /// </summary>
    public static void AddJobs(List<ArtJob> jobs, int count)
    {
        // Brim line at y = 54 of 64: pivot 10/64 up from the bottom.
        var pivot = new Vector2(0.5f, 10f / H);
        float ppu = MonsterLook.PixelsPerUnit;
        for (int i = 0; i < count; i++)
        {
            // The lambdas need a copy per pass: a for loop has one variable, so capturing i would
            // make a job that runs after the loop see its final value.
            int id = i;
            jobs.Add(new(ArtNames.WornHat(id), W, H, pivot, ppu, p => Hat(p, id)));
            jobs.Add(new(ArtNames.HatIcon(id), IconSize, IconSize, new Vector2(0.5f, 0.5f), 1f, p => Icon(p, id)));
        }
        // Paints nothing but keeps the size, pivot and scale of a worn hat. MonsterRig shows it as
        // the bare-headed frame.
        jobs.Add(new("hat_none", W, H, pivot, ppu, _ => { }));
        for (int r = 0; r < 4; r++)
        {
            int rarity = r;
            jobs.Add(new(ArtNames.HatCard(rarity), CardW, CardH, new Vector2(0.5f, 0.5f), 1f, p => Card(p, rarity, CardColors)));
            jobs.Add(new(ArtNames.HatCard(rarity) + ColourPalette.SafeSuffix, CardW, CardH, new Vector2(0.5f, 0.5f), 1f, p => Card(p, rarity, SafeCardColors)));
        }
    }

    private static void Icon(Painter p, int id)
    {
        Shadow(p, V(IconSize * 0.5f, 82), 30, 6, 0.22f);
        p.Save();
        float s = 1.2f;
        // Puts the brim centre on the shadow: 48 - 36 * 1.2 = 4.8 and 82 - 54 * 1.2 = 17.2, so
        // (36, 54) lands on (48, 82). The move comes before the scale, so it is in icon pixels.
        p.Translate(IconSize * 0.5f - Cx * s, 82 - By * s);
        p.Scale(s, s);
        Hat(p, id);
        p.Restore();
    }

    private static readonly Color[] CardColors =
    {
        Color.Hex("#8fa3bf"), Color.Hex("#3d8bff"), Color.Hex("#a64dff"), Color.Hex("#ffb020"),
    };

    /// <summary>Grey, blue, reddish purple and orange of Okabe and Ito's set: apart in hue for every
    /// common colour vision, and in lightness too.</summary>
    private static readonly Color[] SafeCardColors =
    {
        Color.Hex("#9a9a9a"), Color.Hex("#0072b2"), Color.Hex("#cc79a7"), Color.Hex("#e69f00"),
    };

    /// <summary>
    /// Rarity indexes colors, so it must be 0 to 3; anything else throws. Both palettes share this
    /// code and must keep four entries in the same order.
    /// </summary>
    private static void Card(Painter p, int rarity, Color[] colors)
    {
        var color = colors[rarity];
        var rect = new VectorPath().AddRoundedRect(3, 3, CardW - 6, CardH - 6, 22);
        p.Fill(rect, Vertical(3, CardH - 3, Light(color, 0.25f), Dark(color, 0.2f)));
        var c = V(CardW * 0.5f, CardH * 0.44f);
        if (rarity >= 2)
        {
            // Rays behind the hat for the finest rarities.
            for (int i = 0; i < 12; i++)
            {
                // Each ray is 12 degrees wide and starts 30 after the last, leaving gaps of 18.
                // The triangles reach 120 pixels but the gradient fades out at 90, so their blunt
                // ends stay unseen.
                float a0 = i * 30f * MathF.PI / 180f, a1 = a0 + 12f * MathF.PI / 180f;
                p.Fill(Poly(c, c + V(MathF.Cos(a0), MathF.Sin(a0)) * 120f, c + V(MathF.Cos(a1), MathF.Sin(a1)) * 120f),
                    Paint.Radial(c, 90f, A(Cream, 0.35f), A(Cream, 0f)));
            }
        }
        Glow(p, c, 58f, Light(color, 0.6f), 0.6f);
        p.Fill(new VectorPath().AddRoundedRect(9, 9, CardW - 18, CardH * 0.42f, 17, 17, 40, 40), A(Color.White, 0.12f));
        p.Stroke(rect, 4f, Outline(color));
        p.Stroke(new VectorPath().AddRoundedRect(8, 8, CardW - 16, CardH - 16, 18), 2f, A(Light(color, 0.6f), 0.7f));
        if (rarity == 3)
        {
            foreach (var (x, y, r) in new[] { (24f, 26f, 7f), (120f, 34f, 5f), (116f, 150f, 8f), (28f, 140f, 5f) })
            {
                p.Fill(Twinkle(V(x, y), r), A(Cream, 0.9f));
            }
        }
        // One to four gems along the top say the rarity without its colour.
        for (int i = 0; i <= rarity; i++)
        {
            // Centres the row whatever its length: rarity 0 gives one gem at x = 72, rarity 3
            // gives 46.5, 63.5, 80.5 and 97.5.
            var at = V(CardW * 0.5f + (i - rarity * 0.5f) * 17f, 17f);
            var gem = Poly(at + V(0, -7), at + V(6.5f, 0), at + V(0, 7), at + V(-6.5f, 0));
            p.Fill(gem, Cream);
            p.Stroke(gem, 2f, Outline(color));
        }
    }

    // ---- the hats ----

    public static void Hat(Painter p, int id)
    {
        // Ids wrap, so 32 paints the same hat as 0. The default case takes 31 and also the
        // negative remainders that C# gives for negative ids.
        switch (id % 32)
        {
            case 0: PaperCrown(p); break;
            case 1: Beanie(p); break;
            case 2: Bucket(p); break;
            case 3: Propeller(p); break;
            case 4: Sock(p); break;
            case 5: Straw(p); break;
            case 6: FlowerPot(p); break;
            case 7: Earmuffs(p); break;
            case 8: Acorn(p); break;
            case 9: PartyCone(p); break;
            case 10: Bowler(p); break;
            case 11: Miner(p); break;
            case 12: Tricorn(p); break;
            case 13: Toque(p); break;
            case 14: Viking(p); break;
            case 15: TopHat(p); break;
            case 16: Snorkel(p); break;
            case 17: Beret(p); break;
            case 18: Knight(p); break;
            case 19: Wizard(p); break;
            case 20: Jester(p); break;
            case 21: Kabuto(p); break;
            case 22: Astronaut(p); break;
            case 23: Stetson(p); break;
            case 24: Lampshade(p); break;
            case 25: GoldenCrown(p); break;
            case 26: DragonSkull(p); break;
            case 27: StormCloud(p); break;
            case 28: Nemes(p); break;
            case 29: Halo(p); break;
            case 30: Volcano(p); break;
            default: Fez(p); break;
        }
    }

    /// <summary>
    /// The stroke follows the fill and is centred on the path, so half of Line, 1.2 pixels, spills
    /// outside; leave that margin at the canvas edge. A null center means (36, 38), the middle of a
    /// typical hat.
    /// </summary>
    private static void Shape(Painter p, VectorPath path, Color color, float radius = 24f, Vector2? center = null)
    {
        p.Fill(path, Lit(center ?? V(Cx, By - 16), radius, color));
        p.Stroke(path, Line, Outline(color));
    }

    /// <summary>
    /// The curve peaks at three quarters of its control height, and 0.75 * 1.3 = 0.975, so the dome
    /// stands almost exactly ry above its flat base.
    /// </summary>
    private static VectorPath Dome(float cx, float by, float rx, float ry) =>
        new VectorPath().MoveTo(cx - rx, by).CubicTo(cx - rx, by - ry * 1.3f, cx + rx, by - ry * 1.3f, cx + rx, by).Close();

    private static VectorPath Ellipse(float cx, float cy, float rx, float ry) => new VectorPath().AddEllipse(V(cx, cy), rx, ry);

    private static VectorPath Rect(float x, float y, float w, float h, float r) => new VectorPath().AddRoundedRect(x, y, w, h, r);

    private static void Shine(Painter p, float x, float y, float rx, float ry) => Gloss(p, V(x, y), rx, ry, 0.55f);
}
