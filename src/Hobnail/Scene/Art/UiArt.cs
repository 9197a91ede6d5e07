/*
 * Lists the interface's pictures as named art jobs whose callbacks paint with the small helpers
 * below. AddJobs fixes each picture's key and size, and the helpers use literal coordinates that
 * fit those sizes, so a size and its painter have to change together. Panels, buttons and bar
 * fills share one painter per shape and differ by the colours passed in, while the round symbols
 * start from a common disc. Shapes are layered from back to front, usually shadow, fill, highlight
 * and outline.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>
/// Interface pieces in canvas pixels: nine-slice panels and buttons (see the border values on
/// <see cref="ArtBook"/>), bars, small symbols and the conveyor belt's frames.
/// </summary>
internal static class UiArt
{
    /// <summary>
    /// The corner radii limit how a nine-slice may be cut. A panel's edge sits 4 in, so its upper
    /// corners end at 4 + 28 = 32 and a button's at 4 + 22 = 26; a smaller border would stretch the
    /// curves.
    /// </summary>
    public const int PanelRadius = 28, ButtonRadius = 22, BarHeight = 28;
    /// <summary>
    /// The width is four chevron spacings of 32, so strips laid side by side join without a break
    /// in the pattern.
    /// </summary>
    public const int BeltW = 128, BeltH = 40, BeltFrames = 4;

    /// <summary>Button colours by name.</summary>
    public static readonly (string Name, Color Color)[] Buttons =
    {
        ("green", Color.Hex("#52c95a")), ("blue", Color.Hex("#3d9bff")), ("orange", Color.Hex("#ff9a2e")),
        ("red", Color.Hex("#ff5466")), ("purple", Color.Hex("#a05cff")), ("grey", Color.Hex("#a7aec0")),
    };

    /// <summary>
    /// These four replace Coral, Sky, Gold and Mint in the bar fills whose keys end in the safe
    /// suffix. Each such key is the plain key plus that suffix, so both sets need the same base
    /// names.
    /// </summary>
    public static readonly Color SafeVermillion = Color.Hex("#d55e00");
    public static readonly Color SafeSky = Color.Hex("#56b4e9");
    public static readonly Color SafeYellow = Color.Hex("#f0e442");
    public static readonly Color SafeGreen = Color.Hex("#009e73");

    public static void AddJobs(List<ArtJob> jobs)
    {
        var c = new Vector2(0.5f, 0.5f);
        // Plain fills (panels without a picture, the charge band) tint this, and batch with the atlas.
        jobs.Add(new("white", 8, 8, c, 1f, p => p.Clear(Color.White)));
        jobs.Add(new("ui_panel", 96, 96, c, 1f, p => Panel(p, Color.Hex("#fff6e6"), Color.Hex("#c9a6ff"))));
        jobs.Add(new("ui_panel_dark", 96, 96, c, 1f, p => Panel(p, Color.Hex("#4a3d6b"), Color.Hex("#2b2147"))));
        jobs.Add(new("ui_panel_row", 96, 96, c, 1f, p => Panel(p, Color.Hex("#f3e8ff"), Color.Hex("#b69ae0"))));
        // The table's names become keys, "green" giving "ui_button_green", so a new row adds a
        // picture and a renamed row changes its key.
        foreach (var (name, color) in Buttons)
        {
            var col = color;
            jobs.Add(new("ui_button_" + name, 96, 80, c, 1f, p => Button(p, col)));
        }
        jobs.Add(new("ui_bar_back", 64, BarHeight, c, 1f, BarBack));
        jobs.Add(new("ui_bar_fill", 64, BarHeight, c, 1f, p => BarFill(p, Mint)));
        jobs.Add(new("ui_bar_fill_red", 64, BarHeight, c, 1f, p => BarFill(p, Coral)));
        jobs.Add(new("ui_bar_fill_blue", 64, BarHeight, c, 1f, p => BarFill(p, Sky)));
        jobs.Add(new("ui_bar_fill_gold", 64, BarHeight, c, 1f, p => BarFill(p, Gold)));
        // The same bars in colours told apart with every common colour vision (Okabe and Ito's set):
        // the red and blue pairs also differ in lightness, and yellow stands apart from both.
        jobs.Add(new("ui_bar_fill" + ColourPalette.SafeSuffix, 64, BarHeight, c, 1f, p => BarFill(p, SafeGreen)));
        jobs.Add(new("ui_bar_fill_red" + ColourPalette.SafeSuffix, 64, BarHeight, c, 1f, p => BarFill(p, SafeVermillion)));
        jobs.Add(new("ui_bar_fill_blue" + ColourPalette.SafeSuffix, 64, BarHeight, c, 1f, p => BarFill(p, SafeSky)));
        jobs.Add(new("ui_bar_fill_gold" + ColourPalette.SafeSuffix, 64, BarHeight, c, 1f, p => BarFill(p, SafeYellow)));
        jobs.Add(new("ui_check", 64, 64, c, 1f, Check));
        jobs.Add(new("ui_close", 64, 64, c, 1f, Close));
        jobs.Add(new("ui_info", 64, 64, c, 1f, Info));
        jobs.Add(new("ui_lock", 64, 64, c, 1f, Lock));
        jobs.Add(new("ui_badge", 36, 36, c, 1f, Badge));
        jobs.Add(new("ui_star", 48, 48, c, 1f, p => { p.Fill(Star(V(24, 25), 21, 10), Lit(V(24, 24), 20, Gold)); p.Stroke(Star(V(24, 25), 21, 10), 2.6f, Outline(GoldDark)); }));
        jobs.Add(new("ui_pointer", 64, 64, c, 1f, Pointer));
        jobs.Add(new("ui_tap_ring", 96, 96, c, 1f, p => { p.StrokeCircle(V(48, 48), 40, 6, A(Color.White, 0.8f)); p.StrokeCircle(V(48, 48), 40, 2, A(Sky, 0.9f)); }));
        for (int i = 0; i < BeltFrames; i++)
        {
            // The copy is needed because a for loop has one i for all its rounds: callbacks
            // capturing i itself would see 4 once the loop had ended, and each strip would show
            // the same frame.
            int f = i;
            jobs.Add(new("ui_belt_" + f, BeltW, BeltH, c, 1f, p => Belt(p, f)));
        }
    }

    private static void Panel(Painter p, Color face, Color rim)
    {
        const float r = PanelRadius;
        // The shadow has the body's size but sits 4 lower, so it shows as a strip beneath the
        // panel.
        p.FillRoundedRect(4, 8, 88, 86, r, A(Ink, 0.25f));
        var body = new VectorPath().AddRoundedRect(4, 4, 88, 86, r);
        p.Fill(body, Vertical(4, 90, Light(face, 0.2f), face));
        p.FillRoundedRect(10, 9, 76, 12, 6, A(Color.White, 0.35f));
        // Inset by 4 with the radius cut by 4 as well, which keeps this inner line parallel to the
        // panel's edge around the corners.
        p.Stroke(new VectorPath().AddRoundedRect(8, 8, 80, 78, r - 4), 2, A(rim, 0.45f));
        p.Stroke(body, 4, Outline(rim));
    }

    private static void Button(Painter p, Color color)
    {
        const float r = ButtonRadius;
        p.FillRoundedRect(4, 12, 88, 64, r, A(Ink, 0.25f));
        // This darker block ends at y 72 and the face at 64, so 8 pixels stay visible below as the
        // button's thickness.
        p.FillRoundedRect(4, 10, 88, 62, r, Dark(color, 0.35f));
        var face = new VectorPath().AddRoundedRect(4, 4, 88, 60, r);
        p.Fill(face, Vertical(4, 64, Light(color, 0.25f), color));
        p.FillRoundedRect(12, 8, 72, 16, 8, A(Color.White, 0.3f));
        // At 68 high, the outline encloses the face and the darker edge under it as one shape.
        p.Stroke(new VectorPath().AddRoundedRect(4, 4, 88, 68, r), 3.5f, Outline(color));
    }

    private static void BarBack(Painter p)
    {
        // A radius of half the height, 22 / 2 = 11, rounds the ends into half circles.
        var bar = new VectorPath().AddRoundedRect(3, 3, 58, BarHeight - 6, (BarHeight - 6) * 0.5f);
        p.Fill(bar, Vertical(2, BarHeight - 2, Color.Hex("#2b2147"), Color.Hex("#43366a")));
        p.Stroke(bar, 2.5f, Ink);
    }

    private static void BarFill(Painter p, Color color)
    {
        // One pixel further in than the track on each side and in a picture of the same size, so a
        // fill laid over the back at equal size meets its outline.
        var bar = new VectorPath().AddRoundedRect(4, 4, 56, BarHeight - 8, (BarHeight - 8) * 0.5f);
        p.Fill(bar, Vertical(4, BarHeight - 4, Light(color, 0.3f), Dark(color, 0.1f)));
        p.FillRoundedRect(8, 6, 48, 5, 2.5f, A(Color.White, 0.45f));
    }

    /// <summary>
    /// Base of the check, close and info symbols, painted before their marks. The darker disc sits
    /// 3 lower and ends at y 63, within the 64 pixel picture.
    /// </summary>
    private static void Round(Painter p, Color color)
    {
        p.FillCircle(V(32, 35), 28, Dark(color, 0.35f));
        var disc = new VectorPath().AddCircle(V(32, 32), 28);
        p.Fill(disc, Lit(V(32, 32), 28, color));
        p.Stroke(disc, 3.5f, Outline(color));
        Gloss(p, V(22, 18), 9, 4, 0.45f);
    }

    private static void Check(Painter p)
    {
        Round(p, Mint);
        var mark = Line(V(18, 33), V(28, 43), V(47, 22));
        // The same line stroked at 11 and then 7 leaves a 2 pixel dark border on each side of the
        // white mark.
        p.Stroke(mark, 11, Outline(Mint));
        p.Stroke(mark, 7, Color.White);
    }

    private static void Close(Painter p)
    {
        Round(p, Coral);
        // Both dark bars come before both white ones; finishing one bar at a time would run the
        // second bar's border across the first white bar.
        foreach (var (a, b) in new[] { (V(21, 21), V(43, 43)), (V(43, 21), V(21, 43)) })
        {
            p.StrokeLine(a, b, 11, Outline(Coral));
        }
        p.StrokeLine(V(21, 21), V(43, 43), 7, Color.White);
        p.StrokeLine(V(43, 21), V(21, 43), 7, Color.White);
    }

    private static void Info(Painter p)
    {
        Round(p, Sky);
        p.FillCircle(V(32, 19), 4.5f, Color.White);
        p.FillRoundedRect(27.5f, 27, 9, 22, 4, Color.White);
    }

    private static void Lock(Painter p)
    {
        var steel = Color.Hex("#c3cad8");
        // Angles 180 to 360 trace the upper half, ending at (20, 28) and (44, 28), where the short
        // straight legs carry on. The body is painted later from y 28 down and covers their lower
        // ends.
        p.Stroke(Arc(V(32, 28), 12, 14, 180, 360), 7, Outline(steel));
        p.Stroke(Arc(V(32, 28), 12, 14, 180, 360), 4, steel);
        p.StrokeLine(V(20, 28), V(20, 32), 7, Outline(steel));
        p.StrokeLine(V(44, 28), V(44, 32), 7, Outline(steel));
        var body = new VectorPath().AddRoundedRect(12, 28, 40, 30, 8);
        p.Fill(body, Lit(V(32, 40), 24, Gold));
        p.Stroke(body, 3, Outline(GoldDark));
        p.FillCircle(V(32, 40), 4.5f, Dark(GoldDark, 0.3f));
        p.FillRoundedRect(30, 41, 4, 9, 2, Dark(GoldDark, 0.3f));
    }

    private static void Badge(Painter p)
    {
        var disc = new VectorPath().AddCircle(V(18, 18), 15);
        p.Fill(disc, Lit(V(18, 18), 15, Coral));
        p.Stroke(disc, 2.5f, Color.White);
        p.FillRoundedRect(15.5f, 8, 5, 12, 2.5f, Color.White);
        p.FillCircle(V(18, 25), 2.6f, Color.White);
    }

    private static void Pointer(Painter p)
    {
        var skin = Color.Hex("#ffe0c4");
        var hand = new VectorPath().AddRoundedRect(22, 6, 12, 34, 6).AddRoundedRect(18, 26, 32, 30, 11);
        // Finger and hand form one path, and the stroke comes before the fill, so the fill hides
        // the outline pieces that would cross the inside where the two overlap.
        p.Stroke(hand, 6, Outline(Coral));
        p.Fill(hand, Lit(V(32, 30), 26, skin));
        p.StrokeLine(V(34, 32), V(34, 40), 2, A(Outline(Coral), 0.7f));
        p.StrokeLine(V(42, 32), V(42, 40), 2, A(Outline(Coral), 0.7f));
        p.FillRoundedRect(25, 9, 5, 8, 2.5f, A(Color.White, 0.5f));
    }

    /// <summary>A conveyor strip; each frame moves the chevrons a quarter of their spacing, so the belt rolls when cycled.</summary>
    private static void Belt(Painter p, int frame)
    {
        var rubber = Color.Hex("#4a4466");
        p.FillRect(0, 4, BeltW, BeltH - 8, Vertical(4, BeltH - 4, Light(rubber, 0.15f), Dark(rubber, 0.2f)));
        const float spacing = 32;
        // Gives 0, 8, 16 and 24 pixels for frames 0 to 3; a fifth step would be 32, a full
        // spacing, which looks like frame 0 again.
        float shift = frame * spacing / BeltFrames;
        // Starts and ends beyond the strip so that chevrons cut by one side continue on the other.
        // In frame 3 they start at -8, 24, 56, 88, 120 and 152: the one at 120 has its tip on the
        // right edge, and the one at -8 has its tip on the left.
        for (float x = -spacing + shift; x < BeltW + spacing; x += spacing)
        {
            var chevron = Line(V(x, 12), V(x + 8, BeltH * 0.5f), V(x, BeltH - 12));
            p.Stroke(chevron, 4, A(Color.Hex("#8f86b8"), 0.9f));
        }
        // The rails are painted after the rubber and cover its edges at y 4 and 36; the chevrons,
        // between y 12 and 28, stay clear of them.
        p.FillRect(0, 2, BeltW, 5, Steel);
        p.FillRect(0, BeltH - 7, BeltW, 5, Steel);
        p.FillRect(0, 2, BeltW, 1.6f, A(Color.White, 0.6f));
        p.FillRect(0, BeltH - 3.6f, BeltW, 1.6f, A(Ink, 0.5f));
    }
}
