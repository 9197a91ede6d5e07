/*
 * Checks when clip events reach the recorder on the animator's node and in what order. A typical
 * test builds a graph, lets Fixtures.Animated put an EventRecorder and an Animator on a root in a
 * headless host, steps the clock and compares the recorder's Calls or Frames with what the clip
 * times predict. Events are bound by method name, so the strings given to AddEvent must match
 * private methods such as Say, Ping and Close. Graphs and speeds are set up before the first step,
 * because even an event at time 0 waits for that step.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

public class AnimatorEventTests
{
    private static AnimatorGraph OneState(AnimationClip clip)
    {
        var graph = new AnimatorGraph();
        graph.AddState(clip.Name, clip);
        return graph;
    }

    /// <summary>
    /// Say records its argument while Ping records its own name, which is why the expected lists
    /// mix both. The end event falls at 1 s, the clip's length.
    /// </summary>
    private static AnimationClip Marked(bool loop) =>
        new AnimationClip("marked", 1f, loop)
            .AddEvent(0f, "Say", "start")
            .AddEvent(0.25f, "Say", "quarter")
            .AddEvent(0.5f, "Ping")
            .AddEventAtEnd("Say", "end");

    [Fact]
    public void Events_fire_in_the_frame_that_reaches_their_time()
    {
        using var host = new HeadlessHost();
        var (_, _, recorder) = Fixtures.Animated(host, OneState(Marked(loop: false)));

        // Ten frames make 1.25 s, a quarter second past the end, so a repeat after the end would
        // show up as extra calls.
        host.StepFrames(10, 0.125f);

        Assert.Equal(new[] { "start", "quarter", "Ping", "end" }, recorder.Calls);
        // Frame n ends at n / 8 seconds; an event exactly at a frame's end fires in it.
        Assert.Equal(new[] { 1, 2, 4, 8 }, recorder.Frames);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(1f)]
    [InlineData(0.999f)]
    public void One_long_frame_fires_each_event_once_up_to_where_it_reached(float frame)
    {
        using var host = new HeadlessHost();
        var (_, _, recorder) = Fixtures.Animated(host, OneState(Marked(loop: false)));

        host.Step(frame);
        // Three more seconds after the long frame prove that a finished clip does not fire again.
        host.StepFrames(3, 1f);

        Assert.Equal(new[] { "start", "quarter", "Ping", "end" }, recorder.Calls);
        // Frames of 5 s and 1 s both reach the end at once; 0.999 s stops just short, so "end"
        // comes in frame 2.
        Assert.Equal(frame >= 1f ? 1 : 2, recorder.Frames[^1]);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_pass_even_across_a_long_frame()
    {
        using var host = new HeadlessHost();
        var (_, _, recorder) = Fixtures.Animated(host, OneState(Marked(loop: true)));

        // 2.3 s is two whole passes plus 0.3 s, which covers the events at 0 and 0.25 of the third
        // pass but not the one at 0.5.
        host.Step(2.3f);

        Assert.Equal(new[]
        {
            "start", "quarter", "Ping", "end",
            "start", "quarter", "Ping", "end",
            "start", "quarter",
        }, recorder.Calls);

        recorder.Calls.Clear();
        // Seven steps go on from 2.3 s to 3.0 s: Ping at 2.5, then the end of the third pass and
        // the start of the fourth, which share one moment and fire in that order.
        host.StepFrames(7, 0.1f);
        Assert.Equal(new[] { "Ping", "end", "start" }, recorder.Calls);
    }

    [Fact]
    public void A_closing_clip_ending_with_Close_hides_the_popup_and_showing_it_opens_again()
    {
        var graph = new AnimatorGraph();
        var open = new AnimationClip("open", 0.25f);
        open.Track("", AnimatedProperty.Scale).Key(0f, 0.5f).Key(0.25f, 1f);
        var closing = new AnimationClip("closing", 0.25f).AddEventAtEnd("Close");
        closing.Track("", AnimatedProperty.Scale).Key(0f, 1f).Key(0.25f, 0f);
        graph.AddState("Open", open);
        graph.AddState("Shown", new AnimationClip("shown", 1f, loop: true));
        graph.AddState("Closing", closing);
        graph.AddTransition("Open", "Shown").AtEnd();
        // "Close" here is a trigger; the clip event of the same name calls EventRecorder.Close,
        // which switches the node off.
        graph.AddAnyStateTransition("Closing").WhenTrigger("Close");
        using var host = new HeadlessHost();
        var (popup, animator, recorder) = Fixtures.Animated(host, graph, "Popup");

        host.Step(0.5f);
        animator.SetTrigger("Close");
        // One frame carries the popup through its whole closing clip.
        host.Step(1f);

        Assert.False(popup.ActiveSelf);
        Assert.Equal(new[] { "Close" }, recorder.Calls);
        // The closing pose at 0.25 s is applied although the handler hid the node in that same
        // frame.
        Assert.Equal(0f, popup.LocalScale.X);

        // Activation alone enters Open and applies its first key, with no step in between.
        popup.SetActive(true);
        Assert.Equal("Open", animator.CurrentStateName);
        Assert.Equal(0.5f, popup.LocalScale.X);
        host.Step(0.5f);
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(new[] { "Close" }, recorder.Calls);
    }

    [Fact]
    public void Events_of_a_chain_of_states_fire_in_order_within_one_frame()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Destroyed", new AnimationClip("destroyed", 1f)
            .AddEvent(0.2f, "Say", "Explosion")
            .AddEvent(0.5f, "Say", "SwitchFloor")
            .AddEvent(0.8f, "Say", "SpawnBoss"));
        graph.AddState("Restore", new AnimationClip("restore", 0.5f).AddEventAtEnd("Say", "RestoreExplosion"));
        graph.AddState("Idle", new AnimationClip("idle", 1f, loop: true).AddEvent(0.25f, "Ping"));
        graph.AddTransition("Destroyed", "Restore").AtEnd();
        graph.AddTransition("Restore", "Idle").AtEnd();
        using var host = new HeadlessHost();
        var (_, animator, recorder) = Fixtures.Animated(host, graph);

        // 1 s of Destroyed and 0.5 s of Restore leave 0.25 s for Idle, just enough to reach its
        // Ping.
        host.Step(1.75f);

        Assert.Equal(new[] { "Explosion", "SwitchFloor", "SpawnBoss", "RestoreExplosion", "Ping" }, recorder.Calls);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal(0.25f, animator.NormalizedTime);
    }

    [Theory]
    [InlineData(2f, new[] { 1, 1, 2 })]
    [InlineData(0.5f, new[] { 1, 4, 8 })]
    [InlineData(0f, new[] { 1 })]
    [InlineData(-1f, new[] { 1 })]
    public void Playback_speed_scales_when_events_come(float speed, int[] frames)
    {
        var clip = new AnimationClip("speed", 1f).AddEvent(0f, "Ping").AddEvent(0.25f, "Ping").AddEvent(0.5f, "Ping");
        using var host = new HeadlessHost();
        var (_, animator, recorder) = Fixtures.Animated(host, OneState(clip));
        animator.Speed = speed;

        // At speed 2 a frame covers 0.25 s of clip, so the first two events share frame 1; at 0.5
        // it covers 0.0625 s, giving frames 4 and 8. At 0 or -1 the clip never moves on, yet the
        // event at 0 still fires.
        host.StepFrames(8, 0.125f);

        Assert.Equal(frames, recorder.Frames);
    }

    [Fact]
    public void A_state_speed_multiplies_the_animator_speed()
    {
        var clip = new AnimationClip("walk", 1f, loop: true).AddEvent(0.5f, "Ping");
        var graph = OneState(clip);
        graph.States[0].Speed = 2f;
        using var host = new HeadlessHost();
        var (_, animator, recorder) = Fixtures.Animated(host, graph);
        animator.Speed = 0.5f;

        // 2 times 0.5 is normal speed, so the event at 0.5 s comes in the fourth frame.
        host.StepFrames(4, 0.125f);

        Assert.Equal(new[] { 4 }, recorder.Frames);
    }

    [Fact]
    public void A_handler_that_replays_the_state_stops_the_rest_of_the_frame()
    {
        var clip = new AnimationClip("hit", 1f).AddEvent(0.25f, "Restart").AddEvent(0.5f, "Ping");
        var graph = OneState(clip);
        using var host = new HeadlessHost();
        var node = host.World.CreateRoot("Hit");
        var recorder = node.Add(new EventRecorder());
        var animator = node.Add(new Animator(graph));
        node.Add(new Replayer());

        // Restart runs at 0.25 s and plays the state from 0; the remaining 0.75 s is dropped, so
        // Ping is not reached and the time stays 0.
        host.Step(1f);

        Assert.Empty(recorder.Calls);
        Assert.Equal(0f, animator.NormalizedTime);
    }

    private sealed class Replayer : Behaviour
    {
        private int replays;

        private void Restart()
        {
            // Only the first call replays, so a later pass over the event would run on to the end.
            if (replays++ == 0)
            {
                GetComponent<Animator>()!.Play("hit");
            }
        }
    }
}
