using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Hobnail;
using Hobnail.Engine;
using Hobnail.Sim;

/// <summary>
/// The hot-path budgets, each against its anchor in this run: parsing the shipped document against
/// <see cref="JsonDocument"/>, saving the full state against writing and flushing as many bytes, the
/// managed bytes of a steady frame, and the per-monster cost of a frame at 200, 400 and 800 monsters.
/// </summary>
internal static class HotBench
{
    /// <summary>
    /// The first argument is the switch that selected this benchmark, so its own options begin at
    /// index 1. A --field without a count falls through to the full run.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length > 2 && args[1] == "--field")
            return FieldCost(int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        if (args.Length > 1 && args[1] == "--save")
        {
            Save();
            return 0;
        }
        Parse();
        if (args.Length > 1 && args[1] == "--parse")
            return 0;
        Save();
        Frames();
        return 0;
    }

    private static void Parse()
    {
        var text = new Resources(typeof(GameEntry).Assembly).LoadText("data")!;
        var save = new SaveData();
        // The second callback does nothing, and the same instance parses again and again, so the
        // figure is for parsing into an object already in use.
        var gm = new GameMaster(() => save, () => { });
        var result = Paired.Measure(
            () => JsonDocument.Parse(text).Dispose(),
            () =>
            {
                // A failed parse may stop early and look fast, so it ends the benchmark instead of
                // being timed.
                if (!gm.ParseData(text))
                    throw new InvalidOperationException(gm.parseError);
            },
            200, 200);
        Print("parse of the shipped document", result.Format("us", 1e6), "<= 1.5x");
    }

