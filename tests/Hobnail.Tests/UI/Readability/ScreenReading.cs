using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// A drawn screen read back: its raster, its lines of text with the contrast each had against
/// what was drawn behind it, and which lines are still in sight (not under a popup drawn later).
/// </summary>
internal sealed class ScreenReading
{
    private readonly Dictionary<int, double> contrasts = new();

    public ScreenReading(ScreenTour.Shot shot)
    {
        Shot = shot;
        Raster = new DrawListRaster((int)shot.World.ScreenWidth, (int)shot.World.ScreenHeight);
        var all = LabelChecks.Lines(shot.List, shot.Fonts);
        var byIndex = all.ToDictionary(l => l.Index);
        Raster.Play(shot.List, (_, index) =>
        {
            if (byIndex.TryGetValue(index, out var line))
            {
                contrasts[index] = line.Halo is { } h
                    ? DrawListRaster.Contrast(Rgb(line.Color), Rgb(h))
                    : WorstContrast(line);
            }
        });
        Visible = all.Where(l => !Covered(l)).ToList();
        if (Environment.GetEnvironmentVariable("HOBNAIL_RASTER_DIR") is { Length: > 0 } dir)
        {
            Raster.SavePng(Path.Combine(dir, $"{shot.Name.Replace(' ', '-')}-{shot.World.ScreenWidth:0}-{shot.World.TextScale * 100:0}.png"));
        }
    }

    public ScreenTour.Shot Shot { get; }

    public DrawListRaster Raster { get; }

    public List<LabelChecks.Line> Visible { get; }

    public double ContrastOf(LabelChecks.Line line) => contrasts[line.Index];

    // Under a shade or panel drawn after it over most of its box.
    private bool Covered(LabelChecks.Line line)
    {
        int covered = 0, n = 0;
        for (int y = (int)line.Min.Y; y < (int)MathF.Ceiling(line.Max.Y); y++)
        {
            for (int x = (int)line.Min.X; x < (int)MathF.Ceiling(line.Max.X); x++)
            {
                if ((uint)x >= (uint)Raster.Width || (uint)y >= (uint)Raster.Height)
                {
                    continue;
                }
                n++;
                if (Raster.Cover[y * Raster.Width + x] > line.Index)
                {
                    covered++;
                }
            }
        }
        return n == 0 || covered * 2 > n;
    }

    private static Vector3 Rgb(Color32 c) => new Vector3(c.R, c.G, c.B) / 255f;

    /// <summary>The contrast that 95 % of the pixels behind a line reach (a stray edge pixel is forgiven).</summary>
    private double WorstContrast(LabelChecks.Line line)
    {
        var text = Rgb(line.Color);
        var values = new List<double>();
        int x0 = Math.Max(0, (int)line.Min.X), x1 = Math.Min(Raster.Width, (int)MathF.Ceiling(line.Max.X));
        int y0 = Math.Max(0, (int)line.Min.Y), y1 = Math.Min(Raster.Height, (int)MathF.Ceiling(line.Max.Y));
        float alpha = line.Color.A / 255f;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var back = Raster[x, y];
                values.Add(DrawListRaster.Contrast(Vector3.Lerp(back, text, alpha), back));
            }
        }
        if (values.Count == 0)
        {
            return double.PositiveInfinity;
        }
        values.Sort();
        return values[(int)(values.Count * 0.05)];
    }
}
