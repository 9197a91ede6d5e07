/*
 * Checks that a scene reload waits for the frame to end, and that an object kept across loads
 * outlives it while its rebuilt copy removes itself. The scene counts its builds and names each
 * level after the count, so the roots show which build they came from.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Core;

public class SceneReloadTests
{
    private sealed class Keeper : Behaviour
    {
        public static Keeper? Instance;
        public int Pauses;
        public int Quits;

        protected internal override void OnAwake()
        {
            if (Instance != null && Instance != this)
            {
                // A later copy destroys its own node and returns early, so Instance still points
                // at the first.
                Node.Destroy();
                return;
            }
            Instance = this;
            Node.KeepAcrossLoads = true;
        }

        protected internal override void OnApplicationPause(bool paused) => Pauses += paused ? 1 : 0;

        protected internal override void OnApplicationQuit() => Quits++;
    }

    private sealed class TwoObjectScene : IScene
    {
        public int Builds;

        public string Name => "Test";

        public void Build(World world)
        {
            Builds++;
            world.CreateRoot("Keeper").Add(new Keeper());
            world.CreateRoot("Level" + Builds);
        }
    }

    [Fact]
    public void AReloadRebuildsTheSceneAtFrameEndWhileKeptObjectsSurviveAndCopiesStepAside()
    {
        // The field is static and outlives a host. It must be cleared before the host is made,
        // because that already builds the scene and wakes a Keeper.
        Keeper.Instance = null;
        var scene = new TwoObjectScene();
        using var host = new HeadlessHost(scene);
        var first = Keeper.Instance;
        host.Step();
        host.World.ReloadScene();
        // The reload is only requested so far; the next step carries it out.
        Assert.Equal(1, scene.Builds);
        host.Step();
        Assert.Equal(2, scene.Builds);
        Assert.Same(first, Keeper.Instance);
        // Level1 is gone, and one Keeper is left although two were built.
        Assert.Equal(new[] { "Keeper", "Level2" }, host.World.Roots.Select(r => r.Name));
        host.World.NotifyPause(true);
        host.World.NotifyQuit();
        Assert.Equal(1, first!.Pauses);
        Assert.Equal(1, first.Quits);
        Keeper.Instance = null;
    }
}
