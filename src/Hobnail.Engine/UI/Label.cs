using System.Numerics;

namespace Hobnail.Engine;

public enum AlignX
{
    Left,
    Center,
    Right,
}

public enum AlignY
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text in its rect: size in canvas units, alignment, wrapping at word boundaries and line
/// spacing. Lines are laid out with the frame's font metrics and kept until the text, the
/// size, the rect's width or the canvas scale change, so steady frames allocate nothing.
/// Labels do not take pointer hits unless <see cref="Graphic.RaycastTarget"/> is set.
/// Lifecycle as <see cref="Graphic"/>.
/// </summary>
public sealed class Label : Graphic
{
    private readonly List<string> lines = new();
    private readonly List<float> widths = new();
    private string text = "";
    private bool layoutValid;
    private string? laidText;
    private float laidPixelSize;
    private float laidWidth;
    private bool laidWrap;
    private IFontMetrics? laidFonts;

    public Label()
    {
        RaycastTarget = false;
    }

    public string Text
    {
        get => text;
        set => text = value ?? "";
    }

    /// <summary>Font size in canvas units (the drawn pixel size is this times the canvas scale).</summary>
    public float FontSize { get; set; } = 40f;

    public AlignX HorizontalAlign { get; set; } = AlignX.Left;

    public AlignY VerticalAlign { get; set; } = AlignY.Top;

    /// <summary>Breaks lines at spaces to fit the rect's width (always at explicit line breaks).</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Multiplier of the font's line height between baselines.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Width of an outline round the glyphs, in canvas units (0: none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour of the outline; it keeps light text readable over art that varies.</summary>
    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>The lines of the last layout (drawn, or laid out by <see cref="Layout"/>).</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>The pixel size of the last layout (before the node's own scale): the font size at the
    /// canvas scale, grown by the world's text scale (and to the world's smallest text size) as far as
    /// the rect allows.</summary>
    public float PixelSize => laidPixelSize;

    /// <summary>Lays the text out for a font at a canvas scale as drawing would (drawing does this itself).</summary>
    public void Layout(IFontMetrics fonts, float scale)
    {
        var rect = Node.Rect;
        float width = rect == null ? 0f : rect.Width * scale;
        float height = rect == null ? 0f : rect.Height * scale;
        EnsureLayout(fonts, Grown(fonts, FontSize * scale, width, height, NodeScale()), width);
    }

    // The scale of the node and its parents (a scaled popup), which drawing applies after layout.
    private float NodeScale()
    {
        var m = Node.WorldMatrix;
        return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
    }

    protected override void DrawGraphic(DrawContext context, Vector2 min, Vector2 max)
    {
        float scale = context.Scale;
        float px = FontSize * scale;
        if (px <= 0f || scale <= 0f)
        {
            return;
        }
        var fonts = context.Fonts;
        float widthPx = (max.X - min.X) * scale;
        float nodeScale = NodeScale();
        px = Grown(fonts, px, widthPx, (max.Y - min.Y) * scale, nodeScale);
        EnsureLayout(fonts, px, widthPx);
        if (lines.Count == 0)
        {
            return;
        }
        float lineHeight = fonts.LineHeight(px);
        float advance = lineHeight * LineSpacing;
        float block = (lines.Count - 1) * advance + lineHeight;
        float heightPx = (max.Y - min.Y) * scale;
        float top = VerticalAlign switch
        {
            AlignY.Middle => (heightPx - block) * 0.5f,
            AlignY.Bottom => heightPx - block,
            _ => 0f,
        };
        float alignFactor = HorizontalAlign switch
        {
            AlignX.Center => 0.5f,
            AlignX.Right => 1f,
            _ => 0f,
        };
        // Offsets are worked out unscaled and mapped through the node, so a scaled popup scales its text too.
        var color = DrawColor;
        var outline = OutlineColor * StateColor;
        float o = OutlineWidth > 0f ? MathF.Max(1f, OutlineWidth * scale * nodeScale) : 0f;
        for (int i = 0; i < lines.Count; i++)
        {
            var local = new Vector2(
                min.X + (widthPx - widths[i]) * alignFactor / scale,
                max.Y - (top + i * advance) / scale);
            var at = context.Screen(Node, local);
            if (o > 0f)
            {
                // Four diagonal copies behind the line make a ring that holds on any background.
                context.DrawText(lines[i], at + new Vector2(-o, -o), px * nodeScale, outline);
                context.DrawText(lines[i], at + new Vector2(o, -o), px * nodeScale, outline);
                context.DrawText(lines[i], at + new Vector2(-o, o), px * nodeScale, outline);
                context.DrawText(lines[i], at + new Vector2(o, o), px * nodeScale, outline);
            }
            context.DrawText(lines[i], at, px * nodeScale, color);
        }
    }

    private float grownFrom = float.NaN, grownTarget, grownWidth, grownHeight, grownSize;
    private string? grownText;
    private bool grownWrap;
    private IFontMetrics? grownFonts;

    /// <summary>
    /// The size the text is drawn at: asked to grow by the world's text scale, and in a window too
    /// small for its own size to the world's smallest text size (times the text scale, in drawn pixels).
    /// The asked size when the lines still fit the rect (no wider, and no taller than the rect or than
    /// the text at its own size), else the largest size between that fits, found by halving. Kept
    /// until an input changes.
    /// </summary>
    private float Grown(IFontMetrics fonts, float px, float widthPx, float heightPx, float nodeScale)
    {
        var world = Node?.World;
        float textScale = world?.TextScale ?? 1f;
        float floor = world == null || nodeScale <= 0f ? 0f : world.SmallestText * textScale / nodeScale;
        float target = MathF.Max(px * textScale, floor);
        if (target <= px || text.Length == 0)
        {
            return px;
        }
        if (grownFrom == px && grownTarget == target && grownWidth == widthPx && grownHeight == heightPx
            && grownWrap == Wrap && ReferenceEquals(grownFonts, fonts) && string.Equals(grownText, text, StringComparison.Ordinal))
        {
            return grownSize;
        }
        grownFrom = px;
        grownTarget = target;
        grownWidth = widthPx;
        grownHeight = heightPx;
        grownWrap = Wrap;
        grownFonts = fonts;
        grownText = text;

        EnsureLayout(fonts, px, widthPx);
        float roomX = widthPx, roomY = heightPx;
        for (int i = 0; i < widths.Count; i++)
        {
            roomX = MathF.Max(roomX, widths[i]);
        }
        roomY = MathF.Max(roomY, Block(fonts, px));
        int lineCount = lines.Count;
        float lo = px, hi = target;
        if (Fits(fonts, hi, widthPx, roomX, roomY, lineCount))
        {
            grownSize = hi;
            return hi;
        }
        for (int step = 0; step < 6; step++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Fits(fonts, mid, widthPx, roomX, roomY, lineCount))
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        grownSize = lo;
        return lo;
    }

    // A single line that fits at its own size must stay a single line: wrapping it would change the layout.
    private bool Fits(IFontMetrics fonts, float px, float widthPx, float roomX, float roomY, int baseLines)
    {
        EnsureLayout(fonts, px, widthPx);
        if (baseLines == 1 && lines.Count > 1)
        {
            return false;
        }
        for (int i = 0; i < widths.Count; i++)
        {
            if (widths[i] > roomX)
            {
                return false;
            }
        }
        return Block(fonts, px) <= roomY;
    }

    private float Block(IFontMetrics fonts, float px)
    {
        float lineHeight = fonts.LineHeight(px);
        return (lines.Count - 1) * lineHeight * LineSpacing + lineHeight;
    }

    private void EnsureLayout(IFontMetrics fonts, float px, float widthPx)
    {
        if (layoutValid && string.Equals(laidText, text, StringComparison.Ordinal) && laidPixelSize == px && laidWidth == widthPx
            && laidWrap == Wrap && ReferenceEquals(laidFonts, fonts))
        {
            return;
        }
        layoutValid = true;
        laidText = text;
        laidPixelSize = px;
        laidWidth = widthPx;
        laidWrap = Wrap;
        laidFonts = fonts;
        BuildLines(fonts, px, widthPx);
    }

    private void BuildLines(IFontMetrics fonts, float px, float maxWidth)
    {
        lines.Clear();
        widths.Clear();
        if (text.Length == 0)
        {
            return;
        }
        bool wrap = Wrap && maxWidth > 0f;
        if (text.IndexOf('\n') < 0)
        {
            float w = fonts.MeasureWidth(text, px);
            if (!wrap || w <= maxWidth)
            {
                lines.Add(text);
                widths.Add(w);
                return;
            }
        }
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
            {
                end = text.Length;
            }
            int length = end - start;
            if (length > 0 && text[end - 1] == '\r')
            {
                length--;
            }
            var paragraph = text.Substring(start, length);
            if (wrap)
            {
                WrapParagraph(fonts, px, maxWidth, paragraph);
            }
            else
            {
                AddLine(fonts, px, paragraph);
            }
            start = end + 1;
        }
    }

