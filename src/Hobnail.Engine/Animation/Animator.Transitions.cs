/*
 * Chooses and takes the transitions between states. FindExit looks ahead through a span of
 * playback and only reports a candidate with its clip time, while TryTransition tests what can
 * fire without playing further and takes it at once. Both ask Holds whether the conditions pass;
 * Take then spends the triggers and enters the next state.
 */
namespace Hobnail.Engine;

// Which transition fires: exit points reached in the span played, then conditions on the parameters.
public sealed partial class Animator
{
    /// <summary>The earliest exit-time transition whose point lies in the span about to be played.</summary>
    private AnimatorTransition? FindExit(AnimatorState state, float t0, float end, bool loop, out float exitAt)
    {
        AnimatorTransition? best = null;
        exitAt = float.PositiveInfinity;
        var list = state.Transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.HasExitTime)
            {
                continue;
            }
            float p = ExitPoint(t, state.Clip.Duration, loop);
            // The span excludes its start and includes its end, so a point on the border of two
            // spans counts once: from 0.5 to 1, a point at 1 is reached and one at 0.5 is not.
            // While entry events are pending, the start counts too.
            bool reached = p > t0 || (entryEventsPending && p == t0);
            // On equal exit points the transition listed first stays chosen.
            if (!reached || p > end || p >= exitAt || !Holds(t))
            {
                continue;
            }
            best = t;
            exitAt = p;
        }
        return best;
    }

    /// <summary>
    /// Turns an exit time, a fraction of the clip, into seconds. For a 2 second clip, 1.5 gives 2
    /// without looping, as it is capped at the end; looping, 1.25 gives 0.5 on every pass, and a
    /// whole number such as 1 gives 2, the end of the pass.
    /// </summary>
    private static float ExitPoint(AnimatorTransition t, float duration, bool loop)
    {
        float x = t.ExitTime;
        if (!loop)
        {
            return Math.Min(x, 1f) * duration;
        }
        float frac = x - MathF.Floor(x);
        return (frac <= 0f ? 1f : frac) * duration;
    }

    /// <summary>Tests transitions that need no playback to reach them: from any state, then the current state's.</summary>
    private bool TryTransition()
    {
        var state = current;
        if (state == null)
        {
            return false;
        }
        // Any-state transitions come first, so they win over the state's own when both hold.
        var any = graph!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without CanReenter, a transition into the current state is passed over; otherwise it
            // would restart the state whenever its conditions held.
            if ((t.To != state || t.CanReenter) && Holds(t))
            {
                Take(t);
                return true;
            }
        }
        var own = state.Transitions;
        // A looping clip of zero length is treated as one that has ended, so its exit transitions
        // can still fire here.
        bool loop = state.Clip.Loop && state.Clip.Duration > 0f;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.HasExitTime)
            {
                // A clip that does not loop waits at its end for the conditions to hold.
                if (loop || entryEventsPending || clipTime < ExitPoint(t, state.Clip.Duration, false))
                {
                    continue;
                }
            }
            if (Holds(t))
            {
                Take(t);
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// All conditions must pass, and a transition without conditions holds.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // Integers are compared as integers, with the threshold cut towards zero: 2.7 is
            // tested as 2.
            bool ok = c.Kind switch
            {
                AnimatorParameterKind.Trigger => ints[c.Parameter] != 0,
                AnimatorParameterKind.Bool => Compare(ints[c.Parameter] != 0 ? 1f : 0f, c.Comparison, c.Value),
                AnimatorParameterKind.Integer => CompareInt(ints[c.Parameter], c.Comparison, (int)c.Value),
                _ => Compare(floats[c.Parameter], c.Comparison, c.Value),
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private static bool Compare(float a, ParameterComparison op, float b) => op switch
    {
        ParameterComparison.Equal => a == b,
        ParameterComparison.NotEqual => a != b,
        ParameterComparison.Greater => a > b,
        _ => a < b,
    };

    private static bool CompareInt(int a, ParameterComparison op, int b) => op switch
    {
        ParameterComparison.Equal => a == b,
        ParameterComparison.NotEqual => a != b,
        ParameterComparison.Greater => a > b,
        _ => a < b,
    };

    /// <summary>
    /// Clears just the triggers this transition tests, before entering, so one setting of a trigger
    /// cannot fire a second transition; other triggers stay set.
    /// </summary>
    private void Take(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Kind == AnimatorParameterKind.Trigger)
            {
                ints[conditions[i].Parameter] = 0;
            }
        }
        Enter(t.To, 0f, 0);
    }
}
