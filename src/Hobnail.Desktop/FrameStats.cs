using System.Diagnostics;
using System.Globalization;

namespace Hobnail.Desktop;

/// <summary>
/// What a run with a frame count measures: frames per second, the time from process start
/// to the first presented frame, and managed bytes allocated per frame over the run's
/// second half (the steady state, after loading and first uploads).
/// </summary>
public sealed class FrameStats
{
    private readonly int plannedFrames;
    private long firstFrameMs = -1;
    private long firstTimestamp;
    private long lastTimestamp;
    private int halfFrame = -1;
    private long halfBytes;
    private long lastBytes;

    public FrameStats(int plannedFrames)
    {
        this.plannedFrames = plannedFrames;
    }

    public void FramePresented(int frame, long processStartTick)
    {
        long now = Stopwatch.GetTimestamp();
        if (frame == 1)
        {
            firstFrameMs = Environment.TickCount64 - processStartTick;
            firstTimestamp = now;
        }
        lastTimestamp = now;
        if (halfFrame < 0 && frame >= Math.Max(1, plannedFrames / 2))
        {
            halfFrame = frame;
            halfBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    public string Summary(int frames, FontSet fonts, DrawListPlayer player)
    {
        double seconds = Stopwatch.GetElapsedTime(firstTimestamp, lastTimestamp).TotalSeconds;
        double fps = frames > 1 && seconds > 0 ? (frames - 1) / seconds : 0;
        int measured = halfFrame > 0 ? frames - halfFrame : 0;
        double perFrame = measured > 0 ? (lastBytes - halfBytes) / (double)measured : 0;
        var c = CultureInfo.InvariantCulture;
        return "hobnail: frames " + frames.ToString(c)
            + ", fps " + fps.ToString("0.0", c)
            + ", first frame " + firstFrameMs.ToString(c) + " ms after start"
            + ", " + perFrame.ToString("0.#", c) + " bytes allocated per frame"
            + ", font " + (fonts.Path != null ? Path.GetFileName(fonts.Path) : "built-in")
            + ", textures " + player.TextureCount.ToString(c);
    }
}