    private void WrapParagraph(IFontMetrics fonts, float px, float maxWidth, string p)
    {
        int n = p.Length;
        if (n == 0)
        {
            AddLine(fonts, px, p);
            return;
        }
        int start = 0;
        while (start < n)
        {
            // The longest run of whole words from start that fits.
            int fitEnd = -1;
            int scan = start;
            while (true)
            {
                int wordEnd = p.IndexOf(' ', scan);
                if (wordEnd < 0)
                {
                    wordEnd = n;
                }
                if (wordEnd > start)
                {
                    if (fonts.MeasureWidth(p.Substring(start, wordEnd - start), px) > maxWidth)
                    {
                        break;
                    }
                    fitEnd = wordEnd;
                }
                if (wordEnd >= n)
                {
                    break;
                }
                scan = wordEnd + 1;
            }
            if (fitEnd < 0)
            {
                // A word wider than the rect is broken between characters (at least one per line).
                int wordEnd = p.IndexOf(' ', start);
                if (wordEnd < 0)
                {
                    wordEnd = n;
                }
                int k = start + 1;
                while (k < wordEnd && fonts.MeasureWidth(p.Substring(start, k + 1 - start), px) <= maxWidth)
                {
                    k++;
                }
                fitEnd = k;
            }
            AddLine(fonts, px, p.Substring(start, fitEnd - start).TrimEnd());
            start = fitEnd;
            while (start < n && p[start] == ' ')
            {
                start++;
            }
        }
    }

    private void AddLine(IFontMetrics fonts, float px, string line)
    {
        lines.Add(line);
        widths.Add(line.Length == 0 ? 0f : fonts.MeasureWidth(line, px));
    }
}
