using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// Text that touches or crosses the rim of the panel it sits on: a line in sight whose glyphs reach
/// into the painted frame of the nearest nine-slice panel or button among its label's parents
/// (bars, whose slices are thin, are not panels).
/// </summary>
internal static class PanelEdges
{
    /// <summary>Borders of at least this many sprite pixels make a panel or a button.</summary>
    public const float PanelBorder = 20f;

    /// <summary>The frame's width from the picture's edge, in sprite pixels: the outline and the
    /// inner light line of the panels, the base of the buttons, and a pixel of air.</summary>
    public const float Rim = 11f;

    public static List<string> Find(ScreenReading screen)
    {
        var faults = new List<string>();
        var shot = screen.Shot;
        foreach (var label in IconOverlaps.Active<Label>(shot.World))
        {
            if (label.Text.Length == 0 || label.DrawColor.A <= 0.01f)
            {
                continue;
            }
            var panel = PanelOf(label.Node);
            if (panel == null)
            {
                continue;
            }
            var (lo, hi) = Inside(panel);
            foreach (var (text, min, max) in LabelGeometry.LineBoxes(label, shot.Fonts))
            {
                // The line as drawn and still in sight (cut by its scroll view's clip, not under a popup).
                var seen = screen.Visible.FirstOrDefault(l => l.Text == text && Vector2.Distance(l.Min, min) < 4f);
                if (seen == null)
                {
                    continue;
                }
                if (seen.Min.X < lo.X || seen.Min.Y < lo.Y || seen.Max.X > hi.X || seen.Max.Y > hi.Y)
                {
                    faults.Add($"{shot.Name}: \"{text}\" ({label.Node.Name}) touches the rim of {panel.Node.Name} at {seen.Min.X:0},{seen.Min.Y:0}");
                }
            }
        }
        return faults;
    }

    internal static Image? PanelOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            var image = n.GetComponent<Image>();
            if (image != null && image.IsActiveAndEnabled && image.Type == ImageType.Sliced && image.ActiveSprite != null
                && image.DrawColor.A > 0.01f && Math.Min(image.Borders.Left, image.Borders.Top) >= PanelBorder)
            {
                return image;
            }
        }
        return null;
    }

    /// <summary>The panel's rect in window pixels less its rim, the rim shrunk as the slices are on a small panel.</summary>
    private static (Vector2 Min, Vector2 Max) Inside(Image panel)
    {
        var (lo, hi) = IconOverlaps.Screen(panel.Node);
        var local = panel.Node.Rect!.LocalRect;
        var sizeUnits = local.Max - local.Min;
        var b = panel.Borders;
        float ppu = panel.ActiveSprite!.PixelsPerUnit;
        float kx = Math.Min(1f, sizeUnits.X / ((b.Left + b.Right) / ppu));
        float ky = Math.Min(1f, sizeUnits.Y / ((b.Top + b.Bottom) / ppu));
        var pixelsPerUnit = (hi - lo) / sizeUnits;
        var rim = new Vector2(Rim / ppu * kx, Rim / ppu * ky) * pixelsPerUnit;
        return (lo + rim, hi - rim);
    }
}
