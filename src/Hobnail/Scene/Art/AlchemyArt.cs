/*
 * Adds the alchemy pictures to the art book's job list and holds the recipes that paint them.
 * AddJobs paints nothing itself: ArtBook.Paint later runs each recipe on a painter of its own, in
 * parallel, so the recipes share nothing but constants and read-only colours. Both medals come
 * from Branch, which hands its centre to Cog or Sword. Coordinates are canvas pixels with y
 * growing downwards, and later calls paint over earlier ones, so the order of drawing matters.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>The alchemy pictures: the bubbling cauldron, the two branch medals and the goal bar's
/// deep violet fill (dark enough for light text on it).</summary>
internal static class AlchemyArt
{
    /// <summary>
    /// The cauldron and medal recipes use fixed coordinates laid out for this size (48 is the
    /// middle), so changing it alone leaves them off-centre or cropped.
    /// </summary>
    public const int Icon = 96;

    private static readonly Color Brew = Color.Hex("#7dff9a");
    private static readonly Color Iron = Color.Hex("#4b4262");
    private static readonly Color Violet = Color.Hex("#5b34b8");

    public static void AddJobs(List<ArtJob> jobs)
    {
        var c = new Vector2(0.5f, 0.5f);
        jobs.Add(new("alchemy_cauldron", Icon, Icon, c, 1f, Cauldron));
        jobs.Add(new("alchemy_production", Icon, Icon, c, 1f, p => Branch(p, true)));
        jobs.Add(new("alchemy_damage", Icon, Icon, c, 1f, p => Branch(p, false)));
        // The width must match BarFill, which assumes 64: a margin of 4, a bar of 56 and another
        // 4.
        jobs.Add(new("ui_bar_fill_violet", 64, UiArt.BarHeight, c, 1f, BarFill));
    }

    private static void Cauldron(Painter p)
    {
        Shadow(p, V(48, 88), 34, 6);
        // Bubbles rising from the brew.
        Glow(p, V(48, 36), 30, Brew, 0.45f);
        foreach (var (x, y, r) in new[] { (38f, 26f, 7f), (56f, 18f, 5f), (47f, 8f, 3.5f), (62f, 30f, 4f) })
        {
            var bubble = new VectorPath().AddCircle(V(x, y), r);
            p.Fill(bubble, Lit(V(x, y), r, Brew));
            p.Stroke(bubble, 1.6f, Outline(Brew));
            // The highlight sits up and left in proportion to the radius: the bubble at (38, 26)
            // with radius 7 gets a dot of radius 2.1 at (35.55, 23.55).
            p.FillCircle(V(x - r * 0.35f, y - r * 0.35f), r * 0.3f, A(Color.White, 0.8f));
        }
        // Legs, pot and rim.
        foreach (float x in new[] { 26f, 70f })
        {
            // Painted before the pot, so that the pot's curved bottom overlaps the tops of the
            // legs.
            p.FillRoundedRect(x - 5, 74, 10, 14, 4, Dark(Iron, 0.2f));
        }
        var pot = new VectorPath().MoveTo(14, 44).CubicTo(12, 66, 26, 84, 48, 84).CubicTo(70, 84, 84, 66, 82, 44).Close();
        p.Fill(pot, Lit(V(44, 58), 38, Iron));
        p.Stroke(pot, 3.5f, Outline(Iron));
        // Covers the straight edge that closes the pot at y 44.
        var brew = new VectorPath().AddEllipse(V(48, 44), 33, 8);
        p.Fill(brew, Paint.Radial(V(42, 42), 34, Light(Brew, 0.4f), Color.Hex("#2fc46a")));
        var rim = new VectorPath().AddRoundedRect(8, 38, 80, 12, 6);
        p.Stroke(rim, 5, Outline(Iron));
        // Half as wide as the dark stroke beneath, so 1.25 pixels of outline stay visible on
        // either side.
        p.Stroke(rim, 2.5f, Light(Iron, 0.35f));
        p.Fill(Twinkle(V(24, 62), 6), A(Color.White, 0.7f));
        Gloss(p, V(28, 60), 6, 11, 0.35f, 15f);
    }

    /// <summary>A round medal: a cog on green for production, a sword on coral for damage.</summary>
    private static void Branch(Painter p, bool production)
    {
        var c = V(48, 46);
        var color = production ? Mint : Coral;
        Shadow(p, c + V(0, 38), 34, 6);
        // A darker disc 3 pixels lower, left showing as a thick bottom edge once the main disc
        // covers the rest.
        p.FillCircle(c + V(0, 3), 40, Dark(color, 0.35f));
        var disc = new VectorPath().AddCircle(c, 40);
        p.Fill(disc, Lit(c, 40, color));
        p.StrokeCircle(c, 35, 2.5f, A(Light(color, 0.5f), 0.6f));
        p.Stroke(disc, 3.5f, Outline(color));
        if (production)
            Cog(p, c, 24);
        else
            Sword(p, c, 26);
        Gloss(p, c + V(-14, -20), 14, 6, 0.45f);
    }

    private static void Cog(Painter p, Vector2 c, float r)
    {
        var pts = new Vector2[32];
        for (int i = 0; i < pts.Length; i++)
        {
            // Eight teeth: two outer and two inner points each.
            float a = i * MathF.PI * 2f / pts.Length;
            // Integer division pairs the points: 0 and 1 lie at r, 2 and 3 at 0.76 r, 4 and 5 at r
            // again. The point count must stay a multiple of four for the last tooth to meet the
            // first.
            float rr = (i / 2) % 2 == 0 ? r : r * 0.76f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        var cog = new VectorPath().AddPolygon(pts).AddCircle(c, r * 0.32f);
        var steel = Color.Hex("#f2fff6");
        p.Fill(cog, Lit(c, r, steel));
        p.Stroke(cog, 2.6f, Outline(Mint));
        p.FillCircle(c, r * 0.32f, Dark(Mint, 0.2f));
    }

    private static void Sword(Painter p, Vector2 c, float s)
    {
        p.Save();
        // Moving before turning makes the sword rotate about c, so the shapes below are laid out
        // upright around (0, 0). Restore then gives Branch back its canvas coordinates for the
        // gloss.
        p.Translate(c.X, c.Y);
        p.Rotate(45f);
        // With s = 26 the tip is at -29.9 and the pommel ends near 30.9, inside the medal's ring
        // of radius 35.
        var blade = new VectorPath().MoveTo(0, -s * 1.15f).LineTo(s * 0.22f, -s * 0.85f).LineTo(s * 0.22f, s * 0.35f)
            .LineTo(-s * 0.22f, s * 0.35f).LineTo(-s * 0.22f, -s * 0.85f).Close();
        p.Fill(blade, Paint.Linear(V(-s * 0.22f, 0), V(s * 0.22f, 0), Color.Hex("#ffffff"), Color.Hex("#c9d4e6")));
        p.Stroke(blade, 2.4f, Outline(Steel));
        p.Stroke(Line(V(0, -s * 0.9f), V(0, s * 0.3f)), 1.4f, A(Steel, 0.8f));
        var guard = new VectorPath().AddRoundedRect(-s * 0.6f, s * 0.33f, s * 1.2f, s * 0.2f, s * 0.1f);
        p.Fill(guard, Lit(V(0, s * 0.43f), s * 0.6f, Gold));
        p.Stroke(guard, 2, Outline(GoldDark));
        var grip = new VectorPath().AddRoundedRect(-s * 0.12f, s * 0.53f, s * 0.24f, s * 0.45f, s * 0.08f);
        p.Fill(grip, Color.Hex("#8a5a3c"));
        p.Stroke(grip, 1.6f, Outline(Color.Hex("#8a5a3c")));
        p.FillCircle(V(0, s * 1.05f), s * 0.14f, Gold);
        p.Restore();
    }

    private static void BarFill(Painter p)
    {
        // The radius is half the bar's inner height, giving fully round ends. Radius plus margin
        // equals half of BarHeight, the same as ArtBook.BarBorders, so change them together.
        var bar = new VectorPath().AddRoundedRect(4, 4, 56, UiArt.BarHeight - 8, (UiArt.BarHeight - 8) * 0.5f);
        p.Fill(bar, Vertical(4, UiArt.BarHeight - 4, Light(Violet, 0.12f), Dark(Violet, 0.15f)));
        p.FillRoundedRect(8, 6, 48, 4, 2, A(Color.White, 0.22f));
    }
}
