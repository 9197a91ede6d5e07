using System.Diagnostics;
using Hobnail;
using Hobnail.Engine;

// Measures the budgets that tests must not time: steady frames, parsing, saving.
// Run: dotnet run -c Release --project bench/Hobnail.Bench
var results = new List<(string What, string Value)>();

Measure("demo scene", () => new DemoScene(), 1200);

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

void Measure(string name, Func<IScene> scene, int frames)
{
    using var host = new HeadlessHost(scene(), new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, ResourceAssembly = typeof(GameEntry).Assembly });
    var renderer = new SceneRenderer();
    var list = new DrawList();
    for (int i = 0; i < 300; i++)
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
