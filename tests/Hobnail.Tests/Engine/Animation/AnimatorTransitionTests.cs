/*
 * Checks how an animator moves between states: through triggers, parameter conditions, exit times,
 * any-state transitions, direct Play calls, and hiding and showing its node. Each test builds an
 * AnimatorGraph, where the first state added is the one the animator starts in, and reads
 * CurrentStateName and NormalizedTime after stepping a headless host. Setting a parameter only
 * stores it; transitions are decided during the next step, so a Step must come between a set call
 * and the assertion on the state. Time left over after a transition is carried into the new state,
 * and many expected values rest on that.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames can be compared without a
    /// tolerance.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>Idle (looping) and Closing (0.5 s), left on the trigger "Close".</summary>
    private static AnimatorGraph Popup()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        graph.AddState("Closing", new AnimationClip("closing", 0.5f));
        graph.AddTrigger("Open");
        // "Close" is not declared with AddTrigger; naming it in a condition is enough for
        // SetTrigger to work on it.
        graph.AddTransition("Idle", "Closing").WhenTrigger("Close");
        graph.AddTransition("Closing", "Idle").WhenTrigger("Open");
        return graph;
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, Popup());

        animator.SetTrigger("Close");
        // Setting the trigger does not move the state by itself; the step below does.
        Assert.Equal("Idle", animator.CurrentStateName);
        host.Step(Frame);
        Assert.Equal("Closing", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Close"));

        // A trigger no transition of the current state tests waits until one does.
        host.Step(Frame);
        animator.SetTrigger("Close");
        host.StepFrames(3, Frame);
        Assert.Equal("Closing", animator.CurrentStateName);
        Assert.True(animator.IsTriggerSet("Close"));
        // Back in Idle the waiting trigger fires at once: both moves happen in one frame.
        animator.SetTrigger("Open");
        // Open leads from Closing to Idle, and the waiting Close leads straight back, so the name
        // is unchanged and only the two spent triggers show that both moves took place.
        host.Step(Frame);
        Assert.Equal("Closing", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Open"));
        Assert.False(animator.IsTriggerSet("Close"));

        animator.SetTrigger("Open");
        // A reset before the step withdraws the trigger, so the animator stays in Closing.
        animator.ResetTrigger("Open");
        host.Step(Frame);
        Assert.Equal("Closing", animator.CurrentStateName);
    }

    [Theory]
    [InlineData(AnimatorParameterKind.Integer, ParameterComparison.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterKind.Integer, ParameterComparison.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterKind.Integer, ParameterComparison.Less, 2f, 2f, false)]
    [InlineData(AnimatorParameterKind.Integer, ParameterComparison.Less, 2f, -1f, true)]
    [InlineData(AnimatorParameterKind.Integer, ParameterComparison.Equal, 2f, 2f, true)]
    [InlineData(AnimatorParameterKind.Integer, ParameterComparison.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterKind.Float, ParameterComparison.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterKind.Float, ParameterComparison.Greater, 0.5f, 0.51f, true)]
    [InlineData(AnimatorParameterKind.Float, ParameterComparison.Less, 0.5f, 0.49f, true)]
    [InlineData(AnimatorParameterKind.Float, ParameterComparison.Equal, 0.5f, 0.5f, true)]
    [InlineData(AnimatorParameterKind.Bool, ParameterComparison.Equal, 1f, 1f, true)]
    [InlineData(AnimatorParameterKind.Bool, ParameterComparison.Equal, 1f, 0f, false)]
    [InlineData(AnimatorParameterKind.Bool, ParameterComparison.Equal, 0f, 0f, true)]
    public void Parameter_conditions_decide_the_transition(AnimatorParameterKind kind, ParameterComparison comparison, float threshold, float value, bool moves)
    {
        var graph = new AnimatorGraph();
        graph.AddState("A", new AnimationClip("a", 1f, loop: true));
        graph.AddState("B", new AnimationClip("b", 1f, loop: true));
        var t = graph.AddTransition("A", "B");
        switch (kind)
        {
            case AnimatorParameterKind.Integer:
                // The rows share a float threshold for all kinds, so it is cast back to a whole
                // number here.
                t.WhenInteger("p", comparison, (int)threshold);
                break;
            case AnimatorParameterKind.Float:
                t.WhenFloat("p", comparison, threshold);
                break;
            default:
                // A bool declared true by default: the test value is always written.
                graph.AddBool("p", defaultValue: true);
                // For a bool the comparison column is not used; the threshold gives the wanted
                // value, so the row 0, 0 asks for false and moves when p is false.
                t.WhenBool("p", threshold != 0f);
                break;
        }
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        // All three setters are called whatever the kind, and those of the wrong kind must leave p
        // alone. If SetBool wrote to an integer, the row with value 3 would be compared as
        // something else.
        animator.SetInteger("p", (int)value);
        animator.SetFloat("p", value);
        animator.SetBool("p", value != 0f);
        host.Step(Frame);

        // Nothing leads back from B, so one step is enough to tell whether the transition was
        // taken.
        Assert.Equal(moves ? "B" : "A", animator.CurrentStateName);
    }

    [Fact]
    public void All_conditions_of_a_transition_must_hold()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Walk", new AnimationClip("walk", 1f, loop: true));
        graph.AddState("Charge", new AnimationClip("charge", 1f, loop: true));
        graph.AddTransition("Walk", "Charge").WhenBool("charge", true).WhenTrigger("Pressed");
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        animator.SetTrigger("Pressed");
        host.Step(Frame);
        Assert.Equal("Walk", animator.CurrentStateName);
        // A trigger is spent only when its whole transition is taken; with charge still false it
        // stays set and completes the move one step later.
        Assert.True(animator.IsTriggerSet("Pressed"));

        animator.SetBool("charge", true);
        host.Step(Frame);
        Assert.Equal("Charge", animator.CurrentStateName);
        Assert.False(animator.IsTriggerSet("Pressed"));
    }

    [Fact]
    public void Exit_time_leaves_at_the_clip_end_and_carries_the_rest_of_the_frame()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Open", new AnimationClip("open", 0.5f));
        graph.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        graph.AddTransition("Open", "Idle").AtEnd();
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        host.StepFrames(3, Frame);
        Assert.Equal("Open", animator.CurrentStateName);
        // Three frames are 0.375 s, three quarters of the 0.5 s clip.
        Assert.Equal(0.75f, animator.NormalizedTime);

        // The first 0.125 s finishes Open and the other 0.125 s plays in Idle, an eighth of its 1
        // s clip.
        host.Step(0.25f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.125f, animator.NormalizedTime);
    }

    [Fact]
    public void An_exit_with_a_condition_waits_at_the_end_of_a_clip_that_does_not_loop()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Fill", new AnimationClip("fill", 0.25f));
        graph.AddState("Max", new AnimationClip("max", 1f));
        graph.AddTransition("Fill", "Max").AtEnd().WhenBool("Max", true);
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        // The step is four times the clip's length, but without the flag the animator rests at 1
        // and does not run past the end.
        host.Step(1f);
        Assert.Equal("Fill", animator.CurrentStateName);
        Assert.Equal(1f, animator.NormalizedTime);

        // The end was reached earlier, yet the exit is still open: a clip that does not loop stays
        // at its exit point, so the condition can come late.
        animator.SetBool("Max", true);
        host.Step(Frame);
        Assert.Equal("Max", animator.CurrentStateName);
    }

    [Fact]
    public void An_exit_point_of_a_looping_clip_comes_round_every_pass()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Walk", new AnimationClip("walk", 1f, loop: true));
        graph.AddState("Hit", new AnimationClip("hit", 1f));
        graph.AddTransition("Walk", "Hit").AtExitTime(0.5f).WhenBool("hit", true);
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        // This step passes the exit point at 0.5 while the flag is false, so that chance is gone
        // for this pass.
        host.Step(0.75f);
        animator.SetBool("hit", true);
        // From 0.75 to 1.25 no exit point is crossed, so the flag alone does not move the state.
        // The normalized time counts whole passes too.
        host.Step(0.5f);
        Assert.Equal("Walk", animator.CurrentStateName);
        Assert.Equal(1.25f, animator.NormalizedTime);

        // The next exit point is at 1.5; it takes 0.25 s to get there and the remaining 0.25 s
        // plays in Hit.
        host.Step(0.5f);
        Assert.Equal("Hit", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.NormalizedTime);
    }

    [Fact]
    public void A_transition_from_any_state_does_not_reenter_its_target_unless_allowed()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        graph.AddState("Hit", new AnimationClip("hit", 1f));
        graph.AddState("Dead", new AnimationClip("dead", 1f));
        // AllowReenter lets a second trigger restart Hit while it is already playing.
        graph.AddAnyStateTransition("Hit").WhenTrigger("Hit").AllowReenter();
        graph.AddAnyStateTransition("Dead").WhenBool("Destroyed", true);
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        animator.SetTrigger("Hit");
        host.StepFrames(4, Frame);
        Assert.Equal("Hit", animator.CurrentStateName);
        // The transition itself costs no time: all four frames count towards Hit, which gives 0.5.
        Assert.Equal(0.5f, animator.NormalizedTime);
        animator.SetTrigger("Hit");
        host.Step(Frame);
        // Hit started again from 0 and played one frame; without the restart it would stand at
        // 0.625.
        Assert.Equal(0.125f, animator.NormalizedTime);

        // The flag stays true through all four frames. Were Dead entered again each time, its time
        // would be stuck at 0.125 and not reach 0.5.
        animator.SetBool("Destroyed", true);
        host.StepFrames(4, Frame);
        Assert.Equal("Dead", animator.CurrentStateName);
        Assert.Equal(0.5f, animator.NormalizedTime);
    }

    [Fact]
    public void Unknown_parameters_and_states_are_harmless()
    {
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, Popup());

        animator.SetBool("missing", true);
        // "Close" is a trigger, so writing an integer to it must neither store 3 nor set the
        // trigger, as the reads below check.
        animator.SetInteger("Close", 3);
        animator.SetFloat("missing", 1f);
        animator.SetTrigger("missing");
        animator.ResetTrigger("missing");
        Assert.False(animator.GetBool("missing"));
        Assert.Equal(0, animator.GetInteger("Close"));
        Assert.False(animator.IsTriggerSet("Close"));
        // Play reports an unknown state by returning false and leaves the current one running.
        Assert.False(animator.Play("Nowhere"));
        host.Step(Frame);
        Assert.Equal("Idle", animator.CurrentStateName);

        // An animator without a graph has no state to enter: setting a trigger and stepping do
        // nothing, and its state name is empty, not null.
        var bare = host.World.CreateRoot("Bare").Add(new Animator());
        bare.SetTrigger("Close");
        host.Step(Frame);
        Assert.Equal("", bare.CurrentStateName);
    }

    [Fact]
    public void Play_jumps_to_a_state_at_a_normalized_time()
    {
        var graph = Popup();
        using var host = new HeadlessHost();
        var (_, animator, _) = Fixtures.Animated(host, graph);

        // A looping state keeps the whole passes, so 2.25 means a quarter into the third one.
        Assert.True(animator.Play("Idle", 2.25f));
        Assert.Equal(2.25f, animator.NormalizedTime);
        Assert.Equal(1f, animator.CurrentStateLength);

        // Closing does not loop, so 3 is cut to 1, the end of the clip.
        Assert.True(animator.Play("Closing", 3f));
        Assert.Equal(1f, animator.NormalizedTime);
        // The length is in seconds, unlike the normalized time above.
        Assert.Equal(0.5f, animator.CurrentStateLength);
    }

    [Fact]
    public void State_listeners_are_one_per_animator_and_told_on_every_entry()
    {
        var made = new List<RandomStartListener>();
        var graph = new AnimatorGraph();
        // The graph holds a factory and not a listener, so animators sharing one graph do not
        // share the listener's state.
        graph.AddState("Walk", new AnimationClip("walk", 2f, loop: true)).AddListener(() =>
        {
            var l = new RandomStartListener();
            made.Add(l);
            return l;
        });
        graph.AddState("Hit", new AnimationClip("hit", 0.5f));
        graph.AddTransition("Walk", "Hit").WhenTrigger("hit");
        graph.AddTransition("Hit", "Walk").AtEnd();
        using var host = new HeadlessHost();
        var (_, first, _) = Fixtures.Animated(host, graph, "First");
        var (_, second, _) = Fixtures.Animated(host, graph, "Second");

        // Both listeners exist before any step, as adding the animator already enters Walk.
        Assert.Equal(2, made.Count);
        // The first entry replays the state from a random point, which is an entry too.
        Assert.All(made, l => Assert.Equal(2, l.Entries));
        // Each listener draws its own number from its world's random source, so the two animators
        // start at different points.
        Assert.NotEqual(first.NormalizedTime, second.NormalizedTime);

        first.SetTrigger("hit");
        host.Step(0.25f);
        // Two steps of 0.25 s end Hit exactly, leaving nothing to carry, so Walk starts at 0. The
        // listener has already used its one replay and does not move it.
        host.Step(0.25f);
        Assert.Equal("Walk", first.CurrentStateName);
        Assert.Equal(0f, first.NormalizedTime);
        Assert.Equal(3, made[0].Entries);
        // Returning to Walk told the same listener a third time and did not call the factory
        // again.
        Assert.Equal(2, made.Count);
    }

    [Fact]
    public void Reenabling_restarts_from_the_default_state_with_default_parameters()
    {
        var graph = new AnimatorGraph();
        var openClip = new AnimationClip("open", 0.5f);
        openClip.Track("", AnimatedProperty.Scale).Key(0f, 0f).Key(0.5f, 1f);
        graph.AddState("Open", openClip);
        graph.AddState("Idle", new AnimationClip("idle", 1f, loop: true));
        graph.AddBool("Max", defaultValue: true);
        graph.AddInteger("stage", 2);
        graph.AddTransition("Open", "Idle").AtEnd();
        using var host = new HeadlessHost();
        var (node, animator, _) = Fixtures.Animated(host, graph);
        Assert.Equal(0f, node.LocalScale.X);

        // Half a second finishes Open and the rest plays in Idle. Idle has no tracks, so the scale
        // stays at the 1 that Open left.
        host.Step(1f);
        animator.SetBool("Max", false);
        animator.SetInteger("stage", 7);
        animator.SetTrigger("Close");
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(1f, node.LocalScale.X);

        // Off and on again without a step: state, pose and parameters must be back the moment the
        // node is shown.
        node.SetActive(false);
        node.SetActive(true);

        Assert.Equal("Open", animator.CurrentStateName);
        Assert.Equal(0f, animator.NormalizedTime);
        Assert.Equal(0f, node.LocalScale.X);
        // The values return to the defaults declared in the graph, true and 2, and not to false
        // and 0.
        Assert.True(animator.GetBool("Max"));
        Assert.Equal(2, animator.GetInteger("stage"));
        Assert.False(animator.IsTriggerSet("Close"));
    }

    [Fact]
    public void Keeping_the_state_on_disable_carries_state_and_parameters_across_a_hide()
    {
        var graph = new AnimatorGraph();
        var bottom = new AnimationClip("bottom", 1f, loop: true);
        // A single held key is a constant pose, so the node's y tells which state is applied: -10
        // for Bottom, 10 for Up.
        bottom.Track("", AnimatedProperty.PositionY).Hold(0f, -10f);
        var up = new AnimationClip("up", 1f, loop: true);
        up.Track("", AnimatedProperty.PositionY).Hold(0f, 10f);
        graph.AddState("Bottom", bottom);
        graph.AddState("Up", up);
        graph.AddBool("Up");
        graph.AddTransition("Bottom", "Up").WhenBool("Up", true);
        using var host = new HeadlessHost();
        var (node, animator, _) = Fixtures.Animated(host, graph);
        // Set before the node is hidden; without it, showing the node would restart in Bottom with
        // the flag false, as in the test above.
        animator.KeepStateOnDisable = true;
        animator.SetBool("Up", true);
        host.Step(Frame);
        Assert.Equal("Up", animator.CurrentStateName);

        node.SetActive(false);
        node.SetActive(true);
        // The step after showing checks that the kept state goes on being played and its pose
        // written.
        host.Step(Frame);

        Assert.Equal("Up", animator.CurrentStateName);
        Assert.True(animator.GetBool("Up"));
        Assert.Equal(10f, node.LocalPosition.Y);
    }
}
