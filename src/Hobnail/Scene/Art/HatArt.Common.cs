/*
 * Paints ten hats as layered vector shapes, one method per hat. Each method draws from back to
 * front on the painter it is given, so the order of calls decides which parts hide others. Nearly
 * all positions are offsets from Cx and By, with smaller y values higher up; PaperCrown alone
 * writes its x values as plain numbers. The methods keep no state between calls, and Leafy, a
 * helper for FlowerPot, restores the one transform it sets.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

// Sprite ids 0 to 9: the hats the shipped document sells as common.
internal static partial class HatArt
{
    private static void PaperCrown(Painter p)
    {
        // The points mirror each other about x = 36. Only the base corners and the band use By;
        // the tips have fixed rows and would stay put if it changed.
        var crown = Poly(V(14, By), V(12, 22), V(22, 32), V(29, 16), V(36, 30), V(43, 16), V(50, 32), V(60, 22), V(58, By));
        Shape(p, crown, Color.Hex("#ffe27a"));
        p.StrokeLine(V(15, By - 8), V(57, By - 8), 2f, A(GoldDark, 0.6f));
        foreach (var x in new[] { 12f, 29f, 43f, 60f })
        {
            // The x values repeat the crown's four tall tips, and the test picks their rows: 22
            // for the outer pair, 16 for the inner. Move a tip and its bead must be moved here
            // too.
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
            // Each stripe is 9 pixels higher and 3 shorter per side, giving half widths of 23, 20
            // and 17 to follow the narrowing dome.
            p.StrokeLine(V(Cx - 23 + i * 3, y), V(Cx + 23 - i * 3, y), 3f, A(Cream, 0.75f));
        }
        Shape(p, Rect(Cx - 26, By - 7, 52, 11, 5), Color.Hex("#e8e2f0"));
        Shape(p, Ellipse(Cx, By - 34, 7, 7), Cream, 8, V(Cx, By - 34));
    }

    private static void Bucket(Painter p)
    {
        // The sweep from 200 to 340 degrees passes over the top at 270, level with the tin's rim.
        // The tin is painted afterwards and hides the middle, leaving the handle visible at the
        // sides.
        var handle = Arc(V(Cx, By - 14), 25, 18, 200, 340);
        p.Stroke(handle, 2.4f, Dark(Steel, 0.3f));
        var tin = Poly(V(Cx - 22, By + 2), V(Cx - 16, By - 32), V(Cx + 16, By - 32), V(Cx + 22, By + 2));
        p.Fill(tin, Paint.Linear(V(Cx - 22, 0), V(Cx + 22, 0), Light(Steel, 0.2f), Dark(Steel, 0.25f)));
        // Line is a stroke width here, not the path builder of the same name in ArtKit.
        p.Stroke(tin, Line, Outline(Steel));
        // The ridges stop just inside the slanting sides: the tin is about 20.6 wide per side at
        // this row and 17.1 at the upper one.
        p.StrokeLine(V(Cx - 20, By - 6), V(Cx + 20, By - 6), 2f, A(Dark(Steel, 0.3f), 0.7f));
        p.StrokeLine(V(Cx - 17, By - 26), V(Cx + 17, By - 26), 2f, A(Dark(Steel, 0.3f), 0.7f));
        p.FillRoundedRect(Cx - 10, By - 28, 4, 22, 2, A(Color.White, 0.5f));
    }

    private static void Propeller(Painter p)
    {
        Shape(p, Dome(Cx, By, 23, 22), Color.Hex("#4d8dff"));
        p.Fill(new VectorPath().MoveTo(Cx, By - 28).LineTo(Cx, By).LineTo(Cx - 23, By).CubicTo(Cx - 23, By - 18, Cx - 12, By - 28, Cx, By - 28).Close(), A(Color.Hex("#ffd23c"), 0.9f));
        Shape(p, Ellipse(Cx + 14, By + 1, 16, 4), Color.Hex("#3a6fe0"));
        p.StrokeLine(V(Cx, By - 28), V(Cx, By - 35), 3f, Ink);
        Shape(p, Ellipse(Cx - 10, By - 37, 11, 3.5f), Coral, 10, V(Cx - 10, By - 37));
        Shape(p, Ellipse(Cx + 10, By - 37, 11, 3.5f), Mint, 10, V(Cx + 10, By - 37));
        // The hub goes on last, over the inner ends of both blades and the top of the stalk.
        p.FillCircle(V(Cx, By - 36), 2.5f, Gold);
    }

    private static void Sock(Painter p)
    {
        var sock = new VectorPath().MoveTo(Cx - 22, By + 2).QuadTo(Cx - 24, By - 26, Cx - 2, By - 30)
            .QuadTo(Cx + 20, By - 32, Cx + 26, By - 16).QuadTo(Cx + 30, By - 6, Cx + 18, By - 6)
            .QuadTo(Cx + 10, By - 8, Cx + 6, By - 14).QuadTo(Cx + 2, By - 4, Cx + 2, By + 2).Close();
        Shape(p, sock, Color.Hex("#7fd36b"));
        p.StrokeLine(V(Cx - 21, By - 10), V(Cx + 2, By - 10), 4f, A(Cream, 0.8f));
        p.StrokeLine(V(Cx - 20, By - 20), V(Cx + 4, By - 22), 4f, A(Cream, 0.8f));
        // The patch follows the sock's upper right curve with its own numbers and is not clipped
        // to it, so reshaping the sock means adjusting this as well.
        p.Fill(new VectorPath().MoveTo(Cx + 14, By - 30).QuadTo(Cx + 24, By - 30, Cx + 27, By - 16).QuadTo(Cx + 20, By - 22, Cx + 12, By - 26).Close(), A(Coral, 0.8f));
        p.Fill(Star(V(Cx - 9, By - 24), 4.5f, 2f), Gold);
    }

    private static void Straw(Painter p)
    {
        var straw = Color.Hex("#f2cf73");
        Shape(p, Ellipse(Cx, By - 2, 34, 8), straw, 34, V(Cx, By - 2));
        Shape(p, Dome(Cx, By - 4, 17, 18), straw);
        // The band comes after brim and crown so that it covers both where they meet.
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
        Shape(p, Rect(Cx - 19, By - 27, 38, 9, 3), Light(clay, 0.1f));
        p.Stroke(new VectorPath().MoveTo(Cx, By - 27).QuadTo(Cx - 4, By - 34, Cx + 1, By - 38), 2.5f, Dark(Mint, 0.3f));
        Leafy(p, V(Cx - 2, By - 34), -150f);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * MathF.PI / 180f;
            // Petals of radius 4 on a ring of radius 5 overlap their neighbours but leave a 1
            // pixel hole, which the gold centre then covers.
            p.FillCircle(V(Cx + 1, By - 41) + V(MathF.Cos(a), MathF.Sin(a)) * 5f, 4f, Color.Hex("#ff8fc8"));
        }
        p.FillCircle(V(Cx + 1, By - 41), 3.2f, Gold);
    }

    /// <summary>
    /// Unlike a shape centred on the origin, this leaf starts there, so it turns about its stem end
    /// at the given point and its tip lies 10 pixels away. FlowerPot's -150 degrees swings it to
    /// the left.
    /// </summary>
    private static void Leafy(Painter p, Vector2 at, float turn)
    {
        p.Save();
        p.Translate(at.X, at.Y);
        p.Rotate(turn);
        p.Fill(new VectorPath().MoveTo(0, 0).QuadTo(5, -5, 10, 0).QuadTo(5, 5, 0, 0).Close(), Mint);
        p.Restore();
    }

    private static void Earmuffs(Painter p)
    {
        p.Stroke(Arc(V(Cx, By - 6), 24, 28, 195, 345), 6f, Outline(Color.Hex("#b06cff")));
        // The same arc again, narrower: 3.5 over 6 leaves a dark edge of 1.25 pixels on each side.
        // Both strokes must keep the same arc.
        p.Stroke(Arc(V(Cx, By - 6), 24, 28, 195, 345), 3.5f, Color.Hex("#b06cff"));
        foreach (float x in new[] { Cx - 24, Cx + 24 })
        {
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
                // Odd rows shift by 3, half the spacing of 6, so the scales interlock like tiles.
                float x = Cx + i * 6 + (r % 2) * 3, y = By - 4 - r * 7;
                // Drops scales that would fall outside the narrowing cap. The limits 22, 17 and 12
                // leave rows of 7, 6 and 3.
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
            // t is the height up the cone, 0 at the base and 1 at the tip. At 0.25 the stripe lies
            // at By - 9.75 with a half width of 12.75, and its centre moves 0.5 right because the
            // tip leans 2 pixels that way.
            float y = By + 1 - 43 * t, half = 17 * (1 - t);
            p.StrokeLine(V(Cx + 2 * t - half + 1, y), V(Cx + 2 * t + half - 1, y), 3.5f, Gold);
        }
        // Stroked after the stripes so the edge lies over their ends, which stop only 1 pixel
        // inside the cone.
        p.Stroke(cone, Line, Outline(Sky));
        foreach (var (x, y) in new[] { (-8f, -8f), (6f, -18f), (-2f, -28f) })
        {
            p.FillCircle(V(Cx + x, By + y), 2f, Coral);
        }
        Shape(p, Ellipse(Cx + 2, By - 43, 5, 5), Coral, 6, V(Cx + 2, By - 43));
    }
}
