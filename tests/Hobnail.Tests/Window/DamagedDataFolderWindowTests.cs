using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Hobnail.Tests.Window;

/// <summary>
/// The real game started on a data folder whose small files (everything but the save) are damaged in
/// the ways a disk, another program or a hostile hand leaves them: it plays its frames and ends with 0,
/// never hangs, and never writes outside the folder.
/// </summary>
[Collection("Window")]
public sealed class DamagedDataFolderWindowTests : IDisposable
{
    // A start takes a few seconds; a read that blocks would take for ever.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private static readonly string[] JsonFiles = { "settings.json", "statistics.json", "notifications.json", "data.json" };
    private static readonly string[] OtherFiles = { "store.json", "art.cache", "backend.db", "analytics.log", "debug.log", "error.log" };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hobnail-damaged-" + Guid.NewGuid().ToString("N"));
    private bool keep;

    public DamagedDataFolderWindowTests()
    {
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Outside);
        var seen = new SaveData();
        Game.GameFixture.MarkTutorialDone(seen);
        Assert.True(new SaveStore(DataDir).Save(seen));
    }

    public void Dispose()
    {
        if (keep)
            return;
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    private string DataDir => Path.Combine(folder, "data");

    private string Outside => Path.Combine(folder, "outside");

    /// <summary>Every form with the backend unreachable (so the cached document is read too), and the
    /// forms that blocked or stopped the embedded backend's start with it (the rest of a database's
    /// damage is the backend's own tests').</summary>
    public static TheoryData<string, bool> Forms()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var form in new[] { "pipe", "link to /dev/zero", "folder", "lone surrogate", "duplicate member", "truncated", "deeply nested", "oversize" })
            rows.Add(form, false);
        foreach (var form in new[] { "pipe", "link to /dev/zero" })
            rows.Add(form, true);
        return rows;
    }

    private static bool FileForm(string form) => form is "pipe" or "link to /dev/zero" or "folder";

    /// <summary>The hostile text of each form, the damage inside a member the game reads.</summary>
    private static string Text(string form, string name) => (form, name) switch
    {
        ("lone surrogate", "settings.json") =>
            """{ "ios_market_id": "\ud800", "window": { "x": 10, "y": 10, "width": 540, "height": 960, "fullscreen": false, "monitor": 0 }, "keys": { "quests": "\udc00" } }""",
        ("lone surrogate", "statistics.json") =>
            """{"version":1,"coinsEarned":5,"made":[1],"sessions":[{"start":"2027-01-05T10:00:00Z\ud800","coins":[1],"walls":[0]}]}""",
        ("lone surrogate", "notifications.json") =>
            """[{"id":1,"time":5,"due":"2099-01-05T10:00:00.0000000","title":"\ud800","text":"t"}]""",
        ("lone surrogate", _) => """{ "\ud800": "\udfff" }""",
        ("duplicate member", "settings.json") =>
            """{ "backend_url": "", "backend_url": "", "window": { "x": 10, "x": 20, "y": 10, "width": 540, "height": 960, "fullscreen": false, "monitor": 0 } }""",
        ("duplicate member", "statistics.json") =>
            """{"version":1,"version":1,"coinsEarned":5,"made":[1],"sessions":[]}""",
        ("duplicate member", "notifications.json") =>
            """[{"id":1,"id":2,"time":5,"due":"2099-01-05T10:00:00.0000000","title":"a","text":"t"}]""",
        ("duplicate member", _) => """{ "monsters": [], "monsters": [] }""",
        ("truncated", "statistics.json") => """{"version":1,"coinsEarned":5,"made":[1""",
        ("truncated", "notifications.json") => """[{"id":1,"time":5,"due":"20""",
        ("truncated", _) => """{ "window": { "x": 10, "y": """,
        ("deeply nested", _) => "{ \"window\": " + new string('[', 100_000) + new string(']', 100_000) + " }",
        ("oversize", _) => "{ \"backend_url\": \"\"" + new string(' ', 8 << 20) + "}",
        _ => throw new ArgumentException(form),
    };

    private static void Plant(string form, string path, string name)
    {
        if (!Core.HostileFile.TryPlant(form, path))
            File.WriteAllText(path, Text(form, name), new UTF8Encoding(false));
    }

    /// <summary>An address on this machine where nothing listens: each request fails at once.</summary>
    private static string UnreachableBackend()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port + "/";
    }

    private DesktopProcess.Result Start(bool embedded)
    {
        var args = new List<string> { "--frames", "180", "--data-dir", DataDir, "--mute" };
        if (!embedded)
            args.AddRange(new[] { "--backend-url", UnreachableBackend() });
        return DesktopProcess.RunWindowedWithin(Limit, args.ToArray());
    }

    private static DataFileKind KindOf(string path) => new FileInfo(path).LinkTarget != null ? DataFileKind.Other : DataFile.Kind(path);

    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryDamagedFileIsSetAsideOrRefusedAndTheGamePlaysOn(string form, bool embedded)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The test store's ledger has hostile text tests of its own.
        var names = JsonFiles.Concat(OtherFiles).Where(n => FileForm(form) || JsonFiles.Contains(n) || n is "art.cache" or "backend.db").ToArray();
        foreach (var name in names)
            Plant(form, Path.Combine(DataDir, name), name);
        string settingsBefore = FileForm(form) ? "" : File.ReadAllText(Path.Combine(DataDir, "settings.json"));
        keep = true;

        var result = Start(embedded);

        Assert.True(result.ExitCode == 0, form + ": " + result);
        Assert.Contains(result.Stdout.Split('\n'), l => l.StartsWith("hobnail: frames 180,", StringComparison.Ordinal));
        string errors = DataFile.Kind(Path.Combine(DataDir, "error.log")) == DataFileKind.Regular ? File.ReadAllText(Path.Combine(DataDir, "error.log")) : "";
        Assert.DoesNotContain("unexpected error", errors);
        var left = Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName).ToArray();
        if (FileForm(form))
        {
            // Nothing that could block or mislead is left under a name the game uses, and what was
            // there is kept beside it, each with a line in the log.
            // Without a backend the cached document is read; with the embedded one its database is
            // opened and the document that comes from it written over the cache. A folder cannot
            // block a log: that log is skipped.
            var read = names.Where(n => n != (embedded ? "data.json" : "backend.db"))
                .Where(n => form != "folder" || !n.EndsWith(".log", StringComparison.Ordinal)).ToArray();
            foreach (var name in read.Append("data.json"))
            {
                var kind = KindOf(Path.Combine(DataDir, name));
                Assert.True(kind is DataFileKind.Missing or DataFileKind.Regular, $"{name} is still {kind}");
            }
            foreach (var name in read)
                Assert.Contains(left, n => n!.StartsWith(name + ".corrupt-", StringComparison.Ordinal));
            if (form != "folder")
            {
                // The debug log tells of its own.
                string debug = File.ReadAllText(Path.Combine(DataDir, "debug.log"));
                foreach (var name in read)
                    Assert.Contains(name + " is not a regular file; moved it aside as " + name + ".corrupt-", name == "debug.log" ? debug : errors);
            }
        }
        else
        {
            // The player's own file is refused whole and never rewritten; the game's records are set aside.
            if (form != "oversize")
            {
                Assert.Equal(settingsBefore, File.ReadAllText(Path.Combine(DataDir, "settings.json")));
                // Read by the window, the keys, the backend and the counter, refused in one line.
                Assert.Single(errors.Split('\n'), l => l.Contains("settings.json ", StringComparison.Ordinal)
                    && l.EndsWith("; none of its settings are used until it is mended.", StringComparison.Ordinal));
            }
            else
            {
                Assert.Contains("settings.json is larger than 262144 bytes; moved it aside as settings.json.corrupt-", errors);
            }
            foreach (var name in new[] { "statistics.json", "notifications.json", "data.json" })
                Assert.Contains(left, n => n!.StartsWith(name + ".corrupt-", StringComparison.Ordinal));
        }
        keep = false;
    }

    [Fact]
    public void ALinkPlantedAtATemporaryNameIsNeverWrittenThrough()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var outside = new List<string>();
        foreach (var name in JsonFiles)
        {
            string target = Path.Combine(Outside, name + ".target");
            File.WriteAllText(target, "not the game's " + name);
            File.CreateSymbolicLink(Path.Combine(DataDir, name + ".tmp"), target);
            outside.Add(target);
        }
        keep = true;

        var result = Start(embedded: false);

        Assert.True(result.ExitCode == 0, result.ToString());
        foreach (var (name, target) in JsonFiles.Zip(outside))
        {
            Assert.Equal("not the game's " + name, File.ReadAllText(target));
            // The game's own file was written all the same, in the data folder.
            Assert.Equal(DataFileKind.Regular, KindOf(Path.Combine(DataDir, name)));
        }
        keep = false;
    }
}
