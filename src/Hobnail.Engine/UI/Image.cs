using System.Numerics;

namespace Hobnail.Engine;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,

    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.FillAmount"/> of the sprite is shown (bars, countdown rings).</summary>
    Filled,

    /// <summary>
    /// A nine-slice whose length is <see cref="Image.FillAmount"/> of the rect along the fill
    /// method's axis (horizontal or vertical), so a bar keeps its end caps at every fill. A fill
    /// shorter than both caps shows the caps' shape cut to that length.
    /// </summary>
    SlicedFilled,
}

public enum FillMethod
{
    /// <summary>Grows from the left edge (reversed: from the right).</summary>
    Horizontal,

    /// <summary>Grows from the bottom edge (reversed: from the top).</summary>
    Vertical,

    /// <summary>Sweeps clockwise from twelve o'clock (reversed: counter-clockwise).</summary>
    Radial,
}

/// <summary>Edge thicknesses (nine-slice borders in sprite pixels, layout padding in canvas units).</summary>
public readonly record struct Edges(float Left, float Top, float Right, float Bottom)
{
    public static Edges All(float value) => new(value, value, value, value);
}

/// <summary>
/// Draws a sprite (or <see cref="OverrideSprite"/> when set; a plain colour without either)
/// in its rect, simple, nine-sliced or partly filled.
/// Lifecycle as <see cref="Graphic"/>: awake, enable, drawn while enabled, disable, destroy.
/// </summary>
public sealed class Image : Graphic, ISpriteTarget
{
    private float fillAmount = 1f;
    private Vertex[]? fan;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fills from the other edge, or counter-clockwise.</summary>
    public bool FillReversed { get; set; }

    /// <summary>Share shown by a <see cref="ImageType.Filled"/> image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Nine-slice borders in sprite pixels.</summary>
    public Edges Borders { get; set; }

    public bool FillCentre { get; set; } = true;

    /// <summary>Fits the sprite inside the rect at its own aspect (simple and filled types).</summary>
    public bool PreserveAspect { get; set; }

    protected override void DrawGraphic(DrawContext context, Vector2 min, Vector2 max)
    {
        var sprite = ActiveSprite ?? Blank;
        var color = DrawColor;
        if (PreserveAspect && Type != ImageType.Sliced && ActiveSprite != null)
        {
            FitAspect(sprite, ref min, ref max);
        }
        switch (Type)
        {
            case ImageType.Sliced when ActiveSprite != null:
                DrawSliced(context, sprite, min, max, color, min, max);
                break;
            case ImageType.SlicedFilled:
                DrawSlicedFilled(context, sprite, min, max, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, sprite, min, max, color);
                break;
            default:
                context.DrawSprite(Node, sprite, min, max, color);
                break;
        }
    }

    private static void FitAspect(Sprite sprite, ref Vector2 min, ref Vector2 max)
    {
        if (sprite.Width <= 0 || sprite.Height <= 0)
        {
            return;
        }
        var size = max - min;
        float aspect = (float)sprite.Width / sprite.Height;
        var centre = (min + max) * 0.5f;
        var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
        min = centre - fitted * 0.5f;
        max = centre + fitted * 0.5f;
    }

    private void DrawSlicedFilled(DrawContext context, Sprite sprite, Vector2 min, Vector2 max, Color color)
    {
        float f = fillAmount;
        if (f <= 0f)
        {
            return;
        }
        var (l, top, r, bottom) = ShownBorders(sprite, max - min);
        var shape = (min, max);
        var clip = (min, max);
        if (FillMethod == FillMethod.Vertical)
        {
            float length = (max.Y - min.Y) * f, caps = bottom + top;
            float drawn = Math.Max(length, caps);
            if (FillReversed)
            {
                shape.min.Y = max.Y - drawn;
                clip.min.Y = max.Y - length;
            }
            else
            {
                shape.max.Y = min.Y + drawn;
                clip.max.Y = min.Y + length;
            }
        }
        else
        {
            float length = (max.X - min.X) * f, caps = l + r;
            float drawn = Math.Max(length, caps);
            if (FillReversed)
            {
                shape.min.X = max.X - drawn;
                clip.min.X = max.X - length;
            }
            else
            {
                shape.max.X = min.X + drawn;
                clip.max.X = min.X + length;
            }
        }
        DrawSliced(context, sprite, shape.min, shape.max, color, clip.min, clip.max);
    }

    /// <summary>The borders in rect units; borders larger than the rect shrink together so the corners still meet.</summary>
    private (float Left, float Top, float Right, float Bottom) ShownBorders(Sprite sprite, Vector2 size)
    {
        var b = Borders;
        float ppu = sprite.PixelsPerUnit;
        float l = b.Left / ppu, r = b.Right / ppu, bottom = b.Bottom / ppu, top = b.Top / ppu;
        if (l + r > size.X && l + r > 0)
        {
            float k = size.X / (l + r);
            l *= k;
            r *= k;
        }
        if (bottom + top > size.Y && bottom + top > 0)
        {
            float k = size.Y / (bottom + top);
            bottom *= k;
            top *= k;
        }
        return (l, top, r, bottom);
    }

