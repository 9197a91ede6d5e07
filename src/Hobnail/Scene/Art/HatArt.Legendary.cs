/*
 * Paints seven more hats for Hat to choose from, in the same brim-based coordinates as the other
 * recipes. Most solid pieces go through Shape, which fills and outlines in one step; pieces with
 * gradients, holes or overlapping parts call the Painter directly and handle their own outline.
 * Order matters throughout: glows meant to sit behind come first, and details such as jewels,
 * teeth and tassels come after the surface they rest on.
 */
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

// Sprite ids 25 to 31: the hats the shipped document sells as legendary.
internal static partial class HatArt
{
    private static void GoldenCrown(Painter p)
    {
        var crown = new VectorPath().MoveTo(Cx - 22, By + 1).LineTo(Cx - 25, By - 28).LineTo(Cx - 12, By - 16)
            .LineTo(Cx, By - 34).LineTo(Cx + 12, By - 16).LineTo(Cx + 25, By - 28).LineTo(Cx + 22, By + 1).Close();
        // The glow must precede the crown, or it would wash over the gold instead of forming a
        // halo behind it.
        Glow(p, V(Cx, By - 18), 34, Gold, 0.35f);
        Shape(p, crown, Gold);
        p.Fill(Rect(Cx - 22, By - 9, 44, 9, 3), GoldDark);
        foreach (var (x, col) in new[] { (-12f, Coral), (0f, Sky), (12f, Mint) })
        {
            p.FillCircle(V(Cx + x, By - 5), 3.2f, col);
            p.FillCircle(V(Cx + x - 1, By - 6), 1.1f, A(Color.White, 0.9f));
        }
        // The balls sit one pixel above the crown's three points, so moving a point in the path
        // means moving its ball here too.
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
            // The factor s mirrors the horn about Cx. Its tips at Cx - 34 and Cx + 34 are x = 2
            // and x = 70 on a canvas 72 wide, which leaves almost no room to spread them.
            var horn = new VectorPath().MoveTo(Cx + s * 10, By - 24).QuadTo(Cx + s * 30, By - 30, Cx + s * 34, By - 50)
                .QuadTo(Cx + s * 22, By - 34, Cx + s * 14, By - 16).Close();
            Shape(p, horn, Color.Hex("#6b5a7a"), 16, V(Cx + s * 24, By - 32));
        }
        var skull = new VectorPath().MoveTo(Cx - 20, By + 2).QuadTo(Cx - 24, By - 30, Cx, By - 32)
            .QuadTo(Cx + 24, By - 30, Cx + 20, By + 2).Close();
        // The skull follows the horns to hide their roots.
        Shape(p, skull, bone);
        p.FillEllipse(V(Cx - 8, By - 14), 5, 6, Color.Hex("#4a2b58"));
        p.FillEllipse(V(Cx + 8, By - 14), 5, 6, Color.Hex("#4a2b58"));
        p.FillCircle(V(Cx - 8, By - 14), 2, Color.Hex("#ff6b3d"));
        p.FillCircle(V(Cx + 8, By - 14), 2, Color.Hex("#ff6b3d"));
        foreach (float x in new[] { -12f, -4f, 4f, 12f })
        {
            // The teeth start at By, two pixels above the jaw's edge, and have no outline, so they
            // cover the jaw line there and join the bone.
            p.Fill(Poly(V(Cx + x - 3, By), V(Cx + x, By + 5), V(Cx + x + 3, By)), bone);
        }
    }

    private static void StormCloud(Painter p)
    {
        var bolt = Poly(V(Cx + 2, By - 18), V(Cx - 8, By), V(Cx - 1, By - 1), V(Cx - 4, By + 6), V(Cx + 9, By - 8), V(Cx + 2, By - 7));
        Glow(p, V(Cx, By - 4), 18, Gold, 0.5f);
        // The bolt is painted before the cloud so that its top, at By - 18, disappears into the
        // cloud's flat base, which spans By - 24 to By - 10.
        p.Fill(bolt, Gold);
        p.Stroke(bolt, 1.8f, GoldDark);
        var cloud = new VectorPath().AddCircle(V(Cx - 14, By - 22), 11).AddCircle(V(Cx + 14, By - 22), 12)
            .AddCircle(V(Cx, By - 32), 14).AddRoundedRect(Cx - 25, By - 24, 50, 14, 7);
        var grey = Color.Hex("#7d86a8");
        // Shape would stroke last and draw the seams where the circles overlap. Stroking first at
        // double width lets the fill hide those seams and the inner half of the line, leaving 2.4
        // pixels outside.
        p.Stroke(cloud, Line * 2, Outline(grey));
        p.Fill(cloud, Lit(V(Cx, By - 26), 26, grey));
        p.FillCircle(V(Cx - 20, By + 4), 1.6f, A(Sky, 0.9f));
        p.FillCircle(V(Cx + 18, By + 6), 1.6f, A(Sky, 0.9f));
    }

    private static void Nemes(Painter p)
    {
        var gold = Color.Hex("#f5c04a");
        var blue = Color.Hex("#2f5fc4");
        var cloth = new VectorPath().MoveTo(Cx - 30, By + 6).LineTo(Cx - 22, By - 20).QuadTo(Cx, By - 36, Cx + 22, By - 20)
            .LineTo(Cx + 30, By + 6).LineTo(Cx + 18, By + 6).LineTo(Cx + 14, By - 6).LineTo(Cx - 14, By - 6).LineTo(Cx - 18, By + 6).Close();
        Shape(p, cloth, gold);
        for (int i = 0; i < 4; i++)
        {
            float t = 0.2f + i * 0.2f;
            // The stripes grow wider and flatter as t goes from 0.2 to 0.8: the horizontal radius
            // rises from 23.2 to 26.8 while the vertical one falls from about 26.3 to 21.3.
            p.Stroke(Arc(V(Cx, By - 4), 22 + t * 6, 28 * (1 - t * 0.3f), 195, 345, 12), 2.6f, A(blue, 0.85f));
        }
        // The brow band covers the cloth's inner edge at By - 6, between the two side flaps.
        p.Fill(Rect(Cx - 16, By - 10, 32, 6, 2), blue);
        Shape(p, Ellipse(Cx, By - 24, 3.5f, 5), Mint, 5, V(Cx, By - 24));
    }

    private static void Halo(Painter p)
    {
        Glow(p, V(Cx, By - 22), 30, Color.Hex("#fff2a0"), 0.45f);
        // The second ellipse is a hole, so the head or background shows through the ring. The
        // strokes below repeat both ellipses to outline each rim at its own width; keep the three
        // in step when resizing. The gradient's ends, By - 29 and By - 15, are the outer ellipse's
        // top and bottom.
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
        var lava = new VectorPath().MoveTo(Cx - 10, By - 32).QuadTo(Cx - 6, By - 20, Cx - 9, By - 12).QuadTo(Cx - 4, By - 14, Cx - 2, By - 22)
            .QuadTo(Cx + 2, By - 8, Cx + 6, By - 16).QuadTo(Cx + 8, By - 24, Cx + 10, By - 32).Close();
        // The lava begins and ends on the crater's corners at Cx - 10 and Cx + 10, and covers the
        // rim line between them.
        p.Fill(lava, Paint.Linear(V(0, By - 32), V(0, By - 10), Color.Hex("#ffd23c"), Color.Hex("#ff4a2a")));
        Glow(p, V(Cx, By - 36), 16, Color.Hex("#ff8a3d"), 0.7f);
        p.FillCircle(V(Cx - 3, By - 42), 3, Color.Hex("#ffb03d"));
        p.FillCircle(V(Cx + 5, By - 46), 2.2f, Color.Hex("#ff6a3d"));
        // The smoke comes last because it partly overlaps the larger ember.
        Shape(p, Ellipse(Cx - 8, By - 46, 6, 4), A(Steel, 0.9f), 6, V(Cx - 8, By - 46));
    }

    private static void Fez(Painter p)
    {
        var cosmic = Color.Hex("#5a2fb0");
        var fez = Poly(V(Cx - 17, By + 1), V(Cx - 13, By - 30), V(Cx + 13, By - 30), V(Cx + 17, By + 1));
        // A two-colour gradient cannot go through Shape, which takes one colour, so the fill and
        // the outline are done here in the same order and line width.
        p.Fill(fez, Paint.Linear(V(Cx - 17, By - 30), V(Cx + 17, By), Color.Hex("#ff4fa3"), cosmic));
        p.Stroke(fez, Line, Outline(cosmic));
        foreach (var (x, y, r) in new[] { (-7f, -20f, 3.2f), (6f, -10f, 2.6f), (4f, -24f, 1.8f), (-4f, -7f, 1.6f) })
        {
            p.Fill(Twinkle(V(Cx + x, By + y), r * 1.6f), Cream);
        }
        // The lid's half width of 13 equals that of the body's top edge, so change both together.
        // The cord is drawn afterwards because it starts on the lid.
        Shape(p, Ellipse(Cx, By - 30, 13, 3), Light(cosmic, 0.3f), 13, V(Cx, By - 30));
        p.Stroke(new VectorPath().MoveTo(Cx, By - 31).QuadTo(Cx + 14, By - 34, Cx + 16, By - 14), 2f, Gold);
        p.FillCircle(V(Cx + 16, By - 12), 3.2f, Gold);
    }
}
