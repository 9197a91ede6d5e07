using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// What a drawn screen's text must satisfy: every line at least 14 px, at least 4.5:1 against
/// the pixels drawn behind it (or against its own outline), and no two lines on top of each other.
/// </summary>
internal static class LabelChecks
{
    public const float MinPixels = 14f;
    public const double MinContrast = 4.5;

    /// <summary>One drawn line: its text, its box in window pixels (the glyphs' body) and colours.</summary>
    public sealed record Line(string Text, Vector2 Min, Vector2 Max, float Size, Color32 Color, Color32? Halo, int Index);

    /// <summary>
    /// The lines of a draw list. Copies of a line drawn just before it a pixel or two away are
    /// its outline or shadow: they are folded into the line they frame.
    /// </summary>
    public static List<Line> Lines(DrawList list, IFontMetrics fonts)
    {
        var lines = new List<Line>();
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Text || c.Text == null)
            {
                continue;
            }
            if (i + 1 < commands.Length && IsCopy(commands[i + 1], c))
            {
                continue;
            }
            Color32? halo = null;
            if (i > 0 && IsCopy(commands[i - 1], c))
            {
                halo = commands[i - 1].Color;
            }
            float w = fonts.MeasureWidth(c.Text, c.Size);
            var min = c.Position + new Vector2(0, c.Size * 0.15f);
            var max = c.Position + new Vector2(w, c.Size * 0.9f);
            if (!c.Clip.IsNone)
            {
                min = Vector2.Max(min, new Vector2(c.Clip.X, c.Clip.Y));
                max = Vector2.Min(max, new Vector2(c.Clip.X + c.Clip.Width, c.Clip.Y + c.Clip.Height));
            }
            if (max.X - min.X < 1f || max.Y - min.Y < 1f)
            {
                continue;
            }
            lines.Add(new Line(c.Text, min, max, c.Size, c.Color, halo, i));
        }
        return lines;
    }

    private static bool IsCopy(in DrawCommand a, in DrawCommand b) =>
        a.Kind == DrawKind.Text && a.Text == b.Text && a.Size == b.Size
        && Vector2.Distance(a.Position, b.Position) <= Math.Max(4.5f, b.Size * 0.25f);

    /// <summary>Every line in sight that is too small or too faint, described.</summary>
    public static List<string> Unreadable(ScreenReading screen)
    {
        var faults = new List<string>();
        foreach (var line in screen.Visible)
        {
            var name = $"{screen.Shot.Name}: \"{line.Text}\"";
            if (line.Size < MinPixels - 0.01f)
            {
                faults.Add($"{name} is {line.Size:0.#} px");
            }
            double contrast = screen.ContrastOf(line);
            if (contrast < MinContrast)
            {
                faults.Add($"{name} has contrast {contrast:0.0}:1 at {line.Min.X:0},{line.Min.Y:0}");
            }
        }
        return faults;
    }

    /// <summary>Every pair of lines of a screen whose glyphs overlap.</summary>
    public static List<string> Overlapping(ScreenReading screen)
    {
        var faults = new List<string>();
        var shot = screen.Shot;
        var lines = screen.Visible;
        for (int i = 0; i < lines.Count; i++)
        {
            for (int j = i + 1; j < lines.Count; j++)
            {
                var a = lines[i];
                var b = lines[j];
                if (a.Min.X < b.Max.X - 0.5f && b.Min.X < a.Max.X - 0.5f && a.Min.Y < b.Max.Y - 0.5f && b.Min.Y < a.Max.Y - 0.5f)
                {
                    faults.Add($"{shot.Name}: \"{a.Text}\" overlaps \"{b.Text}\"");
                }
            }
        }
        return faults;
    }
}
