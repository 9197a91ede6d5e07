/*
 * Queues the hat pictures: a worn sprite and a shop icon per id, one blank sprite for a bare head,
 * and four rarity cards in two palettes. The callbacks paint only when a job is run. Worn and icon
 * jobs both end in Hat, which chooses a recipe by id, while Icon merely adds a shadow and a
 * transform around it. Recipes measure from Cx and By, the brim's centre, with y growing
 * downwards, so By - 20 is above the brim. They paint back to front, and the order of their calls
 * decides what hides what.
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
internal static class HatArt
{
    /// <summary>
    /// The recipes are drawn to fit this canvas. Above the brim there are 54 units of room, below
    /// it only 10.
    /// </summary>
    public const int W = 72, H = 64;
    public const int IconSize = 96;
    public const int CardW = 144, CardH = 176;
    /// <summary>
    /// Cx and By mark the brim's centre, and Line is the common outline width. The 10 in AddJobs'
    /// pivot is H - By, so changing either height means changing that number too.
    /// </summary>
    private const float Cx = W * 0.5f, By = 54f, Line = 2.4f;

    public static void AddJobs(List<ArtJob> jobs, int count)
    {
        // Brim line at y = 54 of 64: pivot 10/64 up from the bottom.
        var pivot = new Vector2(0.5f, 10f / H);
        // Worn hats take their scale from MonsterLook, while icons and cards use 1.
        float ppu = MonsterLook.PixelsPerUnit;
        for (int i = 0; i < count; i++)
        {
            // A for loop has a single i for all its rounds, so a callback capturing it would see
            // the final value when run later. The copy gives each pair of jobs its own id.
            int id = i;
            jobs.Add(new(ArtNames.WornHat(id), W, H, pivot, ppu, p => Hat(p, id)));
            jobs.Add(new(ArtNames.HatIcon(id), IconSize, IconSize, new Vector2(0.5f, 0.5f), 1f, p => Icon(p, id)));
        }
        // Paints nothing, but keeps the canvas, pivot and scale of the worn hats, so it can take
        // their place without shifting anything.
        jobs.Add(new("hat_none", W, H, pivot, ppu, _ => { }));
        for (int r = 0; r < 4; r++)
        {
            // Copied for the same reason as the hat id: the callbacks below outlive this round of
            // the loop.
            int rarity = r;
            jobs.Add(new(ArtNames.HatCard(rarity), CardW, CardH, new Vector2(0.5f, 0.5f), 1f, p => Card(p, rarity, CardColors)));
            // The same card with the other colour table, stored under the normal name plus a
            // suffix. Both tables need an entry for each of the four rarities.
            jobs.Add(new(ArtNames.HatCard(rarity) + ColourPalette.SafeSuffix, CardW, CardH, new Vector2(0.5f, 0.5f), 1f, p => Card(p, rarity, SafeCardColors)));
        }
    }

    private static void Icon(Painter p, int id)
    {
        Shadow(p, V(IconSize * 0.5f, 82), 30, 6, 0.22f);
        p.Save();
        float s = 1.2f;
        // Brings the brim's centre to (48, 82), on the shadow. The offset is 48 - 36 * 1.2 = 4.8
        // across and 82 - 54 * 1.2 = 17.2 down, so the enlarged canvas spans 4.8 to 91.2 by 17.2
        // to 94 and fits within 96.
        p.Translate(IconSize * 0.5f - Cx * s, 82 - By * s);
        p.Scale(s, s);
        Hat(p, id);
        p.Restore();
    }

    /// <summary>
    /// Indexed by rarity, from 0 for the plainest to 3 for the finest.
    /// </summary>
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

    private static void Card(Painter p, int rarity, Color[] colors)
    {
        var color = colors[rarity];
        // The inset of 3 leaves room for the 4 wide outline, half of which falls outside the path.
        var rect = new VectorPath().AddRoundedRect(3, 3, CardW - 6, CardH - 6, 22);
        p.Fill(rect, Vertical(3, CardH - 3, Light(color, 0.25f), Dark(color, 0.2f)));
        var c = V(CardW * 0.5f, CardH * 0.44f);
        if (rarity >= 2)
        {
            // Rays behind the hat for the finest rarities.
            for (int i = 0; i < 12; i++)
            {
                // Twelve rays start 30 degrees apart and are 12 wide, leaving gaps of 18.
                float a0 = i * 30f * MathF.PI / 180f, a1 = a0 + 12f * MathF.PI / 180f;
                // The rays are cut at 120 but their colour fades out at 90, so the straight outer
                // ends are not seen.
                p.Fill(Poly(c, c + V(MathF.Cos(a0), MathF.Sin(a0)) * 120f, c + V(MathF.Cos(a1), MathF.Sin(a1)) * 120f),
                    Paint.Radial(c, 90f, A(Cream, 0.35f), A(Cream, 0f)));
            }
        }
        Glow(p, c, 58f, Light(color, 0.6f), 0.6f);
        p.Fill(new VectorPath().AddRoundedRect(9, 9, CardW - 18, CardH * 0.42f, 17, 17, 40, 40), A(Color.White, 0.12f));
        // The border is stroked after the rays, glow and sheen, so that none of them tints it.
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
            // Centres the row whatever its length. Rarity 0 puts one gem at x = 72, and rarity 3
            // puts four at 46.5, 63.5, 80.5 and 97.5. Gems are 13 wide, so a spacing of 17 leaves
            // 4 between them.
            var at = V(CardW * 0.5f + (i - rarity * 0.5f) * 17f, 17f);
            var gem = Poly(at + V(0, -7), at + V(6.5f, 0), at + V(0, 7), at + V(-6.5f, 0));
            p.Fill(gem, Cream);
            p.Stroke(gem, 2f, Outline(color));
        }
    }

    // ---- the hats ----

    public static void Hat(Painter p, int id)
    {
        // Ids past 31 start over, so 33 gives the same hat as 1. The case numbers tie ids to
        // pictures, and swapping two of them changes both the worn sprite and the icon.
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
            // Takes 31, and also negative remainders, which C# yields for negative ids: -1 % 32 is
            // -1.
            default: Fez(p); break;
        }
    }

    /// <summary>
    /// Fills a path with light and then outlines it. Since the outline is drawn at once, a part
    /// painted later hides the outlines beneath it, which is how recipes join pieces. Without a
    /// centre the light sits 16 above the brim, which suits a crown; small or off-centre parts pass
    /// their own.
    /// </summary>
    private static void Shape(Painter p, VectorPath path, Color color, float radius = 24f, Vector2? center = null)
    {
        p.Fill(path, Lit(center ?? V(Cx, By - 16), radius, color));
        p.Stroke(path, Line, Outline(color));
    }

    /// <summary>
    /// A flat-bottomed dome whose sides leave the base vertically. The control points stand 1.3 *
    /// ry up and the curve reaches three quarters of that, so the top is 0.975 * ry: about 25.4 for
    /// ry = 26.
    /// </summary>
    private static VectorPath Dome(float cx, float by, float rx, float ry) =>
        new VectorPath().MoveTo(cx - rx, by).CubicTo(cx - rx, by - ry * 1.3f, cx + rx, by - ry * 1.3f, cx + rx, by).Close();

    private static VectorPath Ellipse(float cx, float cy, float rx, float ry) => new VectorPath().AddEllipse(V(cx, cy), rx, ry);

    private static VectorPath Rect(float x, float y, float w, float h, float r) => new VectorPath().AddRoundedRect(x, y, w, h, r);

    /// <summary>
    /// Fixes the gloss strength at 0.55 so that hats using it share the same sheen.
    /// </summary>
    private static void Shine(Painter p, float x, float y, float rx, float ry) => Gloss(p, V(x, y), rx, ry, 0.55f);

    private static void PaperCrown(Painter p)
    {
        var crown = Poly(V(14, By), V(12, 22), V(22, 32), V(29, 16), V(36, 30), V(43, 16), V(50, 32), V(60, 22), V(58, By));
        Shape(p, crown, Color.Hex("#ffe27a"));
        p.StrokeLine(V(15, By - 8), V(57, By - 8), 2f, A(GoldDark, 0.6f));
        foreach (var x in new[] { 12f, 29f, 43f, 60f })
        {
            // Puts a bead on each tip: the outer two points stand at y = 22, the inner two at 16.
            // Comparing floats exactly works because x comes straight from the same literals.
            p.FillCircle(V(x, x == 12f || x == 60f ? 22 : 16), 2.6f, Coral);
        }
    }

    private static void Beanie(Painter p)
    {
        var dome = Dome(Cx, By, 24, 26);
        Shape(p, dome, Color.Hex("#ff5a6e"));
        for (int i = 0; i < 3; i++)
        {
            float y = By - 10 - i * 9;
            p.StrokeLine(V(Cx - 23 + i * 3, y), V(Cx + 23 - i * 3, y), 3f, A(Cream, 0.75f));
        }
        // The band covers the dome's flat lower edge and must follow it; the bobble then covers
        // the middle of the crown.
        Shape(p, Rect(Cx - 26, By - 7, 52, 11, 5), Color.Hex("#e8e2f0"));
        Shape(p, Ellipse(Cx, By - 34, 7, 7), Cream, 8, V(Cx, By - 34));
    }

    private static void Bucket(Painter p)
    {
        // Painted before the tin, so only the parts of the handle beyond its sides show.
        var handle = Arc(V(Cx, By - 14), 25, 18, 200, 340);
        p.Stroke(handle, 2.4f, Dark(Steel, 0.3f));
        var tin = Poly(V(Cx - 22, By + 2), V(Cx - 16, By - 32), V(Cx + 16, By - 32), V(Cx + 22, By + 2));
        // Both ends have the same y, so the shading runs purely left to right and makes the flat
        // shape look like a round tin.
        p.Fill(tin, Paint.Linear(V(Cx - 22, 0), V(Cx + 22, 0), Light(Steel, 0.2f), Dark(Steel, 0.25f)));
        p.Stroke(tin, Line, Outline(Steel));
        p.StrokeLine(V(Cx - 20, By - 6), V(Cx + 20, By - 6), 2f, A(Dark(Steel, 0.3f), 0.7f));
        p.StrokeLine(V(Cx - 17, By - 26), V(Cx + 17, By - 26), 2f, A(Dark(Steel, 0.3f), 0.7f));
        p.FillRoundedRect(Cx - 10, By - 28, 4, 22, 2, A(Color.White, 0.5f));
    }

    private static void Propeller(Painter p)
    {
        Shape(p, Dome(Cx, By, 23, 22), Color.Hex("#4d8dff"));
        p.Fill(new VectorPath().MoveTo(Cx, By - 28).LineTo(Cx, By).LineTo(Cx - 23, By).CubicTo(Cx - 23, By - 18, Cx - 12, By - 28, Cx, By - 28).Close(), A(Color.Hex("#ffd23c"), 0.9f));
        // The peak is centred 14 to the right, which makes the cap face right.
        Shape(p, Ellipse(Cx + 14, By + 1, 16, 4), Color.Hex("#3a6fe0"));
        p.StrokeLine(V(Cx, By - 28), V(Cx, By - 35), 3f, Ink);
        // The blades are centred 10 either side of the pin with a half width of 11, so they
        // overlap in the middle, where the gold hub hides the join.
        Shape(p, Ellipse(Cx - 10, By - 37, 11, 3.5f), Coral, 10, V(Cx - 10, By - 37));
        Shape(p, Ellipse(Cx + 10, By - 37, 11, 3.5f), Mint, 10, V(Cx + 10, By - 37));
        p.FillCircle(V(Cx, By - 36), 2.5f, Gold);
    }

    private static void Sock(Painter p)
    {
        // One closed outline goes up the back of the cuff, over the fold, round the drooping toe
        // on the right and back down the inner edge. The stripes are drawn by hand to stop near
        // that inner edge, so they need moving if it does.
        var sock = new VectorPath().MoveTo(Cx - 22, By + 2).QuadTo(Cx - 24, By - 26, Cx - 2, By - 30)
            .QuadTo(Cx + 20, By - 32, Cx + 26, By - 16).QuadTo(Cx + 30, By - 6, Cx + 18, By - 6)
            .QuadTo(Cx + 10, By - 8, Cx + 6, By - 14).QuadTo(Cx + 2, By - 4, Cx + 2, By + 2).Close();
        Shape(p, sock, Color.Hex("#7fd36b"));
        p.StrokeLine(V(Cx - 21, By - 10), V(Cx + 2, By - 10), 4f, A(Cream, 0.8f));
        p.StrokeLine(V(Cx - 20, By - 20), V(Cx + 4, By - 22), 4f, A(Cream, 0.8f));
        p.Fill(new VectorPath().MoveTo(Cx + 14, By - 30).QuadTo(Cx + 24, By - 30, Cx + 27, By - 16).QuadTo(Cx + 20, By - 22, Cx + 12, By - 26).Close(), A(Coral, 0.8f));
        p.Fill(Star(V(Cx - 9, By - 24), 4.5f, 2f), Gold);
    }

    private static void Straw(Painter p)
    {
        var straw = Color.Hex("#f2cf73");
        // Brim first, crown second, band third: the crown hides the middle of the brim, and the
        // band hides the crown's flat base line. Several brimmed hats below use this order.
        Shape(p, Ellipse(Cx, By - 2, 34, 8), straw, 34, V(Cx, By - 2));
        Shape(p, Dome(Cx, By - 4, 17, 18), straw);
        p.Fill(Rect(Cx - 17, By - 12, 34, 7, 2), Coral);
        for (int i = 0; i < 5; i++)
        {
            p.StrokeLine(V(Cx - 30 + i * 14, By - 1), V(Cx - 26 + i * 14, By + 3), 1.3f, A(Dark(straw, 0.35f), 0.7f));
        }
        Shine(p, Cx - 7, By - 20, 5, 3);
    }

    private static void FlowerPot(Painter p)
    {
        var clay = Color.Hex("#e07a4a");
        Shape(p, Poly(V(Cx - 16, By + 2), V(Cx - 12, By - 22), V(Cx + 12, By - 22), V(Cx + 16, By + 2)), clay);
        // The rim is painted over the pot's top edge, and the stem then starts at the rim's top.
        Shape(p, Rect(Cx - 19, By - 27, 38, 9, 3), Light(clay, 0.1f));
        p.Stroke(new VectorPath().MoveTo(Cx, By - 27).QuadTo(Cx - 4, By - 34, Cx + 1, By - 38), 2.5f, Dark(Mint, 0.3f));
        Leafy(p, V(Cx - 2, By - 34), -150f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * MathF.PI / 180f;
            // Five petals 72 degrees apart, centred just above the stem's end so that they cover
            // it. They reach By - 50, which is 4 below the canvas top.
            p.FillCircle(V(Cx + 1, By - 41) + V(MathF.Cos(a), MathF.Sin(a)) * 5f, 4f, Color.Hex("#ff8fc8"));
        }
        p.FillCircle(V(Cx + 1, By - 41), 3.2f, Gold);
    }

    private static void Leafy(Painter p, Vector2 at, float turn)
    {
        p.Save();
        // The leaf's path starts at its origin, so it turns about the end that touches the stem
        // rather than about its middle. Restoring afterwards keeps the flower upright.
        p.Translate(at.X, at.Y);
        p.Rotate(turn);
        p.Fill(new VectorPath().MoveTo(0, 0).QuadTo(5, -5, 10, 0).QuadTo(5, 5, 0, 0).Close(), Mint);
        p.Restore();
    }

    private static void Earmuffs(Painter p)
    {
        // The band is stroked twice along the same arc, first 6 wide in the outline colour and
        // then 3.5 in purple, which leaves an edge of 1.25 on both sides. The two arcs must stay
        // equal.
        p.Stroke(Arc(V(Cx, By - 6), 24, 28, 195, 345), 6f, Outline(Color.Hex("#b06cff")));
        p.Stroke(Arc(V(Cx, By - 6), 24, 28, 195, 345), 3.5f, Color.Hex("#b06cff"));
        foreach (float x in new[] { Cx - 24, Cx + 24 })
        {
            // The cups come after the band and hide its open ends.
            Shape(p, Ellipse(x, By - 4, 9, 10), Color.Hex("#ffd1f0"), 12, V(x, By - 4));
            for (int i = 0; i < 6; i++)
            {
                float a = i * 60f * MathF.PI / 180f;
                p.FillCircle(V(x, By - 4) + V(MathF.Cos(a), MathF.Sin(a)) * 6f, 2.2f, A(Color.White, 0.5f));
            }
        }
    }

    private static void Acorn(Painter p)
    {
        var brown = Color.Hex("#9a6232");
        Shape(p, Dome(Cx, By + 2, 24, 20), brown);
        for (int r = 0; r < 3; r++)
        {
            for (int i = -3; i <= 3; i++)
            {
                // Odd rows shift by 3, half the spacing, to stagger the scales like roof tiles.
                float x = Cx + i * 6 + (r % 2) * 3, y = By - 4 - r * 7;
                // Higher rows are kept shorter to follow the dome. The limits of 22, 17 and 12 let
                // through 7, 6 and 3 scales; in the top row an offset of exactly 12 is left out.
                if (MathF.Abs(x - Cx) < 22 - r * 5)
                {
                    p.Stroke(Arc(V(x, y), 3f, 2.5f, 0, 180, 6), 1.3f, A(Dark(brown, 0.4f), 0.8f));
                }
            }
        }
        p.Stroke(new VectorPath().MoveTo(Cx, By - 22).QuadTo(Cx + 2, By - 30, Cx + 7, By - 32), 4f, Dark(brown, 0.3f));
    }

    private static void PartyCone(Painter p)
    {
        var cone = Poly(V(Cx - 17, By + 1), V(Cx + 2, By - 42), V(Cx + 17, By + 1));
        Shape(p, cone, Sky);
        foreach (float t in new[] { 0.25f, 0.55f, 0.8f })
        {
            // Here t is the height up the cone, 0 at the base and 1 at the tip. At 0.25 the half
            // width is 17 * 0.75 = 12.75, and the middle moves by 2 * t because the tip leans 2 to
            // the right.
            float y = By + 1 - 43 * t, half = 17 * (1 - t);
            p.StrokeLine(V(Cx + 2 * t - half + 1, y), V(Cx + 2 * t + half - 1, y), 3.5f, Gold);
        }
        // Outlined a second time because the ends of the stripes run over the first outline.
        p.Stroke(cone, Line, Outline(Sky));
        foreach (var (x, y) in new[] { (-8f, -8f), (6f, -18f), (-2f, -28f) })
        {
            p.FillCircle(V(Cx + x, By + y), 2f, Coral);
        }
        Shape(p, Ellipse(Cx + 2, By - 43, 5, 5), Coral, 6, V(Cx + 2, By - 43));
    }

    private static void Bowler(Painter p)
    {
        var felt = Color.Hex("#3b3350");
        Shape(p, Ellipse(Cx, By - 1, 28, 6), felt, 28, V(Cx, By - 1));
        Shape(p, Dome(Cx, By - 3, 19, 23), felt);
        // Spans the crown's full width of 38 and lies just above the brim, over the crown's lower
        // edge.
        p.Fill(Rect(Cx - 19, By - 11, 38, 6, 2), Color.Hex("#c0405a"));
        Shine(p, Cx - 8, By - 23, 6, 3.5f);
    }

    private static void Miner(Painter p)
    {
        var yellow = Color.Hex("#ffc83d");
        Shape(p, Ellipse(Cx, By - 1, 28, 5.5f), Dark(yellow, 0.1f), 28, V(Cx, By - 1));
        Shape(p, Dome(Cx, By - 2, 21, 24), yellow);
        p.StrokeLine(V(Cx, By - 32), V(Cx, By - 4), 3f, A(Dark(yellow, 0.25f), 0.7f));
        // The glow goes under the lamp, so the steel ring and bright lens stay crisp.
        Glow(p, V(Cx + 6, By - 18), 14, Color.Hex("#fff6b0"), 0.5f);
        Shape(p, Ellipse(Cx + 6, By - 18, 7, 7), Steel, 8, V(Cx + 6, By - 18));
        p.FillCircle(V(Cx + 6, By - 18), 4.5f, Color.Hex("#fffbd6"));
    }

    private static void Tricorn(Painter p)
    {
        var hat = new VectorPath().MoveTo(Cx - 32, By - 14).QuadTo(Cx - 16, By - 4, Cx, By - 10)
            .QuadTo(Cx + 16, By - 4, Cx + 32, By - 14).QuadTo(Cx + 28, By + 2, Cx, By + 3)
            .QuadTo(Cx - 28, By + 2, Cx - 32, By - 14).Close();
        var crown = Dome(Cx, By - 6, 18, 22);
        // The crown is painted first here, unlike the round-brimmed hats, because the turned-up
        // brim stands in front of its base.
        Shape(p, crown, Color.Hex("#2f2a40"));
        Shape(p, hat, Color.Hex("#3a3350"));
        // Repeats the brim's upper curve 2 lower, so the two need changing together.
        p.Stroke(new VectorPath().MoveTo(Cx - 30, By - 12).QuadTo(Cx - 16, By - 2, Cx, By - 8).QuadTo(Cx + 16, By - 2, Cx + 30, By - 12), 2f, Gold);
        p.FillCircle(V(Cx, By - 22), 5.5f, Cream);
        p.FillCircle(V(Cx - 2, By - 23), 1.4f, Ink);
        p.FillCircle(V(Cx + 2, By - 23), 1.4f, Ink);
        // Two crossed strokes below the cream circle and its dots complete a skull and crossbones.
        p.StrokeLine(V(Cx - 6, By - 14), V(Cx + 6, By - 18), 1.8f, Cream);
        p.StrokeLine(V(Cx - 6, By - 18), V(Cx + 6, By - 14), 1.8f, Cream);
    }

    private static void Toque(Painter p)
    {
        var white = Color.Hex("#f4f1fa");
        var puff = new VectorPath().AddCircle(V(Cx - 11, By - 29), 11).AddCircle(V(Cx + 11, By - 29), 11).AddCircle(V(Cx, By - 36), 13);
        // Three circles form one puff, and outlining them with Shape would leave arcs across the
        // inside. Stroking first at double width and filling afterwards hides the inner half, so
        // the usual 2.4 remains around the outside only.
        p.Stroke(puff, Line * 2, Outline(white));
        p.Fill(puff, Lit(V(Cx, By - 34), 24, white));
        Shape(p, Rect(Cx - 17, By - 22, 34, 23, 4), white);
        p.StrokeLine(V(Cx - 7, By - 18), V(Cx - 7, By - 3), 1.4f, A(Steel, 0.6f));
        p.StrokeLine(V(Cx + 7, By - 18), V(Cx + 7, By - 3), 1.4f, A(Steel, 0.6f));
    }

    private static void Viking(Painter p)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            // The factor s mirrors the horn about the middle. Both roots lie inside the dome's
            // half width of 21, so the helmet painted next covers them.
            var horn = new VectorPath().MoveTo(Cx + s * 16, By - 12).QuadTo(Cx + s * 33, By - 16, Cx + s * 31, By - 40)
                .QuadTo(Cx + s * 26, By - 24, Cx + s * 14, By - 22).Close();
            Shape(p, horn, Cream, 16, V(Cx + s * 26, By - 24));
        }
        Shape(p, Dome(Cx, By, 21, 24), Color.Hex("#a0aec4"));
        Shape(p, Rect(Cx - 22, By - 7, 44, 8, 3), Color.Hex("#b07a3a"));
        p.FillRoundedRect(Cx - 2.5f, By - 30, 5, 24, 2, A(Dark(Steel, 0.3f), 0.7f));
        foreach (float x in new[] { -14f, -5f, 5f, 14f })
        {
            p.FillCircle(V(Cx + x, By - 3), 1.6f, Gold);
        }
    }

    private static void TopHat(Painter p)
    {
        var felt = Color.Hex("#2e2940");
        Shape(p, Ellipse(Cx, By - 1, 27, 5.5f), felt, 27, V(Cx, By - 1));
        Shape(p, Rect(Cx - 15, By - 44, 30, 43, 4), felt, 30, V(Cx, By - 28));
        // A lighter ellipse of the tube's own width closes its top, as if seen slightly from
        // above. With its outline it comes within about 5 of the canvas top.
        Shape(p, Ellipse(Cx, By - 44, 15, 3.5f), Light(felt, 0.12f), 15, V(Cx, By - 44));
        p.Fill(Rect(Cx - 15, By - 13, 30, 7, 1), Color.Hex("#d94a64"));
        p.FillRoundedRect(Cx - 10, By - 40, 4, 24, 2, A(Color.White, 0.22f));
    }

    private static void Snorkel(Painter p)
    {
        // A wide dark stroke under a narrower coral one gives the tube its outline. It precedes
        // the mask, which covers its lower end.
        p.Stroke(new VectorPath().MoveTo(Cx + 20, By - 6).LineTo(Cx + 24, By - 40), 7f, Outline(Coral));
        p.Stroke(new VectorPath().MoveTo(Cx + 20, By - 6).LineTo(Cx + 24, By - 40), 4.5f, Coral);
        p.FillRoundedRect(Cx + 19, By - 44, 10, 6, 2, Gold);
        p.Stroke(Arc(V(Cx, By - 6), 24, 14, 190, 350), 4f, Dark(Sky, 0.4f));
        var mask = Rect(Cx - 18, By - 14, 36, 16, 8);
        // The lens is partly see-through, so whatever the hat is worn over shows faintly behind
        // it.
        p.Fill(mask, A(Color.Hex("#bfe9ff"), 0.75f));
        p.Stroke(mask, 3.5f, Sky);
        p.StrokeLine(V(Cx - 10, By - 10), V(Cx - 4, By - 4), 2f, A(Color.White, 0.9f));
    }

    private static void Beret(Painter p)
    {
        var red = Color.Hex("#d83a5a");
        // The feather is painted before the beret, which hides the quill's lower end and makes it
        // look tucked in.
        var feather = new VectorPath().MoveTo(Cx + 6, By - 16).QuadTo(Cx + 26, By - 38, Cx + 31, By - 48)
            .QuadTo(Cx + 24, By - 28, Cx + 10, By - 12).Close();
        Shape(p, feather, Color.Hex("#7ee0c8"), 18, V(Cx + 22, By - 32));
        p.StrokeLine(V(Cx + 8, By - 14), V(Cx + 29, By - 45), 1.2f, A(Dark(Mint, 0.4f), 0.8f));
        var beret = new VectorPath().MoveTo(Cx - 24, By - 2).QuadTo(Cx - 34, By - 22, Cx - 6, By - 26)
            .QuadTo(Cx + 22, By - 28, Cx + 22, By - 6).QuadTo(Cx, By + 2, Cx - 24, By - 2).Close();
        Shape(p, beret, red);
        p.StrokeLine(V(Cx - 6, By - 26), V(Cx - 4, By - 31), 3f, Dark(red, 0.3f));
    }

    private static void Knight(Painter p)
    {
        var steel = Color.Hex("#b4c0d4");
        var plume = new VectorPath().MoveTo(Cx - 2, By - 30).QuadTo(Cx - 20, By - 50, Cx - 30, By - 40)
            .QuadTo(Cx - 16, By - 40, Cx - 6, By - 26).Close();
        Shape(p, plume, Coral, 16, V(Cx - 18, By - 40));
        // Straight sides with a curved top: the control points at By - 40 bring the top to By -
        // 34. That covers the root of the plume, painted just before.
        Shape(p, new VectorPath().MoveTo(Cx - 20, By + 2).LineTo(Cx - 20, By - 16).CubicTo(Cx - 20, By - 40, Cx + 20, By - 40, Cx + 20, By - 16)
            .LineTo(Cx + 20, By + 2).Close(), steel);
        p.Fill(Rect(Cx - 14, By - 14, 28, 4, 2), Ink);
        p.StrokeLine(V(Cx, By - 8), V(Cx, By + 1), 2f, A(Ink, 0.7f));
        p.FillRoundedRect(Cx - 12, By - 30, 4, 12, 2, A(Color.White, 0.5f));
    }

    private static void Wizard(Painter p)
    {
        var blue = Color.Hex("#4a4ad8");
        Shape(p, Ellipse(Cx, By - 1, 29, 6), Dark(blue, 0.1f), 29, V(Cx, By - 1));
        // The cone bends to a tip at the right instead of ending in a point above the brim. The
        // stars and dots are placed for this outline and do not follow changes to it.
        var cone = new VectorPath().MoveTo(Cx - 17, By - 3).QuadTo(Cx - 6, By - 30, Cx + 4, By - 48)
            .QuadTo(Cx + 16, By - 52, Cx + 24, By - 44).QuadTo(Cx + 12, By - 40, Cx + 10, By - 30)
            .LineTo(Cx + 17, By - 3).Close();
        Shape(p, cone, blue);
        p.Fill(Star(V(Cx - 2, By - 18), 5f, 2.2f), Gold);
        p.Fill(Star(V(Cx + 8, By - 32), 3.5f, 1.5f), Gold);
        p.FillCircle(V(Cx - 8, By - 8), 1.6f, Cream);
        p.FillCircle(V(Cx + 10, By - 14), 1.4f, Cream);
    }

    private static void Jester(Painter p)
    {
        var colors = new[] { Color.Hex("#ff4d6d"), Color.Hex("#ffc53d"), Color.Hex("#4d7dff") };
        var tips = new[] { V(Cx - 26, By - 30), V(Cx, By - 44), V(Cx + 26, By - 30) };
        for (int i = 0; i < 3; i++)
        {
            var t = tips[i];
            // The bases are 10 wide and step by 9, from -14 to -4, then -5 to 5, then 4 to 14, so
            // neighbours overlap by 1 and leave no gaps. The curves bend through the midpoint
            // between centre and tip, which spreads the outer prongs.
            var prong = new VectorPath().MoveTo(Cx - 14 + i * 9, By - 4).QuadTo((Cx + t.X) * 0.5f, By - 36, t.X, t.Y)
                .QuadTo((Cx + t.X) * 0.5f + 6, By - 22, Cx - 4 + i * 9, By - 4).Close();
            Shape(p, prong, colors[i], 22, (V(Cx, By) + t) * 0.5f);
        }
        // The band covers the three prong bases, so it has to come after the loop; the bells are
        // left until last to sit on top of the tips.
        Shape(p, Rect(Cx - 21, By - 8, 42, 10, 5), Color.Hex("#8a4dd8"));
        foreach (var t in tips)
        {
            Shape(p, Ellipse(t.X, t.Y, 4.5f, 4.5f), Gold, 5, t);
        }
    }

    private static void Kabuto(Painter p)
    {
        var lacquer = Color.Hex("#3a3f66");
        var crest = new VectorPath().MoveTo(Cx, By - 24).QuadTo(Cx - 22, By - 34, Cx - 26, By - 50)
            .QuadTo(Cx - 12, By - 38, Cx, By - 32).QuadTo(Cx + 12, By - 38, Cx + 26, By - 50)
            .QuadTo(Cx + 22, By - 34, Cx, By - 24).Close();
        // Crest, neck guard, then bowl: the bowl's top reaches about By - 27, over the crest's
        // lowest point at By - 24, so the crest appears fixed behind it.
        Shape(p, crest, Gold, 20, V(Cx, By - 38));
        Shape(p, new VectorPath().MoveTo(Cx - 30, By + 2).QuadTo(Cx - 26, By - 8, Cx - 18, By - 8).LineTo(Cx + 18, By - 8)
            .QuadTo(Cx + 26, By - 8, Cx + 30, By + 2).Close(), Color.Hex("#c8364e"));
        Shape(p, Dome(Cx, By - 6, 19, 22), lacquer);
        p.FillCircle(V(Cx, By - 16), 3.5f, Gold);
    }

    private static void Astronaut(Painter p)
    {
        Shape(p, Rect(Cx - 22, By - 6, 44, 9, 4), Color.Hex("#e6e9f2"));
        var dome = Dome(Cx, By - 5, 20, 30);
        // Filled directly instead of through Shape, because the glass must stay see-through:
        // opacity falls from 0.6 near the highlight to 0.35 at the rim.
        p.Fill(dome, Paint.Radial(V(Cx - 6, By - 28), 30, A(Color.Hex("#e8f6ff"), 0.6f), A(Color.Hex("#7fc8ff"), 0.35f)));
        p.Stroke(dome, 2.6f, A(Color.Hex("#5aa0d8"), 0.9f));
        p.Stroke(Arc(V(Cx, By - 8), 13, 22, 200, 250, 8), 3f, A(Color.White, 0.85f));
        p.FillCircle(V(Cx + 22, By - 2), 3f, Coral);
    }

    private static void Stetson(Painter p)
    {
        var leather = Color.Hex("#a8693a");
        Shape(p, new VectorPath().MoveTo(Cx - 34, By - 10).QuadTo(Cx - 28, By + 4, Cx, By + 2).QuadTo(Cx + 28, By + 4, Cx + 34, By - 10)
            .QuadTo(Cx + 20, By - 2, Cx, By - 4).QuadTo(Cx - 20, By - 2, Cx - 34, By - 10).Close(), Dark(leather, 0.08f), 34, V(Cx, By - 4));
        // The dip in the crown comes from a control point 6 below the two peaks; the curve itself
        // sinks half as far, to By - 29.
        var crown = new VectorPath().MoveTo(Cx - 17, By - 3).QuadTo(Cx - 20, By - 28, Cx - 10, By - 32)
            .QuadTo(Cx, By - 26, Cx + 10, By - 32).QuadTo(Cx + 20, By - 28, Cx + 17, By - 3).Close();
        Shape(p, crown, leather);
        p.Fill(Rect(Cx - 17, By - 11, 34, 6, 2), Color.Hex("#4a2c1c"));
        p.Fill(Star(V(Cx, By - 8), 4.5f, 2f), Gold);
    }

    private static void Lampshade(Painter p)
    {
        var fabric = Color.Hex("#ffb3c7");
        var shade = Poly(V(Cx - 24, By - 2), V(Cx - 13, By - 38), V(Cx + 13, By - 38), V(Cx + 24, By - 2));
        Shape(p, shade, fabric);
        p.StrokeLine(V(Cx - 21, By - 10), V(Cx + 21, By - 10), 3f, A(Color.Hex("#ff7aa2"), 0.9f));
        for (int i = 0; i < 9; i++)
        {
            // Nine strands 5.5 apart run from -22 to 22, matching the shade's lower edge. Their
            // beads end near y = 62, close to the canvas bottom at 64.
            float x = Cx - 22 + i * 5.5f;
            p.StrokeLine(V(x, By - 1), V(x, By + 5), 2f, Gold);
            p.FillCircle(V(x, By + 6), 1.6f, GoldDark);
        }
        // Added last so that the warm light falls over the fabric and the fringe.
        Glow(p, V(Cx, By - 2), 18, Color.Hex("#fff6b0"), 0.35f);
    }

    private static void GoldenCrown(Painter p)
    {
        var crown = new VectorPath().MoveTo(Cx - 22, By + 1).LineTo(Cx - 25, By - 28).LineTo(Cx - 12, By - 16)
            .LineTo(Cx, By - 34).LineTo(Cx + 12, By - 16).LineTo(Cx + 25, By - 28).LineTo(Cx + 22, By + 1).Close();
        // The glow is laid down before the crown and so shows only around it.
        Glow(p, V(Cx, By - 18), 34, Gold, 0.35f);
        Shape(p, crown, Gold);
        p.Fill(Rect(Cx - 22, By - 9, 44, 9, 3), GoldDark);
        foreach (var (x, col) in new[] { (-12f, Coral), (0f, Sky), (12f, Mint) })
        {
            p.FillCircle(V(Cx + x, By - 5), 3.2f, col);
            p.FillCircle(V(Cx + x - 1, By - 6), 1.1f, A(Color.White, 0.9f));
        }
        // The beads sit 1 above the three points of the outline, so they must move with those
        // points.
        foreach (var t in new[] { V(Cx - 25, By - 29), V(Cx, By - 35), V(Cx + 25, By - 29) })
        {
            p.FillCircle(t, 3f, Cream);
        }
        Shine(p, Cx - 12, By - 20, 3, 6);
    }

    private static void DragonSkull(Painter p)
    {
        var bone = Color.Hex("#efe6d2");
        foreach (float s in new[] { -1f, 1f })
        {
            // Mirrored by s as on the horned helmet, and painted first so that the skull covers
            // the roots.
            var horn = new VectorPath().MoveTo(Cx + s * 10, By - 24).QuadTo(Cx + s * 30, By - 30, Cx + s * 34, By - 50)
                .QuadTo(Cx + s * 22, By - 34, Cx + s * 14, By - 16).Close();
            Shape(p, horn, Color.Hex("#6b5a7a"), 16, V(Cx + s * 24, By - 32));
        }
        var skull = new VectorPath().MoveTo(Cx - 20, By + 2).QuadTo(Cx - 24, By - 30, Cx, By - 32)
            .QuadTo(Cx + 24, By - 30, Cx + 20, By + 2).Close();
        Shape(p, skull, bone);
        p.FillEllipse(V(Cx - 8, By - 14), 5, 6, Color.Hex("#4a2b58"));
        p.FillEllipse(V(Cx + 8, By - 14), 5, 6, Color.Hex("#4a2b58"));
        p.FillCircle(V(Cx - 8, By - 14), 2, Color.Hex("#ff6b3d"));
        p.FillCircle(V(Cx + 8, By - 14), 2, Color.Hex("#ff6b3d"));
        foreach (float x in new[] { -12f, -4f, 4f, 12f })
        {
            // The teeth begin at By, inside the skull's edge at By + 2, and have no outline, so
            // they break through that edge and blend into the bone.
            p.Fill(Poly(V(Cx + x - 3, By), V(Cx + x, By + 5), V(Cx + x + 3, By)), bone);
        }
    }

    private static void StormCloud(Painter p)
    {
        // The bolt starts at By - 18 but the cloud painted afterwards reaches down to By - 10, so
        // the bolt seems to drop out of it.
        var bolt = Poly(V(Cx + 2, By - 18), V(Cx - 8, By), V(Cx - 1, By - 1), V(Cx - 4, By + 6), V(Cx + 9, By - 8), V(Cx + 2, By - 7));
        Glow(p, V(Cx, By - 4), 18, Gold, 0.5f);
        p.Fill(bolt, Gold);
        p.Stroke(bolt, 1.8f, GoldDark);
        var cloud = new VectorPath().AddCircle(V(Cx - 14, By - 22), 11).AddCircle(V(Cx + 14, By - 22), 12)
            .AddCircle(V(Cx, By - 32), 14).AddRoundedRect(Cx - 25, By - 24, 50, 14, 7);
        var grey = Color.Hex("#7d86a8");
        // Double-width stroke under the fill, as for the chef's puff: the circles and the bar
        // merge into one cloud with no lines inside.
        p.Stroke(cloud, Line * 2, Outline(grey));
        p.Fill(cloud, Lit(V(Cx, By - 26), 26, grey));
        p.FillCircle(V(Cx - 20, By + 4), 1.6f, A(Sky, 0.9f));
        p.FillCircle(V(Cx + 18, By + 6), 1.6f, A(Sky, 0.9f));
    }

    private static void Nemes(Painter p)
    {
        var gold = Color.Hex("#f5c04a");
        var blue = Color.Hex("#2f5fc4");
        // The notch between -14 and 14 leaves the face free, while the two side flaps hang down to
        // By + 6.
        var cloth = new VectorPath().MoveTo(Cx - 30, By + 6).LineTo(Cx - 22, By - 20).QuadTo(Cx, By - 36, Cx + 22, By - 20)
            .LineTo(Cx + 30, By + 6).LineTo(Cx + 18, By + 6).LineTo(Cx + 14, By - 6).LineTo(Cx - 14, By - 6).LineTo(Cx - 18, By + 6).Close();
        Shape(p, cloth, gold);
        for (int i = 0; i < 4; i++)
        {
            float t = 0.2f + i * 0.2f;
            // From the first stripe to the last, t goes from 0.2 to 0.8, widening the arc from
            // 23.2 to 26.8 and flattening it from about 26.3 to 21.3, so the stripes fan out
            // towards the sides.
            p.Stroke(Arc(V(Cx, By - 4), 22 + t * 6, 28 * (1 - t * 0.3f), 195, 345, 12), 2.6f, A(blue, 0.85f));
        }
        p.Fill(Rect(Cx - 16, By - 10, 32, 6, 2), blue);
        Shape(p, Ellipse(Cx, By - 24, 3.5f, 5), Mint, 5, V(Cx, By - 24));
    }

    private static void Halo(Painter p)
    {
        Glow(p, V(Cx, By - 22), 30, Color.Hex("#fff2a0"), 0.45f);
        // The inner ellipse is added as a hole, so the fill leaves the middle empty. Nothing is
        // painted at the brim line, and the ring floats at least 15 above it.
        var ring = new VectorPath().AddEllipse(V(Cx, By - 22), 22, 7).AddEllipse(V(Cx, By - 22), 16, 4f, hole: true);
        p.Fill(ring, Paint.Linear(V(0, By - 29), V(0, By - 15), Color.Hex("#fff6c2"), Gold));
        p.Stroke(new VectorPath().AddEllipse(V(Cx, By - 22), 22, 7), 1.8f, GoldDark);
        p.Stroke(new VectorPath().AddEllipse(V(Cx, By - 22), 16, 4f), 1.4f, GoldDark);
        p.Fill(Twinkle(V(Cx + 20, By - 30), 5), Cream);
    }

    private static void Volcano(Painter p)
    {
        var rock = Color.Hex("#7a5a4a");
        var cone = Poly(V(Cx - 28, By + 2), V(Cx - 10, By - 32), V(Cx + 10, By - 32), V(Cx + 28, By + 2));
        Shape(p, cone, rock);
        // The flow starts across the crater's full width, from -10 to 10, and has to be painted
        // over the rock. Its gradient covers the same heights, yellow at the rim and red lower
        // down.
        var lava = new VectorPath().MoveTo(Cx - 10, By - 32).QuadTo(Cx - 6, By - 20, Cx - 9, By - 12).QuadTo(Cx - 4, By - 14, Cx - 2, By - 22)
            .QuadTo(Cx + 2, By - 8, Cx + 6, By - 16).QuadTo(Cx + 8, By - 24, Cx + 10, By - 32).Close();
        p.Fill(lava, Paint.Linear(V(0, By - 32), V(0, By - 10), Color.Hex("#ffd23c"), Color.Hex("#ff4a2a")));
        Glow(p, V(Cx, By - 36), 16, Color.Hex("#ff8a3d"), 0.7f);
        p.FillCircle(V(Cx - 3, By - 42), 3, Color.Hex("#ffb03d"));
        p.FillCircle(V(Cx + 5, By - 46), 2.2f, Color.Hex("#ff6a3d"));
        Shape(p, Ellipse(Cx - 8, By - 46, 6, 4), A(Steel, 0.9f), 6, V(Cx - 8, By - 46));
    }

    private static void Fez(Painter p)
    {
        var cosmic = Color.Hex("#5a2fb0");
        var fez = Poly(V(Cx - 17, By + 1), V(Cx - 13, By - 30), V(Cx + 13, By - 30), V(Cx + 17, By + 1));
        // The gradient runs corner to corner, so the fez fills its own path and repeats Shape's
        // outline step by hand.
        p.Fill(fez, Paint.Linear(V(Cx - 17, By - 30), V(Cx + 17, By), Color.Hex("#ff4fa3"), cosmic));
        p.Stroke(fez, Line, Outline(cosmic));
        foreach (var (x, y, r) in new[] { (-7f, -20f, 3.2f), (6f, -10f, 2.6f), (4f, -24f, 1.8f), (-4f, -7f, 1.6f) })
        {
            p.Fill(Twinkle(V(Cx + x, By + y), r * 1.6f), Cream);
        }
        // Half as wide as the cone's top edge is long, this ellipse covers that edge and gives the
        // fez a flat lid. The tassel's cord starts on it, so it comes afterwards.
        Shape(p, Ellipse(Cx, By - 30, 13, 3), Light(cosmic, 0.3f), 13, V(Cx, By - 30));
        p.Stroke(new VectorPath().MoveTo(Cx, By - 31).QuadTo(Cx + 14, By - 34, Cx + 16, By - 14), 2f, Gold);
        p.FillCircle(V(Cx + 16, By - 12), 3.2f, Gold);
    }
}
