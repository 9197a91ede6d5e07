using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The house style shared by every recipe: one palette, soft tinted outlines (never black),
/// a light from the upper left, glossy highlights and soft drop shadows.
/// </summary>
internal static class ArtKit
{
    /// <summary>Deep plum used for outlines and shadows, so dark edges stay warm.</summary>
    public static readonly Color Ink = Color.Hex("#2b1d3a");

    /// <summary>Warm white for highlights.</summary>
    public static readonly Color Cream = Color.Hex("#fff8ec");

    public static readonly Color Gold = Color.Hex("#ffc93c");
    public static readonly Color GoldDark = Color.Hex("#d9861c");
    public static readonly Color Potion = Color.Hex("#b44dff");
    public static readonly Color PotionLight = Color.Hex("#ee9bff");
    public static readonly Color Mint = Color.Hex("#4fd18b");
    public static readonly Color Sky = Color.Hex("#48a8ff");
    public static readonly Color Coral = Color.Hex("#ff6b6b");
    public static readonly Color Tangerine = Color.Hex("#ff9f40");
    public static readonly Color Steel = Color.Hex("#9aa7bd");

    public static Vector2 V(float x, float y) => new(x, y);

    public static void FillRect(this Painter p, float x, float y, float w, float h, Paint paint) =>
        p.Fill(new VectorPath().AddRect(x, y, w, h), paint);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Color Dark(Color c, float t = 0.35f) => Mix(c, Ink, t).WithAlpha(c.A);

    public static Color Light(Color c, float t = 0.35f) => Mix(c, Cream, t).WithAlpha(c.A);

    public static Color Outline(Color c) => Mix(c, Ink, 0.6f);

    public static Color A(Color c, float alpha) => c.WithAlpha(alpha);

    /// <summary>A rounded body lit from the upper left: light core, base colour, darker rim.</summary>
    public static Paint Lit(Vector2 center, float radius, Color color) => Paint.Radial(
        center + new Vector2(-radius * 0.35f, -radius * 0.4f), radius * 1.45f,
        new GradientStop(0f, Light(color, 0.45f)),
        new GradientStop(0.45f, color),
        new GradientStop(1f, Dark(color, 0.3f)));

    /// <summary>Top-to-bottom gradient, light to dark (flat things: panels, bricks).</summary>
    public static Paint Vertical(float top, float bottom, Color light, Color dark) =>
        Paint.Linear(new Vector2(0, top), new Vector2(0, bottom), light, dark);

    /// <summary>Fills a shape with a lit gradient and draws its soft outline.</summary>
    public static void Blob(Painter p, VectorPath path, Vector2 center, float radius, Color color, float outline)
    {
        p.Fill(path, Lit(center, radius, color));
        if (outline > 0f)
        {
            p.Stroke(path, outline, Outline(color));
        }
    }

    /// <summary>A soft glossy highlight: a pale ellipse and a small bright dot above it.</summary>
    public static void Gloss(Painter p, Vector2 at, float rx, float ry, float alpha = 0.55f, float turn = -25f)
    {
        p.Save();
        p.Translate(at.X, at.Y);
        p.Rotate(turn);
        p.Fill(new VectorPath().AddEllipse(Vector2.Zero, rx, ry), Paint.Radial(Vector2.Zero, MathF.Max(rx, ry),
            new GradientStop(0f, A(Color.White, alpha)), new GradientStop(1f, A(Color.White, alpha * 0.15f))));
        p.Restore();
    }

    /// <summary>A soft oval shadow on the ground.</summary>
    public static void Shadow(Painter p, Vector2 at, float rx, float ry, float alpha = 0.28f)
    {
        p.Save();
        p.Translate(at.X, at.Y);
        p.Scale(1f, ry / rx);
        p.FillCircle(Vector2.Zero, rx, Paint.Radial(Vector2.Zero, rx,
            new GradientStop(0f, A(Ink, alpha)), new GradientStop(0.6f, A(Ink, alpha * 0.6f)), new GradientStop(1f, A(Ink, 0f))));
        p.Restore();
    }

