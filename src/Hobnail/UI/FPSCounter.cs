using System.Globalization;
using System.Text;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Writes the frames per second into a label, measured over half-second periods of real time.
/// Lifecycle: start (and each later showing) begins a period; every update counts a frame and, when
/// the period is over, shows the rate and begins the next.
/// </summary>
public class FPSCounter : Behaviour
{
    public const float fpsMeasurePeriod = 0.5f;
    public const string display = "FPS: {0}";

    // Texts by rate, made once each: the label changes twice a second and must not build strings.
    private static readonly string?[] Texts = new string?[10001];
    private static readonly CompositeFormat DisplayFormat = CompositeFormat.Parse(display);

    public Label? fpsText;
    public int m_FpsAccumulator;
    public float m_FpsNextPeriod;
    public int m_CurrentFps;

    private bool started;

    protected override void OnStart()
    {
        started = true;
        Restart();
    }

    /// <summary>A counter shown again starts a fresh period rather than catching up on the hidden time.</summary>
    protected override void OnEnabled()
    {
        if (started)
            Restart();
    }

    protected override void OnUpdate(float frameTime)
    {
        m_FpsAccumulator++;
        if (Clock.RealTimeSinceStart > m_FpsNextPeriod)
        {
            m_CurrentFps = (int)(m_FpsAccumulator / fpsMeasurePeriod);
            m_FpsAccumulator = 0;
            m_FpsNextPeriod += fpsMeasurePeriod;
            if (fpsText != null)
                fpsText.Text = Text(m_CurrentFps);
        }
    }

    public static string Text(int fps)
    {
        if (fps < 0 || fps >= Texts.Length)
            return string.Format(CultureInfo.InvariantCulture, DisplayFormat, fps);
        return Texts[fps] ??= string.Format(CultureInfo.InvariantCulture, DisplayFormat, fps);
    }

    private void Restart()
    {
        m_FpsAccumulator = 0;
        m_FpsNextPeriod = (float)Clock.RealTimeSinceStart + fpsMeasurePeriod;
    }
}
