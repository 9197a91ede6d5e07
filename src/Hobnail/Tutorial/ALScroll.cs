using System.Collections;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Watches the production line's scrolling for the tour's scroll step, which it ends shortly
/// after the first scroll. Lifecycle: bound to the scroll view's value-changed event; the ending
/// is scheduled at most once per run (<see cref="timer"/> is never cleared).
/// </summary>
public class ALScroll : Behaviour
{
    public const int ScrollStep = 15;
    public const float FinishDelay = 2f;
    /// <summary>Seconds the list takes to glide back to its top once the step has ended.</summary>
    public const float ReturnTime = 0.6f;

    /// <summary>The scroll step's ending has been scheduled.</summary>
    public bool timer;

    private readonly WaitSeconds delay = new WaitSeconds(FinishDelay);

    /// <summary>The scroll position is not looked at: any scroll counts.</summary>
    public void CheckForScrollStep(Vector2 value)
    {
        var game = Game.instance;
        var tutorial = game?.tutorial;
        if (game == null || tutorial == null || !game.isLoaded || !tutorial.gameTutorialMode || timer)
            return;
        if (tutorial.IsOnGameStep(ScrollStep))
        {
            timer = true;
            StartTask(DelayTutorial());
        }
    }

    public IEnumerator DelayTutorial()
    {
        yield return delay;
        // The scroll was made: it ends the step even if a menu's talk has since taken the panel.
        Game.instance?.tutorial?.FinishGameStep(ScrollStep);
        // The list goes back to its top, where the one unlocked row is, unless the player holds it.
        var scroll = Node.GetComponent<ScrollView>();
        if (scroll == null)
            yield break;
        float from = scroll.Offset;
        for (float t = 0f; t < ReturnTime && !scroll.IsDragging; t += Clock.FrameTime)
        {
            float k = t / ReturnTime;
            scroll.Velocity = 0f;
            scroll.Offset = from * (1f - k * k * (3f - 2f * k));
            yield return null;
        }
        if (!scroll.IsDragging)
            scroll.VerticalNormalizedPosition = 1f;
    }
}
