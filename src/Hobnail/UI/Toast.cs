using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A short line that says what just happened ("Shield Piercer: 20:00 of double coins") and goes
/// away by itself, taking no taps. A new line replaces the one showing and starts its time again.
/// Lifecycle: hidden until <see cref="Show"/>; hides itself after <see cref="Seconds"/>.
/// </summary>
public class Toast : Behaviour
{
    public const float Seconds = 2.5f;

    public Node? banner;
    public Label? text;

    private TaskHandle? hiding;

    public void Show(string message)
    {
        if (banner == null || text == null)
            return;
        text.Text = message;
        banner.SetActive(true);
        StopTask(hiding);
        hiding = StartTask(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitSeconds(Seconds);
        banner?.SetActive(false);
        hiding = null;
    }

    protected override void OnDisabled()
    {
        // A menu closed with a line showing opens without it.
        banner?.SetActive(false);
        hiding = null;
    }
}
