using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Hobnail.Desktop;

/// <summary>
/// Where the start went, from the process start to the first frame the player can act in:
/// named steps measured one after another, then three moments (the configuration read, the game
/// playing, the cover gone)
/// with their frame numbers. Runs with a frame count print it, so a slow start stays visible.
/// </summary>
public sealed class StartupSplit
{
    private readonly long processStart;
    private readonly List<(string Name, double Ms, string? Note)> steps = new();
    private long last;
    private long firstFrame = -1;
    private long configured = -1;
    private int configuredFrame;
    private long playing = -1;
    private int playingFrame;
    private long coverGone = -1;
    private int coverGoneFrame;

    /// <param name="processStartTimestamp">The process start as a <see cref="Stopwatch"/> timestamp.</param>
    public StartupSplit(long processStartTimestamp)
    {
        processStart = processStartTimestamp;
        last = processStartTimestamp;
    }

    /// <summary>Stopwatch timestamp of the process start, from the time the process has run so far.</summary>
    public static long ProcessStartTimestamp(long runningMs) =>
        Stopwatch.GetTimestamp() - runningMs * Stopwatch.Frequency / 1000;

    /// <summary>Ends the current step under this name.</summary>
    public void Step(string name, string? note = null)
    {
        long now = Stopwatch.GetTimestamp();
        steps.Add((name, Stopwatch.GetElapsedTime(last, now).TotalMilliseconds, note));
        last = now;
    }

    private long firstUpdated = -1;
    private long firstBuilt = -1;

    /// <summary>Within the first frame: the world has been stepped.</summary>
    public void Updated()
    {
        if (firstUpdated < 0)
        {
            firstUpdated = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Within the first frame: the draw list has been built.</summary>
    public void Built()
    {
        if (firstBuilt < 0)
        {
            firstBuilt = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>Called after each presented frame with what the game shows: whether the configuration
    /// document has been read, whether play has begun and whether the cover is up.</summary>
    public void FramePresented(int frame, bool dataLoaded, bool isPlaying, bool coverShown)
    {
        long now = Stopwatch.GetTimestamp();
        if (firstFrame < 0)
        {
            firstFrame = now;
            string? note = firstUpdated < 0 || firstBuilt < 0
                ? string.Create(CultureInfo.InvariantCulture, $"drawing and upload {Stopwatch.GetElapsedTime(last, now).TotalMilliseconds:0} ms")
                : string.Create(CultureInfo.InvariantCulture,
                $"update {Stopwatch.GetElapsedTime(last, firstUpdated).TotalMilliseconds:0} ms, draw list {Stopwatch.GetElapsedTime(firstUpdated, firstBuilt).TotalMilliseconds:0} ms, drawing and upload {Stopwatch.GetElapsedTime(firstBuilt, now).TotalMilliseconds:0} ms");
            Step("first frame", note);
        }
        if (configured < 0 && dataLoaded)
        {
            configured = Stopwatch.GetTimestamp();
            configuredFrame = frame;
        }
        if (playing < 0 && isPlaying)
        {
            playing = now;
            playingFrame = frame;
        }
        if (coverGone < 0 && !coverShown)
        {
            coverGone = now;
            coverGoneFrame = frame;
        }
    }

    public double FirstFrameMs => firstFrame < 0 ? -1 : Since(firstFrame);

    /// <summary>When the game began answering the player (the cover lets input through from then).</summary>
    public double PlayingMs => playing < 0 ? -1 : Since(playing);

    public double CoverGoneMs => coverGone < 0 ? -1 : Since(coverGone);

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder("start-up");
        for (int i = 0; i < steps.Count; i++)
        {
            var (name, ms, note) = steps[i];
            s.Append(i == 0 ? " " : ", ").Append(name).Append(' ').Append(ms.ToString("0", c)).Append(" ms");
            if (note != null)
            {
                s.Append(" (").Append(note).Append(')');
            }
        }
        s.Append("; first frame at ").Append(FirstFrameMs.ToString("0", c)).Append(" ms");
        s.Append(", configuration read by ").Append(Moment(configured, configuredFrame));
        s.Append(", playing at ").Append(Moment(playing, playingFrame));
        s.Append(", cover gone at ").Append(Moment(coverGone, coverGoneFrame));
        return s.ToString();
    }

    private string Moment(long at, int frame) => at < 0
        ? "- (not within the run)"
        : Since(at).ToString("0", CultureInfo.InvariantCulture) + " ms (frame " + frame.ToString(CultureInfo.InvariantCulture) + ")";

    private double Since(long at) => Stopwatch.GetElapsedTime(processStart, at).TotalMilliseconds;
}