    /// <summary>The nine pieces over min..max, each cut to the clip rect (its picture cut with it).</summary>
    private void DrawSliced(DrawContext context, Sprite sprite, Vector2 min, Vector2 max, Color color, Vector2 clipMin, Vector2 clipMax)
    {
        var b = Borders;
        var (l, top, r, bottom) = ShownBorders(sprite, max - min);
        float w = Math.Max(sprite.Width, 1), h = Math.Max(sprite.Height, 1);
        Span<float> xs = stackalloc float[] { min.X, min.X + l, max.X - r, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + bottom, max.Y - top, max.Y };
        Span<float> us = stackalloc float[] { 0f, b.Left / w, 1f - b.Right / w, 1f };
        Span<float> vs = stackalloc float[] { 0f, b.Bottom / h, 1f - b.Top / h, 1f };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                if ((row == 1 && col == 1 && !FillCentre) || xs[col + 1] <= xs[col] || ys[row + 1] <= ys[row])
                {
                    continue;
                }
                var p0 = new Vector2(xs[col], ys[row]);
                var p1 = new Vector2(xs[col + 1], ys[row + 1]);
                var uv0 = new Vector2(us[col], vs[row]);
                var uv1 = new Vector2(us[col + 1], vs[row + 1]);
                var c0 = Vector2.Max(p0, clipMin);
                var c1 = Vector2.Min(p1, clipMax);
                if (c1.X <= c0.X || c1.Y <= c0.Y)
                {
                    continue;
                }
                var span = p1 - p0;
                var uvSpan = uv1 - uv0;
                context.DrawSprite(Node, sprite, c0, c1, color,
                    uv0 + (c0 - p0) / span * uvSpan, uv0 + (c1 - p0) / span * uvSpan);
            }
        }
    }

    private void DrawFilled(DrawContext context, Sprite sprite, Vector2 min, Vector2 max, Color color)
    {
        float f = fillAmount;
        if (f <= 0f)
        {
            return;
        }
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                if (FillReversed)
                {
                    context.DrawSprite(Node, sprite, new Vector2(max.X - (max.X - min.X) * f, min.Y), max, color, new Vector2(1f - f, 0f), Vector2.One);
                }
                else
                {
                    context.DrawSprite(Node, sprite, min, new Vector2(min.X + (max.X - min.X) * f, max.Y), color, Vector2.Zero, new Vector2(f, 1f));
                }
                break;
            case FillMethod.Vertical:
                if (FillReversed)
                {
                    context.DrawSprite(Node, sprite, new Vector2(min.X, max.Y - (max.Y - min.Y) * f), max, color, new Vector2(0f, 1f - f), Vector2.One);
                }
                else
                {
                    context.DrawSprite(Node, sprite, min, new Vector2(max.X, min.Y + (max.Y - min.Y) * f), color, Vector2.Zero, new Vector2(1f, f));
                }
                break;
            default:
                DrawRadial(context, sprite, min, max, color, f);
                break;
        }
    }

    /// <summary>A fan from the centre, broken at the rect's corners so its edge follows the rect.</summary>
    private void DrawRadial(DrawContext context, Sprite sprite, Vector2 min, Vector2 max, Color color, float f)
    {
        var col = context.Tint(color);
        if (col.A == 0)
        {
            return;
        }
        var half = (max - min) * 0.5f;
        var centre = min + half;
        // Angles clockwise from twelve o'clock; the corners split the sweep into five runs.
        float corner = MathF.Atan2(half.X, half.Y);
        Span<float> breaks = stackalloc float[] { 0f, corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner, MathF.Tau };
        float end = f * MathF.Tau;
        fan ??= new Vertex[15];
        var m = context.NodeToScreen(Node);
        int count = 0;
        for (int i = 0; i < 5 && breaks[i] < end; i++)
        {
            float a0 = breaks[i], a1 = Math.Min(breaks[i + 1], end);
            fan[count++] = MakeVertex(sprite, centre, min, max, m, col);
            // Same winding as the renderer's quads (clockwise on screen) whichever way it sweeps.
            var first = EdgePoint(centre, half, FillReversed ? a1 : a0);
            var second = EdgePoint(centre, half, FillReversed ? a0 : a1);
            fan[count++] = MakeVertex(sprite, first, min, max, m, col);
            fan[count++] = MakeVertex(sprite, second, min, max, m, col);
        }
        context.List.AddTriangles(sprite.Texture, fan.AsSpan(0, count), context.Clip);
    }

    private Vector2 EdgePoint(Vector2 centre, Vector2 half, float angle)
    {
        float dx = MathF.Sin(angle), dy = MathF.Cos(angle);
        if (FillReversed)
        {
            dx = -dx;
        }
        float tx = MathF.Abs(dx) > 1e-6f ? half.X / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? half.Y / MathF.Abs(dy) : float.MaxValue;
        float t = Math.Min(tx, ty);
        return centre + new Vector2(dx * t, dy * t);
    }

    private static Vertex MakeVertex(Sprite sprite, Vector2 local, Vector2 min, Vector2 max, Matrix3x2 toScreen, Color32 color)
    {
        var size = max - min;
        float fx = size.X > 0 ? (local.X - min.X) / size.X : 0.5f;
        float fy = size.Y > 0 ? (local.Y - min.Y) / size.Y : 0.5f;
        var u0 = sprite.UvMin;
        var u1 = sprite.UvMax;
        // Sprite v runs down the texture while local y runs up.
        var uv = new Vector2(u0.X + (u1.X - u0.X) * fx, u1.Y - (u1.Y - u0.Y) * fy);
        return new Vertex(Vector2.Transform(local, toScreen), uv, color);
    }
}
