using System.Diagnostics;
using Hobnail;
using Hobnail.Bench;
using Hobnail.Engine;
using Hobnail.Sim;

// Measures the budgets that tests must not time: steady frames, parsing, saving.
// Run: dotnet run -c Release --project bench/Hobnail.Bench
// In a window (under xvfb-run on a server): ... -- --window [monsters] [frames] [screenshot.png];
// it prints the host's stats line. --hot: the hot-path budgets against their anchors (HotBench);
// --hot --parse or --hot --save: that line alone.
// A day of play with restarts, heap and nodes per game hour: ... -- --soak [--hours 24] (SoakBench).
// The art as a contact sheet, to look at: ... -- --art [folder] (default: hobnail-art in the temp folder).
if (args.Length > 0 && args[0] == "--art")
{
    return Hobnail.Bench.ArtPreview.Run(args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "hobnail-art"));
}
if (args.Length > 0 && args[0] == "--window")
{
    int monsters = args.Length > 1 ? int.Parse(args[1]) : 200;
    int frames = args.Length > 2 ? int.Parse(args[2]) : 1200;
    return WindowBench.Run(monsters, frames, args.Length > 3 ? args[3] : null);
}

switch (args.Length > 0 ? args[0] : "")
{
    case "--bare-window":
        return StartupBench.BareWindow();
    case "--startup":
        return StartupBench.Command(args[1..]);
    case "--fast-forward":
        return FastForwardBench.Command(args[1..]);
    case "--soak":
        return SoakBench.Command(args[1..]);
    case "--hot":
        return args.Length > 1 && args[1] == "--window"
            ? WindowPairedBench.Run(args.Length > 2 ? int.Parse(args[2]) : 200, args.Length > 3 ? int.Parse(args[3]) : 300)
            : HotBench.Run(args);
}

var results = new List<(string What, string Value)>();

Measure("demo scene", () => new DemoScene(), 1200);
MeasureField(200, 1200);

var text = new Resources(typeof(GameEntry).Assembly).LoadText("data")!;
var save = new SaveData();
var gm = new GameMaster(() => save, () => { });
Time("parse shipped document", 50, () => gm.ParseData(text));
var folder = Path.Combine(Path.GetTempPath(), "hobnail-bench-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(folder);
var store = new SaveStore(folder);
Time("save full state", 50, () => store.Save(save));
Directory.Delete(folder, true);

foreach (var (what, value) in results)
{
    Console.WriteLine($"{what,-40} {value}");
}

return 0;

void Measure(string name, Func<IScene> scene, int frames)
{
    using var host = new HeadlessHost(scene(), new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, ResourceAssembly = typeof(GameEntry).Assembly });
    SteadyFrames(name, host, 300, frames);
}

// The game scene with every type unlocked and 200 monsters walking slowly on the battlefield.
void MeasureField(int count, int frames)
{
    // The window's frames are measured: poses, saves and the guide's first talk as a new player meets them.
    using var run = new HeadlessRunner(new GameScene(), new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, ResourceAssembly = typeof(GameEntry).Assembly },
        tourSeen: false, asInTheWindow: true);
    var scene = run.Scene;
    var host = run.Host;
    var started = Stopwatch.StartNew();
    while (!(scene.Parts.Game.isPlaying && scene.Parts.Pooler.isLoaded))
    {
        host.Step();
    }
    results.Add(("game scene: start to play (headless)", $"{started.Elapsed.TotalMilliseconds:0} ms, {host.Clock.FrameCount} frames"));
    int walking = BenchField.Populate(scene, count);
    SteadyFrames($"field, {walking} monsters, 10 cells", host, 120, frames);
}

// Warms up, then times update and draw-list building separately and counts allocations.
void SteadyFrames(string name, HeadlessHost host, int warmup, int frames)
{
    var renderer = new SceneRenderer();
    var list = new DrawList();
    for (int i = 0; i < warmup; i++)
    {
        host.Step();
        renderer.Build(host.World, list);
    }
    long bytes = GC.GetAllocatedBytesForCurrentThread();
    var update = new Stopwatch();
    var draw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        update.Start();
        host.Step();
        update.Stop();
        draw.Start();
        renderer.Build(host.World, list);
        draw.Stop();
    }
    bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
    results.Add((name + ": update", $"{update.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame"));
    results.Add((name + ": draw list", $"{draw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us/frame ({list.CommandCount} commands, {list.VertexCount} vertices)"));
    results.Add((name + ": allocated", $"{bytes / (double)frames:0.0} bytes/frame"));
}

void Time(string name, int runs, Action action)
{
    action();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < runs; i++)
    {
        action();
    }
    results.Add((name, $"{watch.Elapsed.TotalMilliseconds / runs:0.00} ms"));
}
