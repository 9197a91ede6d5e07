/*
 * Paints the wall's sprite frames with vector shapes: six masonry or plank slabs, interchangeable
 * eyes, pupils, brows, mouths and hands, plus cracks, rubble, debris, dust and two shields.
 * AddJobs is the way in: it queues one ArtJob per frame, holding a name, a canvas size, an anchor,
 * a scale and a callback to the painter method that draws it. Each painter works in pixels on its
 * own canvas, with y growing downward, and paints back to front, so the order of fills and strokes
 * decides what stays visible. The painters keep no changing state between them; where a shape
 * varies at random, the Random comes from Seeded with a text naming that sprite, and is handed on
 * to the helpers.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>The seven sprite-frame parts of the wall's face.</summary>
public enum WallPart
{
    Base,
    Mouth,
    Brow,
    Eyes,
    /// <summary>Both pupils use these frames.</summary>
    Pupil,
    Hand,
}

/// <summary>
/// Recipes for the wall (brick and stone faces with random features), its destroyed look and
/// the two shields. Face parts are painted on their own canvases and placed by <see cref="WallRig"/>.
/// </summary>
internal static class WallArt
{
    /// <summary>
    /// Cracks are painted on this same canvas size and queued with the same anchor as the slab, so
    /// a change here moves both. Several painters also hold plain pixel numbers that fit these
    /// sizes, such as the plank spacing and the rail heights, and those do not scale along.
    /// </summary>
    public const int BaseW = 200, BaseH = 300;
    public const int EyesW = 150, EyesH = 72;
    public const int PupilSize = 36;
    public const int BrowW = 160, BrowH = 44;
    public const int MouthW = 112, MouthH = 60;
    public const int HandSize = 72;
    public const int ShieldW = 110, ShieldH = 330;

    /// <summary>
    /// AddJobs queues this many frames per part, numbered from 0, and the painters switch on that
    /// number. Raising a count without adding a case still yields a sprite: Base, Brow, Mouth and
    /// Hand repeat their default drawing, while Eyes and Pupil keep the radii set before their
    /// switch.
    /// </summary>
    public const int BaseFrames = 6, EyeFrames = 8, PupilFrames = 6, BrowFrames = 5, MouthFrames = 6, HandFrames = 4;

    /// <summary>Eye centres within the eyes canvas.</summary>
    public static readonly Vector2 LeftEye = new(EyesW * 0.5f - 38, EyesH * 0.5f);
    /// <summary>
    /// The centres come out at (37, 36) and (113, 36). The widest eye has a radius of 31 plus a 5
    /// pixel socket, so it reaches x = 1 on the left and leaves 4 pixels between the two sockets; a
    /// larger offset or radius would run off the canvas or make them touch.
    /// </summary>
    public static readonly Vector2 RightEye = new(EyesW * 0.5f + 38, EyesH * 0.5f);

    /// <summary>
    /// Shared by the block wall, a third of the rubble and one debris piece, so that they keep
    /// matching.
    /// </summary>
    private static readonly Color Stone = Color.Hex("#b9b3c9");

    /// <summary>
    /// Appends to the caller's list and paints nothing itself; the painters run when a job's
    /// callback is invoked.
    /// </summary>
    public static void AddJobs(List<ArtJob> jobs)
    {
        float ppu = MonsterLook.PixelsPerUnit;
        var c = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < BaseFrames; i++)
        {
            // The callback must capture a copy made inside the loop body. A for loop has a single
            // i for all its rounds, so callbacks capturing i itself would all see its final value
            // and paint the same frame. The other loops copy their counter for the same reason.
            int f = i;
            jobs.Add(new(ArtNames.WallPart(WallPart.Base, f), BaseW, BaseH, new Vector2(0.5f, 0f), ppu, p => Base(p, f)));
        }
        for (int i = 0; i < EyeFrames; i++)
        {
            int f = i;
            jobs.Add(new(ArtNames.WallPart(WallPart.Eyes, f), EyesW, EyesH, c, ppu, p => Eyes(p, f)));
        }
        for (int i = 0; i < PupilFrames; i++)
        {
            int f = i;
            jobs.Add(new(ArtNames.WallPart(WallPart.Pupil, f), PupilSize, PupilSize, c, ppu, p => Pupil(p, f)));
        }
        for (int i = 0; i < BrowFrames; i++)
        {
            int f = i;
            jobs.Add(new(ArtNames.WallPart(WallPart.Brow, f), BrowW, BrowH, c, ppu, p => Brow(p, f)));
        }
        for (int i = 0; i < MouthFrames; i++)
        {
            int f = i;
            jobs.Add(new(ArtNames.WallPart(WallPart.Mouth, f), MouthW, MouthH, c, ppu, p => Mouth(p, f)));
        }
        for (int i = 0; i < HandFrames; i++)
        {
            int f = i;
            jobs.Add(new(ArtNames.WallPart(WallPart.Hand, f), HandSize, HandSize, c, ppu, p => Hand(p, f)));
        }
        // The stage count is written here and not among the frame constants. Cracks derives its
        // line and segment counts from the stage, so a further stage needs no new case there.
        for (int i = 0; i < 3; i++)
        {
            int f = i;
            jobs.Add(new("wall_crack_" + f, BaseW, BaseH, new Vector2(0.5f, 0f), ppu, p => Cracks(p, f)));
        }
        jobs.Add(new("wall_rubble", 240, 110, new Vector2(0.5f, 0.08f), ppu, Rubble));
        for (int i = 0; i < 4; i++)
        {
            int f = i;
            jobs.Add(new("wall_debris_" + f, 28, 24, c, ppu, p => Debris(p, f)));
        }
        jobs.Add(new("dust_puff", 64, 64, c, ppu, Dust));
        // Looks are numbered from 1, and the number becomes part of the sprite name. The whole and
        // the broken version share canvas and anchor, so one can replace the other without
        // shifting.
        for (int look = 1; look <= 2; look++)
        {
            int l = look;
            jobs.Add(new("shield_" + l, ShieldW, ShieldH, new Vector2(0.5f, 0f), ppu, p => Shield(p, l, broken: false)));
            jobs.Add(new("shield_" + l + "_broken", ShieldW, ShieldH, new Vector2(0.5f, 0f), ppu, p => Shield(p, l, broken: true)));
        }
    }

    // ---- the face's slab: masonry in a rounded frame under a capstone ----

    private const float SlabTop = 34;

    /// <summary>
    /// Spans x 8 to 192 and y 34 to 292 on the 200 by 300 canvas. The masonry helpers repeat these
    /// limits as plain numbers, because they fit their pieces by arithmetic and do not clip to this
    /// path.
    /// </summary>
    private static VectorPath Slab() => new VectorPath().AddRoundedRect(8, SlabTop, BaseW - 16, BaseH - SlabTop - 8, 8);

    /// <summary>
    /// Lays down shadow, masonry, shading, outline, capstone and moss in that order. One Random
    /// serves both the masonry and the moss, so adding or removing a single draw in Bricks or
    /// Cobbles also changes where the moss lands.
    /// </summary>
    public static void Base(Painter p, int frame)
    {
        var rnd = Seeded("wall" + frame);
        Shadow(p, V(BaseW * 0.5f, BaseH - 8), 96, 10, 0.3f);
        var slab = Slab();
        Color cap;
        switch (frame)
        {
            case 0: Bricks(p, rnd, Color.Hex("#d9694a"), Color.Hex("#f2d9c4"), 26, 52); cap = Color.Hex("#c9c1d6"); break;
            case 1: Bricks(p, rnd, Color.Hex("#e8b765"), Color.Hex("#f7ead2"), 24, 48); cap = Color.Hex("#e9dcc0"); break;
            case 2: Bricks(p, rnd, Stone, Dark(Stone, 0.35f), 44, 66); cap = Light(Stone, 0.15f); break;
            case 3: Cobbles(p, rnd, Color.Hex("#9fa6b8")); cap = Color.Hex("#aeb5c6"); break;
            case 4: Bricks(p, rnd, Color.Hex("#6f6a8c"), Color.Hex("#a9a3c4"), 28, 56); cap = Color.Hex("#8a84a8"); break;
            default: Planks(p, rnd); cap = Color.Hex("#b07a44"); break;
        }
        // Light from the upper left over the whole slab, then its outline.
        p.Fill(slab, Paint.Linear(V(0, SlabTop), V(BaseW, BaseH), A(Color.White, 0.16f), A(Ink, 0.24f)));
        p.Stroke(slab, 5f, A(Ink, 0.85f));
        // Covers y 12 to 42 and so overlaps the slab's top by 8 pixels. Being painted after the
        // slab's outline, it hides the upper edge and any stone that pokes slightly above it.
        var capstone = new VectorPath().AddRoundedRect(5, 12, BaseW - 10, 30, 15);
        p.Fill(capstone, Vertical(12, 42, Light(cap, 0.25f), Dark(cap, 0.2f)));
        p.FillRoundedRect(14, 16, BaseW - 28, 7, 3.5f, A(Color.White, 0.35f));
        p.Stroke(capstone, 4.5f, A(Ink, 0.85f));
        if (frame == 3 || frame == 2)
        {
            Moss(p, rnd);
        }
    }

    /// <summary>
    /// Fills the slab with mortar colour and lays bricks over it, each inset by 2 pixels per side,
    /// so the 4 pixel joints are simply the fill showing through. rowH and brickW are the pitch
    /// including the joint, not the visible brick size.
    /// </summary>
    private static void Bricks(Painter p, Random rnd, Color brick, Color mortar, float rowH, float brickW)
    {
        p.Fill(Slab(), Dark(mortar, 0.12f));
        float top = SlabTop, bottom = BaseH - 8;
        int row = 0;
        for (float y = top; y < bottom; y += rowH, row++)
        {
            // Odd rows start half a brick further left for the running bond. With a width of 52
            // they start at x = -18, and the clamp below trims that first brick to x 10 to 32.
            float x = 8 - (row % 2) * brickW * 0.5f;
            for (; x < BaseW - 8; x += brickW)
            {
                float x0 = MathF.Max(x + 2, 10), x1 = MathF.Min(x + brickW - 2, BaseW - 10);
                float y0 = y + 2, y1 = MathF.Min(y + rowH - 2, bottom - 2);
                // Trimming at the slab's edge can leave slivers or even negative sizes, which are
                // dropped before any random draw is made. With rows of 28 the tenth row begins at
                // 286, giving y0 = 288 and y1 = 290, so that whole row is skipped and mortar shows
                // instead.
                if (x1 - x0 < 6 || y1 - y0 < 6)
                {
                    continue;
                }
                var tone = Mix(brick, rnd.NextDouble() < 0.5 ? Cream : Ink, Range(rnd, 0f, 0.16f));
                var b = new VectorPath().AddRoundedRect(x0, y0, x1 - x0, y1 - y0, 5);
                p.Fill(b, Vertical(y0, y1, Light(tone, 0.12f), Dark(tone, 0.12f)));
                p.StrokeLine(V(x0 + 4, y0 + 2.5f), V(x1 - 4, y0 + 2.5f), 2f, A(Color.White, 0.25f));
                if (rnd.NextDouble() < 0.25)
                {
                    p.FillCircle(V(Range(rnd, x0 + 5, x1 - 5), Range(rnd, y0 + 5, y1 - 4)), 1.8f, A(Dark(tone, 0.35f), 0.7f));
                }
            }
        }
    }

    /// <summary>
    /// Sets jittered stones on a staggered grid over a dark fill. The spacing keeps their corner
    /// points inside the slab's sides: the rightmost stone sits at x = 172, and 3 of jitter plus a
    /// radius of 15 * 1.05 brings it to 190.75, short of the edge at 192.
    /// </summary>
    private static void Cobbles(Painter p, Random rnd, Color stone)
    {
        p.Fill(Slab(), Dark(stone, 0.45f));
        int row = 0;
        for (float y = SlabTop + 16; y < BaseH - 18; y += 28, row++)
        {
            for (float x = 28 + (row % 2) * 16; x < BaseW - 24; x += 32)
            {
                var at = V(x + Range(rnd, -3, 3), y + Range(rnd, -3, 3));
                float rx = Range(rnd, 12, 15), ry = Range(rnd, 10, 13);
                var tone = Mix(stone, rnd.NextDouble() < 0.5 ? Cream : Color.Hex("#7f8fb0"), Range(rnd, 0f, 0.25f));
                var pts = new Vector2[7];
                for (int i = 0; i < pts.Length; i++)
                {
                    // Seven points lie about 0.9 radians apart, and two neighbours can close in by
                    // at most 0.4, so they stay in order around the centre and the outline does
                    // not cross itself.
                    float a = i * MathF.PI * 2 / pts.Length + Range(rnd, -0.2f, 0.2f);
                    pts[i] = at + V(MathF.Cos(a) * rx, MathF.Sin(a) * ry) * Range(rnd, 0.85f, 1.05f);
                }
                var s = Smooth(pts);
                p.Fill(s, Lit(at, rx, tone));
                p.Stroke(s, 1.6f, A(Dark(tone, 0.5f), 0.8f));
            }
        }
    }

    private static void Planks(Painter p, Random rnd)
    {
        var wood = Color.Hex("#c98d52");
        p.Fill(Slab(), Dark(wood, 0.5f));
        for (int i = 0; i < 5; i++)
        {
            // The pitch of 35.5 against a width of 33 leaves 2.5 pixel gaps, and the five planks
            // run from x = 12 to 187. Changing the number of planks means working out the pitch
            // again.
            float x0 = 12 + i * 35.5f, x1 = x0 + 33;
            var tone = Mix(wood, rnd.NextDouble() < 0.5 ? Cream : Ink, Range(rnd, 0f, 0.14f));
            var plank = new VectorPath().AddRoundedRect(x0, SlabTop + 2, 33, BaseH - SlabTop - 14, 4);
            p.Fill(plank, Paint.Linear(V(x0, 0), V(x1, 0), Light(tone, 0.15f), Dark(tone, 0.12f)));
            for (int k = 0; k < 3; k++)
            {
                float gx = Range(rnd, x0 + 7, x1 - 7);
                p.StrokeLine(V(gx, 60 + k * 70), V(gx + Range(rnd, -3, 3), 100 + k * 70), 1.3f, A(Dark(tone, 0.35f), 0.6f));
            }
            p.FillEllipse(V(Range(rnd, x0 + 10, x1 - 10), Range(rnd, 80, 220)), 3.5f, 5f, A(Dark(tone, 0.4f), 0.7f));
            foreach (float ny in new[] { 70f, 236f })
            {
                p.FillCircle(V(x0 + 16.5f, ny), 2.6f, Steel);
                p.FillCircle(V(x0 + 15.8f, ny - 0.8f), 1f, A(Color.White, 0.8f));
            }
        }
        foreach (float y in new[] { 70f, 236f })
        {
            var rail = new VectorPath().AddRoundedRect(10, y - 8, BaseW - 20, 16, 6);
            p.Fill(rail, Vertical(y - 8, y + 8, Light(wood, 0.05f), Dark(wood, 0.25f)));
            p.Stroke(rail, 1.6f, A(Dark(wood, 0.5f), 0.8f));
        }
    }

    private static void Moss(Painter p, Random rnd)
    {
        var moss = Color.Hex("#6fbf4a");
        for (int i = 0; i < 8; i++)
        {
            // The first five clumps land on the capstone, at y 14 to 24, and the other three near
            // the slab's foot, at y 270 to 284. Each clump is four overlapping translucent dots.
            var at = V(Range(rnd, 20, BaseW - 20), i < 5 ? Range(rnd, 14, 24) : Range(rnd, BaseH - 30, BaseH - 16));
            for (int k = 0; k < 4; k++)
            {
                p.FillCircle(at + V(Range(rnd, -10, 10), Range(rnd, -4, 4)), Range(rnd, 4, 7), A(Mix(moss, Cream, Range(rnd, 0, 0.3f)), 0.9f));
            }
        }
    }

    // ---- features ----

    public static void Eyes(Painter p, int frame)
    {
        foreach (var at in new[] { LeftEye, RightEye })
        {
            bool left = at == LeftEye;
            float rx = 25, ry = 27;
            float lid = 0f, slant = 0f;
            switch (frame)
            {
                case 1: rx = 20; ry = 28; break;
                case 2: rx = 31; ry = 21; break;
                case 3: lid = 0.45f; break;
                case 4: lid = 0.3f; slant = left ? 1f : -1f; break;
                case 5: ry = 12; rx = 26; break;
                case 6: lid = 0.55f; slant = left ? -0.6f : 0.6f; break;
                case 7: rx = 29; ry = 29; break;
            }
            var socket = new VectorPath().AddEllipse(at, rx + 5, ry + 5);
            p.Fill(socket, A(Ink, 0.35f));
            var white = new VectorPath().AddEllipse(at, rx, ry);
            p.Fill(white, Paint.Radial(at - V(rx * 0.3f, ry * 0.4f), ry * 1.4f, Color.White, Color.Hex("#d6dcec")));
            if (lid > 0f)
            {
                // Height where the lid ends at the eye's middle; slant then moves its two ends by
                // up to 8 pixels in opposite directions. For the left eye in frame 4, ry is 27 and
                // lid 0.3, so edge = 36 - 27 + 54 * 0.3 = 25.2, the outer end is at 33.2 and the
                // inner end at 17.2, a droop outward.
                float edge = at.Y - ry + 2 * ry * lid;
                float yl = edge + slant * 8, yr = edge - slant * 8;
                var lidPath = new VectorPath();
                // Sample the eye's top between the two cut points, then close along the lid edge.
                float al = Cut(at, rx, ry, yl, true), ar = Cut(at, rx, ry, yr, false);
                var arc = Arc(at, rx, ry, al, ar, 24);
                var l = Point(at, rx, ry, al);
                // The straight line back to the first cut point forms the lid's lower edge, which
                // is then stroked in ink between the same two points.
                arc.LineTo(l).Close();
                p.Fill(arc, Vertical(at.Y - ry, edge, Color.Hex("#8d86a8"), Color.Hex("#6f6890")));
                p.StrokeLine(l, Point(at, rx, ry, ar), 3.5f, A(Ink, 0.9f));
            }
            // Stroked after the lid, so that the lid's fill does not cover the inner half of the
            // eye's outline.
            p.Stroke(white, 3.5f, A(Ink, 0.9f));
        }
    }

    /// <summary>
    /// Gives the angle in degrees, from 0 to 360, at which the ellipse crosses height y on its left
    /// or right half. In the frame 4 example, y = 33.2 on the left gives about 186 and y = 17.2 on
    /// the right about 316; 270 is the top, because y grows downward.
    /// </summary>
    private static float Cut(Vector2 c, float rx, float ry, float y, bool left)
    {
        // Stopping just short of 1 keeps the square root real for heights beyond the ellipse, and
        // keeps sx away from zero so that the left and right cuts stay distinct.
        float sy = Math.Clamp((y - c.Y) / ry, -0.999f, 0.999f);
        float sx = MathF.Sqrt(1 - sy * sy) * (left ? -1 : 1);
        float a = MathF.Atan2(sy, sx) * 180f / MathF.PI;
        return a < 0 ? a + 360 : a;
    }

    private static Vector2 Point(Vector2 c, float rx, float ry, float deg) =>
        c + V(MathF.Cos(deg * MathF.PI / 180f) * rx, MathF.Sin(deg * MathF.PI / 180f) * ry);

    public static void Pupil(Painter p, int frame)
    {
        var c = V(PupilSize * 0.5f, PupilSize * 0.5f);
        float rx = 8, ry = 8;
        switch (frame)
        {
            case 0: rx = 6; ry = 5; break;
            case 1: rx = 10; ry = 10; break;
            case 2: rx = 7.5f; ry = 12; break;
            case 3: rx = 12; ry = 8; break;
            case 4: rx = 7; ry = 7; break;
            case 5: rx = 4.5f; ry = 4.5f; break;
        }
        // The iris goes under the pupil and is 3 pixels larger all round, so it shows as a
        // coloured ring. The largest reaches 15 pixels from the centre, within the canvas's 18.
        if (frame == 1 || frame == 3)
        {
            p.FillEllipse(c, rx + 3, ry + 3, Paint.Radial(c + V(0, 3), ry + 4, Color.Hex("#8fd0ff"), Color.Hex("#3a78c8")));
        }
        if (frame == 4)
        {
            p.FillEllipse(c, rx + 3, ry + 3, Paint.Radial(c + V(0, 3), ry + 4, Color.Hex("#ffb07a"), Color.Hex("#d8402a")));
        }
        p.FillEllipse(c, rx, ry, Ink);
        // The floor of 1.6 keeps the glint visible on the smallest pupil, where 4.5 * 0.32 would
        // give only 1.44.
        p.FillCircle(c + V(-rx * 0.35f, -ry * 0.4f), MathF.Max(1.6f, rx * 0.32f), Color.White);
    }

    public static void Brow(Painter p, int frame)
    {
        var color = Color.Hex("#4a3f5e");
        float cx = BrowW * 0.5f, y = BrowH * 0.5f;
        // Strokes the same line twice, the wider ink one first, which leaves a dark rim of 1.5
        // pixels on each side. The thin light line is shifted up by a fifth of the width to
        // suggest light from above.
        void Bar(Vector2 a, Vector2 b, float w)
        {
            p.Stroke(Line(a, b), w + 3, A(Ink, 0.9f));
            p.Stroke(Line(a, b), w, color);
            p.Stroke(Line(a + V(0, -w * 0.2f), b + V(0, -w * 0.2f)), w * 0.25f, A(Light(color, 0.4f), 0.8f));
        }
        switch (frame)
        {
            case 0: // Angry: down toward the middle.
                Bar(V(cx - 66, y - 10), V(cx - 14, y + 8), 11);
                Bar(V(cx + 14, y + 8), V(cx + 66, y - 10), 11);
                break;
            case 1: // Raised.
                // Angles 200 to 340 pass through 270, the top of the ellipse, so this is an upward
                // bow. Its centre has the same 38 pixel offset from the middle as the eyes do.
                p.Stroke(Arc(V(cx - 38, y + 12), 26, 16, 200, 340), 12, A(Ink, 0.9f));
                p.Stroke(Arc(V(cx - 38, y + 12), 26, 16, 200, 340), 9, color);
                p.Stroke(Arc(V(cx + 38, y + 12), 26, 16, 200, 340), 12, A(Ink, 0.9f));
                p.Stroke(Arc(V(cx + 38, y + 12), 26, 16, 200, 340), 9, color);
                break;
            case 2: // Unibrow.
                Bar(V(cx - 64, y), V(cx + 64, y), 12);
                break;
            case 3: // Worried: up toward the middle.
                Bar(V(cx - 64, y + 6), V(cx - 16, y - 8), 9);
                Bar(V(cx + 16, y - 8), V(cx + 64, y + 6), 9);
                break;
            default: // One raised, one flat.
                Bar(V(cx - 64, y + 4), V(cx - 14, y + 4), 10);
                Bar(V(cx + 14, y - 2), V(cx + 64, y - 12), 10);
                break;
        }
    }

    /// <summary>
    /// Closed mouths are a wide lip stroke with a narrower dark one on top. Open mouths are filled
    /// first, then given teeth or tongue, and outlined last so that the lip covers the ragged edges
    /// of what lies inside.
    /// </summary>
    public static void Mouth(Painter p, int frame)
    {
        float cx = MouthW * 0.5f, cy = MouthH * 0.5f;
        var dark = Color.Hex("#3b1c34");
        var lip = A(Ink, 0.95f);
        switch (frame)
        {
            case 0: // Toothy grin.
            {
                var m = new VectorPath().MoveTo(cx - 46, cy - 12).QuadTo(cx, cy - 2, cx + 46, cy - 12).QuadTo(cx + 30, cy + 26, cx, cy + 24)
                    .QuadTo(cx - 30, cy + 26, cx - 46, cy - 12).Close();
                p.Fill(m, dark);
                // The teeth follow the upper lip slightly below it: at the middle the mouth's edge
                // is at cy - 7 and the teeth start at cy - 5. Moving one curve means moving the
                // other.
                p.Fill(new VectorPath().MoveTo(cx - 40, cy - 10).QuadTo(cx, cy, cx + 40, cy - 10).LineTo(cx + 34, cy + 2).QuadTo(cx, cy + 8, cx - 34, cy + 2).Close(), Cream);
                for (int i = -2; i <= 2; i++)
                {
                    p.StrokeLine(V(cx + i * 12, cy - 4), V(cx + i * 12, cy + 5), 1.6f, A(Steel, 0.8f));
                }
                p.Stroke(m, 3.5f, lip);
                break;
            }
            case 1: // Frown.
                p.Stroke(Arc(V(cx, cy + 22), 36, 20, 215, 325), 9, lip);
                p.Stroke(Arc(V(cx, cy + 22), 36, 20, 215, 325), 5, dark);
                break;
            case 2: // Shout.
            {
                var m = new VectorPath().AddEllipse(V(cx, cy + 2), 20, 22);
                p.Fill(m, dark);
                p.FillEllipse(V(cx, cy + 14), 12, 7, Color.Hex("#ff6f8f"));
                p.Stroke(m, 3.5f, lip);
                break;
            }
            case 3: // Clenched teeth.
            {
                var m = new VectorPath().AddRoundedRect(cx - 42, cy - 12, 84, 26, 10);
                p.Fill(m, Cream);
                p.StrokeLine(V(cx - 40, cy + 1), V(cx + 40, cy + 1), 2, A(Steel, 0.9f));
                for (int i = -3; i <= 3; i++)
                {
                    p.StrokeLine(V(cx + i * 11, cy - 11), V(cx + i * 11, cy + 12), 1.6f, A(Steel, 0.9f));
                }
                p.Stroke(m, 3.5f, lip);
                break;
            }
            case 4: // Smirk.
                p.Stroke(new VectorPath().MoveTo(cx - 36, cy + 2).QuadTo(cx + 4, cy + 12, cx + 38, cy - 10), 9, lip);
                p.Stroke(new VectorPath().MoveTo(cx - 36, cy + 2).QuadTo(cx + 4, cy + 12, cx + 38, cy - 10), 5, dark);
                break;
            default: // Wide open with tongue.
            {
                var m = new VectorPath().MoveTo(cx - 44, cy - 14).QuadTo(cx, cy - 8, cx + 44, cy - 14).QuadTo(cx + 36, cy + 28, cx, cy + 28)
                    .QuadTo(cx - 36, cy + 28, cx - 44, cy - 14).Close();
                p.Fill(m, dark);
                p.FillEllipse(V(cx + 4, cy + 16), 20, 9, Color.Hex("#ff6f8f"));
                p.Fill(Poly(V(cx - 30, cy - 11), V(cx - 24, cy - 1), V(cx - 18, cy - 10)), Cream);
                p.Fill(Poly(V(cx + 18, cy - 10), V(cx + 24, cy - 1), V(cx + 30, cy - 11)), Cream);
                p.Stroke(m, 3.5f, lip);
                break;
            }
        }
    }

    public static void Hand(Painter p, int frame)
    {
        var rock = Color.Hex("#a59cbd");
        var c = V(HandSize * 0.5f, HandSize * 0.5f);
        VectorPath shape;
        switch (frame)
        {
            case 0: // Fist.
                shape = new VectorPath().AddRoundedRect(c.X - 22, c.Y - 18, 44, 38, 14);
                Shade(p, shape, c, rock);
                for (int i = 0; i < 3; i++)
                {
                    p.StrokeLine(V(c.X - 10 + i * 10, c.Y - 17), V(c.X - 10 + i * 10, c.Y - 4), 2.2f, A(Ink, 0.6f));
                }
                var thumb = new VectorPath().AddRoundedRect(c.X + 8, c.Y - 2, 20, 12, 6);
                Shade(p, thumb, c + V(16, 4), rock);
                break;
            case 1: // Open palm.
                for (int i = 0; i < 4; i++)
                {
                    // The distance from 1.5 sets the two outer fingers 3 pixels lower than the
                    // inner ones. All of them reach below the palm's top edge at c.Y - 12, and the
                    // palm is painted afterwards to hide their ends.
                    var f = new VectorPath().AddRoundedRect(c.X - 20 + i * 10.5f, c.Y - 32 + MathF.Abs(i - 1.5f) * 3, 9, 26, 4.5f);
                    Shade(p, f, c + V(-15 + i * 10.5f, -20), rock);
                }
                Shade(p, new VectorPath().AddRoundedRect(c.X - 22, c.Y - 12, 44, 32, 14), c, rock);
                Shade(p, new VectorPath().AddRoundedRect(c.X + 14, c.Y - 6, 18, 10, 5), c + V(20, 0), rock);
                break;
            case 2: // Pointing.
                // Painted before the fist, which covers the finger's last 16 pixels so that it
                // seems to grow out of the hand.
                Shade(p, new VectorPath().AddRoundedRect(c.X - 32, c.Y - 8, 34, 10, 5), c + V(-16, -4), rock);
                Shade(p, new VectorPath().AddRoundedRect(c.X - 14, c.Y - 14, 36, 34, 12), c, rock);
                p.StrokeLine(V(c.X - 6, c.Y + 4), V(c.X + 14, c.Y + 4), 2, A(Ink, 0.55f));
                p.StrokeLine(V(c.X - 6, c.Y + 12), V(c.X + 14, c.Y + 12), 2, A(Ink, 0.55f));
                break;
            default: // Stubby mitt.
                shape = new VectorPath().AddEllipse(c, 24, 20);
                Shade(p, shape, c, rock);
                Shade(p, new VectorPath().AddEllipse(c + V(-16, -14), 9, 8), c + V(-16, -14), rock);
                break;
        }
        p.FillCircle(c + V(-8, -6), 3.5f, A(Color.White, 0.35f));
    }

    /// <summary>
    /// The point c is where the shading is centred, not where the shape is placed, so callers pass
    /// a point near the middle of each piece. The shading radius stays 26 even for small pieces
    /// such as thumbs.
    /// </summary>
    private static void Shade(Painter p, VectorPath shape, Vector2 c, Color color)
    {
        p.Fill(shape, Lit(c, 26, color));
        p.Stroke(shape, 3f, A(Ink, 0.85f));
    }

    // ---- damage and destruction ----

    public static void Cracks(Painter p, int stage)
    {
        var rnd = Seeded("crack" + stage);
        int lines = 2 + stage * 2;
        for (int i = 0; i < lines; i++)
        {
            var at = V(Range(rnd, 30, BaseW - 30), Range(rnd, 30, BaseH - 40));
            var pts = new List<Vector2> { at };
            float a = Range(rnd, 0, MathF.PI * 2);
            int segs = 4 + stage;
            for (int k = 0; k < segs; k++)
            {
                // The heading is carried over and turned by at most 0.8 radians per step, which
                // makes a jagged but continuing crack; a fresh angle each time would tangle it.
                a += Range(rnd, -0.8f, 0.8f);
                at += V(MathF.Cos(a), MathF.Sin(a)) * Range(rnd, 8, 16);
                // Clamped because nothing else holds the walk on the wall. The next step starts
                // from the clamped point, so a crack that reaches the border may run along it.
                at = Vector2.Clamp(at, V(16, 22), V(BaseW - 16, BaseH - 14));
                pts.Add(at);
            }
            var path = Line(pts.ToArray());
            p.Stroke(path, 4.5f, A(Ink, 0.85f));
            p.Stroke(path, 1.5f, A(Color.White, 0.25f));
        }
    }

    public static void Rubble(Painter p)
    {
        var rnd = Seeded("rubble");
        Shadow(p, V(120, 96), 110, 12, 0.3f);
        for (int i = 0; i < 26; i++)
        {
            // Goes from 0 at the bottom towards 1 at the top and shapes the heap. The first chunk
            // lies near y = 92 and anywhere from x = 24 to 216; the last, with row about 0.96,
            // lies near y = 34 and is squeezed to about x = 79 to 161. Higher chunks are painted
            // later and overlap the lower ones.
            float row = i / 26f;
            var at = V(Range(rnd, 24, 216), 92 - row * 60 + Range(rnd, -6, 6));
            at.X = 120 + (at.X - 120) * (1 - row * 0.6f);
            var tone = i % 3 == 0 ? Color.Hex("#d9694a") : i % 3 == 1 ? Stone : Color.Hex("#c9bfa8");
            Chunk(p, rnd, at, Range(rnd, 9, 15), tone);
        }
    }

    /// <summary>
    /// Makes an uneven pentagon, flattened to 0.8 of its height. Corners reach at most 1.1 * r from
    /// the centre, so callers must leave that much room plus half the outline.
    /// </summary>
    private static void Chunk(Painter p, Random rnd, Vector2 at, float r, Color tone)
    {
        var pts = new Vector2[5];
        float turn = Range(rnd, 0, 6.28f);
        for (int k = 0; k < pts.Length; k++)
        {
            float a = turn + k * MathF.PI * 2 / pts.Length;
            pts[k] = at + V(MathF.Cos(a), MathF.Sin(a) * 0.8f) * r * Range(rnd, 0.75f, 1.1f);
        }
        var chunk = Poly(pts);
        p.Fill(chunk, Lit(at, r, tone));
        p.Stroke(chunk, 2.2f, A(Ink, 0.85f));
    }

    public static void Debris(Painter p, int n)
    {
        var rnd = Seeded("debris" + n);
        // The colours repeat those of the slabs, but n is not a Base frame number: 1 is the stone
        // of Base frame 2, and 2 is the brick of Base frame 1. A recoloured slab needs the same
        // change here and, for the red brick and the stone, in Rubble.
        var tone = n switch { 0 => Color.Hex("#d9694a"), 1 => Stone, 2 => Color.Hex("#e8b765"), _ => Color.Hex("#c98d52") };
        Chunk(p, rnd, V(14, 12), 9, tone);
    }

    public static void Dust(Painter p)
    {
        // The largest puff comes first and the smaller ones overlap it. They are left without
        // outlines, unlike the solid pieces, so that the cloud stays soft.
        foreach (var (x, y, r) in new[] { (32f, 34f, 20f), (20f, 38f, 13f), (44f, 38f, 14f), (30f, 24f, 13f) })
        {
            p.FillCircle(V(x, y), r, Paint.Radial(V(x - r * 0.3f, y - r * 0.3f), r * 1.2f, A(Cream, 0.95f), A(Color.Hex("#d8d0e4"), 0.75f)));
        }
    }

    // ---- shields ----

    public static void Shield(Painter p, int look, bool broken)
    {
        var tint = look == 2 ? Color.Hex("#5cf0b0") : Color.Hex("#6cc4ff");
        // Two curves that meet in points at the top and bottom form a crescent. At mid height the
        // inner one is at x = 40.5 and the outer one at 85.5, which is why the gradient below runs
        // from 34 to 88.
        var shape = new VectorPath().MoveTo(30, 8).CubicTo(104, 40, 104, ShieldH - 40, 30, ShieldH - 8)
            .CubicTo(44, ShieldH - 60, 44, 60, 30, 8).Close();
        if (broken)
        {
            var rnd = Seeded("shard" + look);
            for (int i = 0; i < 12; i++)
            {
                float t = (i + 0.5f) / 12f;
                float y = 10 + t * (ShieldH - 20);
                // Zero at both ends and 1 in the middle, so the shards follow the whole shield's
                // bow, from x = 38 near the tips to 68 at mid height.
                float bulge = MathF.Sin(t * MathF.PI);
                var at = V(38 + bulge * 30 + Range(rnd, -8, 8), y + Range(rnd, -6, 6));
                // One corner is drawn from each quadrant around the centre, going round in order,
                // so the random shard cannot fold over itself.
                var shard = Poly(at + V(Range(rnd, -10, -5), Range(rnd, -10, -4)), at + V(Range(rnd, 4, 10), Range(rnd, -8, -2)),
                    at + V(Range(rnd, 2, 8), Range(rnd, 5, 11)), at + V(Range(rnd, -8, -2), Range(rnd, 3, 8)));
                p.Fill(shard, A(tint, 0.45f));
                p.Stroke(shard, 2f, A(Light(tint, 0.5f), 0.9f));
            }
            return;
        }
        p.Fill(shape, Paint.Linear(V(34, 0), V(88, 0), new GradientStop(0f, A(tint, 0.18f)), new GradientStop(0.7f, A(tint, 0.5f)),
            new GradientStop(1f, A(Light(tint, 0.5f), 0.8f))));
        if (look == 2)
        {
            // Honeycomb and little crosses: the regenerating kind.
            for (int row = 0; row < 13; row++)
            {
                float y = 24 + row * 24;
                float t = y / ShieldH, bulge = MathF.Sin(t * MathF.PI);
                for (int k = 0; k < 2; k++)
                {
                    // Cells follow the same kind of bow, and odd rows shift by 7, half the spacing
                    // of 14, to interlock like a honeycomb.
                    float x = 36 + bulge * 22 + k * 14 + (row % 2) * 7;
                    var hex = new Vector2[6];
                    for (int h = 0; h < 6; h++)
                    {
                        float a = h * MathF.PI / 3;
                        hex[h] = V(x + MathF.Cos(a) * 6.5f, y + MathF.Sin(a) * 6.5f);
                    }
                    p.Stroke(new VectorPath().AddPolygon(hex), 1.4f, A(Cream, 0.45f));
                }
            }
            foreach (float y in new[] { 90f, 170f, 250f })
            {
                float x = 52 + MathF.Sin(y / ShieldH * MathF.PI) * 14;
                p.Fill(new VectorPath().AddRoundedRect(x - 7, y - 2.2f, 14, 4.4f, 2).AddRoundedRect(x - 2.2f, y - 7, 4.4f, 14, 2), A(Color.White, 0.85f));
            }
        }
        // The rim and the inner gleam are painted after the pattern, so the honeycomb lies beneath
        // them.
        p.Stroke(shape, 3f, A(Light(tint, 0.4f), 0.95f));
        p.Stroke(new VectorPath().MoveTo(46, 40).CubicTo(86, 80, 86, ShieldH - 80, 46, ShieldH - 40), 4f, A(Color.White, 0.55f));
        foreach (var (x, y) in new[] { (70f, 60f), (80f, 200f), (62f, 286f) })
        {
            p.Fill(Twinkle(V(x, y), 6), A(Color.White, 0.9f));
        }
    }
}
