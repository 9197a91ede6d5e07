/*
 * Paints the coins, potions, hit effects, booster and quest icons and hat badges out of vector
 * shapes. AddJobs is the way in: it draws nothing itself but queues one ArtJob per picture,
 * holding a name, a pixel size and a callback that draws once it is handed a Painter. Some
 * callbacks choose their glyph by string id or badge number, and they share helpers, so the same
 * coin, flask, shield and fist appear at several scales. Shapes are layered back to front with y
 * growing downwards, so the order of calls decides what stays visible.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>Currencies, effects, booster and quest icons, and the hat modifier badges.</summary>
internal static class IconArt
{
    /// <summary>
    /// The paint methods use coordinates written for these sizes, for example a booster centred at
    /// (48, 46) with radius 40 on the 96 pixel canvas. Changing a constant resizes the canvas but
    /// not the drawing on it.
    /// </summary>
    public const int Icon = 96, Small = 48, QuestSize = 80;

    /// <summary>
    /// Appends to the caller's list: seven fixed pictures, one per booster, one per quest tier and
    /// four badges. Six boosters and two quests with 5 and 0 steps give 7 + 6 + 5 + 1 + 4 = 23
    /// jobs.
    /// </summary>
    public static void AddJobs(List<ArtJob> jobs, IReadOnlyList<(string Id, int Steps)> quests, IReadOnlyList<string> boosters)
    {
        var c = new Vector2(0.5f, 0.5f);
        // Only coin_particle, sparkle and hit_star take this scale, the one the monsters' look
        // defines; the other pictures pass 1.
        float ppu = MonsterLook.PixelsPerUnit;
        jobs.Add(new("coin", Small, Small, c, 1f, p => Coin(p, V(24, 24), 20)));
        jobs.Add(new("icon_coins", Icon, Icon, c, 1f, CoinStack));
        jobs.Add(new("potion", Small, Small, c, 1f, p => Flask(p, V(24, 26), 0.5f)));
        jobs.Add(new("icon_potions", Icon, Icon, c, 1f, p => Flask(p, V(48, 52), 1f)));
        // The centre sits half a pixel high to make room for the dark rim under the coin: the face
        // spans y 3 to 20 and the rim reaches about 21, which leaves some 3 pixels free above and
        // below.
        jobs.Add(new("coin_particle", 24, 24, c, ppu, p => Coin(p, V(12, 11.5f), 8.5f)));
        jobs.Add(new("sparkle", 32, 32, c, ppu, p => { Glow(p, V(16, 16), 15, Gold, 0.5f); p.Fill(Twinkle(V(16, 16), 13), Color.Hex("#fffbe6")); }));
        jobs.Add(new("hit_star", 48, 48, c, ppu, HitStar));
        foreach (var id in boosters)
        {
            string b = id;
            jobs.Add(new(ArtNames.Booster(b), Icon, Icon, c, 1f, p => Booster(p, b)));
        }
        foreach (var (id, steps) in quests)
        {
            // A quest with zero or negative steps still gets its tier 1 picture, so every quest in
            // the list has at least one.
            for (int n = 1; n <= Math.Max(1, steps); n++)
            {
                string q = id;
                // The loop has a single n that all its lambdas would share. Since the callback is
                // stored and run later, capturing n directly would paint the value left after the
                // loop, so each pass needs its own copy.
                int tier = n;
                jobs.Add(new(ArtNames.Quest(q, tier), QuestSize, QuestSize, c, 1f, p => Quest(p, q, tier)));
            }
        }
        jobs.Add(new("boost_time", Small, Small, c, 1f, p => Badge(p, 0)));
        jobs.Add(new("boost_shield", Small, Small, c, 1f, p => Badge(p, 1)));
        jobs.Add(new("boost_damage", Small, Small, c, 1f, p => Badge(p, 2)));
        jobs.Add(new("boost_cash", Small, Small, c, 1f, p => Badge(p, 3)));
    }

    // ---- currencies ----

    public static void Coin(Painter p, Vector2 c, float r)
    {
        // The same disc, shifted down by 12% of the radius and painted first, shows only as a
        // crescent below the face and gives the coin thickness: 2.4 pixels at radius 20.
        p.FillEllipse(c + V(0, r * 0.12f), r, r, GoldDark);
        var face = new VectorPath().AddCircle(c, r);
        p.Fill(face, Lit(c, r, Gold));
        p.StrokeCircle(c, r * 0.74f, r * 0.09f, A(GoldDark, 0.8f));
        p.Fill(Star(c + V(0, r * 0.04f), r * 0.42f, r * 0.2f), Paint.Linear(c - V(0, r * 0.4f), c + V(0, r * 0.4f), Color.Hex("#fff3b0"), Color.Hex("#f2a72a")));
        // The outline scales with the coin but stops thinning at 1.4 pixels. Radius 20 gives 2.2,
        // while the particle's 8.5 would give 0.94 and is raised to 1.4. It comes after the star
        // and ring so that it closes the edge over them.
        p.Stroke(face, MathF.Max(1.4f, r * 0.11f), Outline(GoldDark));
        Gloss(p, c + V(-r * 0.4f, -r * 0.45f), r * 0.3f, r * 0.16f, 0.7f);
    }

    private static void CoinStack(Painter p)
    {
        Shadow(p, V(48, 84), 36, 7);
        // Coins are laid from the bottom up, at y 78, 70, 62 and 54, so each one covers the back
        // of the one below and leaves its front rim in view.
        for (int i = 0; i < 4; i++)
        {
            var at = V(36, 78 - i * 8);
            p.FillEllipse(at + V(0, 3), 24, 9, GoldDark);
            p.FillEllipse(at, 24, 9, Lit(at, 24, Gold));
            p.Stroke(new VectorPath().AddEllipse(at, 24, 9), 2, Outline(GoldDark));
        }
        // The upright coin goes last because it overlaps the pile: it spans x 34 to 86, and the
        // pile spans x 12 to 60.
        Coin(p, V(60, 46), 26);
    }

    public static void Flask(Painter p, Vector2 c, float s)
    {
        // The flask is drawn around its own origin, from the cork top at y -42 to the shadow
        // centred at y 36, and then placed and scaled. Restore has to match this Save, because
        // Quest goes on to draw its pips and gloss in canvas coordinates after the alchemist
        // glyph.
        p.Save();
        // Moving before scaling keeps c in the caller's pixels. At scale 0.5 and centre (24, 26),
        // the cork top lands at 26 - 42 * 0.5 = 5.
        p.Translate(c.X, c.Y);
        p.Scale(s, s);
        Shadow(p, V(0, 36), 30, 6);
        var glass = new VectorPath().MoveTo(-9, -34).LineTo(9, -34).LineTo(9, -16)
            .CubicTo(30, -8, 34, 30, 0, 34).CubicTo(-34, 30, -30, -8, -9, -16).Close();
        p.Fill(glass, A(Color.Hex("#e9e0ff"), 0.55f));
        var liquid = new VectorPath().MoveTo(-26, 4).QuadTo(0, -2, 26, 4).CubicTo(28, 24, 16, 32, 0, 32).CubicTo(-16, 32, -28, 24, -26, 4).Close();
        p.Fill(liquid, Paint.Radial(V(-8, 6), 34, Color.Hex("#f2a8ff"), Potion));
        foreach (var (x, y, r) in new[] { (-8f, 18f, 4f), (8f, 12f, 2.6f), (2f, 24f, 2f) })
        {
            p.StrokeCircle(V(x, y), r, 1.6f, A(Color.White, 0.6f));
        }
        // The glass is filled before the liquid but outlined after it, so the line lies over the
        // edges of both. The cork follows and hides the open top of the neck.
        p.Stroke(glass, 3.5f, Outline(Potion));
        p.FillRoundedRect(-12, -42, 24, 11, 4, Lit(V(0, -38), 12, Color.Hex("#c98d52")));
        p.Stroke(new VectorPath().AddRoundedRect(-12, -42, 24, 11, 4), 2.4f, Outline(Color.Hex("#c98d52")));
        Gloss(p, V(-14, -2), 6, 12, 0.6f, 20f);
        p.Fill(Twinkle(V(20, -14), 7), Color.White);
        p.Restore();
    }

    private static void HitStar(Painter p)
    {
        var c = V(24, 24);
        Glow(p, c, 23, Color.White, 0.6f);
        // The wide cream star goes under the smaller white one; in the opposite order the white
        // core would be covered.
        p.Fill(Star(c, 20, 9, 8), Color.Hex("#fff6c8"));
        p.Fill(Star(c, 12, 6, 8), Color.White);
    }

    // ---- boosters: a round badge with a glyph ----

    private static void Medal(Painter p, Vector2 c, float r, Color color)
    {
        // Draws the base that each booster glyph sits on, so it has to be called before the glyph.
        // The inner ring is a fixed 5 pixels inside the edge, so r must be well above 5; the
        // callers pass 40.
        Shadow(p, c + V(0, r * 0.92f), r * 0.85f, r * 0.14f);
        p.FillCircle(c + V(0, 3), r, Dark(color, 0.35f));
        var disc = new VectorPath().AddCircle(c, r);
        p.Fill(disc, Lit(c, r, color));
        p.StrokeCircle(c, r - 5, 2.5f, A(Light(color, 0.5f), 0.6f));
        p.Stroke(disc, 3.5f, Outline(color));
        Gloss(p, c + V(-r * 0.35f, -r * 0.5f), r * 0.35f, r * 0.15f, 0.45f);
    }

    private static void Booster(Painter p, string id)
    {
        var c = V(48, 46);
        // Ids are matched exactly, case included. An id without a case gets the steel medal with a
        // gold star, so a new booster still has a picture before its own glyph is added.
        switch (id)
        {
            case "shield_piercing":
                Medal(p, c, 40, Sky);
                ShieldGlyph(p, c + V(-4, 2), 20, Color.Hex("#dff1ff"));
                // The arrow is drawn after the shield and runs from lower left to upper right
                // across it, which makes it appear to go through.
                Arrow(p, c + V(-26, 22), c + V(24, -22), Coral);
                break;
            case "crack_in_wall":
                Medal(p, c, 40, Tangerine);
                WallGlyph(p, c, 26);
                break;
            case "spell_of_haste":
                Medal(p, c, 40, Mint);
                Hourglass(p, c, 24);
                break;
            case "double_damage":
                Medal(p, c, 40, Coral);
                Fist(p, c + V(-9, 4), 14, Color.Hex("#ffd9b8"));
                Fist(p, c + V(10, -2), 14, Color.Hex("#ffe8d4"));
                break;
            case "thunder_speed":
                Medal(p, c, 40, Color.Hex("#7a5cff"));
                Bolt(p, c, 26);
                break;
            case "cash_machine":
                Medal(p, c, 40, Color.Hex("#3fbf7f"));
                Coin(p, c + V(-6, 6), 18);
                Arrow(p, c + V(16, 20), c + V(16, -20), Gold);
                break;
            default:
                Medal(p, c, 40, Steel);
                p.Fill(Star(c, 22, 10), Gold);
                break;
        }
    }

    private static void ShieldGlyph(Painter p, Vector2 c, float s, Color color)
    {
        // The right side is traced from the top point down to the tip, then the left side back up
        // with mirrored offsets. A change to one curve needs the same change in its mirror, or the
        // shield turns lopsided.
        var shield = new VectorPath().MoveTo(c.X, c.Y - s).QuadTo(c.X + s * 0.6f, c.Y - s * 0.7f, c.X + s * 0.95f, c.Y - s * 0.75f)
            .QuadTo(c.X + s, c.Y + s * 0.6f, c.X, c.Y + s * 1.05f).QuadTo(c.X - s, c.Y + s * 0.6f, c.X - s * 0.95f, c.Y - s * 0.75f)
            .QuadTo(c.X - s * 0.6f, c.Y - s * 0.7f, c.X, c.Y - s).Close();
        p.Fill(shield, Lit(c, s, color));
        p.Stroke(shield, 2.6f, Outline(color));
        p.Stroke(new VectorPath().MoveTo(c.X, c.Y - s * 0.7f).LineTo(c.X, c.Y + s * 0.75f), 2f, A(Outline(color), 0.5f));
    }

    private static void Arrow(Painter p, Vector2 from, Vector2 to, Color color)
    {
        // The two ends must differ, since normalizing a zero vector gives NaN coordinates. They
        // should also be more than 12 apart, or the neck falls behind the start of the shaft.
        var dir = Vector2.Normalize(to - from);
        var side = V(-dir.Y, dir.X);
        // The shaft stops where the head begins, 12 pixels short of the tip. For the cash machine,
        // from (16, 20) to (16, -20) around the centre, the neck is at (16, -8) and the corners of
        // the head are at x 7 and 25.
        var neck = to - dir * 12;
        p.Stroke(Line(from, neck), 8, Outline(color));
        p.Stroke(Line(from, neck), 4.5f, color);
        var head = Poly(to, neck + side * 9, neck - side * 9);
        p.Fill(head, color);
        p.Stroke(head, 2.4f, Outline(color));
    }

    private static void WallGlyph(Painter p, Vector2 c, float s)
    {
        var brick = Color.Hex("#e2704e");
        for (int row = 0; row < 3; row++)
        {
            for (int k = 0; k < 3; k++)
            {
                // Odd rows shift right by 0.35 s to break the joints, and their last brick is
                // pulled back by the same amount to stay inside the wall. With s = 26, the even
                // rows start at -26, -7.8 and 10.4 and the odd row at -16.9, 1.3 and 10.4, where
                // the last brick paints over part of the middle one.
                float x = c.X - s + k * s * 0.7f + (row % 2) * s * 0.35f - (row % 2 == 1 && k == 2 ? s * 0.35f : 0);
                float w = row % 2 == 1 && (k == 0 || k == 2) ? s * 0.6f : s * 0.62f;
                var b = new VectorPath().AddRoundedRect(x, c.Y - s * 0.75f + row * s * 0.52f, w, s * 0.44f, 3);
                p.Fill(b, Lit(c, s, brick));
                p.Stroke(b, 1.8f, Outline(brick));
            }
        }
        // The crack runs from -0.8 s to 0.8 s, slightly past the bricks at -0.75 s and 0.73 s, so
        // it splits the whole wall. Its sideways steps are fixed pixels and do not shrink with s.
        var crack = Line(c + V(-2, -s * 0.8f), c + V(4, -s * 0.3f), c + V(-3, 0), c + V(5, s * 0.35f), c + V(0, s * 0.8f));
        p.Stroke(crack, 5, Ink);
        p.Stroke(crack, 1.6f, A(Cream, 0.5f));
    }

    private static void Hourglass(Painter p, Vector2 c, float s)
    {
        var wood = Color.Hex("#b57a45");
        var glass = new VectorPath().MoveTo(c.X - s * 0.6f, c.Y - s * 0.8f).LineTo(c.X + s * 0.6f, c.Y - s * 0.8f)
            .QuadTo(c.X + s * 0.6f, c.Y - s * 0.2f, c.X + s * 0.1f, c.Y).QuadTo(c.X + s * 0.6f, c.Y + s * 0.2f, c.X + s * 0.6f, c.Y + s * 0.8f)
            .LineTo(c.X - s * 0.6f, c.Y + s * 0.8f).QuadTo(c.X - s * 0.6f, c.Y + s * 0.2f, c.X - s * 0.1f, c.Y)
            .QuadTo(c.X - s * 0.6f, c.Y - s * 0.2f, c.X - s * 0.6f, c.Y - s * 0.8f).Close();
        p.Fill(glass, A(Color.Hex("#f0fbff"), 0.85f));
        // The lower heap rises to a point and the upper sand narrows towards the waist. Both are
        // painted over the glass fill and under its outline.
        p.Fill(Poly(c + V(-s * 0.42f, s * 0.78f), c + V(0, s * 0.3f), c + V(s * 0.42f, s * 0.78f)), Gold);
        p.Fill(Poly(c + V(-s * 0.3f, -s * 0.45f), c + V(s * 0.3f, -s * 0.45f), c + V(0, -s * 0.05f)), Gold);
        p.Stroke(glass, 2.4f, Outline(Mint));
        foreach (float y in new[] { -s * 0.9f, s * 0.9f })
        {
            // The 8 pixel bars hide the flat ends of the glass. With s = 24 they cover 17.6 to
            // 25.6 from the centre, while the glass ends at 19.2, so they must be drawn after it.
            var bar = new VectorPath().AddRoundedRect(c.X - s * 0.8f, c.Y + y - 4, s * 1.6f, 8, 4);
            p.Fill(bar, Lit(c + V(0, y), s, wood));
            p.Stroke(bar, 2, Outline(wood));
        }
        foreach (float x in new[] { -s, s })
        {
            // The sign of x pushes each dash outwards on its own side. With s = 24 the right one
            // runs from 20 to 28 and the left one from -20 to -28.
            p.StrokeLine(c + V(x * 0.5f + (x > 0 ? 8 : -8), -s * 0.35f), c + V(x * 0.5f + (x > 0 ? 16 : -16), -s * 0.35f), 3, A(Color.White, 0.8f));
        }
    }

    private static void Fist(Painter p, Vector2 c, float s, Color skin)
    {
        var fist = new VectorPath().AddRoundedRect(c.X - s, c.Y - s * 0.8f, s * 2, s * 1.7f, s * 0.6f);
        p.Fill(fist, Lit(c, s, skin));
        p.Stroke(fist, 2.4f, Outline(Coral));
        // Three short lines, at -0.45 s, 0 and 0.45 s, divide the block into four fingers. The
        // thumb is painted afterwards, across the lower half.
        for (int i = 0; i < 3; i++)
        {
            p.StrokeLine(c + V(-s * 0.45f + i * s * 0.45f, -s * 0.78f), c + V(-s * 0.45f + i * s * 0.45f, -s * 0.2f), 1.8f, A(Outline(Coral), 0.7f));
        }
        var thumb = new VectorPath().AddRoundedRect(c.X - s * 0.3f, c.Y, s * 1.2f, s * 0.55f, s * 0.27f);
        p.Fill(thumb, Lit(c, s, skin));
        p.Stroke(thumb, 2, Outline(Coral));
    }

    private static void Bolt(Painter p, Vector2 c, float s)
    {
        var bolt = Poly(c + V(s * 0.15f, -s), c + V(-s * 0.55f, s * 0.12f), c + V(-s * 0.05f, s * 0.12f), c + V(-s * 0.25f, s),
            c + V(s * 0.55f, -s * 0.2f), c + V(s * 0.05f, -s * 0.2f));
        // The glow goes under the bolt and reaches 1.2 s, beyond the bolt's own tips at s, so
        // callers need to leave that much room.
        Glow(p, c, s * 1.2f, Gold, 0.5f);
        p.Fill(bolt, Paint.Linear(c - V(0, s), c + V(0, s), Color.Hex("#fff6a8"), Gold));
        p.Stroke(bolt, 2.6f, Outline(GoldDark));
    }

    // ---- quests: a medallion whose rim climbs bronze, silver, gold, emerald, ruby, diamond ----

    private static readonly Color[] Tiers =
    {
        Color.Hex("#d08a52"), Color.Hex("#c7d0de"), Color.Hex("#ffc93c"), Color.Hex("#3fd08a"), Color.Hex("#ff4d6d"), Color.Hex("#8fe6ff"),
    };

    private static void Quest(Painter p, string id, int tier)
    {
        var c = V(40, 38);
        // Tiers count from 1 and the table from 0. Clamping keeps any number in range: tier 0
        // takes the first colour, and tier 9 the sixth.
        var rim = Tiers[Math.Clamp(tier - 1, 0, Tiers.Length - 1)];
        p.FillCircle(c + V(0, 3), 34, Dark(rim, 0.4f));
        var outer = new VectorPath().AddCircle(c, 34);
        p.Fill(outer, Lit(c, 34, rim));
        p.Stroke(outer, 3, Outline(rim));
        var inner = new VectorPath().AddCircle(c, 26);
        p.Fill(inner, Paint.Radial(c - V(6, 8), 34, Color.Hex("#fff8ec"), Color.Hex("#e8dcf0")));
        p.Stroke(inner, 2.2f, A(Dark(rim, 0.3f), 0.9f));
        // The glyph is drawn around the medallion's centre and has to fit the inner disc of radius
        // 26. Pips and gloss come later and lie on top of whatever reaches the rim.
        QuestGlyph(p, id, c);
        // One pip per tier along the bottom of the rim.
        int pips = Math.Clamp(tier, 1, 6);
        for (int i = 0; i < pips; i++)
        {
            // Pips are 17 degrees apart and centred on 90, which points straight down as y grows
            // downwards. Three pips sit at 73, 90 and 107 degrees; six spread from 47.5 to 132.5.
            // Radius 30 is midway between the inner disc at 26 and the edge at 34.
            float a = (90f + (i - (pips - 1) * 0.5f) * 17f) * MathF.PI / 180f;
            var at = c + V(MathF.Cos(a), MathF.Sin(a)) * 30f;
            p.Fill(Star(at, 5, 2.3f), Cream);
            p.Stroke(Star(at, 5, 2.3f), 1, A(Ink, 0.6f));
        }
        Gloss(p, c + V(-14, -20), 8, 3.5f, 0.5f);
    }

    private static void QuestGlyph(Painter p, string id, Vector2 c)
    {
        // Offsets are relative to c, so a glyph moves with the medallion. An id without a case
        // gets a plain gold star.
        switch (id)
        {
            case "wall_crusher":
                WallGlyph(p, c + V(-4, 2), 15);
                Hammer(p, c + V(8, -4));
                break;
            case "hegemon":
            {
                var crown = Poly(c + V(-15, 8), c + V(-17, -9), c + V(-8, -2), c + V(0, -14), c + V(8, -2), c + V(17, -9), c + V(15, 8));
                p.Fill(crown, Lit(c, 16, Gold));
                p.Stroke(crown, 2.2f, Outline(GoldDark));
                p.FillCircle(c + V(0, 3), 2.6f, Coral);
                p.FillCircle(c + V(-9, 4), 2, Sky);
                p.FillCircle(c + V(9, 4), 2, Mint);
                break;
            }
            case "help_master":
            {
                var bubble = new VectorPath().AddRoundedRect(c.X - 16, c.Y - 15, 32, 24, 10);
                p.Fill(bubble, Lit(c, 16, Sky));
                // The tail overlaps the bubble by a pixel and is filled before the bubble is
                // outlined, so that line runs across the joint.
                p.Fill(Poly(c + V(-6, 8), c + V(-10, 16), c + V(2, 8)), Sky);
                p.Stroke(bubble, 2, Outline(Sky));
                p.Stroke(new VectorPath().MoveTo(c.X - 5, c.Y - 7).QuadTo(c.X - 4, c.Y - 12, c.X + 1, c.Y - 11).QuadTo(c.X + 6, c.Y - 10, c.X + 5, c.Y - 6)
                    .QuadTo(c.X + 4, c.Y - 3, c.X, c.Y - 1).LineTo(c.X, c.Y + 1), 3.2f, Color.White);
                p.FillCircle(c + V(0, 5.5f), 2, Color.White);
                break;
            }
            case "power_ranger":
                for (int i = 0; i < 3; i++)
                {
                    // The mix factor goes 0, 0.35, 0.7 while each chevron sits 8 pixels above the
                    // last, so the colour shifts step by step up the stack.
                    var col = Mix(Mint, Color.Hex("#2f9f5f"), i * 0.35f);
                    var chevron = Line(c + V(-12, 8 - i * 8), c + V(0, -3 - i * 8), c + V(12, 8 - i * 8));
                    p.Stroke(chevron, 7.5f, Outline(col));
                    p.Stroke(chevron, 4.5f, col);
                }
                break;
            case "the_gatherer":
                MiniMonster(p, c + V(-10, 4), 8, Color.Hex("#ff8fc8"));
                MiniMonster(p, c + V(10, 4), 8, Color.Hex("#8be04e"));
                // The larger middle monster is drawn last to stand in front of the two beside it.
                MiniMonster(p, c + V(0, -4), 10, Color.Hex("#5cc6ff"));
                break;
            case "speed_addict":
            {
                p.Stroke(Arc(c + V(0, 6), 16, 16, 180, 360), 5, Outline(Steel));
                // The three bands meet at 250 and 310 degrees and together fill the half circle;
                // moving one limit means moving its neighbour's too.
                p.Stroke(Arc(c + V(0, 6), 16, 16, 180, 250), 3, Mint);
                p.Stroke(Arc(c + V(0, 6), 16, 16, 250, 310), 3, Gold);
                p.Stroke(Arc(c + V(0, 6), 16, 16, 310, 360), 3, Coral);
                p.Stroke(Line(c + V(0, 6), c + V(11, -6)), 3, Ink);
                p.FillCircle(c + V(0, 6), 3.2f, Ink);
                Bolt(p, c + V(-9, -6), 7);
                break;
            }
            case "market_man":
            {
                var felt = Color.Hex("#3b3350");
                p.FillEllipse(c + V(-2, 6), 16, 4, felt);
                p.FillRoundedRect(c.X - 11, c.Y - 14, 18, 20, 3, Lit(c, 14, felt));
                p.FillRoundedRect(c.X - 11, c.Y - 1, 18, 4, 1, Coral);
                Coin(p, c + V(10, 6), 8);
                break;
            }
            case "clicker_freak":
            {
                p.StrokeCircle(c + V(-3, -5), 10, 2, A(Sky, 0.8f));
                p.StrokeCircle(c + V(-3, -5), 5, 2, A(Sky, 0.9f));
                var hand = new VectorPath().AddRoundedRect(c.X - 6, c.Y - 6, 7, 20, 3.5f).AddRoundedRect(c.X - 6, c.Y + 2, 18, 14, 6);
                // Here the outline comes before the fill. The hand is two overlapping boxes, and
                // filling last hides the lines where they cross, leaving only the outer 2 of the 4
                // pixels.
                p.Stroke(hand, 4, Outline(Coral));
                p.Fill(hand, Lit(c, 14, Color.Hex("#ffe0c4")));
                break;
            }
            case "math_genius":
            {
                for (int i = 0; i < 3; i++)
                {
                    float h = 8 + i * 6;
                    var col = i == 2 ? Coral : i == 1 ? Gold : Sky;
                    // Subtracting h from a common base line makes the bars grow upwards: heights
                    // 8, 14 and 20 put the tops at 2, -4 and -10 around the centre.
                    var bar = new VectorPath().AddRoundedRect(c.X - 15 + i * 9, c.Y + 10 - h, 7, h, 2);
                    p.Fill(bar, Lit(c, 14, col));
                    p.Stroke(bar, 1.6f, Outline(col));
                }
                p.StrokeCircle(c + V(7, -6), 7, 3, Ink);
                p.FillCircle(c + V(7, -6), 5.5f, A(Color.White, 0.5f));
                // The handle starts 5 right and 5 down from the lens centre, about 7.1 away, which
                // is right on the ring of radius 7.
                p.StrokeLine(c + V(12, -1), c + V(17, 5), 3.5f, Ink);
                break;
            }
            case "alchemist":
                Flask(p, c + V(0, 1), 0.42f);
                break;
            default:
                p.Fill(Star(c, 16, 7), Gold);
                break;
        }
    }

    private static void Hammer(Painter p, Vector2 c)
    {
        // The origin is where the handle enters the head, so the tilt turns the hammer about that
        // point. Save and Restore keep the tilt away from the medallion details drawn next.
        p.Save();
        p.Translate(c.X, c.Y);
        p.Rotate(-35);
        p.FillRoundedRect(-2, -2, 4, 20, 2, Color.Hex("#b57a45"));
        var head = new VectorPath().AddRoundedRect(-9, -8, 18, 8, 2.5f);
        p.Fill(head, Lit(V(0, -4), 9, Steel));
        p.Stroke(head, 1.8f, Outline(Steel));
        p.Restore();
    }

    private static void MiniMonster(Painter p, Vector2 c, float r, Color color)
    {
        var body = Bean(c, r, r, r * 0.9f);
        Blob(p, body, c, r, color, 1.8f);
        // Eyes and mouth scale with r, but the line widths do not, so a much larger monster would
        // look thinly drawn.
        p.FillCircle(c + V(-r * 0.25f, -r * 0.2f), r * 0.22f, Ink);
        p.FillCircle(c + V(r * 0.35f, -r * 0.2f), r * 0.22f, Ink);
        p.Stroke(Arc(c + V(0.1f * r, r * 0.1f), r * 0.3f, r * 0.25f, 20, 160, 8), 1.2f, Ink);
    }

    // ---- hat modifier badges: time, shield, damage, cash ----

    private static void Badge(Painter p, int kind)
    {
        var c = V(24, 24);
        // The numbers are the ones AddJobs passes: 0 clock, 1 shield, 2 fist. The cash badge, 3,
        // arrives through the default branch, as would any other number.
        switch (kind)
        {
            case 0:
            {
                var face = new VectorPath().AddCircle(c, 17);
                p.Fill(face, Lit(c, 17, Color.Hex("#eef6ff")));
                p.Stroke(face, 3, Outline(Sky));
                p.StrokeLine(c, c + V(0, -11), 3, Ink);
                p.StrokeLine(c, c + V(8, 3), 3, Ink);
                p.FillCircle(c, 2.5f, Coral);
                break;
            }
            case 1:
                ShieldGlyph(p, c, 17, Sky);
                break;
            case 2:
                Fist(p, c + V(0, 2), 13, Color.Hex("#ffd9b8"));
                break;
            default:
                Coin(p, c, 18);
                break;
        }
    }
}
