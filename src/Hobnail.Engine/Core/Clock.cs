using System.Diagnostics;

namespace Hobnail.Engine;

/// <summary>
/// The one source of time. Hosts advance it once per frame; game code reads frame time,
/// game time, real time and the local date-time from it and never from statics,
/// so tests can step, seek and jump it.
/// Lifecycle: made by the host with the world; each step begins a frame (frame time, game time,
/// frame count), then the world runs that frame.
/// </summary>
public abstract class Clock
{
    /// <summary>Duration of the current frame in seconds.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Sum of frame times since the world started (the time waits measure).</summary>
    public double Time { get; private set; }

    /// <summary>Number of frames begun.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the application started.</summary>
    public abstract double RealTimeSinceStart { get; }

    /// <summary>The device's local date-time.</summary>
    public abstract DateTime Now { get; }

    internal void BeginFrame(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
        {
            frameTime = 0f;
        }
        FrameTime = frameTime;
        Time += frameTime;
        FrameCount++;
        OnFrame(frameTime);
    }

    protected virtual void OnFrame(float frameTime)
    {
    }
}

/// <summary>The real clock of the window host.</summary>
public sealed class SystemClock : Clock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly double startOffset;

    /// <param name="secondsAlreadyRunning">Time the process ran before the clock was made.</param>
    public SystemClock(double secondsAlreadyRunning = 0)
    {
        startOffset = secondsAlreadyRunning;
    }

    public override double RealTimeSinceStart => startOffset + watch.Elapsed.TotalSeconds;

    public override DateTime Now => DateTime.Now;
}

/// <summary>
/// A clock that only moves when told: each frame moves real time and the date-time by
/// the frame time, and tests may jump the date-time alone (a device clock set forward
/// or back, or time spent away from the game).
/// </summary>
public sealed class ManualClock : Clock
{
    private double realTime;
    private DateTime now;

    public ManualClock(DateTime? start = null)
    {
        now = start ?? new DateTime(2026, 1, 15, 12, 0, 0, DateTimeKind.Local);
    }

    public override double RealTimeSinceStart => realTime;

    public override DateTime Now => now;

    /// <summary>Moves the date-time only, as if the device clock changed or the app slept.</summary>
    public void Jump(TimeSpan by)
    {
        long room = by >= TimeSpan.Zero ? DateTime.MaxValue.Ticks - now.Ticks : now.Ticks - DateTime.MinValue.Ticks;
        bool fits = by.Ticks != long.MinValue && Math.Abs(by.Ticks) < room;
        now = fits ? now + by : Plus(now, by.TotalSeconds);
    }

    public void SetNow(DateTime value) => now = value;

    /// <summary>Moves real time (and the date-time) without running a frame.</summary>
    public void Sleep(double seconds)
    {
        realTime += seconds;
        now = Plus(now, seconds);
    }

    protected override void OnFrame(float frameTime)
    {
        realTime += frameTime;
        now = Plus(now, frameTime);
    }

    // A test may set the date-time to the calendar's last moment and play on: it stays there.
    private static DateTime Plus(DateTime from, double seconds)
    {
        double room = seconds >= 0 ? (DateTime.MaxValue - from).TotalSeconds : (from - DateTime.MinValue).TotalSeconds;
        if (Math.Abs(seconds) >= room)
            return new DateTime(seconds >= 0 ? DateTime.MaxValue.Ticks : DateTime.MinValue.Ticks, from.Kind);
        return from.AddSeconds(seconds);
    }
}
