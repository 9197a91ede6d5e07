/*
 * Paints a monster from vector shapes, taking its proportions and main colours from a MonsterLook.
 * Body works directly in the 96 x 96 body canvas, from back to front, so later layers cover the
 * roots of earlier ones. Eyes, Mouth, Hand and Foot instead draw around the middle of their own
 * small canvases, whose size constants tell a caller where that middle is. Icon joins them all by
 * shifting the painter until each part's middle lands on one of the look's anchor points. Nothing
 * is remembered between calls; the painter's transform is the shared state, and helpers that
 * change it save and restore it.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>
/// Recipes for the monsters' parts. Each paints in its own canvas (pixels, y down), so the
/// same recipe serves the skinned part and, composed with the others, the monster's icon.
/// </summary>
internal static class MonsterArt
{
    /// <summary>
    /// Eyes centres its drawing on half of these, here (28, 16), and that point lands on EyesAt.
    /// The shapes use fixed pixels, so a different size moves the middle without scaling the
    /// drawing. The widest face, Three, reaches x = 28 + 18 + 6.5 = 52.5 before its outline, so
    /// there is little room to shrink.
    /// </summary>
    public const int EyesW = 56, EyesH = 32;
    public const int MouthW = 28, MouthH = 20;
    public const int HandSize = 22;
    public const int FootW = 30, FootH = 20;
    /// <summary>
    /// Side of the square that Icon lays its parts out in; the size asked for is reached by
    /// scaling, so offsets there are written for 112 whatever the final size.
    /// </summary>
    public const int IconSize = 112;
    public const int GlowSize = 128;

    private const float Stroke = 3f;

    /// <summary>
    /// Expects the painter's origin at the top left of the body canvas. The order carries the look:
    /// back decorations go first so the blob hides their roots, and front ones follow the belly and
    /// speckles so these cannot cover them. Eyes, mouth, hands and feet are not painted here.
    /// </summary>
    public static void Body(Painter p, MonsterLook m)
    {
        var c = m.Center;
        BackDecoration(p, m);
        var body = BodyPath(m);
        Blob(p, body, c, MathF.Max(m.Rx, m.RyTop), m.Body, Stroke);
        // Belly patch, then speckles and cheeks on top.
        var belly = new Vector2(c.X + m.Rx * 0.12f, c.Y + m.RyBottom * 0.32f);
        // The patch sits low and slightly to the right, the way the monster faces. With RyBottom
        // 27 the centre line is y = 65, so the patch is centred at 73.6 and ends near 88.5, inside
        // the body's base at 92.
        p.FillEllipse(belly, m.Rx * 0.58f, m.RyBottom * 0.55f, Paint.Radial(belly - V(0, 6), m.Rx * 0.7f,
            new GradientStop(0f, A(m.Belly, 0.95f)), new GradientStop(1f, A(m.Belly, 0.55f))));
        if (m.Speckled)
        {
            // The name is the only input to the random source, so recoloured looks from For, which
            // keep their name, start from the same seed. The draws run angle, distance, then
            // radius for each speckle; adding or reordering one changes the speckles that follow.
            var r = Seeded(m.Name);
            for (int i = 0; i < 7; i++)
            {
                // Angles are radians with y pointing down, so -2.6 to -0.5 spans the upper side,
                // with straight up at about -1.57. A distance of at most 0.8 of the radii keeps
                // the speckles' centres off the outline.
                float a = Range(r, -2.6f, -0.5f), d = Range(r, 0.45f, 0.8f);
                var at = c + V(MathF.Cos(a) * m.Rx * d, MathF.Sin(a) * m.RyTop * d);
                float rr = Range(r, 1.8f, 3.4f);
                p.FillCircle(at, rr, A(Dark(m.Body, 0.3f), 0.7f));
                p.FillCircle(at - V(0.6f, 0.6f), rr * 0.5f, A(Light(m.Body, 0.4f), 0.6f));
            }
        }
        FrontDecoration(p, m);
        var eyes = m.EyesAt;
        // The cheeks hang from the eye anchor by fixed pixels, so they follow the face but do not
        // grow with the body.
        p.FillEllipse(eyes + V(-19, 12), 5.5f, 3.2f, A(Coral, 0.35f));
        p.FillEllipse(eyes + V(21, 12), 5f, 3f, A(Coral, 0.35f));
        Gloss(p, V(c.X - m.Rx * 0.45f, m.Top + m.RyTop * 0.42f), m.Rx * 0.26f, m.RyTop * 0.15f, 0.6f);
        p.FillCircle(V(c.X - m.Rx * 0.2f, m.Top + m.RyTop * 0.22f), 2f, A(Color.White, 0.7f));
    }

    /// <summary>
    /// Returns the outline in body canvas coordinates, with separate upper and lower radii about
    /// Center. Only a Bumpy look takes the longer route through computed points.
    /// </summary>
    public static VectorPath BodyPath(MonsterLook m)
    {
        var c = m.Center;
        if (!m.Bumpy)
        {
            return Bean(c, m.Rx, m.RyTop, m.RyBottom);
        }
        // Fluffy: a wavy outline with fourteen soft lobes.
        var pts = new Vector2[28];
        // The point count must stay even: crests and dips alternate by index, and the last point,
        // 27, has to be a dip to meet the crest at 0. An odd count would put two crests side by
        // side at the join.
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.PI * 2f / pts.Length;
            float x = MathF.Cos(a), y = MathF.Sin(a);
            float ry = y > 0 ? m.RyBottom : m.RyTop;
            // The power fills out the lower half, since values between 0 and 1 grow: 0.5 becomes
            // about 0.59. It stays behind the test because a negative y raised to a fractional
            // power gives NaN.
            if (y > 0)
            {
                y = MathF.Pow(y, 0.75f);
            }
            // Crests reach 4 percent beyond the radii and dips stop 5 percent short. Straight down
            // is index 7, a dip, so the body rests on the two crests beside it.
            float bump = i % 2 == 0 ? 1.04f : 0.95f;
            pts[i] = c + V(x * m.Rx * bump, y * ry * bump);
        }
        return Smooth(pts);
    }

    /// <summary>
    /// Runs before the body blob, so roots are set a few pixels below Top or inside the radii to
    /// leave no gap at the join. Brow has no case here because FrontDecoration paints it.
    /// </summary>
    private static void BackDecoration(Painter p, MonsterLook m)
    {
        var c = m.Center;
        float top = m.Top;
        switch (m.Decoration)
        {
            case Decoration.BunnyEars:
                Ear(p, V(c.X - 9, top + 4), -14f, 7.5f, 20f, m.Body, m.Accent);
                Ear(p, V(c.X + 10, top + 4), 12f, 7.5f, 21f, m.Body, m.Accent);
                break;
            case Decoration.FoxEars:
                FoxEar(p, V(c.X - 13, top + 8), -18f, m);
                FoxEar(p, V(c.X + 13, top + 8), 16f, m);
                break;
            case Decoration.Quills:
                for (int i = 0; i < 6; i++)
                {
                    // Six quills at -175, -151, -127, -103, -79 and -55 degrees; -90 is straight
                    // up, so the fan runs from the left side over the top and stops a little right
                    // of it, clear of the face.
                    float a = (-175f + i * 24f) * MathF.PI / 180f;
                    // The base lies at 0.8 of the radii, under the blob. With Rx 34 a sideways
                    // quill starts about 27 pixels out and its tip reaches about 44, leaving some
                    // 10 of its 17 pixels in view.
                    var baseAt = c + V(MathF.Cos(a) * m.Rx * 0.8f, MathF.Sin(a) * m.RyTop * 0.8f);
                    var dir = Vector2.Normalize(V(MathF.Cos(a) * m.Rx, MathF.Sin(a) * m.RyTop));
                    // The direction turned by a quarter, used to set the two base corners 6 pixels
                    // either side of the middle.
                    var side = V(-dir.Y, dir.X);
                    var tip = baseAt + dir * 17f;
                    var quill = Poly(baseAt + side * 6f, tip, baseAt - side * 6f);
                    p.Fill(quill, Paint.Linear(baseAt, tip, m.Accent, Light(m.Accent, 0.35f)));
                    p.Stroke(quill, 2.2f, Outline(m.Accent));
                }
                break;
            case Decoration.Plates:
                for (int i = 0; i < 4; i++)
                {
                    // Four plates at -160, -130, -100 and -70 degrees. The middle two are 14
                    // pixels long and the outer two 11, so the row tapers at both ends.
                    float a = (-160f + i * 30f) * MathF.PI / 180f;
                    var baseAt = c + V(MathF.Cos(a) * m.Rx * 0.85f, MathF.Sin(a) * m.RyTop * 0.85f);
                    var dir = Vector2.Normalize(V(MathF.Cos(a) * m.Rx, MathF.Sin(a) * m.RyTop));
                    var side = V(-dir.Y, dir.X);
                    float len = i == 1 || i == 2 ? 14f : 11f;
                    var tip = baseAt + dir * len;
                    var plate = new VectorPath().MoveTo(baseAt + side * 7f).QuadTo(tip + side * 4f, tip)
                        .QuadTo(tip - side * 4f, baseAt - side * 7f).Close();
                    p.Fill(plate, Lit(tip, len, m.Accent));
                    p.Stroke(plate, 2.2f, Outline(m.Accent));
                }
                break;
            case Decoration.Wings:
                Wing(p, m, -1f);
                Wing(p, m, 1f);
                break;
            case Decoration.Nubs:
                Horn(p, V(c.X - 12, top + 5), -18f, 6f, 9f, m.Accent);
                Horn(p, V(c.X + 14, top + 5), 16f, 6f, 9f, m.Accent);
                break;
            case Decoration.Antennae:
                Antenna(p, V(c.X - 8, top + 4), V(c.X - 17, top - 11), m.Accent, m.Body);
                Antenna(p, V(c.X + 9, top + 4), V(c.X + 19, top - 10), m.Accent, m.Body);
                break;
            case Decoration.Sprout:
            {
                // One stem carries both leaves. Each leaf grows along its own x axis before
                // turning, so -40 sends one up to the right and 215, the same as -145, sends the
                // other up to the left.
                var stemBase = V(c.X + 2, top + 4);
                var stemTop = V(c.X + 4, top - 9);
                p.Stroke(new VectorPath().MoveTo(stemBase).QuadTo(V(c.X + 6, top - 2), stemTop), 3f, Dark(m.Accent, 0.3f));
                Leaf(p, stemTop, -40f, 12f, 6f, m.Accent);
                Leaf(p, stemTop, 215f, 10f, 5f, Light(m.Accent, 0.15f));
                break;
            }
            case Decoration.Tuft:
                for (int i = -1; i <= 1; i++)
                {
                    // The lobes stand at -5, +2 and +9 pixels from the centre, with the middle one
                    // 4 pixels higher. Index 0 is painted second, so the right lobe overlaps it.
                    var at = V(c.X + i * 7 + 2, top + 2 - (i == 0 ? 5 : 1));
                    var lobe = new VectorPath().AddEllipse(at, 6.5f, 9f);
                    p.Save();
                    // Moving to the lobe's centre, turning, then moving back spins the lobe in
                    // place. Without the last step it would be drawn displaced, since its path
                    // already holds canvas coordinates.
                    p.Translate(at.X, at.Y);
                    p.Rotate(i * 22f);
                    p.Translate(-at.X, -at.Y);
                    p.Fill(lobe, Lit(at, 9f, m.Accent));
                    p.Stroke(lobe, 2.2f, Outline(m.Accent));
                    p.Restore();
                }
                break;
        }
    }

    /// <summary>
    /// Covers only the decorations that must lie over the belly: the brow, and the fox's muzzle and
    /// nose. FoxEars is therefore painted in two halves, its ears behind the body by BackDecoration
    /// and the rest here.
    /// </summary>
    private static void FrontDecoration(Painter p, MonsterLook m)
    {
        if (m.Decoration == Decoration.Brow)
        {
            var e = m.EyesAt;
            var brow = new VectorPath().MoveTo(e.X - 26, e.Y - 8).QuadTo(e.X, e.Y - 18, e.X + 27, e.Y - 9)
                .QuadTo(e.X + 28, e.Y - 4, e.X + 24, e.Y - 3).QuadTo(e.X, e.Y - 11, e.X - 24, e.Y - 2)
                .QuadTo(e.X - 29, e.Y - 4, e.X - 26, e.Y - 8).Close();
            p.Fill(brow, Dark(m.Body, 0.32f));
        }
        if (m.Decoration == Decoration.FoxEars)
        {
            // A pale muzzle under the face.
            var mz = m.MouthAt + V(-1, -1);
            p.FillEllipse(mz, 13f, 8f, A(m.Belly, 0.95f));
            p.FillEllipse(m.EyesAt + V(9, 6), 3f, 2.2f, Ink);
        }
    }

    /// <summary>
    /// The root becomes the origin and pivot, with the ear growing towards negative y. Its centre
    /// is 0.8 of ry above the root, so for ry 20 it spans 36 pixels above to 4 below, and that
    /// lower end tucks behind the body.
    /// </summary>
    private static void Ear(Painter p, Vector2 root, float turn, float rx, float ry, Color body, Color inner)
    {
        p.Save();
        p.Translate(root.X, root.Y);
        p.Rotate(turn);
        var ear = new VectorPath().AddEllipse(V(0, -ry * 0.8f), rx, ry);
        p.Fill(ear, Lit(V(0, -ry), ry, body));
        p.Stroke(ear, Stroke * 0.8f, Outline(body));
        p.FillEllipse(V(0.5f, -ry * 0.8f), rx * 0.45f, ry * 0.7f, inner);
        p.Restore();
    }

    /// <summary>
    /// Drawn at a fixed size, 24 pixels from root to point, unlike Ear, which takes its radii. The
    /// coloured tip is filled before the outline so that the stroke covers its outer edges.
    /// </summary>
    private static void FoxEar(Painter p, Vector2 root, float turn, MonsterLook m)
    {
        p.Save();
        p.Translate(root.X, root.Y);
        p.Rotate(turn);
        var ear = new VectorPath().MoveTo(-11, 4).QuadTo(-7, -14, -1, -24).QuadTo(6, -14, 11, 4).Close();
        p.Fill(ear, Lit(V(0, -12), 16f, m.Body));
        var tip = new VectorPath().MoveTo(-5.5f, -13).QuadTo(-3, -19, -1, -24).QuadTo(2, -19, 5, -13).QuadTo(0, -15, -5.5f, -13).Close();
        p.Fill(tip, m.Accent);
        p.Stroke(ear, Stroke * 0.8f, Outline(m.Body));
        p.Fill(new VectorPath().MoveTo(-5, 2).QuadTo(-3, -8, -1, -12).QuadTo(2, -8, 5, 2).Close(), A(m.Belly, 0.9f));
        p.Restore();
    }

    /// <summary>
    /// The foot of the horn goes 3 pixels below the root to stay under the body, while the height
    /// is measured upwards from the root.
    /// </summary>
    private static void Horn(Painter p, Vector2 root, float turn, float w, float h, Color color)
    {
        p.Save();
        p.Translate(root.X, root.Y);
        p.Rotate(turn);
        var horn = new VectorPath().MoveTo(-w, 3).QuadTo(-w * 0.6f, -h, 0, -h).QuadTo(w * 0.6f, -h, w, 3).Close();
        p.Fill(horn, Lit(V(0, -h * 0.5f), h, color));
        p.Stroke(horn, 2.2f, Outline(color));
        p.Restore();
    }

    private static void Antenna(Painter p, Vector2 from, Vector2 to, Color ball, Color stalk)
    {
        var mid = (from + to) * 0.5f + V(0, -4);
        var stem = new VectorPath().MoveTo(from).QuadTo(mid, to);
        // The same stem is stroked twice, wide and dark and then narrow and light, which leaves an
        // outline of (4.6 - 2.4) / 2 = 1.1 pixels on each side. The ball comes afterwards to hide
        // the stem's end.
        p.Stroke(stem, 4.6f, Outline(stalk));
        p.Stroke(stem, 2.4f, Light(stalk, 0.1f));
        p.FillCircle(to, 5.2f, Lit(to, 5.2f, ball));
        p.StrokeCircle(to, 5.2f, 2f, Outline(ball));
        p.FillCircle(to - V(1.8f, 1.8f), 1.4f, A(Color.White, 0.85f));
    }

    private static void Leaf(Painter p, Vector2 at, float turn, float len, float width, Color color)
    {
        p.Save();
        p.Translate(at.X, at.Y);
        p.Rotate(turn);
        // A quadratic curve reaches only halfway to its control point here, so the leaf is as wide
        // in all as the width argument: 6 gives 3 pixels on either side of the vein.
        var leaf = new VectorPath().MoveTo(0, 0).QuadTo(len * 0.5f, -width, len, 0).QuadTo(len * 0.5f, width, 0, 0).Close();
        p.Fill(leaf, Paint.Linear(V(0, -width), V(0, width), Light(color, 0.3f), Dark(color, 0.15f)));
        p.Stroke(leaf, 1.8f, Outline(color));
        p.StrokeLine(V(1, 0), V(len * 0.8f, 0), 1.1f, A(Dark(color, 0.4f), 0.7f));
        p.Restore();
    }

    /// <summary>
    /// A side of -1 or 1 mirrors the x offsets only, so both wings share their heights. The root is
    /// at 0.55 of Rx, well under the body that is painted next.
    /// </summary>
    private static void Wing(Painter p, MonsterLook m, float side)
    {
        var c = m.Center;
        var root = V(c.X + side * m.Rx * 0.55f, c.Y - m.RyTop * 0.3f);
        float s = side;
        var wing = new VectorPath().MoveTo(root)
            .QuadTo(root.X + s * 14, root.Y - 20, root.X + s * 24, root.Y - 12)
            .QuadTo(root.X + s * 20, root.Y - 4, root.X + s * 22, root.Y + 2)
            .QuadTo(root.X + s * 16, root.Y - 1, root.X + s * 15, root.Y + 7)
            .QuadTo(root.X + s * 8, root.Y + 2, root.X + s * 2, root.Y + 9)
            .Close();
        p.Fill(wing, Paint.Linear(root, root + V(s * 24, -10), Dark(m.Accent, 0.05f), Light(m.Accent, 0.25f)));
        p.Stroke(wing, 2.2f, Outline(m.Accent));
    }

    /// <summary>
    /// Paints the whole face's eyes around the canvas middle. Cyclops, Three and Small have layouts
    /// of their own; every other style shares the default pair and differs by lid, pupil, iris and
    /// slant, so a new style without a case comes out as a plain pair.
    /// </summary>
    public static void Eyes(Painter p, MonsterLook m)
    {
        var c = V(EyesW * 0.5f, EyesH * 0.5f);
        switch (m.Eyes)
        {
            case EyeStyle.Cyclops:
                Eye(p, c, 12.5f, 13f, 7.5f, m.Accent, 0f, m);
                break;
            case EyeStyle.Three:
                Eye(p, c + V(-16, 4), 6.5f, 7f, 3.8f, null, 0f, m);
                Eye(p, c + V(1, -3), 9f, 9.5f, 5.2f, m.Accent, 0f, m);
                Eye(p, c + V(18, 4), 6.5f, 7f, 3.8f, null, 0f, m);
                break;
            case EyeStyle.Small:
                foreach (var at in new[] { c + V(-10, 0), c + V(12, 0) })
                {
                    p.FillEllipse(at, 4.6f, 5.4f, Paint.Radial(at - V(1, 1), 6f, Dark(Ink, -0.2f), Ink));
                    p.FillCircle(at + V(-1.4f, -2f), 1.7f, Color.White);
                }
                break;
            default:
            {
                float lid = m.Eyes switch { EyeStyle.Grumpy => 0.42f, EyeStyle.Sleepy => 0.5f, EyeStyle.Angry => 0.3f, _ => 0f };
                float pupil = m.Eyes == EyeStyle.Sparkly ? 6.2f : 4.6f;
                Color? iris = m.Eyes == EyeStyle.Sparkly ? Dark(m.Body, 0.2f) : null;
                // The right eye is larger, 9.6 x 11 against 8.8 x 10.2, with a pupil 5 percent
                // bigger to match.
                Eye(p, c + V(-11, 1), 8.8f, 10.2f, pupil, iris, lid, m, m.Eyes == EyeStyle.Angry ? 1f : 0f);
                Eye(p, c + V(12, 0), 9.6f, 11f, pupil * 1.05f, iris, lid, m, m.Eyes == EyeStyle.Angry ? -1f : 0f);
                break;
            }
        }
    }

    // One eye looking a little right; an optional lid of the body's colour closes its top.
    private static void Eye(Painter p, Vector2 at, float rx, float ry, float pupil, Color? iris, float lid, MonsterLook m, float slant = 0f)
    {
        var white = new VectorPath().AddEllipse(at, rx, ry);
        p.Fill(white, Paint.Radial(at - V(rx * 0.3f, ry * 0.4f), ry * 1.3f, Color.White, Color.Hex("#dfe6f2")));
        // Heavier lids push the pupil lower so that it still shows beneath them. The limit of 0.35
        // lets Grumpy, at 0.42, drop it by a quarter of ry, while Angry, at 0.3, keeps the usual
        // 0.08.
        var look = at + V(rx * 0.22f, ry * (lid > 0.35f ? 0.25f : 0.08f));
        if (iris is { } irisColor)
        {
            p.FillCircle(look, pupil * 1.3f, Paint.Radial(look + V(0, pupil), pupil * 1.4f, Light(irisColor, 0.35f), irisColor));
        }
        p.FillEllipse(look, pupil, pupil * 1.08f, Ink);
        p.FillCircle(look + V(-pupil * 0.35f, -pupil * 0.45f), pupil * 0.38f, Color.White);
        p.FillCircle(look + V(pupil * 0.4f, pupil * 0.35f), pupil * 0.16f, A(Color.White, 0.9f));
        if (lid > 0f)
        {
            // The lid: the eye's top cut off along a gently curved edge (slanted for anger).
            float edge = at.Y - ry + 2f * ry * lid;
            float yl = edge + slant * 3.5f, yr = edge - slant * 3.5f;
            float al = Angle(at, rx, ry, yl, left: true), ar = Angle(at, rx, ry, yr, left: false);
            var lidPath = Arc(at, rx, ry, al, ar, 20);
            // Both ends of the edge are recomputed from the angles rather than from yl and yr, so
            // they lie on the arc even when Angle has clamped the height.
            var l = at + V(MathF.Cos(al * MathF.PI / 180f) * rx, MathF.Sin(al * MathF.PI / 180f) * ry);
            // The control point is 3 pixels below the edge, which makes the lid bulge down by half
            // of that, 1.5 pixels, at its middle.
            lidPath.QuadTo(V(at.X, edge + 3f), l).Close();
            p.Fill(lidPath, Paint.Linear(V(0, at.Y - ry), V(0, edge), Light(m.Body, 0.12f), Dark(m.Body, 0.05f)));
            var r = at + V(MathF.Cos(ar * MathF.PI / 180f) * rx, MathF.Sin(ar * MathF.PI / 180f) * ry);
            p.Stroke(new VectorPath().MoveTo(r).QuadTo(V(at.X, edge + 3f), l), 2.2f, Outline(m.Body));
        }
        // Stroked last so that the outline runs over the rim of the lid as well as the white.
        p.Stroke(white, 2.2f, Outline(m.Body));
    }

    // The angle (degrees, screen clockwise from +x) where a height meets the ellipse's upper half.
    private static float Angle(Vector2 c, float rx, float ry, float y, bool left)
    {
        // Works on the unit circle, so the result is the ellipse's parameter and callers must
        // multiply its cosine and sine by rx and ry. The clamp keeps the square root real when a
        // height falls outside the eye. For a height 0.16 of ry above the centre, the left answer
        // is about 189 degrees and the right about 351, so going from left to right passes over
        // the top.
        float sy = Math.Clamp((y - c.Y) / ry, -0.999f, 0.999f);
        float sx = MathF.Sqrt(1f - sy * sy) * (left ? -1f : 1f);
        float a = MathF.Atan2(sy, sx) * 180f / MathF.PI;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>
    /// Every style is placed around the canvas middle, which lands on MouthAt. There is no default
    /// case, so a style missing from the switch paints no mouth at all.
    /// </summary>
    public static void Mouth(Painter p, MonsterLook m)
    {
        var c = V(MouthW * 0.5f, MouthH * 0.5f);
        var ink = Mix(Ink, m.Body, 0.15f);
        switch (m.Mouth)
        {
            case MouthStyle.Smile:
                // With y down, 90 degrees is the bottom of the ellipse, so sweeping from 20 to 160
                // draws its lower side and gives a smile.
                p.Stroke(Arc(c + V(0, -4), 7f, 6f, 20f, 160f), 2.6f, ink);
                break;
            case MouthStyle.Tiny:
                p.Stroke(Arc(c + V(0, -2), 4f, 3.5f, 25f, 155f), 2.4f, ink);
                break;
            case MouthStyle.Cat:
                p.Stroke(new VectorPath().MoveTo(c.X - 8, c.Y - 2).QuadTo(c.X - 4, c.Y + 5, c.X, c.Y - 1)
                    .QuadTo(c.X + 4, c.Y + 5, c.X + 8, c.Y - 2), 2.4f, ink);
                break;
            case MouthStyle.Open:
            {
                var mouth = new VectorPath().MoveTo(c.X - 9, c.Y - 4).QuadTo(c.X, c.Y - 2, c.X + 9, c.Y - 4)
                    .QuadTo(c.X + 8, c.Y + 7, c.X, c.Y + 7).QuadTo(c.X - 8, c.Y + 7, c.X - 9, c.Y - 4).Close();
                p.Fill(mouth, Color.Hex("#5a1f3a"));
                // The tongue reaches c.Y + 8 while the mouth ends at c.Y + 7, so the outline must
                // follow it to cover the rim.
                p.FillEllipse(c + V(1, 5), 5f, 3f, Color.Hex("#ff7a9c"));
                p.Stroke(mouth, 2f, ink);
                break;
            }
            case MouthStyle.Underbite:
            {
                var mouth = new VectorPath().MoveTo(c.X - 10, c.Y - 1).QuadTo(c.X, c.Y + 9, c.X + 10, c.Y - 1)
                    .QuadTo(c.X, c.Y + 3, c.X - 10, c.Y - 1).Close();
                p.Fill(mouth, Color.Hex("#4a1f4a"));
                // The teeth rise from the lower lip to 3.5 pixels above the mouth's corners. They
                // go between the fill and the outline, which then crosses their bases.
                foreach (float x in new[] { -5.5f, 5.5f })
                {
                    var tooth = Poly(V(c.X + x - 2.6f, c.Y + 3.5f), V(c.X + x, c.Y - 4.5f), V(c.X + x + 2.6f, c.Y + 3.5f));
                    p.Fill(tooth, Cream);
                    p.Stroke(tooth, 1.2f, A(ink, 0.8f));
                }
                p.Stroke(mouth, 2f, ink);
                break;
            }
            case MouthStyle.Fang:
            {
                p.Stroke(Arc(c + V(0, -4), 7.5f, 6f, 15f, 165f), 2.6f, ink);
                var fang = Poly(V(c.X + 1.5f, c.Y + 1.2f), V(c.X + 4, c.Y + 6.5f), V(c.X + 6.3f, c.Y + 0.4f));
                p.Fill(fang, Color.White);
                p.Stroke(fang, 1.1f, A(ink, 0.8f));
                break;
            }
        }
    }

    /// <summary>
    /// The hand on the far side is darkened to set it behind the body. The palm and thumb are
    /// separate blobs, with the thumb painted second and so lying over the palm's outline.
    /// </summary>
    public static void Hand(Painter p, MonsterLook m, bool back)
    {
        var color = back ? Dark(m.Body, 0.18f) : m.Body;
        var c = V(HandSize * 0.5f, HandSize * 0.5f + 1);
        var hand = new VectorPath().AddEllipse(c, 7.5f, 7f);
        Blob(p, hand, c, 8f, color, 2.4f);
        var thumb = new VectorPath().AddEllipse(c + V(5.5f, -4.5f), 3f, 3.2f);
        Blob(p, thumb, c + V(5.5f, -4.5f), 3.5f, color, 2f);
        p.FillCircle(c + V(-2.5f, -2.5f), 1.8f, A(Color.White, 0.45f));
    }

    public static void Foot(Painter p, MonsterLook m, bool back)
    {
        // Even the near foot is a little darker than the body, and the far one darker still, so
        // both stand out from the belly above them.
        var color = back ? Dark(m.Body, 0.28f) : Dark(m.Body, 0.1f);
        var c = V(FootW * 0.5f, FootH * 0.5f);
        var foot = new VectorPath().AddRoundedRect(c.X - 12, c.Y - 6.5f, 24, 13, 6.5f, 6.5f, 4f, 4f);
        Blob(p, foot, c, 12f, color, 2.4f);
        p.StrokeLine(c + V(4, 2), c + V(4, 5.5f), 1.4f, A(Outline(color), 0.8f));
        p.StrokeLine(c + V(8, 1.5f), c + V(8, 5), 1.4f, A(Outline(color), 0.8f));
        p.FillEllipse(c + V(-3, -3), 4f, 1.6f, A(Color.White, 0.4f));
    }

    /// <summary>The whole monster standing, for rows, prizes and the chart.</summary>
    public static void Icon(Painter p, MonsterLook m, float size)
    {
        float s = size / IconSize;
        p.Save();
        p.Scale(s, s);
        // The offsets come to 8 and 6, which puts the body's base, y = 92 on its own canvas, at 98
        // in the icon. Anchors from the look need both added before use.
        float ox = (IconSize - MonsterLook.Canvas) * 0.5f;
        float oy = IconSize - MonsterLook.Canvas - 10f;
        Shadow(p, V(IconSize * 0.5f, IconSize - 9f), 34f, 6f);
        var c = m.Center + V(ox, oy);
        // Paint order gives the depth: the far foot and hand go before the body, the near foot,
        // face and near hand after it. Moving a call changes what covers what.
        Part(p, V(c.X - 14, IconSize - 15f), FootW, FootH, q => Foot(q, m, true));
        Part(p, m.HandBackAt + V(ox, oy + 4), HandSize, HandSize, q => Hand(q, m, true));
        p.Save();
        p.Translate(ox, oy);
        Body(p, m);
        p.Restore();
        Part(p, V(c.X + 12, IconSize - 14f), FootW, FootH, q => Foot(q, m, false));
        Part(p, m.EyesAt + V(ox, oy), EyesW, EyesH, q => Eyes(q, m));
        Part(p, m.MouthAt + V(ox, oy), MouthW, MouthH, q => Mouth(q, m));
        Part(p, m.HandFrontAt + V(ox, oy + 4), HandSize, HandSize, q => Hand(q, m, false));
        p.Restore();
    }

    // Paints a part recipe centred on a point of the current canvas.
    private static void Part(Painter p, Vector2 center, float w, float h, Action<Painter> recipe)
    {
        // Shifts the origin so that the recipe's middle falls on the given point: a 30 x 20 foot
        // centred at (60, 98) starts at (45, 88). There is no clipping here, so a shape that
        // leaves its canvas still shows.
        p.Save();
        p.Translate(center.X - w * 0.5f, center.Y - h * 0.5f);
        recipe(p);
        p.Restore();
    }

    /// <summary>The charged aura: a golden ring with twinkles, laid over the monster.</summary>
    public static void ChargeGlow(Painter p)
    {
        var c = V(GlowSize * 0.5f, GlowSize * 0.5f);
        float r = GlowSize * 0.5f - 1f;
        // The centre is clear so that the monster shows through. Opacity peaks at 0.84 of the
        // radius of 63, about 53 pixels out, and falls to zero at the rim to avoid a hard edge.
        p.FillCircle(c, r, Paint.Radial(c, r,
            new GradientStop(0f, A(Gold, 0f)), new GradientStop(0.5f, A(Gold, 0.05f)), new GradientStop(0.72f, A(Gold, 0.42f)),
            new GradientStop(0.84f, A(Color.Hex("#fff2a8"), 0.55f)), new GradientStop(1f, A(Gold, 0f))));
        // Positions are fractions of GlowSize and follow it, but the third number is a size in
        // pixels and does not.
        foreach (var (x, y, s) in new[] { (0.2f, 0.25f, 9f), (0.82f, 0.2f, 7f), (0.88f, 0.7f, 10f), (0.14f, 0.76f, 6f), (0.5f, 0.08f, 6f) })
        {
            var at = V(x * GlowSize, y * GlowSize);
            Glow(p, at, s * 1.6f, Gold, 0.5f);
            p.Fill(Twinkle(at, s), Color.Hex("#fffbe0"));
        }
    }
}
