/*
 * Checks how the pooler fills itself over several frames, hands out objects by tag and grows when
 * they run out. The constructor registers the entries, six objects in all, and then makes the
 * host, whose PoolScene hangs the two containers and the pooler under one root. From there the
 * filling advances as the host steps, so a test either counts frame by frame or waits for isLoaded
 * before it looks anything up. The pooler is also held in a static instance, which has to be reset
 * around each test.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Battlefield;

/// <summary>The pool on its own: a pooler with three entries in a bare scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PoolTests : IDisposable
{
    /// <summary>
    /// Assigned in the constructor body because its scene takes this test instance, which a field
    /// initializer cannot refer to.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly Node monsters = new Node(ObjectPooler.MonstersContainerName);
    private readonly Node labels = new Node("Labels");
    private readonly ObjectPooler pooler = new ObjectPooler();

    public PoolTests()
    {
        // A pooler that finds another one in charge destroys itself, so an instance left from an
        // earlier test must be forgotten before this one starts.
        ObjectPooler.ResetInstance();
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 2, objectToPool = BattlefieldFixture.MonsterTemplate(0), containerToSpawn = monsters });
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 3, objectToPool = LabelTemplate(), containerToSpawn = labels });
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 1, objectToPool = BattlefieldFixture.MonsterTemplate(1), containerToSpawn = monsters });
        host = new HeadlessHost(new PoolScene(this));
    }

    public void Dispose()
    {
        host.Dispose();
        ObjectPooler.ResetInstance();
    }

    private static Template LabelTemplate() => new Template("Label", () => new Node("Label").Also(n => n.Add(new CoinsIndicator())))
    {
        // Copies are looked up by this tag and not by the name "Label", which is why the tests
        // expect "CoinsIndicator" in the pool.
        Tag = Monster.CoinsIndicatorTag,
    };

    [Fact]
    public void FillingMakesOneObjectPerFrameInEntryOrderThenMarksTheLoad()
    {
        var counts = new List<int>();
        var loaded = new List<bool>();
        // Eight frames: six make one object each, the seventh marks the load, and the eighth shows
        // that nothing more is added.
        for (int frame = 0; frame < 8; frame++)
        {
            host.Step();
            counts.Add(pooler.pooledObjects.Count);
            loaded.Add(pooler.isLoaded);
        }

        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 6, 6 }, counts);
        Assert.Equal(new[] { false, false, false, false, false, false, true, true }, loaded);
        Assert.Equal(new[] { "Monster0", "Monster0", "CoinsIndicator", "CoinsIndicator", "CoinsIndicator", "Monster1" },
            pooler.pooledObjects.Select(n => n.Tag));
        Assert.All(pooler.pooledObjects, n => Assert.False(n.ActiveSelf));
        // Only the copies under the monsters container are battlefield monsters, in creation order.
        Assert.Equal(new[] { pooler.pooledObjects[0], pooler.pooledObjects[1], pooler.pooledObjects[5] }, pooler.monsters.Select(m => m.Node));
        // The labels hang in their own container, which is why they are missing from the monsters
        // list above.
        Assert.Equal(3, labels.ChildCount);
    }

    // Six objects in all: a frame ends after every full batch, and the load is marked once the last
    // object is made (a frame later when it closed a batch).
    [Theory]
    [InlineData(4, new[] { 4, 6, 6 }, new[] { false, true, true })]
    [InlineData(3, new[] { 3, 6, 6 }, new[] { false, false, true })]
    [InlineData(6, new[] { 6, 6, 6 }, new[] { false, true, true })]
    [InlineData(100, new[] { 6, 6, 6 }, new[] { true, true, true })]
    [InlineData(0, new[] { 1, 2, 3 }, new[] { false, false, false })]
    public void FillingInBatchesMakesThatManyObjectsAFrameInEntryOrder(int perFrame, int[] expectedCounts, bool[] expectedLoaded)
    {
        // With 4, the second frame makes the last two, and as that batch is not full the load is
        // marked at once. With 3, the sixth object fills the second batch, so the mark waits for
        // frame three. Zero works like one object a frame, which leaves three objects and no mark
        // after three frames.
        pooler.objectsPerFrame = perFrame;
        var counts = new List<int>();
        var loaded = new List<bool>();
        for (int frame = 0; frame < 3; frame++)
        {
            host.Step();
            counts.Add(pooler.pooledObjects.Count);
            loaded.Add(pooler.isLoaded);
        }

        Assert.Equal(expectedCounts, counts);
        Assert.Equal(expectedLoaded, loaded);
        // Some rows are still filling after three frames, so the rest is stepped through before
        // the order of the whole pool is compared.
        host.StepUntil(() => pooler.isLoaded);
        Assert.Equal(new[] { "Monster0", "Monster0", "CoinsIndicator", "CoinsIndicator", "CoinsIndicator", "Monster1" },
            pooler.pooledObjects.Select(n => n.Tag));
    }

    [Fact]
    public void LookupGivesTheEarliestFreeObjectOfTheTagAndGrowsWhenAllAreBusy()
    {
        host.StepUntil(() => pooler.isLoaded);

        // A lookup does not activate or reserve what it returns. An object counts as busy only
        // once the caller sets it active.
        var first = pooler.GetPooledObject("Monster0")!;
        Assert.Same(pooler.pooledObjects[0], first);
        Assert.False(first.ActiveSelf);
        // Asking again without using it gives the same one.
        Assert.Same(first, pooler.GetPooledObject("Monster0"));

        first.SetActive(true);
        Assert.Same(pooler.pooledObjects[1], pooler.GetPooledObject("Monster0"));
        pooler.pooledObjects[1].SetActive(true);

        // Both "Monster0" copies are active now, so the pooler makes another from the entry with
        // that tag and appends it: index 6, after the six it was filled with, in the same
        // container and in the monsters list.
        var grown = pooler.GetPooledObject("Monster0")!;
        Assert.Equal(7, pooler.pooledObjects.Count);
        Assert.Same(grown, pooler.pooledObjects[6]);
        Assert.Same(monsters, grown.Parent);
        Assert.Equal("Monster0", grown.Tag);
        Assert.Same(grown.GetComponent<Monster>(), pooler.monsters[^1]);

        // A returned object is found again before the grown one; nothing is ever removed.
        first.SetActive(false);
        Assert.Same(first, pooler.GetPooledObject("Monster0"));
        Assert.Equal(7, pooler.pooledObjects.Count);
    }

    [Fact]
    public void ATagThatNoObjectAndNoEntryCarriesGivesNothing()
    {
        host.StepUntil(() => pooler.isLoaded);

        Assert.Null(pooler.GetPooledObject("Monster7"));
        // Tags are compared with regard to case, and a miss adds nothing: the pool still holds
        // six.
        Assert.Null(pooler.GetPooledObject("monster0"));
        Assert.Equal(6, pooler.pooledObjects.Count);
    }

    [Fact]
    public void ASecondPoolerDestroysItselfAndLeavesTheFirstInCharge()
    {
        // The new root is already part of the running world, so the second pooler has given way by
        // the time Add returns and no step is needed.
        var second = host.World.CreateRoot("SecondPool").Add(new ObjectPooler());

        Assert.Same(pooler, ObjectPooler.instance);
        Assert.True(second.IsDestroyed);
    }

    private sealed class PoolScene : IScene
    {
        private readonly PoolTests t;

        public PoolScene(PoolTests tests) => t = tests;

        public string Name => "Pool";

        public void Build(World world)
        {
            var root = new Node("Battlefield");
            root.AddChild(t.monsters);
            root.AddChild(t.labels);
            root.Add(t.pooler);
            // Attached last, when the containers and the pooler are in place, so whatever
            // attaching starts finds the whole tree.
            world.Attach(root);
        }
    }
}

internal static class NodeExtensions
{
    /// <summary>
    /// Runs the action on the node and returns that same node. Add returns the component it was
    /// given, so a factory written as one expression needs this to end with the node.
    /// </summary>
    public static Node Also(this Node node, Action<Node> action)
    {
        action(node);
        return node;
    }
}
