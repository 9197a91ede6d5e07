/*
 * Runs a graph of animation states on one node. Late update calls Advance, which alternates
 * between testing transitions and playing the current clip through AdvanceState, until the frame's
 * time is spent, a handler intervenes or the hop limit is reached. Enter starts a state: it poses
 * the node and tells the listeners, but leaves events at the entry time to the next AdvanceState.
 * Handlers and listeners may call back into Play or Graph, so running code compares a saved
 * enterCount with the present one to notice a replaced state. EnsureBuilt and Runtime build
 * parameter storage and track bindings lazily for one graph version.
 */
namespace Hobnail.Engine;

/// <summary>
/// Plays an <see cref="AnimatorGraph"/> on its node: parameters, one current state, the
/// state's clip posed onto the node and its children, and the clip's events sent to the
/// node's behaviours.
/// Lifecycle: on enable (each time the node becomes active) parameters return to their
/// defaults and the default state is entered, its first pose applied at once; then every
/// frame in the animation phase (late update) transitions are tested, the clip advances by
/// the frame time times <see cref="Speed"/> and the events it passed fire, once per pass.
/// While disabled nothing advances; state listeners are told on every state entry.
/// </summary>
public sealed class Animator : Behaviour
{
    // Guards against graphs whose transitions keep firing into each other in one frame.
    private const int MaxTransitionsPerFrame = 8;

    // A hitch longer than this many passes of a looping clip skips the middle passes' events.
    private const int MaxPassesPerFrame = 100;

    private AnimatorGraph? graph;
    /// <summary>
    /// The graph version that the arrays below were built for; -1 marks them as stale.
    /// </summary>
    private int builtVersion = -1;
    /// <summary>
    /// Both arrays share the graph's parameter index. Bools, integers and triggers live in ints
    /// (bools and triggers as 0 or 1), floats in floats; a parameter's slot in the other array
    /// stays 0.
    /// </summary>
    private int[] ints = Array.Empty<int>();
    private float[] floats = Array.Empty<float>();
    /// <summary>
    /// Indexed by AnimatorState.Index; an entry is null until Runtime first needs that state.
    /// </summary>
    private StateRuntime?[] runtime = Array.Empty<StateRuntime?>();

    private AnimatorState? current;
    /// <summary>
    /// Seconds into the current pass, not since entry; completed passes of a looping clip are
    /// counted in passIndex.
    /// </summary>
    private float clipTime;
    private int passIndex;
    /// <summary>
    /// True while the moment at clipTime itself is still unplayed: after an entry and after a loop
    /// wraps to 0. FireEvents and FindExit then include a point lying exactly at the start of the
    /// span; otherwise they leave it out, because the previous span ended on it.
    /// </summary>
    private bool entryEventsPending;
    /// <summary>
    /// Goes up on each entry, even into the same state, so a saved copy reveals a re-entry that
    /// comparing current would miss.
    /// </summary>
    private int enterCount;
    /// <summary>
    /// Entry number and clip time of the last applied pose, which let ApplyPose skip repeated work.
    /// Setting posedEnter to -1 matches no entry and so forces the next pose.
    /// </summary>
    private int posedEnter = -1;
    private float posedTime = float.NaN;

    public Animator()
    {
    }

    public Animator(AnimatorGraph graph)
    {
        // Stored without building anything; OnEnabled or the first parameter or Play call builds
        // the data.
        this.graph = graph;
    }

    public AnimatorGraph? Graph
    {
        get => graph;
        set
        {
            graph = value;
            builtVersion = -1;
            // Needed even while inactive: with KeepStateOnDisable set, OnEnabled would otherwise
            // resume a state of the previous graph.
            current = null;
            if (IsActiveAndEnabled)
            {
                Restart();
            }
        }
    }

    /// <summary>Playback speed; 0 holds the pose (transitions are still tested), negatives count as 0.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => current;

    public string CurrentStateName => current?.Name ?? "";

    /// <summary>Progress through the current clip; counts the passes of a looping clip (2.5 is halfway through the third).</summary>
    public float NormalizedTime
    {
        get
        {
            if (current == null)
            {
                return 0f;
            }
            float d = current.Clip.Duration;
            // A zero-length clip reads as finished, which also avoids dividing by zero.
            return d > 0f ? passIndex + clipTime / d : 1f;
        }
    }

