/*
 * Checks what clip tracks write to nodes and components: transforms, colour, alpha, sprite frames
 * and the active flag. Rig builds the usual scene, a root with Body/Arm below it and a one-state
 * graph, and each test passes in the tracks it wants; the host is then stepped to a chosen time
 * and the node is read back. Track paths are relative to the animator's node, with "" meaning that
 * node itself. Other tests evaluate a track directly, check the pose on state entry, or measure
 * the memory that steady playback allocates.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

public class AnimatorPoseTests
{
    /// <summary>A root with a child "Body/Arm" that one clip drives from 0 s to 1 s.</summary>
    private static (Node Root, Node Arm, Animator Animator) Rig(HeadlessHost host, Action<AnimationClip> author, float duration = 1f)
    {
        var clip = new AnimationClip("pose", duration);
        // The tracks are written before the animator exists, since adding it to an active root
        // enters the state and applies the first pose.
        author(clip);
        var graph = new AnimatorGraph();
        graph.AddState("Pose", clip);
        var root = host.World.CreateRoot("Root");
        var arm = new Node("Arm");
        arm.Add(new TestTint());
        // AddChild hands back the child it was given, so the arm ends up under Body and the path
        // is "Body/Arm".
        root.AddChild(new Node("Body")).AddChild(arm);
        // The animator goes on last because paths are looked up on state entry; a child added
        // afterwards would be missed until the next entry or rebind.
        var animator = root.Add(new Animator(graph));
        return (root, arm, animator);
    }

    [Theory]
    [InlineData(AnimatedProperty.PositionX, 10f, 30f, 20f)]
    [InlineData(AnimatedProperty.PositionY, -4f, 4f, 0f)]
    [InlineData(AnimatedProperty.Scale, 0f, 2f, 1f)]
    [InlineData(AnimatedProperty.ScaleX, 1f, 3f, 2f)]
    [InlineData(AnimatedProperty.ScaleY, 1f, 0f, 0.5f)]
    [InlineData(AnimatedProperty.Rotation, 0f, 90f, 45f)]
    [InlineData(AnimatedProperty.Alpha, 1f, 0f, 0.5f)]
    public void Tracks_drive_their_property_on_the_child_they_name(AnimatedProperty property, float from, float to, float halfway)
    {
        using var host = new HeadlessHost();
        var (_, arm, _) = Rig(host, c => c.Track("Body/Arm", property).Key(0f, from).Key(1f, to));
        // Set after the first pose, these odd values show which components the track leaves alone;
        // a driven one is overwritten by the next step.
        arm.LocalPosition = new Vector3(5f, 6f, 7f);

        host.Step(0.5f);

        var p = arm.LocalPosition;
        var s = arm.LocalScale;
        float read = property switch
        {
            AnimatedProperty.PositionX => p.X,
            AnimatedProperty.PositionY => p.Y,
            AnimatedProperty.Scale => s.X,
            AnimatedProperty.ScaleX => s.X,
            AnimatedProperty.ScaleY => s.Y,
            AnimatedProperty.Rotation => arm.LocalRotation,
            _ => arm.GetComponent<TestTint>()!.Color.A,
        };
        Assert.Equal(halfway, read, 4);
        // The other components keep their values.
        Assert.Equal(7f, p.Z);
        if (property != AnimatedProperty.PositionX)
        {
            // X must still be 5 for any track other than PositionX, including PositionY, so one
            // axis does not disturb another.
            Assert.Equal(5f, p.X);
        }
        if (property == AnimatedProperty.Scale)
        {
            // Scale drives both axes, while ScaleX below leaves y at its default of 1.
            Assert.Equal(halfway, s.Y, 4);
        }
        if (property == AnimatedProperty.ScaleX)
        {
            Assert.Equal(1f, s.Y);
        }
    }

    [Fact]
    public void Colour_tints_every_tintable_and_alpha_prefers_an_alpha_group()
    {
        using var host = new HeadlessHost();
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f, 0f);
        var (root, arm, _) = Rig(host, c =>
        {
            // The colour track blends all four channels: a quarter of the way from (1, 0, 0, 1) to
            // (0, 0, 1, 0) is (0.75, 0, 0.25, 0.75).
            c.Track("Body/Arm", AnimatedProperty.Color).Key(0f, red).Key(1f, blue);
            c.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(1f, 0f);
        });
        // These components join after the animator has entered its state, and the next step has to
        // drive them all the same.
        var second = arm.Add(new TestTint());
        var group = root.Add(new AlphaGroup());
        var rootTint = root.Add(new TestTint { Color = new Color(0.2f, 0.3f, 0.4f, 0.9f) });

        host.Step(0.25f);

        var expected = new Color(0.75f, 0f, 0.25f, 0.75f);
        Assert.Equal(expected, arm.GetComponent<TestTint>()!.Color);
        Assert.Equal(expected, second.Color);
        Assert.Equal(0.75f, group.Alpha);
        // The group took the alpha value, so the tint on the same node keeps its 0.9.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 0.9f), rootTint.Color);
    }

    [Fact]
    public void Frame_and_active_tracks_switch_at_their_keys()
    {
        using var host = new HeadlessHost();
        var sprites = new[] { Fixtures.Sprite("a"), Fixtures.Sprite("b"), Fixtures.Sprite("c") };
        var (_, arm, _) = Rig(host, c =>
        {
            // Hold keeps the previous value until its key and then jumps, so no in-between frame
            // number comes up: 0 before 0.5 s, 1 from 0.5 s, 2 from 0.75 s.
            c.Track("Body/Arm", AnimatedProperty.Frame).Key(0f, 0f).Hold(0.5f, 1f).Hold(0.75f, 2f);
            // An Active track reads 1 as on and 0 as off.
            c.Track("Body", AnimatedProperty.Active).Key(0f, 1f).Hold(0.75f, 0f);
        });
        var target = arm.Add(new TestSpriteTarget());
        var frames = arm.Add(new SpriteFrameAnimation(sprites));
        var body = arm.Parent!;

        host.Step(0.25f);
        Assert.Equal(0, frames.Frame);
        Assert.True(body.ActiveSelf);
        host.Step(0.25f);
        Assert.Equal(1, frames.Frame);
        // SpriteFrameAnimation passes the sprite of its frame to the sprite target on the same
        // node.
        Assert.Same(sprites[1], target.Sprite);
        host.Step(0.25f);
        // The arm's frame still changes in the step that switches its parent off.
        Assert.Equal(2, frames.Frame);
        Assert.False(body.ActiveSelf);
    }

    [Theory]
    [InlineData(Interpolation.Linear, 0.25f)]
    [InlineData(Interpolation.Step, 0f)]
    [InlineData(Interpolation.EaseIn, 0.0625f)]
    [InlineData(Interpolation.EaseOut, 0.4375f)]
    [InlineData(Interpolation.EaseInOut, 0.15625f)]
    public void The_key_interpolation_shapes_the_way_to_it(Interpolation mode, float atQuarter)
    {
        var clip = new AnimationClip("c", 2f);
        // The mode sits on the later key and shapes the stretch leading to it. With u = 0.25 at
        // 1.25 s, ease-in gives u² = 0.0625, ease-out 1 - (1 - u)² = 0.4375, and ease-in-out 3u² -
        // 2u³ = 0.15625.
        var track = clip.Track("", AnimatedProperty.PositionX).Key(1f, 0f).Key(2f, 1f, mode);

        // Outside its keys a track holds the nearest one: 0 before 1 s, 1 after 2 s.
        Assert.Equal(0f, track.Evaluate(0f).X);
        Assert.Equal(atQuarter, track.Evaluate(1.25f).X, 5);
        Assert.Equal(1f, track.Evaluate(2f).X);
        Assert.Equal(1f, track.Evaluate(9f).X);
    }

    [Fact]
    public void Entering_a_state_applies_its_first_pose_at_once()
    {
        var graph = new AnimatorGraph();
        var grow = new AnimationClip("grow", 1f);
        grow.Track("", AnimatedProperty.Scale).Key(0f, 0.25f).Key(1f, 1f);
        var shrink = new AnimationClip("shrink", 1f);
        shrink.Track("", AnimatedProperty.Scale).Key(0f, 3f).Key(1f, 0f);
        graph.AddState("Grow", grow);
        graph.AddState("Shrink", shrink);
        using var host = new HeadlessHost();
        var node = host.World.CreateRoot("Pop");
        node.Add(new Animator(graph));
        Assert.Equal(0.25f, node.LocalScale.X);

        // The second argument is a share of the clip, so 0.5 lands midway between 3 and 0 and
        // shows as 1.5 without a step.
        node.GetComponent<Animator>()!.Play("Shrink", 0.5f);

        Assert.Equal(1.5f, node.LocalScale.X);
    }

    [Fact]
    public void Tracks_naming_missing_children_are_skipped()
    {
        using var host = new HeadlessHost();
        var (_, arm, animator) = Rig(host, c =>
        {
            // There is no Leg yet; the track after it must still play.
            c.Track("Body/Leg", AnimatedProperty.Scale).Key(0f, 0f).Key(1f, 5f);
            c.Track("Body/Arm", AnimatedProperty.PositionX).Key(0f, 0f).Key(1f, 10f);
        });

        host.Step(0.5f);
        Assert.Equal(5f, arm.LocalPosition.X);

        // A child created later is found on the next state entry, or at once by a rebind.
        var leg = arm.Parent!.AddChild(new Node("Leg"));
        animator.Play("Pose", 0.2f);
        Assert.Equal(1f, leg.LocalScale.X);
        leg.Destroy();
        var newLeg = arm.Parent!.AddChild(new Node("Leg"));
        animator.Rebind();
        Assert.Equal(1f, newLeg.LocalScale.X);
    }

    [Fact]
    public void Steady_frames_of_many_animators_allocate_nothing()
    {
        var sprites = new[] { Fixtures.Sprite("a"), Fixtures.Sprite("b") };
        var graph = new AnimatorGraph();
        var walk = new AnimationClip("walk", 0.5f, loop: true).AddEvent(0.25f, "Ping");
        walk.Track("Body", AnimatedProperty.PositionY).Key(0f, 0f).Key(0.25f, 2f, Interpolation.EaseOut).Key(0.5f, 0f, Interpolation.EaseIn);
        walk.Track("Body", AnimatedProperty.Rotation).Key(0f, -5f).Key(0.5f, 5f);
        walk.Track("Body", AnimatedProperty.Color).Key(0f, Color.White).Key(0.5f, new Color(1f, 0.5f, 0.5f));
        walk.Track("Body", AnimatedProperty.Frame).Key(0f, 0f).Hold(0.25f, 1f);
        var hit = new AnimationClip("hit", 0.25f).AddEventAtEnd("Sleep");
        hit.Track("", AnimatedProperty.Alpha).Key(0f, 1f).Key(0.25f, 0f);
        graph.AddState("Walk", walk);
        graph.AddState("Hit", hit);
        graph.AddTransition("Walk", "Hit").WhenBool("hit", true);
        // Hit is left only at its end and with the flag already back to false, so the flag has to
        // be lowered for Walk to return.
        graph.AddTransition("Hit", "Walk").AtEnd().WhenBool("hit", false);
        using var host = new HeadlessHost();
        var animators = new List<Animator>();
        for (int i = 0; i < 200; i++)
        {
            var monster = new Node("Monster");
            monster.Add(new EventRecorder());
            monster.Add(new AlphaGroup());
            var body = monster.AddChild(new Node("Body"));
            body.Add(new TestTint());
            body.Add(new TestSpriteTarget());
            body.Add(new SpriteFrameAnimation(sprites));
            animators.Add(monster.Add(new Animator(graph)));
            // Each monster is complete before it joins the world, so the paths to Body can be
            // resolved on its first entry.
            host.World.Attach(monster);
        }
        foreach (var a in animators)
        {
            // Room is reserved up front because a recorder list growing during the second pass
            // would count as an allocation.
            a.GetComponent<EventRecorder>()!.Calls.Capacity = 4096;
            a.GetComponent<EventRecorder>()!.Frames.Capacity = 4096;
        }
        void Play120Frames()
        {
            for (int frame = 0; frame < 120; frame++)
            {
                // The flag is up for one frame in forty (0, 40 and 80), and only for every third
                // animator, so walking and hit monsters run side by side.
                bool hitting = frame % 40 == 0;
                for (int i = 0; i < animators.Count; i += 3)
                {
                    animators[i].SetBool("hit", hitting);
                }
                host.Step();
            }
        }
        // The first pass meets every state once (each animator sets up a state on first entry).
        Play120Frames();

        // The counter covers the calling thread alone, so it measures work that Step does on this
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Play120Frames();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Animator 0 is among those hit; its Sleep event proves that the Hit state was really
        // played to its end.
        Assert.Contains("Sleep", animators[0].GetComponent<EventRecorder>()!.Calls);
    }
}
