/*
 * Registers and paints the battlefield backgrounds, one per theme, and the pad that marks the
 * charge zone. AddJobs only records sizes, scales and paint callbacks; the drawing happens when a
 * callback is run with a painter. Floor works from back to front, so the ground covers the feet of
 * the scenery behind it and the lane and scatter lie on top. Floor and Hills share one random
 * sequence seeded from the theme key, so adding, removing or reordering a draw changes everything
 * painted after it.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.ArtKit;

namespace Hobnail;

/// <summary>
/// Battlefield floors: a strip of distant scenery over a ground with a worn lane where the
/// monsters walk. Painted at half the canvas resolution (soft gradients scale up well).
/// </summary>
internal static class FloorArt
{
    /// <summary>
    /// Count must not exceed the length of Themes, because AddJobs indexes that array up to Count -
    /// 1. At 4 pixels per unit, 512 by 256 pixels cover 128 by 64 units.
    /// </summary>
    public const int W = 512, H = 256, Count = 4;
    public const float PixelsPerUnit = 4f;
    public const string ChargeZone = "charge_zone";
    /// <summary>The zone's picture is 8 field units square, as the plain white square it replaces.</summary>
    public const int ZoneSize = 64;
    /// <summary>
    /// Pixel row where the ground begins. Sky, hills and plants are placed relative to it, but the
    /// lane's rows are fixed numbers and would not follow a change.
    /// </summary>
    private const float Horizon = 74f;

    /// <summary>
    /// Key is more than a label: it seeds the random layout and selects the plants and ground
    /// scatter in Floor. Renaming one rearranges its picture, and a key with no case of its own
    /// gets trees and tufts.
    /// </summary>
    private sealed record Theme(string Key, Color SkyTop, Color SkyBottom, Color Far, Color Near, Color GroundTop, Color GroundBottom, Color Lane, Color Speck, Color Accent);

    private static readonly Theme[] Themes =
    {
        new("meadow", Color.Hex("#8fd3ff"), Color.Hex("#e3f6ff"), Color.Hex("#a5dc8c"), Color.Hex("#79c461"), Color.Hex("#8fd46a"), Color.Hex("#5fae52"), Color.Hex("#e0c08a"), Color.Hex("#3f8f46"), Color.Hex("#ff8fc8")),
        new("desert", Color.Hex("#ffc98f"), Color.Hex("#fff2d6"), Color.Hex("#f3cf92"), Color.Hex("#e9b56e"), Color.Hex("#f6d595"), Color.Hex("#e2ae66"), Color.Hex("#fbe4b4"), Color.Hex("#c98a4a"), Color.Hex("#6fbf6a")),
        new("snow", Color.Hex("#a9d2ff"), Color.Hex("#eef6ff"), Color.Hex("#d7e6f7"), Color.Hex("#5f8fa8"), Color.Hex("#f7fbff"), Color.Hex("#d3e2f3"), Color.Hex("#e4eefa"), Color.Hex("#9db8d8"), Color.Hex("#7fd0ff")),
        new("autumn", Color.Hex("#ffc7a8"), Color.Hex("#fff1e3"), Color.Hex("#f0a868"), Color.Hex("#d9704a"), Color.Hex("#d99a55"), Color.Hex("#b06f3c"), Color.Hex("#edc68f"), Color.Hex("#8a4b2a"), Color.Hex("#ffcf4a")),
    };

    public static void AddJobs(List<ArtJob> jobs)
    {
        for (int i = 0; i < Count; i++)
        {
            // The local gives each callback its own theme. Capturing i instead would make a
            // callback run after the loop read Count, one past the last valid index.
            var theme = Themes[i];
            jobs.Add(new(ArtNames.Floor(i), W, H, new Vector2(0.5f, 0.5f), PixelsPerUnit, p => Floor(p, theme)));
        }
        // 64 pixels over 8 units gives 8 pixels per unit, twice the density of the floors.
        jobs.Add(new(ChargeZone, ZoneSize, ZoneSize, new Vector2(0.5f, 0.5f), ZoneSize / 8f, ZoneBand));
    }

    // The charge band on the ground: a lit pad with a bright rim and arrows the way the monsters walk,
    // white so the scene tints it. A faint square was lost on the sand and the snow.
    private static void ZoneBand(Painter p)
    {
        const float s = ZoneSize;
        p.FillRoundedRect(2, 2, s - 4, s - 4, 9, A(Color.White, 0.42f));
        // A dark line outside the light rim: the light alone is lost on the snow.
        p.Stroke(new VectorPath().AddRoundedRect(2, 2, s - 4, s - 4, 9), 3f, A(Color.Hex("#2b2147"), 0.7f));
        p.Stroke(new VectorPath().AddRoundedRect(5, 5, s - 10, s - 10, 7), 3.5f, A(Color.White, 0.95f));
        foreach (float x in new[] { 22f, 38f })
        {
            // A chevron pointing right: for x = 22 it runs from (17, 22) to the tip at (27, 32)
            // and back to (17, 42).
            p.Stroke(Line(V(x - 5, 22), V(x + 5, s * 0.5f), V(x - 5, s - 22)), 4f, A(Color.White, 0.8f));
        }
    }

    private static void Floor(Painter p, Theme t)
    {
        var rnd = Seeded("floor" + t.Key);
        p.FillRoundedRect(0, 0, W, Horizon + 4, 0, Vertical(0, Horizon, t.SkyTop, t.SkyBottom));
        // Soft clouds.
        for (int i = 0; i < 4; i++)
        {
            // Each cloud is three overlapping puffs 12 pixels apart. With a half width of 14, the
            // x range keeps the whole cloud between 4 and 508, so neither side edge cuts it.
            var at = V(Range(rnd, 30, W - 30), Range(rnd, 12, 34));
            for (int k = 0; k < 3; k++)
            {
                p.FillEllipse(at + V(k * 12 - 12, k == 1 ? -4 : 0), 14, 8, A(Color.White, 0.75f));
            }
        }
        // Far and near rolling hills; identical at both ends so floors can sit side by side.
        Hills(p, rnd, Horizon - 10, 16, 3, t.Far);
        // Plants stand 2 to 4 pixels below the horizon, where the ground painted later hides their
        // feet.
        switch (t.Key)
        {
            case "snow":
                for (int i = 0; i < 14; i++)
                {
                    Pine(p, V(18 + i * 36 + Range(rnd, -6, 6), Horizon + 2), Range(rnd, 18, 28), t.Near);
                }
                break;
            case "desert":
                for (int i = 0; i < 5; i++)
                {
                    Cactus(p, V(40 + i * 104 + Range(rnd, -20, 20), Horizon + 4), Range(rnd, 14, 20), t.Accent);
                }
                break;
            default:
                for (int i = 0; i < 12; i++)
                {
                    Tree(p, V(20 + i * 44 + Range(rnd, -8, 8), Horizon + 2), Range(rnd, 12, 18), t.Near, t.Key == "autumn" ? t.Accent : Dark(t.Near, 0.1f));
                }
                break;
        }
        // A low ridge in front of the plants. Its crests rise about 2 to 5 pixels above the
        // horizon, and the ground covers the rest.
        Hills(p, rnd, Horizon + 2, 8, 4, Mix(t.Near, t.GroundTop, 0.5f));
        p.FillRoundedRect(0, Horizon, W, H - Horizon, 0, Vertical(Horizon, H, t.GroundTop, t.GroundBottom));
        // The lane.
        var lane = new VectorPath().MoveTo(0, 128).CubicTo(W * 0.3f, 120, W * 0.7f, 136, W, 128).LineTo(W, 214)
            .CubicTo(W * 0.7f, 222, W * 0.3f, 206, 0, 214).Close();
        // Both lane edges start and end at the same heights, 128 and 214, so neighbouring floors
        // join. The two strokes below repeat these curves and must change with them.
        p.Fill(lane, Vertical(120, 222, A(t.Lane, 0.95f), A(Dark(t.Lane, 0.12f), 0.95f)));
        p.Stroke(new VectorPath().MoveTo(0, 128).CubicTo(W * 0.3f, 120, W * 0.7f, 136, W, 128), 3, A(Dark(t.Lane, 0.2f), 0.5f));
        p.Stroke(new VectorPath().MoveTo(0, 214).CubicTo(W * 0.3f, 206, W * 0.7f, 222, W, 214), 3, A(Light(t.GroundTop, 0.3f), 0.6f));
        // Pebbles on the lane, tufts and specks around it.
        for (int i = 0; i < 28; i++)
        {
            // The lane edges sway by little more than 2 pixels, so rows 136 to 206 keep even the
            // largest pebble, 3.5 pixels in half height, inside the lane.
            var at = V(Range(rnd, 6, W - 6), Range(rnd, 136, 206));
            float r = Range(rnd, 1.5f, 3.5f);
            p.FillEllipse(at, r * 1.4f, r, A(Dark(t.Lane, 0.3f), 0.55f));
            p.FillEllipse(at - V(0.5f, 0.8f), r * 0.8f, r * 0.5f, A(Light(t.Lane, 0.4f), 0.7f));
        }
        for (int i = 0; i < 46; i++)
        {
            // Even turns fall above the lane and odd ones below it, leaving the monsters' path
            // clear.
            float y = i % 2 == 0 ? Range(rnd, Horizon + 12, 118) : Range(rnd, 224, H - 6);
            var at = V(Range(rnd, 6, W - 6), y);
            switch (t.Key)
            {
                case "snow":
                    p.FillEllipse(at, Range(rnd, 6, 12), 2.5f, A(t.Speck, 0.45f));
                    break;
                case "autumn":
                    Leaf(p, at, Range(rnd, 0, 360), rnd.NextDouble() < 0.5 ? t.Accent : Color.Hex("#e0553a"));
                    break;
                default:
                    Tuft(p, at, t.Speck);
                    break;
            }
        }
        if (t.Key == "meadow")
        {
            for (int i = 0; i < 16; i++)
            {
                var at = V(Range(rnd, 8, W - 8), i % 2 == 0 ? Range(rnd, Horizon + 14, 116) : Range(rnd, 226, H - 8));
                // Colour repeats every three flowers and side every two, so each colour appears on
                // both sides: white is above at 0 and below at 3.
                Flower(p, at, i % 3 == 0 ? Color.White : i % 3 == 1 ? t.Accent : Color.Hex("#ffe066"));
            }
        }
        // A gentle vignette at the bottom grounds the scene.
        p.FillRoundedRect(0, H - 30, W, 30, 0, Vertical(H - 30, H, A(Ink, 0f), A(Ink, 0.12f)));
    }

    /// <summary>
    /// Draws count humps across the full width, starting and ending at baseY. The body reaches 30
    /// pixels lower so that later layers can overlap it.
    /// </summary>
    private static void Hills(Painter p, Random rnd, float baseY, float height, int count, Color color)
    {
        var path = new VectorPath().MoveTo(0, baseY + 30).LineTo(0, baseY);
        float step = W / (float)count;
        for (int i = 0; i < count; i++)
        {
            float x0 = i * step;
            float h = height * Range(rnd, 0.7f, 1.2f);
            // With both control points at baseY - h, the crest reaches only three quarters of h: a
            // height of 16 gives crests 8.4 to 14.4 pixels high.
            path.CubicTo(x0 + step * 0.3f, baseY - h, x0 + step * 0.7f, baseY - h, x0 + step, baseY);
        }
        path.LineTo(W, baseY + 30).Close();
        p.Fill(path, Vertical(baseY - height, baseY + 20, Light(color, 0.1f), color));
    }

    /// <summary>
    /// The crown starts 0.6 r above the foot while the trunk reaches r, so they overlap. The
    /// smaller ball reuses the first one's light centre, which shades both as one mass.
    /// </summary>
    private static void Tree(Painter p, Vector2 foot, float r, Color leaf, Color crown)
    {
        p.FillRoundedRect(foot.X - 2, foot.Y - r, 4, r, 2, Color.Hex("#8a5a3a"));
        var top = foot - V(0, r * 1.4f);
        p.FillCircle(top, r * 0.8f, Lit(top, r, crown));
        p.FillCircle(top + V(-r * 0.5f, r * 0.2f), r * 0.55f, Lit(top, r, Mix(crown, leaf, 0.3f)));
    }

    /// <summary>
    /// Three tiers, widest first. Each is 0.45 h tall but only 0.28 h above the last, so they
    /// overlap; for h = 20 the tip is about 24 pixels above the foot.
    /// </summary>
    private static void Pine(Painter p, Vector2 foot, float h, Color color)
    {
        p.FillRoundedRect(foot.X - 1.5f, foot.Y - 5, 3, 5, 1, Color.Hex("#6a4a3a"));
        for (int k = 0; k < 3; k++)
        {
            float y = foot.Y - 4 - k * h * 0.28f, w = h * (0.42f - k * 0.1f);
            p.Fill(Poly(V(foot.X - w, y), V(foot.X, y - h * 0.45f), V(foot.X + w, y)), Vertical(y - h * 0.45f, y, Light(color, 0.15f), color));
            p.StrokeLine(V(foot.X - w * 0.8f, y - 1), V(foot.X + w * 0.8f, y - 1), 1.4f, A(Color.White, 0.8f));
        }
    }

    /// <summary>
    /// Trunk, two arms and two joints form one path, so a single gradient runs across them. Heights
    /// scale with h but widths are fixed, so a taller cactus looks slimmer.
    /// </summary>
    private static void Cactus(Painter p, Vector2 foot, float h, Color color)
    {
        var body = new VectorPath().AddRoundedRect(foot.X - 3.5f, foot.Y - h, 7, h, 3.5f)
            .AddRoundedRect(foot.X - 10, foot.Y - h * 0.7f, 5, h * 0.4f, 2.5f).AddRoundedRect(foot.X + 5, foot.Y - h * 0.85f, 5, h * 0.45f, 2.5f)
            .AddRoundedRect(foot.X - 10, foot.Y - h * 0.38f, 8, 4, 2).AddRoundedRect(foot.X + 2, foot.Y - h * 0.48f, 8, 4, 2);
        p.Fill(body, Vertical(foot.Y - h, foot.Y, Light(color, 0.2f), Dark(color, 0.15f)));
    }

    private static void Tuft(Painter p, Vector2 at, Color color)
    {
        var c = A(color, 0.7f);
        p.Stroke(Line(at + V(-3, 0), at + V(-4, -5)), 1.6f, c);
        p.Stroke(Line(at, at + V(0, -7)), 1.6f, c);
        p.Stroke(Line(at + V(3, 0), at + V(5, -5)), 1.6f, c);
    }

    private static void Flower(Painter p, Vector2 at, Color color)
    {
        for (int i = 0; i < 5; i++)
        {
            float a = i * 72f * MathF.PI / 180f;
            p.FillCircle(at + V(MathF.Cos(a), MathF.Sin(a)) * 2.4f, 1.8f, color);
        }
        // Painted last to cover the small hole the petals leave: they sit 2.4 pixels out with a
        // radius of 1.8.
        p.FillCircle(at, 1.3f, Gold);
    }

    private static void Leaf(Painter p, Vector2 at, float turn, Color color)
    {
        // The leaf is built around the origin and so turns about its middle. Restore keeps the
        // move and turn from affecting later drawing.
        p.Save();
        p.Translate(at.X, at.Y);
        p.Rotate(turn);
        p.Fill(new VectorPath().MoveTo(-4, 0).QuadTo(0, -3, 4, 0).QuadTo(0, 3, -4, 0).Close(), A(color, 0.85f));
        p.Restore();
    }
}
