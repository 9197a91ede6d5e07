using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>Where a label's lines land in window pixels, laid out as the label draws itself.</summary>
internal static class LabelGeometry
{
    /// <summary>Each line's text and the box of its glyphs' body (cap height to baseline).</summary>
    public static List<(string Text, Vector2 Min, Vector2 Max)> LineBoxes(Label label, IFontMetrics fonts)
    {
        var boxes = new List<(string, Vector2, Vector2)>();
        var canvas = UiSpace.CanvasOf(label.Node);
        if (canvas == null || label.Node.Rect == null)
        {
            return boxes;
        }
        float scale = canvas.Fit(label.Node.World!).Scale;
        label.Layout(fonts, scale);
        var (min, max) = label.Node.Rect.LocalRect;
        // The size it is drawn at: grown by the player's text size where the rect has room.
        float px = label.PixelSize;
        float widthPx = (max.X - min.X) * scale, heightPx = (max.Y - min.Y) * scale;
        float lineHeight = fonts.LineHeight(px), advance = lineHeight * label.LineSpacing;
        float block = (label.Lines.Count - 1) * advance + lineHeight;
        float top = label.VerticalAlign switch
        {
            AlignY.Middle => (heightPx - block) * 0.5f,
            AlignY.Bottom => heightPx - block,
            _ => 0f,
        };
        float align = label.HorizontalAlign switch { AlignX.Center => 0.5f, AlignX.Right => 1f, _ => 0f };
        var nodeScale = (UiSpace.LocalToScreen(label.Node, new Vector2(0, 1)) - UiSpace.LocalToScreen(label.Node, Vector2.Zero)).Length() / scale;
        for (int i = 0; i < label.Lines.Count; i++)
        {
            float w = fonts.MeasureWidth(label.Lines[i], px);
            if (w <= 0)
            {
                continue;
            }
            var topLeft = UiSpace.LocalToScreen(label.Node, new Vector2(min.X + (widthPx - w) * align / scale, max.Y - (top + i * advance) / scale));
            float size = px * nodeScale;
            boxes.Add((label.Lines[i], topLeft + new Vector2(0, size * 0.15f), topLeft + new Vector2(w * nodeScale, size * 0.9f)));
        }
        return boxes;
    }
}
