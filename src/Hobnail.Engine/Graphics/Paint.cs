using System.Numerics;

namespace Hobnail.Engine;

public enum PaintKind
{
    Solid,
    Linear,
    Radial,
}

/// <summary>A colour at a position (0..1) along a gradient.</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>
/// What a painter fills with: a flat colour or a linear or radial gradient. Gradient
/// geometry is in the painter's units and follows its transform at the time of the fill.
/// Colours convert implicitly, so a fill can take a <see cref="Color"/> directly.
/// </summary>
public readonly struct Paint
{
    private Paint(PaintKind kind, Color color, Vector2 a, Vector2 b, float radius, GradientStop[]? stops)
    {
        Kind = kind;
        Color = color;
        Start = a;
        End = b;
        Radius = radius;
        Stops = stops;
    }

    public PaintKind Kind { get; }

    public Color Color { get; }

    /// <summary>Linear: where offset 0 lies. Radial: the centre.</summary>
    public Vector2 Start { get; }

    /// <summary>Linear: where offset 1 lies.</summary>
    public Vector2 End { get; }

    /// <summary>Radial: the distance at which offset 1 lies.</summary>
    public float Radius { get; }

    public GradientStop[]? Stops { get; }

    public static Paint Solid(Color color) => new(PaintKind.Solid, color, default, default, 0f, null);

    public static Paint Linear(Vector2 from, Vector2 to, Color a, Color b) =>
        Linear(from, to, new GradientStop(0f, a), new GradientStop(1f, b));

    public static Paint Linear(Vector2 from, Vector2 to, params GradientStop[] stops) =>
        new(PaintKind.Linear, stops.Length > 0 ? stops[0].Color : Color.Clear, from, to, 0f, Sorted(stops));

    public static Paint Radial(Vector2 center, float radius, Color inner, Color outer) =>
        Radial(center, radius, new GradientStop(0f, inner), new GradientStop(1f, outer));

    public static Paint Radial(Vector2 center, float radius, params GradientStop[] stops) =>
        new(PaintKind.Radial, stops.Length > 0 ? stops[0].Color : Color.Clear, center, center, radius, Sorted(stops));

    public static implicit operator Paint(Color color) => Solid(color);

    /// <summary>The straight-alpha colour at a gradient offset (clamped to 0..1).</summary>
    public Color ColorAt(float offset)
    {
        var stops = Stops;
        if (Kind == PaintKind.Solid || stops == null || stops.Length == 0)
        {
            return Color;
        }
        offset = Math.Clamp(offset, 0f, 1f);
        if (offset <= stops[0].Offset)
        {
            return stops[0].Color;
        }
        for (int i = 1; i < stops.Length; i++)
        {
            if (offset <= stops[i].Offset)
            {
                var a = stops[i - 1];
                var b = stops[i];
                float span = b.Offset - a.Offset;
                float t = span <= 0f ? 1f : (offset - a.Offset) / span;
                return LerpPremultiplied(a.Color, b.Color, t);
            }
        }
        return stops[^1].Color;
    }

    // Blending through premultiplied space keeps a fade to transparent from going grey.
    private static Color LerpPremultiplied(Color a, Color b, float t)
    {
        float alpha = a.A + (b.A - a.A) * t;
        if (alpha <= 0f)
        {
            return Color.Lerp(a, b, t).WithAlpha(0f);
        }
        float r = (a.R * a.A + (b.R * b.A - a.R * a.A) * t) / alpha;
        float g = (a.G * a.A + (b.G * b.A - a.G * a.A) * t) / alpha;
        float bl = (a.B * a.A + (b.B * b.A - a.B * a.A) * t) / alpha;
        return new Color(r, g, bl, alpha);
    }

    private static GradientStop[] Sorted(GradientStop[] stops)
    {
        var copy = (GradientStop[])stops.Clone();
        Array.Sort(copy, static (x, y) => x.Offset.CompareTo(y.Offset));
        return copy;
    }
}
