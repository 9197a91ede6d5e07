namespace Hobnail.Engine;

/// <summary>What the player can see of the window.</summary>
public enum WindowActivity
{
    Focused,
    Unfocused,
    Hidden,
}

/// <summary>
/// How hard a window host works in each state: a hidden (minimised) window draws nothing and steps the
/// world 4 times a second, enough for timers and autosaves since the world takes the real elapsed time;
/// a window behind another draws at 30 frames a second; the focused window runs at the game's rate.
/// However seldom the host wakes, the world steps in slices no longer than <see cref="MaxStep"/>: the
/// game's per-frame rules (a countdown drops its overshoot) then give what they give at 60 frames a second.
/// </summary>
public static class PowerPolicy
{
    public const int HiddenStepsPerSecond = 4;
    public const int UnfocusedFramesPerSecond = 30;
    /// <summary>The longest world step: a 60 Hz frame that came a little late is still one step.</summary>
    public const double MaxStep = 1.0 / 50.0;
    /// <summary>Time beyond this since the last wake (a stalled machine) is not caught up.</summary>
    public const double MaxCatchUp = 1.0;

    /// <summary>Splits the time since the last step into equal world steps of at most <see cref="MaxStep"/>.</summary>
    public static int Slices(double elapsed, out float step)
    {
        elapsed = Math.Clamp(elapsed, 0, MaxCatchUp);
        int n = Math.Max(1, (int)Math.Ceiling(elapsed / MaxStep));
        step = (float)(elapsed / n);
        return n;
    }

    /// <summary>Whether to draw, and the steps per second to aim at (0: as fast as the display allows).</summary>
    public static (bool Draw, int StepsPerSecond) For(WindowActivity activity, int targetFrameRate) => activity switch
    {
        WindowActivity.Hidden => (false, HiddenStepsPerSecond),
        WindowActivity.Unfocused => (true, targetFrameRate > 0 ? Math.Min(targetFrameRate, UnfocusedFramesPerSecond) : UnfocusedFramesPerSecond),
        _ => (true, Math.Max(targetFrameRate, 0)),
    };

    public static WindowActivity ActivityOf(bool minimised, bool hidden, bool focused) =>
        minimised || hidden ? WindowActivity.Hidden : focused ? WindowActivity.Focused : WindowActivity.Unfocused;
}
