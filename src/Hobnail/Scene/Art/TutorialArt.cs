/*
 * Lists the tutorial's pictures as named art jobs, each with a size, a pivot and a painter
 * callback, and builds two mask textures straight from pixel maths. AddJobs hands over the
 * callbacks without painting anything itself. GuidePicture paints the assistant from back to front
 * and passes the face name to the eyes, mouth and hands helpers, which pick their shapes by it.
 * The dark frames and the masks share HoleRadius and BandInset, so a change there moves an opening
 * and its mask together. Painters work in picture pixels with y running down.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>
/// The tour's pictures: the lab assistant (a round mint monster in a lab coat and goggles) with its
/// six faces, the tap indicators, the spotlight's dark frames and the shade behind bottom panels;
/// and the two spotlight shapes the mask reads by pixel (kept out of the atlas).
/// </summary>
internal static class TutorialArt
{
    /// <summary>Picture names by index: "wave" 0, "smile" 1, "mad" 2, "tap" 3, "talk" 4, "happy" 5.</summary>
    public static readonly string[] Faces = { "wave", "smile", "mad", "tap", "talk", "happy" };
    public const string Hand = "tutorial_hand";
    public const string Ring = "tutorial_ring";
    public const string Arrows = "tutorial_arrows";
    public const string HoleCircle = "tutorial_hole_circle";
    public const string HoleBand = "tutorial_hole_band";
    public const string Shade = "tutorial_shade";
    public const int GuideSize = 256;
    /// <summary>
    /// With HoleRadius at 0.46 the opening's radius is 192 * 0.46 = 88.32, which leaves about 7.7
    /// dark pixels between the hole and each side.
    /// </summary>
    public const int HoleSize = 192;
    public const int BandWidth = 256;
    // The band's picture keeps the spotlight's shape: full width by 550 units, rows as wide as columns.
    public const int BandHeight = 131;
    /// <summary>The hole's radius as a share of the circle picture's size.</summary>
    public const float HoleRadius = 0.46f;
    /// <summary>
    /// Width in pixels of the dark border around the band's opening. MaskSquare starts at half of
    /// it, 3, so the mask's soft rim ends within the border's width.
    /// </summary>
    public const float BandInset = 6f;
    public static readonly Color ShadeColor = Color.Hex("#0d0820").WithAlpha(0.72f);

    private static readonly Color Body = Color.Hex("#6fe0c0");
    private static readonly Color Coat = Color.Hex("#f6f3ff");
    private static readonly Color Lens = Color.Hex("#9fe3ff");

    /// <summary>
    /// Gives the key under which AddJobs registers a face, such as "guide_wave"; a lookup needs a
    /// name from Faces to match.
    /// </summary>
    public static string Guide(string face) => "guide_" + face;

    public static void AddJobs(List<ArtJob> jobs)
    {
        var c = new Vector2(0.5f, 0.5f);
        foreach (var face in Faces)
        {
            // Each callback captures its own f, so a job still paints the face it was named for
            // whenever it runs.
            string f = face;
            jobs.Add(new(Guide(f), GuideSize, GuideSize, c, 1f, p => GuidePicture(p, f)));
        }
        // The pivot counts y from the bottom: 0.3 and 0.9 of 96 is about (29, 10) from the top
        // left, where PointingHand's rotation puts the fingertip. If the finger or its angle
        // changes, this pivot has to follow.
        jobs.Add(new(Hand, 96, 96, new Vector2(0.3f, 0.9f), 1f, PointingHand));
        jobs.Add(new(Ring, 128, 128, c, 1f, TapRing));
        jobs.Add(new(Arrows, 96, 160, c, 1f, ScrollArrows));
        jobs.Add(new(HoleCircle, HoleSize, HoleSize, c, 1f, CircleFrame));
        jobs.Add(new(HoleBand, BandWidth, BandHeight, c, 1f, BandFrame));
        jobs.Add(new(Shade, 8, 128, c, 1f, BottomShade));
    }

    /// <summary>The circle shape the mask reads: opaque inside the hole, a soft rim, clear outside.</summary>
    public static Texture MaskCircle()
    {
        // The mask has its own resolution. Its radius is a share of the size, so 128 * 0.46 =
        // 58.88 here matches 88.32 in the 192 pixel frame.
        const int size = 128;
        var texture = new Texture(size, size, "tutorial_mask_circle");
        float r = size * HoleRadius;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Measured from the pixel's centre, hence the 0.5, which keeps the disc symmetric
                // in an even-sized texture.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size * 0.5f, size * 0.5f));
                // The shape lives in alpha alone. Edge gives 255 up to d = 56.88, falls linearly
                // over the 2 pixel rim and gives 0 from 58.88 outwards.
                texture.Pixels[y * size + x] = new Color32(255, 255, 255, Edge(r - d, 2f));
            }
        }
        return texture;
    }

    /// <summary>The band shape: a rounded rectangle just inside the picture.</summary>
    public static Texture MaskSquare()
    {
        var texture = new Texture(BandWidth, BandHeight, "tutorial_mask_square");
        for (int y = 0; y < BandHeight; y++)
        {
            for (int x = 0; x < BandWidth; x++)
            {
                // Distance from the pixel's centre to the nearest side, less 3. Halfway down the
                // left side, column 2 gives -0.5 and alpha 0, column 3 gives 0.5 and alpha 64, and
                // column 5 gives 2.5 and alpha 255.
                float inside = MathF.Min(MathF.Min(x + 0.5f, BandWidth - x - 0.5f), MathF.Min(y + 0.5f, BandHeight - y - 0.5f)) - BandInset * 0.5f;
                texture.Pixels[y * BandWidth + x] = new Color32(255, 255, 255, Edge(inside, 2f));
            }
        }
        return texture;
    }

    // Alpha of a pixel a distance inside an edge: full beyond the soft rim, none outside.
    private static byte Edge(float inside, float rim) =>
        (byte)Math.Clamp((int)MathF.Round(255f * Math.Clamp(inside / rim, 0f, 1f)), 0, 255);

    private static void CircleFrame(Painter p)
    {
        var c = V(HoleSize * 0.5f, HoleSize * 0.5f);
        float r = HoleSize * HoleRadius;
        // The circle is cut from the rectangle as a hole, so the opening stays clear while the
        // shade reaches the picture's sides.
        p.Fill(new VectorPath().AddRect(0, 0, HoleSize, HoleSize).AddCircle(c, r, hole: true), ShadeColor);
        // Centred 2 inside the radius and 5 wide, the gold line spans r - 4.5 to r + 0.5 and so
        // covers the cut edge.
        p.Stroke(new VectorPath().AddCircle(c, r - 2f), 5f, A(Gold, 0.9f));
        p.Stroke(new VectorPath().AddCircle(c, r - 6f), 2f, A(Color.White, 0.5f));
    }

    private static void BandFrame(Painter p)
    {
        float i = BandInset;
        // The opening measures 256 - 12 = 244 by 131 - 12 = 119 pixels.
        p.Fill(new VectorPath().AddRect(0, 0, BandWidth, BandHeight)
            .AddRoundedRect(i, i, BandWidth - 2 * i, BandHeight - 2 * i, 8f, hole: true), ShadeColor);
        // One pixel further in, with the corner radius down from 8 to 7, the line stays parallel
        // to the opening. It spans 5.75 to 8.25 and hides the edge at 6.
        p.Stroke(new VectorPath().AddRoundedRect(i + 1, i + 1, BandWidth - 2 * i - 2, BandHeight - 2 * i - 2, 7f), 2.5f, A(Gold, 0.9f));
    }

    /// <summary>
    /// The gradient changes only from top to bottom, so 8 columns are enough and the picture can be
    /// stretched sideways without a visible change.
    /// </summary>
    private static void BottomShade(Painter p) =>
        p.FillRect(0, 0, 8, 128, Paint.Linear(V(0, 0), V(0, 128), A(ShadeColor, 0f), A(ShadeColor, 0.85f)));

    private static void TapRing(Painter p)
    {
        var c = V(64, 64);
        Glow(p, c, 62, Gold, 0.35f);
        p.Stroke(new VectorPath().AddCircle(c, 50), 8, A(Gold, 0.95f));
        p.Stroke(new VectorPath().AddCircle(c, 50), 2.5f, A(Color.White, 0.8f));
    }

    /// <summary>A round white glove pointing up and to the left, its fingertip at the pivot.</summary>
    private static void PointingHand(Painter p)
    {
        p.Save();
        // Turns about the picture's centre by moving it to the origin, rotating and moving back.
        // The shapes below are therefore laid out upright, and the fingertip at (48, 6) ends near
        // (28, 11).
        p.Translate(48, 48);
        p.Rotate(-28f);
        p.Translate(-48, -48);
        var finger = new VectorPath().AddRoundedRect(38, 6, 20, 50, 10);
        var palm = new VectorPath().AddRoundedRect(26, 40, 50, 44, 18);
        var cuff = new VectorPath().AddRoundedRect(30, 78, 42, 14, 6);
        Shadow(p, V(52, 90), 26, 5, 0.2f);
        // The palm goes first, so the finger's fill hides the palm's outline where the two join.
        // Both fills use the same gradient line and shade as one piece.
        foreach (var part in new[] { palm, finger })
        {
            p.Stroke(part, 5, Outline(Steel));
            p.Fill(part, Paint.Linear(V(30, 6), V(70, 84), Color.White, Color.Hex("#dfe3f0")));
        }
        p.Fill(cuff, Lit(V(50, 84), 24, Sky));
        p.Stroke(cuff, 3, Outline(Sky));
        p.StrokeLine(V(40, 58), V(62, 58), 2.5f, A(Steel, 0.8f));
        Gloss(p, V(44, 18), 4, 9, 0.7f, 0f);
        // Ends the rotation begun after Save, so later painting with this painter is not turned.
        p.Restore();
    }

    private static void ScrollArrows(Painter p)
    {
        // The sign mirrors one chevron about y 80: -1 puts its tip at y 12 with the ends at 36,
        // pointing up, and 1 puts the tip at 148 with the ends at 124, pointing down.
        foreach (float dir in new[] { -1f, 1f })
        {
            float y = 80 + dir * 58;
            var chevron = Line(V(22, y - dir * 14), V(48, y + dir * 10), V(74, y - dir * 14));
            p.Stroke(chevron, 14, Outline(Gold));
            p.Stroke(chevron, 9, Gold);
        }
        p.StrokeLine(V(48, 40), V(48, 120), 6, A(Gold, 0.6f));
    }

    /// <summary>The lab assistant with one of its six faces; "wave" and "tap" raise a hand.</summary>
    public static void GuidePicture(Painter p, string face)
    {
        var c = V(128, 150);
        Shadow(p, V(128, 244), 70, 9, 0.3f);
        // Feet, the coat and the round body above it.
        foreach (float x in new[] { 96f, 160f })
        {
            var foot = new VectorPath().AddEllipse(V(x, 234), 22, 12);
            p.Fill(foot, Lit(V(x, 232), 22, Dark(Body, 0.15f)));
            p.Stroke(foot, 4, Outline(Body));
        }
        var body = Bean(c, 84, 92, 80, 0.3f);
        Blob(p, body, c, 90, Body, 6);
        // Runs down the left side, along the hem, up the right side and back over a neckline that
        // dips from y 168 at the sides to 196 in the middle.
        var coat = new VectorPath().MoveTo(56, 168).QuadTo(60, 238, 128, 236).QuadTo(196, 238, 200, 168)
            .QuadTo(164, 200, 128, 196).QuadTo(92, 200, 56, 168).Close();
        p.Fill(coat, Paint.Linear(V(128, 168), V(128, 236), Coat, Color.Hex("#d9d4f0")));
        p.Stroke(coat, 4, Outline(Steel));
        p.StrokeLine(V(128, 198), V(128, 234), 3, A(Steel, 0.8f));
        foreach (float y in new[] { 208f, 222f })
            p.FillCircle(V(120, y), 3.2f, Sky);
        p.FillRoundedRect(146, 204, 22, 18, 4, Lit(V(156, 210), 14, Color.Hex("#ffe08a")));
        p.StrokeLine(V(150, 204), V(150, 196), 3, Coral);
        // Antenna with a bulb, goggles pushed up on the forehead.
        p.StrokeLine(V(128, 62), V(136, 30), 5, Outline(Body));
        Glow(p, V(137, 26), 16, Gold, 0.6f);
        p.FillCircle(V(137, 26), 9, Lit(V(137, 26), 9, Gold));
        // The strap is painted before the lenses, which cover it where they cross.
        p.StrokeLine(V(52, 92), V(204, 92), 8, Outline(Steel));
        foreach (float x in new[] { 100f, 156f })
        {
            var lens = new VectorPath().AddCircle(V(x, 88), 20);
            p.Fill(lens, Paint.Radial(V(x - 6, 82), 24, Color.White, Lens));
            p.Stroke(lens, 6, Color.Hex("#8a93b8"));
            Gloss(p, V(x - 7, 82), 5, 7, 0.8f);
        }
        Cheeks(p, face == "mad" ? 0.7f : 0.4f);
        // An unlisted face name does not fail: it falls through to open eyes, a plain smile and
        // lowered hands.
        Eyes(p, face);
        Mouth(p, face);
        Hands(p, face);
        if (face == "happy")
        {
            p.Fill(Twinkle(V(34, 52), 14), Gold);
            p.Fill(Twinkle(V(222, 64), 10), Gold);
            p.Fill(Twinkle(V(214, 26), 7), Color.White);
        }
        if (face == "mad")
        {
            // The three circles do not touch: their centres lie about 20 from the large one, more
            // than the radii 10 + 7.
            var puff = new VectorPath().AddCircle(V(214, 52), 10).AddCircle(V(230, 40), 7).AddCircle(V(200, 38), 7);
            p.Fill(puff, A(Color.White, 0.85f));
        }
    }

    private static void Cheeks(Painter p, float alpha)
    {
        foreach (float x in new[] { 80f, 176f })
            p.FillEllipse(V(x, 158), 14, 8, A(Coral, alpha));
    }

    private static void Eyes(Painter p, string face)
    {
        // The sign places the eyes at x 100 and 156, mirrored about the body's middle at 128.
        foreach (float dir in new[] { -1f, 1f })
        {
            var at = V(128 + dir * 28, 134);
            switch (face)
            {
                case "smile":
                case "happy":
                    // With y down, angles 200 to 340 trace the top of the ellipse, so the closed
                    // eye curves upwards.
                    p.Stroke(Arc(at, 12, 10, 200, 340), 6, Ink);
                    break;
                case "mad":
                    p.FillEllipse(at + V(0, 4), 10, 10, Color.White);
                    p.FillCircle(at + V(0, 6), 6, Ink);
                    p.StrokeLine(at + V(-16 * dir, -14), at + V(12 * dir, -4), 6, Ink);
                    break;
                // Serves "wave", "tap" and "talk". The pupil and glint offsets are not mirrored,
                // so both eyes look the same way.
                default:
                    p.FillEllipse(at, 12, 14, Color.White);
                    p.Stroke(new VectorPath().AddEllipse(at, 12, 14), 3, Outline(Body));
                    p.FillCircle(at + V(2, 2), 7, Ink);
                    p.FillCircle(at + V(-1, -3), 2.6f, Color.White);
                    if (face == "talk")
                        p.Stroke(Arc(at + V(0, -20), 10, 5, 200, 340), 4, Ink);
                    break;
            }
        }
    }

    private static void Mouth(Painter p, string face)
    {
        var m = V(128, 170);
        switch (face)
        {
            case "mad":
                // The upper part of an ellipse centred 12 lower makes a frown; the default case
                // takes the lower part, 20 to 160 degrees, for a smile.
                p.Stroke(Arc(m + V(0, 12), 18, 10, 200, 340), 6, Ink);
                break;
            case "talk":
                p.FillEllipse(m, 12, 14, Color.Hex("#5a2340"));
                p.FillEllipse(m + V(0, 7), 7, 5, Coral);
                break;
            case "happy":
            case "wave":
                // Close draws the straight upper lip at y 164 and the curve bottoms out at 184.
                // The tongue reaches 186, so the outline is stroked last to cover its overhang.
                var open = new VectorPath().MoveTo(m.X - 24, m.Y - 6).QuadTo(m.X, m.Y + 34, m.X + 24, m.Y - 6).Close();
                p.Fill(open, Color.Hex("#5a2340"));
                p.FillEllipse(m + V(0, 10), 10, 6, Coral);
                p.Stroke(open, 4, Ink);
                break;
            default:
                p.Stroke(Arc(m + V(0, -8), 20, 14, 20, 160), 6, Ink);
                break;
        }
    }

    private static void Hands(Painter p, string face)
    {
        bool raise = face == "wave" || face == "tap";
        var left = V(50, 190);
        // Lowered, the hand mirrors the left one (128 + 78 against 128 - 78); raised, it moves up
        // beside the head.
        var right = raise ? V(214, 96) : V(206, 190);
        foreach (var at in new[] { left, right })
        {
            var hand = new VectorPath().AddCircle(at, 17);
            p.Fill(hand, Lit(at, 17, Body));
            p.Stroke(hand, 5, Outline(Body));
        }
        if (face == "tap")
        {
            // The finger spans y 56 to 86 and the hand's circle starts at 79, so they overlap by 7
            // and leave no gap.
            var finger = new VectorPath().AddRoundedRect(right.X - 5, right.Y - 40, 11, 30, 5);
            p.Fill(finger, Lit(right + V(0, -26), 10, Body));
            p.Stroke(finger, 4, Outline(Body));
        }
        if (face == "wave")
        {
            // Both arcs are centred on the raised hand and lie up and to its right. The larger
            // reaches about x 250, just inside the 256 pixel picture.
            foreach (float r in new[] { 28f, 38f })
                p.Stroke(Arc(right, r, r, -70, -20, 6), 4, A(Cream, 0.9f));
        }
    }
}
