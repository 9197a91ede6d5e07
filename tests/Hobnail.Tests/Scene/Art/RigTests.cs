/*
 * Checks the rigs that MonsterRig and WallRig build from the shared art book: that the named bones
 * and parts exist, that animation tracks find their nodes, and that the animator graphs really
 * move them. Structural tests inspect a freshly built rig with no host. The animated ones attach
 * the root to a HeadlessHost world and step once, so the animator is in its first state, then set
 * parameters and step again before they read the state name or a node's position.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Engine.Animation;

namespace Hobnail.Tests.Scene.Art;

public class RigTests
{
    private static ArtBook Book => ArtBookFixture.Book;

    /// <summary>
    /// Pairs each type from 0 to 9 with both rig kinds, which gives 20 cases: (0, Battlefield), (0,
    /// Line), (1, Battlefield) and so on.
    /// </summary>
    public static IEnumerable<object[]> Kinds()
    {
        for (int t = 0; t < 10; t++)
        {
            yield return new object[] { t, MonsterRigKind.Battlefield };
            yield return new object[] { t, MonsterRigKind.Line };
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_monster_is_skinned_parts_on_the_named_bones(int type, MonsterRigKind kind)
    {
        var rig = MonsterRig.Build(Book, type, kind);
        foreach (var path in MonsterRig.BonePaths)
        {
            Assert.NotNull(rig.Root.Find(path));
        }
        Assert.All(rig.Parts, part =>
        {
            Assert.NotNull(part.Renderer);
            Assert.Same(Book.Texture, part.Renderer!.Texture);
            Assert.NotEmpty(part.Bones);
            // Each part hangs under one of its own bones, so it moves with it.
            Assert.Contains(part.Bones, b => IsAncestor(b!, part.Node));
        });
        // The body is bound to exactly two bones, so its vertices can follow more than one node.
        Assert.Contains(rig.Parts, p => p.Node.Name == "Body" && p.Bones.Count == 2);
        var graph = rig.Animator.Graph!;
        if (kind == MonsterRigKind.Battlefield)
        {
            foreach (var name in new[] { "run", "hit", "charge" })
            {
                Assert.Contains(graph.Parameters, p => p.Name == name && p.Kind == AnimatorParameterKind.Bool);
            }
            Assert.NotNull(rig.Root.Find(MonsterRig.GlowPath));
            Assert.NotNull(rig.Hat);
            // There is one frame more than there are worn hats. The extra one is NoHatFrame, which
            // shows hat_none and is the frame a new rig starts on.
            Assert.Equal(Book.WornHats().Length + 1, rig.Hat!.FrameCount);
            Assert.Equal(rig.NoHatFrame, rig.Hat.Frame);
            Assert.Same(Book["hat_none"], rig.Parts.Single(p => p.Node.Name == "Hat").Sprite);
        }
        else
        {
            // The run parameter defaults to 1, so a line monster's graph has it on from the start
            // with no call to set it.
            Assert.Contains(graph.Parameters, p => p.Name == "run" && p.DefaultValue == 1f);
            Assert.NotNull(rig.HatRenderer);
            // The line rig's hat is a renderer on a node that starts inactive, not a skinned part,
            // so rig.Parts must not contain it.
            Assert.False(rig.HatRenderer!.Node.ActiveSelf);
            Assert.DoesNotContain(rig.Parts, p => p.Node.Name == "Hat");
        }
        // Every track of every clip finds its node, or the pose silently would not move.
        foreach (var state in graph.States)
        {
            Assert.All(state.Clip.Tracks, t => Assert.NotNull(rig.Root.Find(t.Path)));
        }
    }

    /// <summary>
    /// Climbs from n's parent up to the root. The node itself does not count: IsAncestor(x, x) is
    /// false unless x is its own parent.
    /// </summary>
    private static bool IsAncestor(Node a, Node n)
    {
        for (var p = n.Parent; p != null; p = p.Parent)
        {
            if (p == a)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void The_battlefield_graph_walks_charges_and_ends_a_hit_with_Sleep()
    {
        using var host = new HeadlessHost();
        var rig = MonsterRig.Build(Book, 3);
        // Collects the calls that animation events make, to be read once the hit clip has played.
        var recorder = rig.Root.Add(new EventRecorder());
        host.World.Attach(rig.Root);
        host.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        var foot = rig.Bone(MonsterRig.FootFrontPath);

        rig.Animator.SetBool("run", true);
        host.StepSeconds(0.1);
        Assert.Equal("Run", rig.Animator.CurrentStateName);
        // A foot away from its rest X, to three decimals, shows that the clip poses the bone and
        // that more than the state name has changed.
        Assert.NotEqual(MonsterRig.FootX, foot.LocalPosition.X, 3);

        // Two bools choose among four states. With run still true, charge leads to ChargeRun;
        // clearing run afterwards leaves ChargeIdle.
        rig.Animator.SetBool("charge", true);
        host.Step();
        Assert.Equal("ChargeRun", rig.Animator.CurrentStateName);
        rig.Animator.SetBool("run", false);
        host.StepSeconds(0.1);
        Assert.Equal("ChargeIdle", rig.Animator.CurrentStateName);
        Assert.True(rig.Root.Find(MonsterRig.GlowPath)!.GetComponent<SpriteRenderer>()!.Color.A > 0.5f);

        rig.Animator.SetBool("hit", true);
        host.Step();
        Assert.Equal("Hit", rig.Animator.CurrentStateName);
        host.StepSeconds(0.5);
        // The whole list is compared, so the walk and charge states must have raised no call, and
        // the hit clip just one in its half second.
        Assert.Equal(new[] { "Sleep" }, recorder.Calls);

        // Reset clears the bools: back to rest with the aura off.
        rig.Animator.SetBool("hit", false);
        rig.Animator.SetBool("charge", false);
        host.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(0f, rig.Root.Find(MonsterRig.GlowPath)!.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(MonsterRig.FootX, foot.LocalPosition.X, 3);
    }

    /// <summary>
    /// Takes one part's world vertices before the parts are combined and compares them with the
    /// matching slice of the combined mesh.
    /// </summary>
    [Fact]
    public void A_monsters_parts_combine_into_one_mesh_that_keeps_their_pose()
    {
        var rig = MonsterRig.Build(Book, 5, scale: 0.7f);
        // An offset root and a scale other than 1 make a mix-up of local and world space show. At
        // the origin with scale 1 it could pass unnoticed.
        rig.Root.LocalPosition = new Vector3(-60, 15, 0);
        int vertices = rig.Parts.Sum(p => p.SourceMesh!.VertexCount);
        // These are the vertices of the Eyes part in world space, read before Combine as the
        // reference pose.
        var hatWorld = World(rig.Parts.Single(p => p.Node.Name == "Eyes"));

        var combined = SkinnedParts.Combine(rig.Root, rig.Parts);

        Assert.Equal(vertices, combined.Mesh!.VertexCount);
        Assert.Same(Book.Texture, combined.Texture);
        Assert.All(combined.Bones, b => Assert.NotNull(b));
        var baked = combined.BakeMesh();
        // The combined mesh holds the parts' vertices end to end in the order of rig.Parts, so the
        // Eyes start after the sum of the counts before them: behind parts of 4 and 6 vertices
        // they would start at index 10.
        int offset = rig.Parts.TakeWhile(p => p.Node.Name != "Eyes").Sum(p => p.SourceMesh!.VertexCount);
        for (int i = 0; i < hatWorld.Length; i++)
        {
            // The combined mesh bakes into the root's space, so the root's matrix brings it to the
            // world space of the reference.
            var v = Vector2.Transform(baked.Vertices[offset + i], rig.Root.WorldMatrix);
            Assert.True(Vector2.Distance(hatWorld[i], v) < 1e-3f);
        }
    }

    /// <summary>
    /// Bakes the part in its current pose and takes each vertex from the part node's space to world
    /// space.
    /// </summary>
    private static Vector2[] World(SkinnedSpritePart part) =>
        part.Renderer!.BakeMesh().Vertices.Select(v => Vector2.Transform(v, part.Node.WorldMatrix)).ToArray();

    [Fact]
    public void The_wall_has_seven_frame_parts_and_the_pupil_table_stays_in_range()
    {
        var wall = WallRig.Build(Book);
        var parts = new[] { wall.SpriteBase, wall.SpriteMouth, wall.SpriteBrow, wall.SpriteEyes, wall.SpritePupil1, wall.SpritePupil2, wall.SpriteHand };
        Assert.All(parts, p =>
        {
            Assert.True(p.FrameCount >= 2, p.Node.Name);
            Assert.NotNull(p.Node.GetComponent<SpriteRenderer>()!.Sprite);
        });
        Assert.True(wall.SpriteEyes.FrameCount >= 8);
        Assert.True(wall.SpritePupil1.FrameCount >= 6);
        // Both pupils hold equal frame lists, so one frame index gives the same picture on either.
        Assert.Equal(wall.SpritePupil1.Sprites, wall.SpritePupil2.Sprites);
        // The pupils' frame is looked up from the eyes' frame; the highest it asks for is 5.
        Assert.True(wall.SpritePupil1.FrameCount > 5);
        Assert.Same(wall.ShieldContainer, wall.Root.Find("ShieldContainer"));
        var graph = wall.Animator.Graph!;
        Assert.Contains(graph.Parameters, p => p.Name == "charge" && p.Kind == AnimatorParameterKind.Bool);
        Assert.Contains(graph.Parameters, p => p.Name == "damage" && p.Kind == AnimatorParameterKind.Bool);
        foreach (var state in graph.States)
        {
            Assert.All(state.Clip.Tracks, t => Assert.NotNull(wall.Root.Find(t.Path)));
        }
    }

    [Fact]
    public void The_wall_shakes_while_damaged_and_settles_after()
    {
        using var host = new HeadlessHost();
        var wall = WallRig.Build(Book);
        host.World.Attach(wall.Root);
        host.Step();
        wall.Animator.SetBool("damage", true);
        host.StepSeconds(0.05);
        Assert.Equal("Damage", wall.Animator.CurrentStateName);
        Assert.NotEqual(0f, wall.Root.Find("Face")!.LocalPosition.X);
        wall.Animator.SetBool("damage", false);
        host.Step();
        Assert.Equal("Idle", wall.Animator.CurrentStateName);
        // Compared exactly, without rounding: once in Idle the face must be back at 0, not merely
        // close to it.
        Assert.Equal(0f, wall.Root.Find("Face")!.LocalPosition.X);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_shield_flashes_on_a_hit_and_breaks_when_destroyed(int look)
    {
        using var host = new HeadlessHost();
        var shield = WallRig.BuildShield(Book, look);
        host.World.Attach(shield);
        host.Step();
        var animator = shield.GetComponent<Animator>()!;
        var frames = shield.GetComponent<SpriteFrameAnimation>()!;
        var renderer = shield.GetComponent<SpriteRenderer>()!;
        // Sprite names are built from the look: look 1 starts as shield_1 and ends as
        // shield_1_broken.
        Assert.Same(Book["shield_" + look], renderer.Sprite);

        animator.SetTrigger("Hit");
        host.Step();
        Assert.Equal("Hit", animator.CurrentStateName);
        // Hit is a trigger, so the test clears nothing: the state must return to Idle by itself
        // within 0.4 s.
        host.StepSeconds(0.4);
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetBool("Destroyed", true);
        host.StepSeconds(1);
        Assert.Equal("Destroyed", animator.CurrentStateName);
        // Frame 1 is the broken picture. By the end of the second it is both swapped in and faded
        // to alpha 0.
        Assert.Equal(1, frames.Frame);
        Assert.Same(Book["shield_" + look + "_broken"], renderer.Sprite);
        Assert.Equal(0f, renderer.Color.A, 3);
    }

    [Fact]
    public void The_conveyor_belt_rolls_through_its_frames()
    {
        using var host = new HeadlessHost();
        var belt = new Node("Belt");
        var renderer = belt.Add(new SpriteRenderer());
        var frames = belt.Add(new SpriteFrameAnimation(Book.BeltFrames()));
        belt.Add(new Animator(ArtBook.ConveyorGraph));
        host.World.Attach(belt);
        var seen = new HashSet<Sprite>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            seen.Add(renderer.Sprite!);
        }
        // With a single frame the count below would match even on a belt that stands still.
        Assert.True(frames.FrameCount >= 2);
        // The set keeps distinct sprites, so equality means that 30 steps showed each frame and
        // that no two frames share a sprite.
        Assert.Equal(frames.FrameCount, seen.Count);
    }
}
