/*
 * Runs DataManager in a headless host and checks which source the configuration comes from
 * (backend, cached data.json or shipped copy) and what is saved, logged and requested on the way.
 * A test first puts any files it needs into its own temporary folder, then calls Start, steps
 * frames through RunUntilLoaded and looks at the manager, the files and the host's log. The
 * managers are reached through static instances, so the statics are reset before and after each
 * test. Network answers come from a fake or from a local server.
 */
using System.Text.Json;
using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>
/// Test classes in the same collection do not run in parallel with one another, which the shared
/// static instances require.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class DataManagerTests : IDisposable
{
    private static readonly string Shipped = ShippedDataTests.ReadShipped();
    private readonly TempFolder folder = new TempFolder();

    public DataManagerTests() => GameScene.ResetStatics();

    /// <summary>
    /// A test's own using statement disposes its host before this runs, so the folder is given up
    /// only after the scene is done with it.
    /// </summary>
    public void Dispose()
    {
        GameScene.ResetStatics();
        folder.Dispose();
    }

    /// <summary>
    /// Stands in for the real controller and only counts calls, so tests can tell one Init from
    /// none or two.
    /// </summary>
    private sealed class FakeController : Behaviour, IGameController
    {
        public int inits;
        public int idleCalculations;

        public void Init() => inits++;

        public void CalculateIdleMoney() => idleCalculations++;
    }

    /// <summary>The long-lived objects as the game scene holds them, and a stand-in controller.</summary>
    private sealed class CoreScene : IScene
    {
        public string Name => "Game";

        public void Build(World world)
        {
            world.CreateRoot("DataManager").Add(new DataManager());
            world.CreateRoot("AnalyticsManager").Add(new AnalyticsManager());
            world.CreateRoot("Game").Add(new FakeController());
        }
    }

    /// <summary>Hands the requests on and keeps them, so a test can wait for the ones in flight.</summary>
    private sealed class AwaitedHttp : IHttp
    {
        private readonly IHttp inner;
        private readonly List<HttpRequest> made = new List<HttpRequest>();

        public AwaitedHttp(IHttp inner) => this.inner = inner;

        /// <summary>
        /// Each request is passed on first and then noted, so the list holds exactly the requests
        /// that WaitForAnswers has to see finished.
        /// </summary>
        public HttpRequest Get(string url)
        {
            var request = inner.Get(url);
            made.Add(request);
            return request;
        }

        /// <summary>Blocks until every request made so far has its answer. No limit of its own: the
        /// client's time limit ends every request.</summary>
        public void WaitForAnswers() => SpinWait.SpinUntil(() => made.TrueForAll(r => r.IsDone));
    }

    /// <summary>
    /// Null when a test starts without http; RunUntilLoaded then has nothing to wait for and just
    /// steps frames.
    /// </summary>
    private AwaitedHttp? awaited;

    /// <summary>
    /// Builds the scene, which already creates the manager and loads the save, so files a test
    /// relies on must be written earlier. Without a backend argument the setting is left out
    /// altogether, and an address may still come from the settings file.
    /// </summary>
    private HeadlessHost Start(IHttp? http = null, string? backend = null)
    {
        var settings = new Dictionary<string, string>();
        if (backend != null)
            settings[DataManager.BackendUrlSetting] = backend;
        awaited = http == null ? null : new AwaitedHttp(http);
        return new HeadlessHost(new CoreScene(), new HeadlessOptions
        {
            DataPath = folder.path,
            Http = awaited,
            ResourceAssembly = typeof(GameMaster).Assembly,
            Settings = settings,
        });
    }

    private static DataManager Manager => DataManager.instance ?? throw new InvalidOperationException("no data manager");

    private static FakeController Controller(HeadlessHost host) => host.World.FindFirst<FakeController>()!;

    /// <summary>Steps frames until the configuration step is over. A frame that finds a request in
    /// flight waits for its answer first, so the count of frames does not depend on the machine.</summary>
    private void RunUntilLoaded(HeadlessHost host)
    {
        // The limit of 600 frames turns a configuration step that never ends into a failed
        // assertion instead of a hanging test.
        for (int frame = 0; frame < 600 && !Manager.isDataLoded; frame++)
        {
            awaited?.WaitForAnswers();
            host.Step();
        }
        Assert.True(Manager.isDataLoded, "the configuration step did not finish");
    }

    /// <summary>
    /// Null means that there is no cache file, which a comparison can tell from an empty one.
    /// </summary>
    private string? Cache() => File.Exists(folder.File("data.json")) ? File.ReadAllText(folder.File("data.json")) : null;

    /// <summary>
    /// The log holds one JSON object per line. An event without a parameter gives null, and a
    /// missing file gives an empty list.
    /// </summary>
    private List<(string name, string? parameter)> AnalyticsEvents()
    {
        var events = new List<(string, string?)>();
        string path = folder.File(AnalyticsManager.FileName);
        if (!File.Exists(path))
            return events;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            events.Add((root.GetProperty("event").GetString()!,
                root.TryGetProperty("parameter", out var p) ? p.GetString() : null));
        }
        return events;
    }

    private int JsonFailed() => AnalyticsEvents().Count(e => e.name == "json_failed");

    private void WriteCache(string text) => File.WriteAllText(folder.File("data.json"), text);

    /// <summary>
    /// Such documents differ only in this number, so reading watchAdReward back shows which source
    /// won: 55 stands for the cache, 66 or 77 for a server.
    /// </summary>
    private static string Document(int watchAdReward) => ConfigDocs.With($"\"watch_ad_reward\": {watchAdReward}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFirstStartWithoutNetworkRunsOnTheShippedCopyAndCachesIt(bool refusingBackend)
    {
        // Without a backend the fake throws on any request, so passing shows that none was made.
        // In the other case a real client meets a local address where nothing listens.
        var http = refusingBackend ? null : new FakeHttp(_ => throw new InvalidOperationException("no request expected"));
        using var host = refusingBackend ? Start(new HttpService(), LoopbackServer.ClosedUrl()) : Start(http);

        // Creation already loaded, repaired and saved the first-run state.
        var onDisk = new SaveStore(folder.path).Load();
        Assert.NotNull(onDisk);
        // The file has the user id already, but the start is not counted yet: appStarts is 0 on
        // disk here and 1 once the configuration step is over.
        Assert.Equal((0, Manager.data.user_id), (onDisk.appStarts, onDisk.user_id));
        Assert.False(Manager.isDataLoded);

        RunUntilLoaded(host);

        Assert.Equal(1, Controller(host).inits);
        Assert.Equal(9, Manager.gm.monsterData.Count);
        Assert.Equal(24, Manager.gm.tutorialData.Count);
        // The cache must be the shipped text character for character, not a rewritten form of it.
        Assert.Equal(Shipped, Cache());
        Assert.Equal(0, JsonFailed());
        Assert.Equal(1, new SaveStore(folder.path).Load()!.appStarts);
        Assert.Equal(9, Manager.data.monsterData!.Count);
        var debug = Assert.Single(host.Log.DebugLines);
        // Only the end is compared, because the start of the address depends on the backend, which
        // differs between the two cases.
        Assert.EndsWith("settings.php?app=and.hobnail&user_id=" + Manager.data.user_id + "&ver=11.0.2", debug);
        Assert.Equal((60, true), (host.Application.TargetFrameRate, host.Application.KeepScreenAwake));
        // A backend that cannot be reached is worth one line; running without one is not.
        Assert.Equal(refusingBackend ? 1 : 0, host.Log.ErrorLines.Count);
    }

    /// <summary>The system's own steps, noting each file they write.</summary>
    private sealed class NotedFiles : ISaveFiles
    {
        private readonly ISaveFiles inner = ISaveFiles.OfSystem();
        private readonly List<string> written;

        public NotedFiles(List<string> written) => this.written = written;

        public void WriteTemp(string path, ReadOnlySpan<byte> bytes)
        {
            // Only the file name is kept, so the expected values need not know the temporary
            // folder. The write itself still goes through the system's steps.
            written.Add(Path.GetFileName(path));
            inner.WriteTemp(path, bytes);
        }

        public void FlushToDisk(string path) => inner.FlushToDisk(path);

        public bool KeepBackup(string main, string backup) => inner.KeepBackup(main, backup);

        public void Replace(string temp, string main) => inner.Replace(temp, main);

        public void FlushFolder(string folder) => inner.FlushFolder(folder);
    }

    [Fact]
    public void TheSaveAndTheStatisticsAreWrittenByTheFileStepsThePlatformHandsIn()
    {
        var written = new List<string>();
        // Built directly because Start has no way to pass SaveFiles. No http is given either, so
        // the shipped copy is used.
        using var host = new HeadlessHost(new CoreScene(), new HeadlessOptions
        {
            DataPath = folder.path,
            ResourceAssembly = typeof(GameMaster).Assembly,
            SaveFiles = () => new NotedFiles(written),
        });
        RunUntilLoaded(host);

        host.World.NotifyQuit();

        // Data goes to a temporary file that then replaces the main one, so the noted names end in
        // .tmp.
        Assert.Contains("monsters.dat.tmp", written);
        Assert.Contains("statistics.json.tmp", written);
        // Loading the save shows that the noted steps were carried through to the real file.
        Assert.Equal(1, new SaveStore(folder.path).Load()!.appStarts);
    }

    [Fact]
    public void ANetworkErrorUsesTheCache()
    {
        WriteCache(Document(55));
        using var host = Start(new HttpService(), LoopbackServer.ClosedUrl());

        RunUntilLoaded(host);

        Assert.Equal(55, Manager.gm.watchAdReward);
        Assert.Equal(Document(55), Cache());
        // A request that fails is no parse failure: json_failed counts only bodies that arrived
        // and could not be used.
        Assert.Equal(0, JsonFailed());
        Assert.Equal(1, Controller(host).inits);
    }

    [Fact]
    public void ABodyThatIsNotADocumentIsReportedOnceAndTheCacheIsKept()
    {
        WriteCache(Document(55));
        // The status is 200, so the request itself succeeds and only the parse can turn the page
        // down.
        using var server = new LoopbackServer(200, "<html><body>Service unavailable</body></html>");
        using var host = Start(new HttpService(), server.url);

        RunUntilLoaded(host);

        Assert.Equal(1, JsonFailed());
        Assert.Equal(55, Manager.gm.watchAdReward);
        Assert.Equal(Document(55), Cache());
        // One entry also shows that the refused body did not lead to a second request.
        Assert.Equal("/settings.php?app=and.hobnail&user_id=" + Manager.data.user_id + "&ver=11.0.2", Assert.Single(server.requests));
    }

    [Fact]
    public void ABodyThatBreaksTheReaderFallsBackToTheCacheWithAReason()
    {
        WriteCache(Document(55));
        // Half of a surrogate pair written as an escape: the JSON is well formed, but the string
        // cannot be turned into text, so reading fails after the document itself was accepted.
        string hostile = ConfigDocs.With("\"notifications\": [{\"text\": \"\\ud83d\"}]");
        using var host = Start(new FakeHttp(_ => (false, hostile)), "https://backend.test/");

        RunUntilLoaded(host);

        Assert.Equal(55, Manager.gm.watchAdReward);
        Assert.Equal(Document(55), Cache());
        Assert.Equal(1, JsonFailed());
        var line = Assert.Single(host.Log.ErrorLines);
        Assert.Contains("notifications", line);
        host.StepSeconds(1);
        // Reading stopped partway through, so this checks that what it left behind can still be
        // saved.
        Assert.True(new SaveStore(folder.path).Save(Manager.data));
    }

    [Fact]
    public void AValidBodyIsParsedAndCached()
    {
        WriteCache(Document(55));
        using var server = new LoopbackServer(200, Document(77));
        using var host = Start(new HttpService(), server.url);

        RunUntilLoaded(host);

        // Cache and body carry different numbers, so 77 shows that the body won; the cache must
        // then hold the body as it was sent.
        Assert.Equal(77, Manager.gm.watchAdReward);
        Assert.Equal(Document(77), Cache());
        Assert.Equal(0, JsonFailed());
        Assert.Equal(1, Controller(host).inits);
    }

    [Fact]
    public void ABackendThatDripsItsBodyRunsOutOfTimeAndTheCacheIsUsed()
    {
        WriteCache(Document(55));
        using var server = new LoopbackServer(async (socket, token) =>
        {
            // The headers come at once, then one byte a second of a long body.
            await LoopbackServer.Send(socket, LoopbackServer.Head(200, 100_000), token);
            // Has no exit of its own: it ends when Send or Delay throws, as Delay does once the
            // token is cancelled.
            while (true)
            {
                await LoopbackServer.Send(socket, " ", token);
                await Task.Delay(1000, token);
            }
        });
        // At one byte a second the 100,000 announced bytes would take more than 27 hours, so it is
        // the half-second limit that ends the request.
        using var host = Start(new HttpService(TimeSpan.FromSeconds(0.5)), server.url);

        RunUntilLoaded(host);

        Assert.Equal(55, Manager.gm.watchAdReward);
        Assert.Equal(Document(55), Cache());
        // A body cut short by the time limit counts as a network error, not as a document that
        // failed to parse.
        Assert.Equal(0, JsonFailed());
        Assert.Equal(1, Controller(host).inits);
    }

    [Fact]
    public void ACacheThatNoLongerParsesGivesWayToTheShippedCopy()
    {
        // Breaks off inside an object, so it cannot parse. The shipped copy has to take over and
        // also replace this file, or the next start would meet it again.
        WriteCache("{\"game_data\": {\"alchemy\"");
        using var host = Start();

        RunUntilLoaded(host);

        Assert.Equal(9, Manager.gm.monsterData.Count);
        Assert.Equal(Shipped, Cache());
        Assert.Contains(host.Log.ErrorLines, l => l.Contains("data.json", StringComparison.Ordinal));
    }

    [Fact]
    public void TheStatisticsAddressCarriesWholeSecondsOfPlay()
    {
        var http = new FakeHttp();
        using var host = Start(http, "https://backend.test/api");
        RunUntilLoaded(host);

        // Ends just short of 126 seconds so that the address below can tell cutting from rounding:
        // duration must be 125.
        host.StepSeconds(125.9);

        // A range, because play time is added up frame by frame in a float and picks up small
        // errors.
        Assert.InRange(Manager.data.timeTotal, 125.85f, 125.95f);
        // Two pings fall within these 126 seconds. The call below adds one more, which is why the
        // last request is the one compared.
        Assert.Equal(2, http.Requests.Count(r => r.Contains("stats.php", StringComparison.Ordinal)));
        Manager.SendStats();
        Assert.Equal("https://backend.test/api/stats.php?app=and.hobnail&user_id=" + Manager.data.user_id +
                     "&ver=11.0.2&duration=125&level=0&rated=False", http.Requests[^1]);
    }

    [Fact]
    public void WithoutABackendNothingIsRequested()
    {
        var http = new FakeHttp();
        using var host = Start(http);
        RunUntilLoaded(host);
        // Runs past a minute and then saves as on quitting, two occasions on which a configured
        // backend could be contacted.
        host.StepSeconds(61);
        Manager.SaveDataBeforeQuit();
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void ASecondDataManagerDestroysItselfBeforeLoadingAnything()
    {
        var http = new FakeHttp();
        using var host = Start(http, "https://backend.test/");
        RunUntilLoaded(host);
        var first = Manager;
        var gm = first.gm;
        var data = first.data;
        // Noted before the second manager appears, so that any request or counted start it caused
        // would show as a difference.
        int requests = http.Requests.Count;
        int starts = data.appStarts;

        var copy = host.World.CreateRoot("Another").Add(new DataManager());
        // A second way to get a duplicate, beside the one added by hand: the scene is built anew
        // while the first manager lives on.
        host.World.ReloadScene();
        host.StepFrames(3);

        Assert.True(copy.IsDestroyed);
        Assert.Same(first, DataManager.instance);
        Assert.Same(gm, first.gm);
        Assert.Same(data, first.data);
        Assert.True(first.isDataLoded);
        Assert.Equal(starts, first.data.appStarts);
        Assert.Equal(requests, http.Requests.Count);
        Assert.Single(host.World.Roots, r => r.Name == "DataManager");
        // The settings address is logged once per configuration step, so a single line shows that
        // no copy began one.
        Assert.Single(host.Log.DebugLines);
    }

    [Fact]
    public void PausingSavesBeforeThePingAndSchedulesTheNotifications()
    {
        DateTime? savedAtPing = null;
        var http = new FakeHttp(url =>
        {
            // Reads the save from disk at the moment the ping is requested. Were the ping sent
            // first, the file would still hold an earlier time and the comparison below would
            // fail.
            if (url.Contains("stats.php", StringComparison.Ordinal))
                savedAtPing = new SaveStore(folder.path).Load()?.calcedUntil;
            return (true, null);
        });
        using var host = Start(http, "https://backend.test/");
        RunUntilLoaded(host);
        // Moves the clock far from the last save, so the time stored at the pause cannot be
        // mistaken for one stored at the start.
        host.Clock.Jump(TimeSpan.FromHours(5));
        var now = host.Clock.Now;

        host.World.NotifyPause(true);

        Assert.Equal(now, Manager.data.calcedUntil);
        Assert.Equal(now, savedAtPing);
        var scheduled = Manager.notifications.scheduled;
        // Both are counted from the moment of the pause: 240 minutes is four hours later and 1440
        // a full day.
        Assert.Equal(new[] { now.AddMinutes(240), now.AddMinutes(1440) }, scheduled.Select(n => n.fireAt));
        Assert.Equal(2, scheduled.Select(n => n.id).Distinct().Count());

        host.World.NotifyPause(false);
        host.World.NotifyFocus(true);

        // Resuming and regaining focus arrive as two signals for one return, yet the idle money
        // must be worked out only once.
        Assert.Equal(1, Controller(host).idleCalculations);
        Assert.Empty(Manager.notifications.scheduled);
    }

    [Fact]
    public void AnUnacceptableBackendAddressIsIgnoredWithAnErrorLine()
    {
        var http = new FakeHttp();
        using var host = Start(http, "http://backend.example.org/");
        RunUntilLoaded(host);

        // A refused address leaves the same state as having no backend, and the error line names
        // the setting to correct.
        Assert.False(Config.HasBackend);
        Assert.Empty(http.Requests);
        Assert.Contains(host.Log.ErrorLines, l => l.Contains("backend-url", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSettingsFileNamesTheBackend()
    {
        using var server = new LoopbackServer(200, Document(66));
        // Start gets no address here, so a request can reach this server only by way of the
        // settings file, which must exist before the host does.
        File.WriteAllText(folder.File(SettingsFile.FileName), "{\"backend_url\": \"" + server.url + "\"}");
        using var host = Start(new HttpService());

        RunUntilLoaded(host);

        Assert.Equal(66, Manager.gm.watchAdReward);
        Assert.Single(server.requests);
    }

    [Fact]
    public void TwoStartsInARowKeepTheFilesAndCountBothStarts()
    {
        for (int start = 0; start < 2; start++)
        {
            using var host = Start();
            host.StepFrames(60);
            Assert.True(Manager.isDataLoded);
            host.World.NotifyQuit();
            // Clears the static instances as a new process would, so that the second round creates
            // a manager of its own from the files.
            GameScene.ResetStatics();
        }

        Assert.Equal(Shipped, Cache());
        Assert.True(File.Exists(folder.File("monsters.dat")));
        // The backup appears when a save replaces an earlier one, which has happened by the end of
        // two runs.
        Assert.True(File.Exists(folder.File("monsters.dat.bak")));
        var state = new SaveStore(folder.path).Load();
        Assert.Equal(2, state!.appStarts);
        // Sixty frames make one second, so two runs add up to about 2; a total near 1 would mean
        // that the first run's time was lost.
        Assert.InRange(state.timeTotal, 1.9f, 2.1f);
        var logins = AnalyticsEvents().Where(e => e.name == AnalyticsManager.LoginEvent).ToList();
        Assert.Equal(2, logins.Count);
    }

    [Fact]
    public void AnalyticsLinesCarryTheEventAndThePlayer()
    {
        using var host = Start();
        RunUntilLoaded(host);

        AnalyticsManager.instance!.LogEvent("boss", "destroyed", 3);
        AnalyticsManager.instance.LogEvent("popup_pickbox");

        var lines = File.ReadAllLines(folder.File(AnalyticsManager.FileName));
        // Loading has already written one line, so the two events logged here are found at index 1
        // and 2.
        Assert.Equal(3, lines.Length);
        using var boss = JsonDocument.Parse(lines[1]);
        Assert.Equal("boss", boss.RootElement.GetProperty("event").GetString());
        Assert.Equal("destroyed", boss.RootElement.GetProperty("parameter").GetString());
        Assert.Equal(3, boss.RootElement.GetProperty("value").GetDouble());
        Assert.Equal("User: " + Manager.data.user_id, boss.RootElement.GetProperty("user").GetString());
        using var popup = JsonDocument.Parse(lines[2]);
        // An event logged without a parameter leaves the property out instead of writing an empty
        // one.
        Assert.False(popup.RootElement.TryGetProperty("parameter", out _));
    }
}