    private static void Save()
    {
        // A name of its own keeps runs side by side apart and lets the whole folder be deleted at
        // the end.
        var folder = Path.Combine(Path.GetTempPath(), "hobnail-bench-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var data = FullState();
            // Encoded once beforehand only to learn the size, so that the anchor writes as many
            // bytes as the state encodes to.
            int size = SaveCodec.Encode(data).Length;
            var store = new SaveStore(folder);
            var bytes = new byte[size];
            new Random(3).NextBytes(bytes);
            string plain = Path.Combine(folder, "plain.bin");
            Action anchor = () =>
            {
                using var stream = new FileStream(plain, FileMode.Create, FileAccess.Write, FileShare.None);
                stream.Write(bytes);
                // Flushing with true waits for the disk; without it the anchor would time little
                // more than a copy into the system's cache.
                stream.Flush(true);
            };
            Action save = () =>
            {
                if (!store.Save(data))
                    throw new InvalidOperationException(store.lastWriteError);
            };
            // The bare calls below are for Linux only; elsewhere just the save is measured, and
            // the finally block still clears the folder.
            if (!OperatingSystem.IsLinux())
            {
                Print($"save of the full state ({size / 1024.0:0.0} KB)", Paired.MeasureInterleaved(anchor, new[] { save }, 100, 50)[0].Format("us", 1e6), "<= 1.2x");
                return;
            }
            // Where the time goes: the same system calls made bare, with and without the folder flush
            // (which the anchor, a single file rewritten, does not have), and the encoding alone.
            var bare = new BareSave(folder, bytes);
            // The results come back in the order of this array, without the anchor, so the indices
            // below must follow any change to it.
            var results = Paired.MeasureInterleaved(anchor, new Action[] { save, bare.WithoutFolderFlush, bare.WithFolderFlush, () => SaveCodec.Encode(data) }, 100, 50);
            Print($"save of the full state ({size / 1024.0:0.0} KB)", results[0].Format("us", 1e6), "<= 1.2x");
            Print("  profile: its calls bare, no folder flush", results[1].Format("us", 1e6), "-");
            Print("  profile: its calls bare, with the folder flush", results[2].Format("us", 1e6), "-");
            Print("  profile: encoding alone (and a copy)", results[3].Format("us", 1e6), "-");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A player deep into the game: every type unlocked with hats, every quest reached, boosters.</summary>
    internal static SaveData FullState()
    {
        var text = new Resources(typeof(GameEntry).Assembly).LoadText("data")!;
        var data = new SaveData();
        var gm = new GameMaster(() => data, () => { });
        gm.ParseData(text);
        // The lists filled below are taken as non-null, so this call has to stay ahead of them.
        // The times are fixed, not read from the clock, so the state is the same in every run.
        data.FixDataAfterLoad(new DateTime(2026, 12, 24, 12, 0, 0));
        data.appStarts = 41;
        data.money = 1.25e12f;
        data.potions = 340;
        foreach (var m in data.monsterData!)
        {
            m.unlocked = true;
            m.levelTime = 3;
            m.levelDamage = 4;
            m.spawned = 18_000;
            m.lastStart = new DateTime(2026, 12, 24, 11, 59, 0);
            for (int h = 1; h <= 6; h++)
            {
                // Adds hats 3, 6 and so on up to 18 as available, and 1 to 6 as bought.
                m.availableHats!.Add(h * 3);
                m.boughtHats!.Add(h);
            }
        }
        foreach (var q in gm.questData)
        {
            for (int s = 0; s < q.steps.Count; s++)
                data.questData!.Add(new QuestSaveData(q.questId, s, s + 1 < q.steps.Count));
        }
        foreach (var b in gm.boosterData)
            data.boosterData!.Add(new BoosterSaveData(b.id, new DateTime(2026, 12, 24, 13, 0, 0)));
        for (int i = 1; i <= 24; i++)
            data.tutorialDone!.Add(i);
        for (int i = 0; i < 6; i++)
            data.alchemyUpgrades!.Add(50 + i * 25);
        return data;
    }

    private static void Frames()
    {
        var field = Field.Start(200);
        // Two autosaves fall inside: they run every 15 s of play.
        const int frames = 1860;
        // Lets first-time work and growing buffers settle before the bytes are counted.
        field.Steady(120);
        // This counter only grows, whatever the collector frees, so the difference is all that was
        // allocated in between. It covers this thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        field.Steady(frames);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Print($"managed bytes per steady frame, {field.Walking} monsters, {field.Cells} cells",
            $"{bytes / (double)frames:0.0} B/frame over {frames} frames ({bytes} B)", "0");
        field.Dispose();

        // The game's singletons live for the process, so each field size runs in a process of its own.
        var perMonster = new List<string>();
        var costs = new List<double>();
        foreach (int count in new[] { 200, 400, 800 })
        {
            var (us, walking) = RunChild(count);
            // Divided by the monsters that really walk, which may differ from the number asked
            // for: 400 us at 200 walking is 2.00 us each.
            costs.Add(us / walking);
            perMonster.Add($"{us:0} us at {walking}");
        }
        // The ratio sets the largest field against the smallest: 2.00 us growing to 2.40 is 1.20x.
        Print("update + draw-list build at 200 / 400 / 800 monsters",
            string.Join(" / ", perMonster) + $"; per monster {costs[0]:0.00} -> {costs[^1]:0.00} us ({costs[^1] / costs[0]:0.00}x)",
            "per-monster flat within 1.3x");
    }

    private static (double Us, int Walking) RunChild(int count)
    {
        string self = Environment.GetCommandLineArgs()[0];
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through "dotnet": the program's own file comes first; through its launcher it does not.
        bool viaDotnet = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet";
        if (viaDotnet && self.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            start.ArgumentList.Add(self);
        foreach (var a in new[] { "--hot", "--field", count.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit, and
        // both sides would hang.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Expects the child's output to be just the two numbers: "812.5 400" becomes 812.5 us and
        // 400 walking. Any other text printed by the child would break this.
        var parts = output.Trim().Split(' ');
        return (double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
            int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>One field size: median of five runs of 200 frames after a warm-up; prints "us walking".</summary>
    private static int FieldCost(int count)
    {
        using var f = Field.Start(count);
        f.Steady(300);
        var runs = new double[Paired.Runs];
        for (int r = 0; r < runs.Length; r++)
            runs[r] = Paired.Time(() => f.Steady(1), 200);
        // Written in the invariant culture because the parent parses it that way; a decimal comma
        // would be misread.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{Paired.Median(runs) * 1e6:0.0} {f.Walking}"));
        return 0;
    }

    /// <summary>
    /// Pads the label to 58 characters so the values line up in a column.
    /// </summary>
    internal static void Print(string what, string value, string target) =>
        Console.WriteLine($"{what,-58} {value}   (target {target})");

    /// <summary>The game scene with every type unlocked and the given number of slow monsters spread
    /// over the battlefield.</summary>
    internal sealed class Field : IDisposable
    {
        private readonly HeadlessRunner run;
        private readonly HeadlessHost host;
        /// <summary>
        /// The renderer and the list are kept from frame to frame, so a steady frame is not charged
        /// for creating them.
        /// </summary>
        private readonly SceneRenderer renderer = new SceneRenderer();
        private readonly DrawList list = new DrawList();

        /// <summary>
        /// Counted once in Start and not updated while frames run.
        /// </summary>
        public int Walking { get; private set; }
        public int Cells { get; private set; }

        private Field(HeadlessRunner run)
        {
            this.run = run;
            host = run.Host;
        }

        public static Field Start(int count)
        {
            // The window's frames are measured: poses, saves and the guide's first talk as a new player meets them.
            var run = new HeadlessRunner(new GameScene(), new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, ResourceAssembly = typeof(GameEntry).Assembly },
                tourSeen: false, asInTheWindow: true);
            var scene = run.Scene;
            while (!(scene.Parts.Game.isPlaying && scene.Parts.Pooler.isLoaded))
                run.Host.Step();
            var field = new Field(run);
            var game = scene.Parts.Game;
            field.Walking = BenchField.Populate(scene, count);
            field.Cells = game.productionCells.Count(c => c.isActive);
            return field;
        }

        public void Steady(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Update first, then the draw list from the updated world; a frame's cost here is
                // the two together.
                host.Step();
                renderer.Build(host.World, list);
            }
        }

        public void Dispose() => run.Dispose();
    }
}