    /// <summary>The current clip's length in seconds.</summary>
    public float CurrentStateLength => current?.Clip.Duration ?? 0f;

    public bool IsInState(string name) => current != null && current.Name == name;

    // ---- parameters ----

    public void SetBool(string name, bool value)
    {
        // Find gives -1 for an unknown name and for a parameter of another kind, so a mismatched
        // write is dropped silently. The other setters work the same way.
        int i = Find(name, AnimatorParameterKind.Bool);
        if (i >= 0)
        {
            ints[i] = value ? 1 : 0;
        }
    }

    public bool GetBool(string name)
    {
        int i = Find(name, AnimatorParameterKind.Bool);
        // A failed lookup reads as false here, and as 0 in GetInteger and GetFloat.
        return i >= 0 && ints[i] != 0;
    }

    public void SetInteger(string name, int value)
    {
        int i = Find(name, AnimatorParameterKind.Integer);
        if (i >= 0)
        {
            ints[i] = value;
        }
    }

    public int GetInteger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Integer);
        return i >= 0 ? ints[i] : 0;
    }

    public void SetFloat(string name, float value)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        if (i >= 0)
        {
            floats[i] = value;
        }
    }

    public float GetFloat(string name)
    {
        int i = Find(name, AnimatorParameterKind.Float);
        return i >= 0 ? floats[i] : 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires.</summary>
    public void SetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0)
        {
            // A flag, not a counter: setting it twice before a transition takes it still allows
            // one transition.
            ints[i] = 1;
        }
    }

    public void ResetTrigger(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        if (i >= 0)
        {
            ints[i] = 0;
        }
    }

    public bool IsTriggerSet(string name)
    {
        int i = Find(name, AnimatorParameterKind.Trigger);
        return i >= 0 && ints[i] != 0;
    }

    // ---- playback ----

    /// <summary>
    /// Jumps to a state at a normalized time (wrapped for a looping clip, clamped otherwise)
    /// and applies its pose at once. Unknown names change nothing and return false.
    /// </summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        if (!EnsureBuilt())
        {
            return false;
        }
        var state = graph!.GetState(stateName);
        if (state == null)
        {
            return false;
        }
        float d = state.Clip.Duration;
        // NaN, infinities and negative times start the state at 0.
        float n = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f;
        if (state.Clip.Loop && d > 0f)
        {
            // The whole part becomes the pass and the fraction the time: 2.25 on a 2 second clip
            // gives pass 2 and clipTime 0.5.
            int pass = (int)MathF.Floor(n);
            Enter(state, (n - pass) * d, pass);
        }
        else
        {
            Enter(state, Math.Min(n, 1f) * d, 0);
        }
        return true;
    }

    /// <summary>Finds the tracks' target nodes again (after the subtree under the animator was rebuilt).</summary>
    public void Rebind()
    {
        for (int s = 0; s < runtime.Length; s++)
        {
            var rt = runtime[s];
            if (rt == null)
            {
                continue;
            }
            for (int i = 0; i < rt.Bindings.Length; i++)
            {
                // Only marks the binding; the search happens in ApplyPose when the track is next
                // applied.
                rt.Bindings[i].Resolved = false;
            }
        }
        // Without this, the unchanged entry and clip time would make ApplyPose return early and
        // leave the new nodes unposed.
        posedEnter = -1;
        if (current != null)
        {
            ApplyPose();
        }
    }

    /// <summary>Keep the state and parameters across a disable (otherwise enabling starts over).</summary>
    public bool KeepStateOnDisable { get; set; }

    protected internal override void OnEnabled()
    {
        // With no current state there is nothing to keep, so the default state is entered even
        // when the flag is set.
        if (KeepStateOnDisable && current != null)
        {
            return;
        }
        Restart();
    }

    protected internal override void OnLateUpdate(float frameTime) => Advance(frameTime);

    private void Restart()
    {
        if (!EnsureBuilt())
        {
            current = null;
            return;
        }
        // EnsureBuilt resets parameters only when it rebuilds, so an unchanged graph needs this
        // explicit reset.
        ResetParameters();
        for (int s = 0; s < runtime.Length; s++)
        {
            var rt = runtime[s];
            if (rt != null)
            {
                for (int i = 0; i < rt.Bindings.Length; i++)
                {
                    rt.Bindings[i].Resolved = false;
                }
            }
        }
        // Stays null when the graph has no default state; Advance then does nothing until Play
        // enters one.
        current = null;
        if (graph!.DefaultState != null)
        {
            Enter(graph.DefaultState, 0f, 0);
        }
    }

    private void Advance(float frameTime)
    {
        if (current == null || !EnsureBuilt())
        {
            return;
        }
        float remaining = frameTime * Speed;
        // Written as a negated test so that NaN is caught along with zero and negative values.
        if (!(remaining > 0f) || !float.IsFinite(remaining))
        {
            remaining = 0f;
        }
        int hops = 0;
        // One frame can cross several states, each receiving the time its predecessor left over.
        // The enabled check is repeated because handlers and listeners run inside the loop and may
        // switch the animator off.
        while (hops < MaxTransitionsPerFrame && IsActiveAndEnabled)
        {
            // Tested again after each step, so parameters set by an event handler take effect in
            // the same frame. It also runs before a new state plays, so a state left at once sends
            // none of its entry events.
            if (TryTransition())
            {
                hops++;
                continue;
            }
            // Even with no time left, a freshly entered state gets one step so that events at its
            // entry time fire; this holds at Speed 0 too.
            if (remaining <= 0f && !entryEventsPending)
            {
                return;
            }
            switch (AdvanceState(ref remaining))
            {
                case StepResult.Aborted:
                    // The rest of the frame's time is dropped; a state the handler entered starts
                    // playing on the next Advance.
                    return;
                case StepResult.Exited:
                    hops++;
                    break;
            }
        }
    }

    /// <summary>
    /// Held: the time was used up within the state. Exited: an exit-time transition was taken and
    /// unused time remains. Aborted: an event handler changed the state or disabled the animator.
    /// </summary>
    private enum StepResult
    {
        Held,
        Exited,
        Aborted,
    }

    /// <summary>Moves the current clip on by up to <paramref name="remaining"/> seconds; leaves the unused time there.</summary>
    private StepResult AdvanceState(ref float remaining)
    {
        var state = current!;
        var clip = state.Clip;
        float d = clip.Duration;
        bool loop = clip.Loop && d > 0f;
        // A zero, negative or non-finite state speed freezes the clip, though its entry events
        // still fire.
        float speed = state.Speed > 0f && float.IsFinite(state.Speed) ? state.Speed : 0f;
        float t0 = clipTime;
        float target = t0 + remaining * speed;
        // Looping clips are left out because they have no final pose to jump to; without a World
        // the clip plays at its normal pace.
        if (clip.Instant && !loop && target < d && (Node.World?.ReducedMotion ?? false))
        {
            target = d;
            speed = speed > 0f ? speed : 1f;
        }
        // Taken before any handler can run; FireEvents compares it with enterCount after each
        // message.
        int mark = enterCount;
        int passes = 0;
        while (true)
        {
            float end = Math.Min(target, d);
            // The exit is chosen before the events are sent, so its conditions see parameter
            // values from before this span's handlers ran.
            var exit = FindExit(state, t0, end, loop, out float exitAt);
            float stop = exit != null ? exitAt : end;
            if (!FireEvents(clip, t0, stop, mark))
            {
                return StepResult.Aborted;
            }
            // Cleared only now, because FindExit and FireEvents both read it to decide whether the
            // start of the span counts.
            entryEventsPending = false;
            clipTime = stop;
            if (exit != null)
            {
                // Poses the exact exit moment before leaving, since properties the next state has
                // no track for keep these values.
                ApplyPose();
                // Converts unplayed clip time back to frame time. From 0.9 with 0.3 seconds at
                // speed 2 the target is 1.5; an exit at 1 leaves (1.5 - 1) / 2 = 0.25 seconds for
                // the next state.
                remaining = speed > 0f ? (target - stop) / speed : 0f;
                Take(exit);
                return StepResult.Exited;
            }
            // Landing exactly on the end also wraps. On a 1 second clip, going from 0.75 to a
            // target of 1.25 plays 0.75 to 1, then 0 to 0.25 in the next pass.
            if (loop && target >= d)
            {
                target -= d;
                passIndex++;
                t0 = 0f;
                clipTime = 0f;
                entryEventsPending = true;
                if (++passes >= MaxPassesPerFrame && target >= d)
                {
                    // Drops whole passes in one go while still counting them: with a 0.5 second
                    // clip and 1.75 left, 3 passes are skipped and 0.25 is played. The clamp to 0
                    // absorbs rounding error.
                    int skip = (int)(target / d);
                    passIndex += skip;
                    target = Math.Max(0f, target - skip * d);
                }
                continue;
            }
            ApplyPose();
            remaining = 0f;
            return StepResult.Held;
        }
    }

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
            bool reached = p > t0 || (entryEventsPending && p == t0);
            // On equal exit points the transition listed first wins, because a later one must be
            // strictly earlier to replace it.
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
    /// Turns an exit time into seconds within one pass. On a looping 2 second clip, 2.25 becomes
    /// 0.5 in each pass, and a whole number such as 1 means the end (2), not the start. Without
    /// looping, values above 1 mean the end.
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
        var any = graph!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without CanReenter, a transition into the current state is skipped; otherwise it
            // would restart that state for as long as its conditions held.
            if ((t.To != state || t.CanReenter) && Holds(t))
            {
                Take(t);
                return true;
            }
        }
        var own = state.Transitions;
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
    /// Conditions are joined by "and", so an empty list holds at once. Triggers are only read here;
    /// Take clears them, so a transition that fails on another condition does not use up a trigger.
    /// </summary>
    private bool Holds(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // A trigger ignores the comparison and value. An integer is compared with the value
            // cut to a whole number, so 2.9 counts as 2.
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

    /// <summary>
    /// Equality is exact, with no tolerance, and the last arm handles the remaining comparison as
    /// "less than".
    /// </summary>
    private static bool Compare(float a, ParameterComparison op, float b) => op switch
    {
        ParameterComparison.Equal => a == b,
        ParameterComparison.NotEqual => a != b,
        ParameterComparison.Greater => a > b,
        _ => a < b,
    };

    /// <summary>
    /// Kept apart from the float version because large integers lose precision there: 16777217 as a
    /// float equals 16777216.
    /// </summary>
    private static bool CompareInt(int a, ParameterComparison op, int b) => op switch
    {
        ParameterComparison.Equal => a == b,
        ParameterComparison.NotEqual => a != b,
        ParameterComparison.Greater => a > b,
        _ => a < b,
    };

    private void Take(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Kind == AnimatorParameterKind.Trigger)
            {
                // Cleared before Enter, so a trigger that a listener sets during the entry
                // survives. Triggers that this transition does not test stay set.
                ints[conditions[i].Parameter] = 0;
            }
        }
        Enter(t.To, 0f, 0);
    }

    /// <summary>
    /// The fields are set before the pose and the listeners, so a listener that reads the animator
    /// sees the new state already posed. Events before the given time are skipped; those exactly at
    /// it wait for AdvanceState.
    /// </summary>
    private void Enter(AnimatorState state, float time, int pass)
    {
        current = state;
        clipTime = time;
        passIndex = pass;
        entryEventsPending = true;
        int mark = ++enterCount;
        var rt = Runtime(state);
        var bindings = rt.Bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            // Targets missing last time may exist by now (children added after the animator).
            if (bindings[i].Target == null || bindings[i].Target!.IsDestroyed)
            {
                bindings[i].Resolved = false;
            }
        }
        ApplyPose();
        var listeners = rt.Listeners;
        // A listener may enter another state itself; enterCount then differs and the remaining
        // listeners are not told about a state already left.
        for (int i = 0; i < listeners.Length && mark == enterCount; i++)
        {
            listeners[i].OnStateEnter(this, state);
        }
    }

    /// <summary>Sends the events in [from, to] (<paramref name="from"/> itself only when not yet sent); false when a handler moved the animator on.</summary>
    private bool FireEvents(AnimationClip clip, float from, float to, int mark)
    {
        var events = clip.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time > to)
            {
                // Stopping here relies on AddEvent keeping the list sorted by time.
                break;
            }
            // For a span from 0.5 to 1 with events at 0.5, 0.8 and 1, the first is skipped if the
            // previous span sent it, and the other two are sent.
            if (e.Time < from || (e.Time == from && !entryEventsPending))
            {
                continue;
            }
            // A handler sees the pose of its own moment (a closing clip is fully closed when "Close" hides it).
            clipTime = e.Time;
            ApplyPose();
            Node.SendMessage(e.Method, e.Argument);
            // Tested after each message: continuing would send this clip's events although another
            // entry has taken over or the animator is off.
            if (mark != enterCount || !IsActiveAndEnabled)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Requires a current state. Called for each event as well as at the end of a step, so values
    /// are mostly compared first and written only when they differ.
    /// </summary>
    private void ApplyPose()
    {
        var state = current!;
        // A clip whose tracks never change poses once per entry, as a clip that has ended does.
        if (posedEnter == enterCount && (posedTime == clipTime || state.Clip.IsConstant))
        {
            return;
        }
        posedEnter = enterCount;
        posedTime = clipTime;
        var rt = Runtime(state);
        var tracks = state.Clip.TrackList;
        var bindings = rt.Bindings;
        // While poses are not visible, tracks other than Active are skipped; activity is still
        // applied. Without a World, poses count as visible and motion as allowed.
        bool visible = Node.World?.PosesVisible ?? true;
        bool still = Node.World?.ReducedMotion ?? false;
        for (int i = 0; i < tracks.Count && i < bindings.Length; i++)
        {
            var track = tracks[i];
            if (!visible && track.Property != AnimatedProperty.Active)
            {
                continue;
            }
            // Binding is a struct, so without the ref the changes below would be made to a copy
            // and lost.
            ref var b = ref bindings[i];
            if (!b.Resolved)
            {
                b.Target = Node.Find(track.Path);
                // Set even when nothing was found, so a missing node is not searched for on each
                // pose. Enter clears the flag for missing or destroyed targets.
                b.Resolved = true;
                // No clip frame is expected here, so the first Frame value after a lookup is
                // written.
                b.LastFrame = int.MinValue;
            }
            var target = b.Target;
            if (target == null || target.IsDestroyed)
            {
                continue;
            }
            var v = track.Evaluate(still && track.Motion ? track.EndTime : clipTime);
            switch (track.Property)
            {
                case AnimatedProperty.PositionX:
                {
                    var p = target.LocalPosition;
                    if (p.X != v.X)
                    {
                        p.X = v.X;
                        target.LocalPosition = p;
                    }
                    break;
                }
                case AnimatedProperty.PositionY:
                {
                    var p = target.LocalPosition;
                    if (p.Y != v.X)
                    {
                        p.Y = v.X;
                        target.LocalPosition = p;
                    }
                    break;
                }
                case AnimatedProperty.Scale:
                case AnimatedProperty.ScaleX:
                case AnimatedProperty.ScaleY:
                {
                    var s = target.LocalScale;
                    var n = s;
                    // Scale sets both axes, while ScaleX and ScaleY each leave the other axis at
                    // the node's present value.
                    if (track.Property != AnimatedProperty.ScaleY)
                    {
                        n.X = v.X;
                    }
                    if (track.Property != AnimatedProperty.ScaleX)
                    {
                        n.Y = v.X;
                    }
                    if (n != s)
                    {
                        target.LocalScale = n;
                    }
                    break;
                }
                case AnimatedProperty.Rotation:
                    if (target.LocalRotation != v.X)
                    {
                        target.LocalRotation = v.X;
                    }
                    break;
                case AnimatedProperty.Color:
                    SetTint(target, new Color(v.X, v.Y, v.Z, v.W), alphaOnly: false);
                    break;
                case AnimatedProperty.Alpha:
                {
                    var group = target.GetComponent<AlphaGroup>();
                    if (group != null)
                    {
                        group.Alpha = v.X;
                    }
                    else
                    {
                        // Only the alpha is used; the zero red, green and blue are placeholders
                        // that SetTint ignores in this mode.
                        SetTint(target, new Color(0f, 0f, 0f, v.X), alphaOnly: true);
                    }
                    break;
                }
                case AnimatedProperty.Frame:
                {
                    int frame = (int)MathF.Floor(v.X);
                    if (frame != b.LastFrame)
                    {
                        b.LastFrame = frame;
                        var frames = target.GetComponent<SpriteFrameAnimation>();
                        if (frames != null)
                        {
                            frames.Frame = frame;
                        }
                    }
                    break;
                }
                case AnimatedProperty.Active:
                    target.SetActive(v.X >= 0.5f);
                    break;
            }
        }
    }

    /// <summary>
    /// With alphaOnly, each tintable keeps its own red, green and blue; otherwise its whole colour
    /// is replaced.
    /// </summary>
    private static void SetTint(Node target, Color color, bool alphaOnly)
    {
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITintable t)
            {
                t.Color = alphaOnly ? t.Color.WithAlpha(color.A) : color;
            }
        }
    }

    // ---- runtime data ----

    private int Find(string name, AnimatorParameterKind kind)
    {
        if (!EnsureBuilt())
        {
            return -1;
        }
        int i = graph!.ParameterIndex(name);
        // The kind must match too, because the kind decides which array holds the value.
        return i >= 0 && graph.Parameters[i].Kind == kind ? i : -1;
    }

    private bool EnsureBuilt()
    {
        if (graph == null)
        {
            return false;
        }
        // A changed version discards parameter values, listeners and bindings, but keeps current
        // and its clip time.
        if (builtVersion != graph.Version)
        {
            builtVersion = graph.Version;
            int n = graph.Parameters.Count;
            ints = new int[n];
            floats = new float[n];
            ResetParameters();
            runtime = new StateRuntime?[graph.States.Count];
            posedEnter = -1;
        }
        return true;
    }

    /// <summary>
    /// The arrays must already match the graph's parameter count. Triggers start unset whatever
    /// their default, and bool and integer defaults are cut to whole numbers.
    /// </summary>
    private void ResetParameters()
    {
        var ps = graph!.Parameters;
        for (int i = 0; i < ps.Count; i++)
        {
            var p = ps[i];
            ints[i] = p.Kind == AnimatorParameterKind.Float || p.Kind == AnimatorParameterKind.Trigger ? 0 : (int)p.DefaultValue;
            floats[i] = p.Kind == AnimatorParameterKind.Float ? p.DefaultValue : 0f;
        }
    }

    /// <summary>
    /// The state's Index must belong to the present graph, since it selects the slot directly.
    /// </summary>
    private StateRuntime Runtime(AnimatorState state)
    {
        EnsureBuilt();
        var rt = runtime[state.Index];
        if (rt == null)
        {
            var factories = state.ListenerFactories;
            var listeners = new IAnimatorStateListener[factories.Count];
            for (int i = 0; i < listeners.Length; i++)
            {
                // Factories run once per state and build, so this animator reuses its own listener
                // instances on later entries.
                listeners[i] = factories[i]();
            }
            rt = new StateRuntime(new Binding[state.Clip.TrackList.Count], listeners);
            runtime[state.Index] = rt;
        }
        else if (rt.Bindings.Length != state.Clip.TrackList.Count)
        {
            // The clip gained tracks after this animator first played it.
            rt.Bindings = new Binding[state.Clip.TrackList.Count];
        }
        return rt;
    }

    private sealed class StateRuntime
    {
        public StateRuntime(Binding[] bindings, IAnimatorStateListener[] listeners)
        {
            Bindings = bindings;
            Listeners = listeners;
        }

        public Binding[] Bindings;
        public readonly IAnimatorStateListener[] Listeners;
    }

    /// <summary>
    /// Runtime data of one track, held at the same index as the track in the clip's TrackList.
    /// </summary>
    private struct Binding
    {
        public Node? Target;
        public bool Resolved;
        public int LastFrame;
    }
}
