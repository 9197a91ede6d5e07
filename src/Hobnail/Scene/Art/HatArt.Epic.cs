/*
 * Paints seven hats as stacked vector shapes, back to front, since a later fill covers an earlier
 * one. Hat, in the same partial class, picks one of these methods by id and passes it the Painter;
 * nothing is returned or kept between calls. Coordinates are offsets from Cx and By, the middle of
 * the brim line, with y growing downwards, so By - 30 lies 30 pixels above the brim. Icon runs the
 * same recipes through a scale, so a change here shows both on the worn hat and in the shop.
 */
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

// Sprite ids 18 to 24: the hats the shipped document sells as epic.
internal static partial class HatArt
{
    /// <summary>
    /// The plume is painted before the helm, which then covers its root. The helm's control points
    /// lie at By - 40, but the curve peaks at By - 34, three quarters of the way up from By - 16.
    /// </summary>
    private static void Knight(Painter p)
    {
        var steel = Color.Hex("#b4c0d4");
        var plume = new VectorPath().MoveTo(Cx - 2, By - 30).QuadTo(Cx - 20, By - 50, Cx - 30, By - 40)
            .QuadTo(Cx - 16, By - 40, Cx - 6, By - 26).Close();
        Shape(p, plume, Coral, 16, V(Cx - 18, By - 40));
        Shape(p, new VectorPath().MoveTo(Cx - 20, By + 2).LineTo(Cx - 20, By - 16).CubicTo(Cx - 20, By - 40, Cx + 20, By - 40, Cx + 20, By - 16)
            .LineTo(Cx + 20, By + 2).Close(), steel);
        p.Fill(Rect(Cx - 14, By - 14, 28, 4, 2), Ink);
        p.StrokeLine(V(Cx, By - 8), V(Cx, By + 1), 2f, A(Ink, 0.7f));
        p.FillRoundedRect(Cx - 12, By - 30, 4, 12, 2, A(Color.White, 0.5f));
    }

    private static void Wizard(Painter p)
    {
        var blue = Color.Hex("#4a4ad8");
        // The brim comes before the cone so that the cone stands on it. The radius of 29 matches
        // the brim's half width, so the shading spans its full length.
        Shape(p, Ellipse(Cx, By - 1, 29, 6), Dark(blue, 0.1f), 29, V(Cx, By - 1));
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
            // Each prong has a base 10 wide, set 9 further right than the last: Cx - 14 to Cx - 4,
            // Cx - 5 to Cx + 5, Cx + 4 to Cx + 14. The one-pixel overlap leaves no gap between
            // them.
            var prong = new VectorPath().MoveTo(Cx - 14 + i * 9, By - 4).QuadTo((Cx + t.X) * 0.5f, By - 36, t.X, t.Y)
                .QuadTo((Cx + t.X) * 0.5f + 6, By - 22, Cx - 4 + i * 9, By - 4).Close();
            Shape(p, prong, colors[i], 22, (V(Cx, By) + t) * 0.5f);
        }
        Shape(p, Rect(Cx - 21, By - 8, 42, 10, 5), Color.Hex("#8a4dd8"));
        // The bells need a loop of their own after the prongs and band, or a later prong could
        // paint over an earlier bell.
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
        // The crest's lower point at By - 24 ends up behind the dome, which peaks near By - 27, so
        // the horns seem to rise from behind the bowl.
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
        // The glass is filled directly because its gradient carries its own alpha, which lets the
        // collar, painted first, show through where they overlap.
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
        // The control point at By - 26 between two peaks at By - 32 dents the top by three pixels,
        // to By - 29.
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
            // Nine tassels run from Cx - 22 to Cx + 22, as 8 * 5.5 is 44, just inside the shade's
            // bottom corners at 24.
            float x = Cx - 22 + i * 5.5f;
            p.StrokeLine(V(x, By - 1), V(x, By + 5), 2f, Gold);
            p.FillCircle(V(x, By + 6), 1.6f, GoldDark);
        }
        Glow(p, V(Cx, By - 2), 18, Color.Hex("#fff6b0"), 0.35f);
    }
}
