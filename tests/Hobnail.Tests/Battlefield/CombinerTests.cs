/*
 * Checks how a monster's body and hat are merged into one skinned renderer, when a hat change
 * forces a new merge, and where a looping animation state starts. The constructor builds an
 * inactive monster whose root carries both the combiner and the Monster component, and attaches it
 * to a headless host's world. The merge tests call Monster.Setup, step the host and then read the
 * combiner's renderer and the parts' active flags. The last test needs only the host and builds
 * its own animators.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Battlefield;

/// <summary>One monster of two skinned parts (a body on two bones, a hat with three frames on one)
/// in a bare scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class CombinerTests : IDisposable
{
    private static readonly Texture Sheet = new Texture(64, 64, "monster");
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly Node root = new Node("Monster0");
    private readonly SkinnedSpritePart body;
    private readonly SkinnedSpritePart hatPart;
    private readonly SpriteFrameAnimation hats;
    private readonly Monster monster;
    private readonly SkinnedMeshCombiner combiner;
    private readonly MonsterData type = new MonsterData(0, "Test", 0, new List<int> { 1 }, new List<int> { 1 }, new List<int> { 10 },
        1, 1f, new List<int> { 1 }, 1, 1f, new List<int> { 1 }, new SaveData());

    public CombinerTests()
    {
        // Game keeps a static instance, so it is reset before anything here can pick up one left
        // by an earlier test.
        Hobnail.Game.ResetInstance();
        root.MakeRect();
        var hip = Child(root, "Hip", 0f, 0f);
        var chest = Child(hip, "Chest", 0f, 1f);
        var hatBone = Child(chest, "HatBone", 0f, 1f);
        // Hip and chest become bones 0 and 1 of the merged list, which puts the hat's single bone
        // at index 2.
        body = SkinnedSpritePart.CreateGrid(Child(root, "Body", 0f, 1f), new Sprite("body", Sheet, 0, 0, 2, 2), 1, 2, hip, chest);
        hatPart = SkinnedSpritePart.Create(Child(root, "Hat", 0f, 2.5f), new Sprite("hat0", Sheet, 8, 0, 2, 2), hatBone);
        // Frame 0 has the same sheet rectangle as the hat part's own sprite, so the animation and
        // the part agree at the start.
        hats = hatPart.Node.Add(new SpriteFrameAnimation(
            new Sprite("hat0", Sheet, 8, 0, 2, 2), new Sprite("hat1", Sheet, 16, 0, 2, 2), new Sprite("hat2", Sheet, 24, 0, 2, 2)));
        // The order of the parts sets the order of bones and vertices in the merged mesh: body
        // first, then hat.
        combiner = root.Add(new SkinnedMeshCombiner { partInstances = new SkinnedSpritePart?[] { body, hatPart }, m_combinedMeshSortingOrder = 4 });
        monster = root.Add(new Monster { hat = hats, combiner = combiner });
        // The monster enters the world inactive, the same state the tests restore before a second
        // Setup.
        root.SetActive(false);
        host.World.Attach(root);
    }

    public void Dispose() => host.Dispose();

    private static Node Child(Node parent, string name, float x, float y)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0f) };
        parent.AddChild(node);
        return node;
    }

    /// <summary>
    /// Only the sprite index matters to these tests; it picks the frame of hats, 0 to 2.
    /// </summary>
    private static HatData Hat(int sprite) => new HatData(5, sprite, "Crown", "rare", 0f, 0f, 0f, 0f, 10f);

    [Fact]
    public void BeforeItsFirstFrameTheMonsterIsDrawnByOneRendererFollowingEveryBone()
    {
        monster.Setup(type, null);
        host.Step();

        var renderer = combiner.combinedSkinnedRenderer!;
        Assert.Same(root, renderer.Node);
        Assert.Same(renderer, combiner.cachedSkinnedRenderer);
        Assert.Equal(4, renderer.SortingOrder);
        Assert.False(body.Node.ActiveSelf);
        Assert.False(hatPart.Node.ActiveSelf);
        Assert.Equal(body.Bones.Concat(hatPart.Bones), renderer.Bones);
        // The hat's vertices follow the third bone, its own, not the body's first.
        int bodyVertices = body.SourceMesh!.VertexCount;
        Assert.All(renderer.Mesh!.BoneWeights.Take(bodyVertices), w => Assert.InRange(w.Bone0, 0, 1));
        Assert.All(renderer.Mesh.BoneWeights.Skip(bodyVertices), w => Assert.Equal(2, w.Bone0));
        Assert.Same(Sheet, renderer.Texture);
    }

    [Fact]
    public void ANewHatShowsThePartsForThreeFramesThenRebuildsWithTheHatFrame()
    {
        monster.Setup(type, null);
        host.Step();
        var firstMesh = combiner.combinedSkinnedRenderer!.Mesh;
        monster.Node.SetActive(false);

        monster.Setup(type, Hat(2));
        var shown = new List<bool>();
        var frame = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            host.Step();
            // True only if both parts are shown, so a half-hidden monster counts as false.
            shown.Add(hatPart.Node.ActiveSelf && body.Node.ActiveSelf);
            frame.Add(hats.Frame);
        }

        // Read both lists step by step: the hat is still on frame 0 after the first step and on 2
        // from the second, while the parts stay visible through the third. The merge seen on the
        // fourth step therefore finds the new frame in place.
        Assert.Equal(new[] { true, true, true, false, false }, shown);
        Assert.Equal(new[] { 0, 2, 2, 2, 2 }, frame);
        var renderer = combiner.combinedSkinnedRenderer!;
        Assert.NotSame(firstMesh, renderer.Mesh);
        // A rebuild must not leave a second renderer on the root, or the monster would be drawn
        // twice.
        Assert.Single(root.Components.OfType<SkinnedMeshRenderer>());
        // The hat frames differ only in their place on the sheet, so the UVs after the body's
        // vertices tell which frame was merged.
        Assert.Equal(hatPart.SourceMesh!.Uvs, renderer.Mesh!.Uvs.Skip(body.SourceMesh!.VertexCount));
    }

    [Theory]
    [InlineData(0)]       // the hat already shown
    [InlineData(-1)]      // no hat given: the one shown stays
    public void NoRebuildWhenTheHatShownStays(int sprite)
    {
        monster.Setup(type, null);
        host.Step();
        var mesh = combiner.combinedSkinnedRenderer!.Mesh;
        monster.Node.SetActive(false);

        // An attribute cannot carry a HatData, so a negative index selects null.
        monster.Setup(type, sprite < 0 ? null : Hat(sprite));
        // A rebuild would have shown by the fourth step, so five are enough to prove there was
        // none.
        host.StepFrames(5);

        Assert.Same(mesh, combiner.combinedSkinnedRenderer!.Mesh);
        Assert.False(hatPart.Node.ActiveSelf);
        Assert.Equal(0, hats.Frame);
    }

    [Fact]
    public void ALoopingStateIsStartedAtARandomPointOnItsFirstEntryOnly()
    {
        var graph = new AnimatorGraph();
        graph.AddState("Idle", new AnimationClip("Idle", 1f));
        graph.AddState("Walk", new AnimationClip("Walk", 2f, loop: true)).AddListener<RandomizeAnimationStart>();
        graph.AddBool("run");
        graph.AddTransition("Idle", "Walk").WhenBool("run", true);
        graph.AddTransition("Walk", "Idle").WhenBool("run", false);
        var starts = new List<float>();
        var animators = new List<Animator>();
        for (int i = 0; i < 6; i++)
        {
            var animator = host.World.CreateRoot("A" + i).Add(new Animator(graph));
            animators.Add(animator);
            animator.SetBool("run", true);
        }
        // A step of zero seconds lets the transition fire without advancing playback, so
        // NormalizedTime is the starting point itself.
        host.Step(0f);
        foreach (var animator in animators)
        {
            Assert.Equal("Walk", animator.CurrentStateName);
            starts.Add(animator.NormalizedTime);
        }
        // The starts are random, so the test asks for at least four different values among six
        // instead of exact ones.
        Assert.True(starts.Distinct().Count() > 3, "the walks started in step");
        Assert.All(starts, t => Assert.InRange(t, 0f, 1f));

        // The same animator goes back to Idle and enters Walk again; this second entry must begin
        // at 0.
        var again = animators[0];
        again.SetBool("run", false);
        host.Step(0f);
        again.SetBool("run", true);
        host.Step(0f);
        Assert.Equal("Walk", again.CurrentStateName);
        Assert.Equal(0f, again.NormalizedTime);
    }
}