    /// <summary>A round glow fading out from its centre.</summary>
    public static void Glow(Painter p, Vector2 at, float radius, Color color, float alpha = 0.8f)
    {
        p.FillCircle(at, radius, Paint.Radial(at, radius,
            new GradientStop(0f, A(color, alpha)), new GradientStop(0.4f, A(color, alpha * 0.45f)), new GradientStop(1f, A(color, 0f))));
    }

    /// <summary>A four-pointed twinkle.</summary>
    public static VectorPath Twinkle(Vector2 c, float r, float waist = 0.22f)
    {
        float w = r * waist;
        return new VectorPath()
            .MoveTo(c.X, c.Y - r)
            .QuadTo(c.X + w, c.Y - w, c.X + r, c.Y)
            .QuadTo(c.X + w, c.Y + w, c.X, c.Y + r)
            .QuadTo(c.X - w, c.Y + w, c.X - r, c.Y)
            .QuadTo(c.X - w, c.Y - w, c.X, c.Y - r)
            .Close();
    }

    /// <summary>A star with rounded-looking points (points up).</summary>
    public static VectorPath Star(Vector2 c, float outer, float inner, int points = 5, float turnDegrees = 0f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (turnDegrees - 90f + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new VectorPath().AddPolygon(pts);
    }

    /// <summary>A smooth closed curve through points (Catmull-Rom turned into cubics).</summary>
    public static VectorPath Smooth(ReadOnlySpan<Vector2> pts, float tension = 1f)
    {
        var path = new VectorPath();
        int n = pts.Length;
        if (n < 3)
        {
            return path.AddPolygon(pts);
        }
        path.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            var c1 = p1 + (p2 - p0) * (tension / 6f);
            var c2 = p2 - (p3 - p1) * (tension / 6f);
            path.CubicTo(c1, c2, p2);
        }
        return path.Close();
    }

    /// <summary>A plump circle-ish shape: a superellipse-like curve of given half sizes, flatter at the bottom.</summary>
    public static VectorPath Bean(Vector2 c, float rx, float ryTop, float ryBottom, float bottomFlat = 0.25f)
    {
        var pts = new Vector2[16];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.PI * 2f / pts.Length;
            float x = MathF.Cos(a), y = MathF.Sin(a);
            float ry = y > 0 ? ryBottom : ryTop;
            if (y > 0)
            {
                // A flatter base so bodies sit on the ground.
                y = MathF.Pow(y, 1f - bottomFlat);
            }
            pts[i] = c + new Vector2(x * rx, y * ry);
        }
        return Smooth(pts);
    }

    /// <summary>An arc stroke from angle a0 to a1 (degrees, clockwise on screen from +x).</summary>
    public static VectorPath Arc(Vector2 c, float rx, float ry, float a0, float a1, int steps = 16)
    {
        var path = new VectorPath();
        for (int i = 0; i <= steps; i++)
        {
            float a = (a0 + (a1 - a0) * i / steps) * MathF.PI / 180f;
            var pt = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
            if (i == 0)
            {
                path.MoveTo(pt);
            }
            else
            {
                path.LineTo(pt);
            }
        }
        return path;
    }

    public static VectorPath Poly(params Vector2[] pts) => new VectorPath().AddPolygon(pts);

    public static VectorPath Line(params Vector2[] pts) => new VectorPath().AddPolyline(pts);

    /// <summary>A small deterministic random source for a recipe, so every start paints the same art.</summary>
    public static Random Seeded(string key)
    {
        uint h = 2166136261;
        foreach (char ch in key)
        {
            h = (h ^ ch) * 16777619;
        }
        return new Random((int)(h & 0x7fffffff));
    }

    public static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
}
