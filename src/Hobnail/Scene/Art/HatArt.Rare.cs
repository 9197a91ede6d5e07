/*
 * Paints eight hats in the brim-based coordinates shared by the partial class, each called from
 * Hat with the Painter as its argument. The usual build is brim or rear pieces first, then the
 * crown, then bands and highlights, so that joints are hidden by whatever is painted next. Dome,
 * Rect and Ellipse make the paths, and Shape shades and outlines them. Where a piece is an open
 * line, see-through or made of overlapping circles, the method strokes and fills it itself.
 */
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

// Sprite ids 10 to 17: the hats the shipped document sells as rare.
internal static partial class HatArt
{
    private static void Bowler(Painter p)
    {
        var felt = Color.Hex("#3b3350");
        Shape(p, Ellipse(Cx, By - 1, 28, 6), felt, 28, V(Cx, By - 1));
        Shape(p, Dome(Cx, By - 3, 19, 23), felt);
        // The band is 38 wide, twice the dome's horizontal radius of 19, so it reaches both sides;
        // a change to one needs the other.
        p.Fill(Rect(Cx - 19, By - 11, 38, 6, 2), Color.Hex("#c0405a"));
        Shine(p, Cx - 8, By - 23, 6, 3.5f);
    }

    private static void Miner(Painter p)
    {
        var yellow = Color.Hex("#ffc83d");
        Shape(p, Ellipse(Cx, By - 1, 28, 5.5f), Dark(yellow, 0.1f), 28, V(Cx, By - 1));
        Shape(p, Dome(Cx, By - 2, 21, 24), yellow);
        p.StrokeLine(V(Cx, By - 32), V(Cx, By - 4), 3f, A(Dark(yellow, 0.25f), 0.7f));
        // The lamp is built outwards to the viewer: glow, steel housing, then the bulb, whose
        // radius of 4.5 leaves a steel ring inside the housing's 7. It sits right of centre
        // because the monsters face right.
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
        // The crown goes first although its path is built second, so that the turned-up brim hides
        // its base.
        Shape(p, crown, Color.Hex("#2f2a40"));
        Shape(p, hat, Color.Hex("#3a3350"));
        // The trim repeats the brim's upper edge two pixels lower and is left open, so no line
        // closes across the hat.
        p.Stroke(new VectorPath().MoveTo(Cx - 30, By - 12).QuadTo(Cx - 16, By - 2, Cx, By - 8).QuadTo(Cx + 16, By - 2, Cx + 30, By - 12), 2f, Gold);
        p.FillCircle(V(Cx, By - 22), 5.5f, Cream);
        p.FillCircle(V(Cx - 2, By - 23), 1.4f, Ink);
        p.FillCircle(V(Cx + 2, By - 23), 1.4f, Ink);
        p.StrokeLine(V(Cx - 6, By - 14), V(Cx + 6, By - 18), 1.8f, Cream);
        p.StrokeLine(V(Cx - 6, By - 18), V(Cx + 6, By - 14), 1.8f, Cream);
    }

    private static void Toque(Painter p)
    {
        var white = Color.Hex("#f4f1fa");
        var puff = new VectorPath().AddCircle(V(Cx - 11, By - 29), 11).AddCircle(V(Cx + 11, By - 29), 11).AddCircle(V(Cx, By - 36), 13);
        // The three circles overlap, so the outline is stroked first at double width and the fill
        // then hides the seams between them. The band that follows covers the bottom four pixels
        // of the puffs.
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
            var horn = new VectorPath().MoveTo(Cx + s * 16, By - 12).QuadTo(Cx + s * 33, By - 16, Cx + s * 31, By - 40)
                .QuadTo(Cx + s * 26, By - 24, Cx + s * 14, By - 22).Close();
            // The horns' roots lie within the dome's outline, so they must be painted before it to
            // look attached at the sides.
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
        // The crown is 43 tall, so its shading centre is raised to By - 28 with a radius of 30,
        // instead of Shape's defaults of By - 16 and 24.
        Shape(p, Rect(Cx - 15, By - 44, 30, 43, 4), felt, 30, V(Cx, By - 28));
        // The lid is centred on the crown's top edge and shares its half width of 15, which turns
        // the flat edge into a round one.
        Shape(p, Ellipse(Cx, By - 44, 15, 3.5f), Light(felt, 0.12f), 15, V(Cx, By - 44));
        p.Fill(Rect(Cx - 15, By - 13, 30, 7, 1), Color.Hex("#d94a64"));
        p.FillRoundedRect(Cx - 10, By - 40, 4, 24, 2, A(Color.White, 0.22f));
    }

    private static void Snorkel(Painter p)
    {
        // The tube is an open line, so it gets its outline from a wider stroke beneath: 7 against
        // 4.5 leaves 1.25 pixels showing on each side.
        p.Stroke(new VectorPath().MoveTo(Cx + 20, By - 6).LineTo(Cx + 24, By - 40), 7f, Outline(Coral));
        p.Stroke(new VectorPath().MoveTo(Cx + 20, By - 6).LineTo(Cx + 24, By - 40), 4.5f, Coral);
        p.FillRoundedRect(Cx + 19, By - 44, 10, 6, 2, Gold);
        p.Stroke(Arc(V(Cx, By - 6), 24, 14, 190, 350), 4f, Dark(Sky, 0.4f));
        var mask = Rect(Cx - 18, By - 14, 36, 16, 8);
        // The lens is partly transparent, so the strap and tube painted earlier still show faintly
        // through it. The frame is stroked afterwards to keep its colour solid.
        p.Fill(mask, A(Color.Hex("#bfe9ff"), 0.75f));
        p.Stroke(mask, 3.5f, Sky);
        p.StrokeLine(V(Cx - 10, By - 10), V(Cx - 4, By - 4), 2f, A(Color.White, 0.9f));
    }

    private static void Beret(Painter p)
    {
        var red = Color.Hex("#d83a5a");
        var feather = new VectorPath().MoveTo(Cx + 6, By - 16).QuadTo(Cx + 26, By - 38, Cx + 31, By - 48)
            .QuadTo(Cx + 24, By - 28, Cx + 10, By - 12).Close();
        Shape(p, feather, Color.Hex("#7ee0c8"), 18, V(Cx + 22, By - 32));
        // The quill is drawn between feather and beret, so the beret hides the lower end of both.
        p.StrokeLine(V(Cx + 8, By - 14), V(Cx + 29, By - 45), 1.2f, A(Dark(Mint, 0.4f), 0.8f));
        var beret = new VectorPath().MoveTo(Cx - 24, By - 2).QuadTo(Cx - 34, By - 22, Cx - 6, By - 26)
            .QuadTo(Cx + 22, By - 28, Cx + 22, By - 6).QuadTo(Cx, By + 2, Cx - 24, By - 2).Close();
        Shape(p, beret, red);
        p.StrokeLine(V(Cx - 6, By - 26), V(Cx - 4, By - 31), 3f, Dark(red, 0.3f));
    }
}
