/*
 * Paints the symbols of the menu as vector drawings, each on a square canvas of the same size.
 * AddJobs queues one ArtJob per symbol with its paint method as the callback, so nothing is drawn
 * until a job is run with a Painter. Each method works alone in canvas pixels with y growing
 * downwards and keeps nothing between calls. The usual order is shadow, filled body, outline, then
 * details, and later shapes cover earlier ones.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>The menu symbols: the quest scroll, the settings gear, music, sound, rating, help,
/// the frame-rate gauge, the keyboard of the help page, the statistics chart, the disk of the saves and
/// the accessibility choices.</summary>
internal static class MenuArt
{
    /// <summary>
    /// The drawings use fixed coordinates for a 96 pixel square, so another size would crop them or
    /// leave a margin instead of scaling them.
    /// </summary>
    public const int Size = 96;

    private static readonly Color Parchment = Color.Hex("#ffe9b8");
    private static readonly Color Lilac = Color.Hex("#c9b3ff");

    /// <summary>
    /// Adds fourteen jobs to the caller's list. The paint methods are passed directly, so a new
    /// symbol needs a method that takes just a Painter and a line here.
    /// </summary>
    public static void AddJobs(List<ArtJob> jobs)
    {
        var c = new Vector2(0.5f, 0.5f);
        jobs.Add(new("menu_quests", Size, Size, c, 1f, Scroll));
        jobs.Add(new("menu_settings", Size, Size, c, 1f, Gear));
        jobs.Add(new("menu_music", Size, Size, c, 1f, Music));
        jobs.Add(new("menu_sound", Size, Size, c, 1f, Speaker));
        jobs.Add(new("menu_rate", Size, Size, c, 1f, Rate));
        jobs.Add(new("menu_help", Size, Size, c, 1f, Help));
        jobs.Add(new("menu_fps", Size, Size, c, 1f, Gauge));
        jobs.Add(new("menu_keys", Size, Size, c, 1f, Keys));
        jobs.Add(new("menu_stats", Size, Size, c, 1f, Chart));
        jobs.Add(new("menu_saves", Size, Size, c, 1f, Disk));
        jobs.Add(new("menu_access", Size, Size, c, 1f, Person));
        jobs.Add(new("menu_motion", Size, Size, c, 1f, Still));
        jobs.Add(new("menu_colours", Size, Size, c, 1f, Swatches));
        jobs.Add(new("menu_text", Size, Size, c, 1f, Letters));
    }

    /// <summary>A round figure with open arms in a ring: the accessibility choices.</summary>
    private static void Person(Painter p)
    {
        Shadow(p, V(48, 88), 32, 5);
        var ring = new VectorPath().AddCircle(V(48, 47), 38);
        p.Fill(ring, Lit(V(48, 47), 38, Sky));
        p.Stroke(ring, 3, Outline(Sky));
        p.FillCircle(V(48, 25), 8, Cream);
        // The arms' upper edge is at y 35, 2 pixels below the head, which leaves a gap for a neck.
        // The legs start at y 55, a pixel above the end of the trunk, so no seam shows.
        p.StrokeLine(V(24, 38), V(72, 38), 6, Cream);
        p.StrokeLine(V(48, 38), V(48, 56), 7, Cream);
        p.StrokeLine(V(48, 55), V(36, 74), 6, Cream);
        p.StrokeLine(V(48, 55), V(60, 74), 6, Cream);
    }

    /// <summary>A ball at rest on its shadow, its speed lines crossed out: less motion.</summary>
    private static void Still(Painter p)
    {
        Shadow(p, V(52, 82), 22, 5, 0.35f);
        var ball = new VectorPath().AddCircle(V(54, 52), 22);
        p.Fill(ball, Lit(V(54, 52), 22, Tangerine));
        p.Stroke(ball, 3, Outline(Tangerine));
        Gloss(p, V(46, 42), 7, 3);
        for (int i = 0; i < 3; i++)
        {
            float y = 38 + i * 14;
            p.StrokeLine(V(8, y), V(26, y), 4, A(Steel, 0.9f));
        }
        // The strike comes last to lie over the speed lines. It leans from x 10 to x 32 and so
        // meets the lines at y 38, 52 and 66 near x 25, 20 and 14, inside their span of 8 to 26.
        p.StrokeLine(V(10, 76), V(32, 22), 5, Coral);
    }

    /// <summary>Three overlapping swatches of the colour-safe set.</summary>
    private static void Swatches(Painter p)
    {
        Shadow(p, V(48, 88), 34, 5);
        var colours = new[] { UiArt.SafeVermillion, UiArt.SafeSky, UiArt.SafeYellow };
        // Colours and centres are paired by index, and the loop runs to a literal 3, so a further
        // swatch needs all three changed. The centres are about 28 apart with a radius of 21, so
        // each disc overlaps the other two.
        var centres = new[] { V(34, 40), V(62, 40), V(48, 64) };
        for (int i = 0; i < 3; i++)
        {
            var disc = new VectorPath().AddCircle(centres[i], 21);
            p.Fill(disc, Lit(centres[i], 21, colours[i]));
            p.Stroke(disc, 3, Outline(colours[i]));
        }
    }

    /// <summary>A small and a big letter A: text size.</summary>
    private static void Letters(Painter p)
    {
        Shadow(p, V(48, 88), 34, 5);
        Letter(p, V(28, 76), 22, Steel);
        Letter(p, V(62, 78), 44, Sky);
    }

    /// <summary>
    /// Takes the middle of the base line as foot and builds the letter upwards from it. The colour
    /// only serves to derive the outline shade, in which all three strokes are drawn.
    /// </summary>
    private static void Letter(Painter p, Vector2 foot, float height, Color color)
    {
        // Stroke width follows the height but never drops below 3. Height 44 gives 7.04 and height
        // 22 gives 3.52; the floor takes over below 18.75.
        float w = height * 0.42f, t = MathF.Max(3f, height * 0.16f);
        var top = foot + V(0, -height);
        p.StrokeLine(foot + V(-w, 0), top, t, Outline(color));
        p.StrokeLine(foot + V(w, 0), top, t, Outline(color));
        // At 38% of the height the legs are 0.62 w from the middle. The bar stops at 0.5 w, and
        // the thickness of the legs closes the rest.
        p.StrokeLine(foot + V(-w * 0.5f, -height * 0.38f), foot + V(w * 0.5f, -height * 0.38f), t * 0.8f, Outline(color));
    }

    private static void Scroll(Painter p)
    {
        Shadow(p, V(48, 86), 34, 6);
        var sheet = new VectorPath().AddRoundedRect(22, 16, 52, 62, 6);
        p.Fill(sheet, Vertical(16, 78, Light(Parchment, 0.3f), Parchment));
        p.Stroke(sheet, 3, Outline(Tangerine));
        for (int i = 0; i < 4; i++)
        {
            float y = 30 + i * 10;
            // The last line of text ends at x 52 instead of 65 to stay clear of the seal, whose
            // left edge is at x 53.
            p.StrokeLine(V(31, y), V(i == 3 ? 52 : 65, y), 3.2f, A(Dark(Tangerine, 0.4f), 0.7f));
        }
        // The rolls at the top and the bottom.
        foreach (float y in new[] { 16f, 78f })
        {
            // The rolls are centred on the sheet's top and bottom edges, y 16 and 78, and drawn
            // after it so that they cover its ends.
            var roll = new VectorPath().AddRoundedRect(14, y - 7, 68, 14, 7);
            p.Fill(roll, Vertical(y - 7, y + 7, Light(Tangerine, 0.35f), Tangerine));
            p.Stroke(roll, 2.6f, Outline(Tangerine));
            p.FillCircle(V(14 + 5, y), 3, Dark(Tangerine, 0.3f));
            p.FillCircle(V(82 - 5, y), 3, Dark(Tangerine, 0.3f));
        }
        // A wax seal with a star.
        var seal = new VectorPath().AddCircle(V(64, 62), 11);
        p.Fill(seal, Lit(V(64, 62), 11, Coral));
        p.Stroke(seal, 2.4f, Outline(Coral));
        p.Fill(Star(V(64, 62.5f), 6.5f, 3), Cream);
        Gloss(p, V(34, 24), 8, 3, 0.5f);
    }

    private static void Gear(Painter p)
    {
        var c = V(48, 47);
        const int teeth = 8;
        var pts = new Vector2[teeth * 4];
        // Each tooth adds four points in order of angle: base, tip, tip, base. Tooth 0 has them at
        // about -14, -8.6, 8.6 and 14 degrees, and the next starts at 31, which leaves a gap of 17
        // between teeth. The order matters because the points form one outline around the wheel.
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.PI * 2f / teeth;
            float half = MathF.PI / teeth;
            pts[i * 4 + 0] = c + Dir(a - half * 0.62f) * 30;
            pts[i * 4 + 1] = c + Dir(a - half * 0.38f) * 39;
            pts[i * 4 + 2] = c + Dir(a + half * 0.38f) * 39;
            pts[i * 4 + 3] = c + Dir(a + half * 0.62f) * 30;
        }
        Shadow(p, V(48, 88), 30, 5);
        // The axle hole belongs to the same path as the teeth, so the fill leaves it open and the
        // outline runs around it too.
        var body = Smooth(pts, 0.25f).AddCircle(c, 13, hole: true);
        p.Fill(body, Lit(c, 38, Lilac));
        p.Stroke(body, 3.2f, Outline(Lilac));
        p.StrokeCircle(c, 22, 3, A(Dark(Lilac, 0.25f), 0.6f));
        Gloss(p, c + V(-14, -18), 9, 4, 0.55f);
    }

    private static void Music(Painter p)
    {
        var col = Sky;
        Shadow(p, V(48, 86), 30, 5);
        var beam = Poly(V(36, 22), V(74, 12), V(74, 22), V(36, 32));
        p.Fill(beam, Lit(V(55, 20), 22, col));
        p.Stroke(beam, 2.6f, Outline(col));
        // Both stems are stroked wide in the outline shade and then narrower in the fill colour,
        // which leaves 1.3 pixels of edge on each side.
        p.StrokeLine(V(38, 26), V(38, 66), 6, Outline(col));
        p.StrokeLine(V(72, 16), V(72, 58), 6, Outline(col));
        p.StrokeLine(V(38, 26), V(38, 66), 3.4f, col);
        p.StrokeLine(V(72, 16), V(72, 58), 3.4f, col);
        foreach (var at in new[] { V(29, 68), V(63, 60) })
        {
            // Each head is tilted about its own centre, and Restore undoes that before the next
            // head and the glosses, which use canvas coordinates. Moving a head means moving its
            // stem, 9 to the right, and its gloss, 4 up and left.
            p.Save();
            p.Translate(at.X, at.Y);
            p.Rotate(-20);
            var head = new VectorPath().AddEllipse(Vector2.Zero, 12, 9);
            p.Fill(head, Lit(V(-3, -3), 12, col));
            p.Stroke(head, 2.6f, Outline(col));
            p.Restore();
        }
        Gloss(p, V(25, 64), 4, 2, 0.6f);
        Gloss(p, V(59, 56), 4, 2, 0.6f);
    }

    private static void Speaker(Painter p)
    {
        var col = Mint;
        Shadow(p, V(44, 86), 30, 5);
        var box = Poly(V(14, 36), V(30, 36), V(50, 18), V(50, 78), V(30, 60), V(14, 60));
        p.Fill(box, Lit(V(32, 44), 28, col));
        p.Stroke(box, 3, Outline(col));
        for (int i = 0; i < 2; i++)
        {
            // The waves share a centre, and their radii grow from 14 by 16 to 26 by 29. The outer
            // one, with its outline, reaches x 81.5 and stays on the canvas.
            var wave = Arc(V(52, 48), 14 + i * 12, 16 + i * 13, -45, 45);
            p.Stroke(wave, 7, Outline(col));
            p.Stroke(wave, 4, Light(col, 0.2f));
        }
        Gloss(p, V(26, 42), 6, 3, 0.55f);
    }

    private static void Rate(Painter p)
    {
        Shadow(p, V(48, 86), 32, 5);
        var star = Star(V(48, 50), 38, 17);
        p.Fill(star, Lit(V(48, 48), 36, Gold));
        p.Stroke(star, 3.4f, Outline(GoldDark));
        // The face is laid out in pairs around x 48, the star's axis: eyes 9 to each side and
        // cheeks 14.
        p.FillCircle(V(39, 48), 3.4f, Ink);
        p.FillCircle(V(57, 48), 3.4f, Ink);
        p.Stroke(Arc(V(48, 54), 7, 5, 20, 160), 2.6f, Ink);
        p.FillEllipse(V(34, 56), 4, 2.5f, A(Coral, 0.6f));
        p.FillEllipse(V(62, 56), 4, 2.5f, A(Coral, 0.6f));
        Gloss(p, V(40, 30), 6, 3, 0.6f);
    }

    private static void Help(Painter p)
    {
        var col = Sky;
        Shadow(p, V(48, 88), 30, 5);
        var bubble = new VectorPath().AddCircle(V(48, 44), 34);
        p.Fill(bubble, Lit(V(48, 44), 34, col));
        // Two corners of the tail lie inside the bubble, so the fills join without a gap. The
        // outline follows and runs around the bubble only.
        p.Fill(Poly(V(30, 70), V(22, 86), V(46, 76)), col);
        p.Stroke(bubble, 3, Outline(col));
        var hook = new VectorPath().MoveTo(36, 34).QuadTo(37, 20, 49, 20).QuadTo(61, 21, 60, 33)
            .QuadTo(59, 41, 50, 45).LineTo(49, 53);
        p.Stroke(hook, 10, Outline(col));
        p.Stroke(hook, 7, Color.White);
        p.FillCircle(V(49, 64), 5, Color.White);
        Gloss(p, V(34, 26), 8, 4, 0.5f);
    }

    private static void Gauge(Painter p)
    {
        var c = V(48, 58);
        Shadow(p, V(48, 86), 34, 5);
        var face = new VectorPath().AddCircle(c, 36);
        p.Fill(face, Lit(c, 36, Color.Hex("#4a3d6b")));
        p.Stroke(face, 3, Outline(Lilac));
        p.Stroke(Arc(c, 26, 26, 180, 250), 6, Mint);
        p.Stroke(Arc(c, 26, 26, 250, 310), 6, Gold);
        p.Stroke(Arc(c, 26, 26, 310, 360), 6, Coral);
        // The needle is about 24 long and just touches the coloured ring, whose inner edge is at
        // 23. The hub comes last and covers its root.
        p.StrokeLine(c, c + V(17, -17), 5, Cream);
        p.FillCircle(c, 5, Cream);
    }

    private static void Keys(Painter p)
    {
        var body = new VectorPath().AddRoundedRect(6, 26, 84, 48, 10);
        Shadow(p, V(48, 84), 40, 5);
        p.Fill(body, Vertical(26, 74, Light(Steel, 0.3f), Steel));
        p.Stroke(body, 3, Outline(Steel));
        for (int row = 0; row < 2; row++)
        {
            for (int k = 0; k < 6; k++)
            {
                // Keys are 9 wide at a pitch of 12.2. The sixth ends at x 83, which leaves 7
                // pixels to the edge at 90, the same as on the left.
                p.FillRoundedRect(13 + k * 12.2f, 32 + row * 12, 9, 9, 2.5f, Cream);
            }
        }
        p.FillRoundedRect(24, 57, 48, 10, 3, Cream);
    }

    // Three rising bars on a board: the statistics.
    private static void Chart(Painter p)
    {
        Shadow(p, V(48, 86), 36, 5);
        var board = new VectorPath().AddRoundedRect(10, 12, 76, 70, 10);
        p.Fill(board, Vertical(12, 82, Light(Color.Hex("#4a3d6b"), 0.25f), Color.Hex("#4a3d6b")));
        p.Stroke(board, 3, Outline(Lilac));
        // Top and height of each bar add up to 72 (52 + 20, 38 + 34, 24 + 48), so all of them
        // stand on the base line. Change both numbers together.
        p.FillRoundedRect(22, 52, 14, 20, 3, Mint);
        p.FillRoundedRect(41, 38, 14, 34, 3, Gold);
        p.FillRoundedRect(60, 24, 14, 48, 3, Coral);
        p.StrokeLine(V(18, 74), V(78, 74), 3, Cream);
    }

    /// <summary>A floppy disk: the saves.</summary>
    private static void Disk(Painter p)
    {
        Shadow(p, V(48, 86), 34, 5);
        var body = new VectorPath().AddRoundedRect(16, 12, 64, 68, 8);
        p.Fill(body, Vertical(12, 80, Light(Sky, 0.25f), Dark(Sky, 0.15f)));
        p.Stroke(body, 3, Outline(Sky));
        // The metal shutter with its window, and the paper label.
        p.FillRoundedRect(30, 12, 36, 22, 3, Light(Steel, 0.3f));
        p.FillRoundedRect(52, 16, 8, 14, 2, Dark(Steel, 0.35f));
        p.FillRoundedRect(24, 46, 48, 28, 4, Cream);
        p.StrokeLine(V(30, 56), V(66, 56), 3, A(Dark(Sky, 0.3f), 0.6f));
        p.StrokeLine(V(30, 65), V(56, 65), 3, A(Dark(Sky, 0.3f), 0.6f));
    }

    /// <summary>
    /// Unit vector for an angle in radians. Zero points right and, with y growing downwards, larger
    /// angles turn clockwise on screen.
    /// </summary>
    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));
}
