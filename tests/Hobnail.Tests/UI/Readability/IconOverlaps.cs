using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// Text that runs under a picture of its own control: a label and an icon (an image with a
/// sprite of its own, not the panel or button behind the label) in the same button, or on the
/// same panel where the label is in none (a counter riding a bar beside a value's icon), or in the
/// same parent where it is on neither.
/// </summary>
internal static class IconOverlaps
{
    public static List<string> Find(ScreenReading screen)
    {
        var faults = new List<string>();
        var shot = screen.Shot;
        foreach (var label in Active<Label>(shot.World))
        {
            if (label.Text.Length == 0 || label.DrawColor.A <= 0.01f || !Box(label, shot.Fonts, out var text))
            {
                continue;
            }
            if (!screen.Visible.Any(l => l.Text == label.Lines[0] && Vector2.Distance(l.Min, text.Min) < 4f))
            {
                continue;
            }
            var control = ControlOf(label.Node);
            foreach (var image in control.GetComponentsInChildren<Image>())
            {
                if (!image.IsActiveAndEnabled || image.ActiveSprite == null || image.Type == ImageType.Sliced
                    || DrawnAlpha(image) <= 0.01f || IsAncestor(image.Node, label.Node))
                {
                    continue;
                }
                var (lo, hi) = Screen(image.Node);
                // Behind the whole text it is the label's backdrop, not an icon beside it.
                if (lo.X <= text.Min.X && lo.Y <= text.Min.Y && hi.X >= text.Max.X && hi.Y >= text.Max.Y)
                {
                    continue;
                }
                // Icons are drawn with a little transparent margin round the picture.
                var pad = (hi - lo) * 0.08f;
                lo += pad;
                hi -= pad;
                if (lo.X < text.Max.X && text.Min.X < hi.X && lo.Y < text.Max.Y && text.Min.Y < hi.Y)
                {
                    faults.Add($"{shot.Name}: \"{label.Text}\" ({label.Node.Name}) runs under {image.Node.Name}");
                }
            }
        }
        return faults;
    }

    internal static IEnumerable<T> Active<T>(World world) where T : Component
    {
        foreach (var root in world.Roots)
        {
            if (!root.ActiveInHierarchy)
            {
                continue;
            }
            foreach (var c in root.GetComponentsInChildren<T>())
            {
                if (c.Node.ActiveInHierarchy)
                {
                    yield return c;
                }
            }
        }
    }

    private static Node ControlOf(Node node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
        {
            if (n.GetComponent<Button>() != null)
            {
                return n;
            }
        }
        return PanelEdges.PanelOf(node)?.Node ?? node.Parent ?? node;
    }

    // Faded out by its groups (a flash between its bursts) it is not drawn.
    private static float DrawnAlpha(Image image)
    {
        float alpha = image.DrawColor.A;
        for (var n = image.Node; n != null; n = n.Parent)
        {
            var group = n.GetComponent<AlphaGroup>();
            if (group != null)
            {
                alpha *= group.Alpha;
            }
        }
        return alpha;
    }

    private static bool IsAncestor(Node maybe, Node of)
    {
        for (var n = of; n != null; n = n.Parent)
        {
            if (n == maybe)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The box of a label's glyphs in window pixels, laid out as the label draws itself.</summary>
    private static bool Box(Label label, IFontMetrics fonts, out (Vector2 Min, Vector2 Max) box)
    {
        box = default;
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        foreach (var (_, min, max) in LabelGeometry.LineBoxes(label, fonts))
        {
            lo = Vector2.Min(lo, min);
            hi = Vector2.Max(hi, max);
        }
        box = (lo, hi);
        return hi.X > lo.X;
    }

    internal static (Vector2 Min, Vector2 Max) Screen(Node node)
    {
        var (min, max) = node.Rect!.LocalRect;
        var a = UiSpace.LocalToScreen(node, min);
        var b = UiSpace.LocalToScreen(node, max);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
