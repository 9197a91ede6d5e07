using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// What the desktop shows for a rewarded ad: a full-window sponsor break of a few seconds with a
/// countdown and a Skip control. Watched to the end it reports finished; Skip reports skipped.
/// Lifecycle: the current scene's overlay is <see cref="instance"/> (the ad networks outlive scene
/// loads, the overlay does not); it stays hidden until <see cref="Play"/>.
/// </summary>
public class SponsorBreak : Behaviour
{
    public static SponsorBreak? instance;

    /// <summary>Length of a break in seconds.</summary>
    public float breakSeconds = 5f;

    public Node? overlay;
    public Label? textCountdown;
    public Image? fillProgress;

    private Action<bool>? onEnd;
    private TaskHandle? running;
    private int shownSeconds = -1;

    public bool IsPlaying => onEnd != null;

    protected override void OnAwake() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Starts a break; <paramref name="ended"/> hears true when it was watched to the end.
    /// A break already playing refuses a second one (it hears false).</summary>
    public void Play(Action<bool> ended)
    {
        if (onEnd != null)
        {
            ended(false);
            return;
        }
        onEnd = ended;
        overlay?.SetActive(true);
        shownSeconds = -1;
        running = StartTask(Run());
    }

    private IEnumerator Run()
    {
        float left = breakSeconds;
        while (left > 0f)
        {
            Show(left);
            yield return null;
            left -= Clock.FrameTime;
        }
        End(true);
    }

    private void Show(float left)
    {
        int seconds = (int)MathF.Ceiling(left);
        if (seconds != shownSeconds && textCountdown != null)
        {
            shownSeconds = seconds;
            textCountdown.Text = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (fillProgress != null)
            fillProgress.FillAmount = breakSeconds > 0f ? 1f - left / breakSeconds : 1f;
    }

    /// <summary>The Skip control (and Esc): the break ends unwatched.</summary>
    public void Skip()
    {
        if (onEnd != null)
            End(false);
    }

    private void End(bool watched)
    {
        StopTask(running);
        running = null;
        overlay?.SetActive(false);
        var ended = onEnd;
        onEnd = null;
        ended?.Invoke(watched);
    }
}
