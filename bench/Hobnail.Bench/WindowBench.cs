/*
 * Runs the real game window under an artificial load and returns the window host's exit code. Run
 * assembles command-line style options for a muted session of a set number of frames, with a fresh
 * temp folder for data, and gives WindowHost a factory for StressScene. That scene builds the
 * ordinary GameScene and adds a StressDriver, which waits for play to start and then fills the
 * battlefield a single time.
 */
using Hobnail;
using Hobnail.Desktop;
using Hobnail.Engine;

/// <summary>The game scene in a real window with many monsters on the battlefield and no frame cap.</summary>
internal static class WindowBench
{
    public static int Run(int monsters, int frames, string? screenshot = null)
    {
        // The GUID gives the run an empty data folder of its own, so no save from another run can
        // change the load.
        var folder = Path.Combine(Path.GetTempPath(), "hobnail-bench-window-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--frames", frames.ToString(), "--data-dir", folder, "--mute" };
        if (screenshot != null)
        {
            args.Add("--screenshot");
            args.Add(screenshot);
        }
        var options = Options.Parse(args.ToArray(), out var error)
            ?? throw new InvalidOperationException(error);
        var storage = new FolderStorage(folder);
        int code = new WindowHost(options, storage, new FileLog(storage), () => new StressScene(monsters)).Run(Environment.TickCount64);
        Directory.Delete(folder, true);
        return code;
    }

    private sealed class StressScene : IScene
    {
        private readonly int monsters;
        private readonly GameScene inner = new();

        public StressScene(int monsters) => this.monsters = monsters;

        public string Name => inner.Name;

        public void Build(World world)
        {
            inner.Build(world);
            world.CreateRoot("Stress").Add(new StressDriver(inner, monsters));
        }
    }

    /// <summary>Once play starts: every type unlocked, the monsters spread out and slowed, the cap lifted.</summary>
    private sealed class StressDriver : Behaviour
    {
        private readonly GameScene scene;
        private readonly int count;
        private bool done;

        public StressDriver(GameScene scene, int count)
        {
            this.scene = scene;
            this.count = count;
        }

        protected override void OnUpdate(float frameTime)
        {
            // Set before the early return, so the cap is lifted again on each update even if other
            // code puts one back.
            World.Platform.Application.TargetFrameRate = 0;
            if (done || !scene.Parts.Game.isPlaying)
            {
                return;
            }
            done = true;
            var data = DataManager.instance!;
            data.data.money = 1e30f;
            foreach (var cell in scene.Parts.Game.productionCells)
            {
                if (!cell.isActive)
                {
                    cell.Unlock();
                }
            }
            var types = data.gm.monsterData;
            // A fixed seed repeats the same sequence of positions, which keeps runs comparable.
            var random = new Random(7);
            for (int i = 0; i < count; i++)
            {
                // The index wraps round the types: with 3 types and a count of 7 they come as 0,
                // 1, 2, 0, 1, 2, 0. The list must not be empty.
                scene.Parts.Game.spawner!.SpawnEnemy(types[i % types.Count], null);
            }
            foreach (var m in scene.Parts.Pooler.monsters)
            {
                if (m.Node.ActiveInHierarchy)
                {
                    m.speed = 0.05f;
                    // NextDouble stays below 1, so x falls between -55 and 15 and y between 13 and
                    // 22.
                    m.Node.LocalPosition = new System.Numerics.Vector3(-55f + (float)random.NextDouble() * 70f, 13f + (float)random.NextDouble() * 9f, 0f);
                }
            }
        }
    }
}
