/*
 * Checks the analytics log that AnalyticsManager writes as one JSON object per line in a temporary
 * folder. The constructor puts a DataManager with a known user id in place, then builds a headless
 * host on a one-node scene and steps it once, so a login line is already in the log when a test
 * body begins. Tests send events through the static manager instance and read the file back with
 * Lines and Text. The manager and its data live in statics, so these are reset before and after
 * each test.
 */
using System.Text.Json;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

using Game = Hobnail.Game;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that replace the
/// same static instances from overlapping.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class AnalyticsManagerTests : IDisposable
{
    private const string UserId = "3f2504e0-4f89-11d3-9a0c-0305e82c3301";
    private static readonly DateTime Start = new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local);

    private readonly TempFolder folder = new TempFolder();
    private readonly HeadlessHost host;

    public AnalyticsManagerTests()
    {
        GameScene.ResetStatics();
        // The user id must be in place before the host steps, because the login line already
        // carries it.
        DataManager.instance = new DataManager();
        DataManager.instance.data.user_id = UserId;
        host = new HeadlessHost(new AnalyticsScene(), new HeadlessOptions { DataPath = folder.path, Start = Start });
        host.Step();
    }

    public void Dispose()
    {
        // The folder goes last, since the host was given it as its data path.
        GameScene.ResetStatics();
        host.Dispose();
        folder.Dispose();
    }

    private sealed class AnalyticsScene : IScene
    {
        public string Name => "Game";

        public void Build(World world) => world.CreateRoot("AnalyticsManager").Add(new AnalyticsManager());
    }

    private static AnalyticsManager Manager => AnalyticsManager.instance ?? throw new InvalidOperationException("no analytics manager");

    /// <summary>Each line of the log, parsed on its own.</summary>
    private List<JsonElement> Lines()
    {
        var lines = new List<JsonElement>();
        // A record broken over two lines would make Parse throw here, so each read of the log also
        // checks the one-line rule.
        foreach (var line in File.ReadAllLines(folder.File(AnalyticsManager.FileName)))
        {
            using var doc = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed at the end of each pass; the bare
            // root element would be unusable afterwards.
            lines.Add(doc.RootElement.Clone());
        }
        return lines;
    }

    /// <summary>
    /// A missing key gives null, but a value that is neither a string nor null makes GetString
    /// throw, so a match also proves the value was stored as text.
    /// </summary>
    private static string? Text(JsonElement line, string key) => line.TryGetProperty(key, out var v) ? v.GetString() : null;

    [Fact]
    public void StartIdentifiesThePlayerAndLogsTheLogin()
    {
        Assert.Equal("User: " + UserId, Manager.analyticsUserId);
        var login = Assert.Single(Lines());
        Assert.Equal(("login", "User: " + UserId), (Text(login, "event"), Text(login, "user")));
        // The clock starts at 09:30:00.000 and the constructor's one step moves it on, so the
        // login is stamped 16 ms later.
        Assert.Equal("2026-03-01T09:30:00.016", Text(login, "time"));
        Assert.False(login.TryGetProperty("parameter", out _));
    }

    [Fact]
    public void BothFormsOfAnEventAreOneJsonLineEach()
    {
        host.Clock.Jump(TimeSpan.FromMinutes(5));
        Manager.LogEvent("popup_pickbox");
        Manager.LogEvent("boss", "destroyed", 17);
        Manager.LogEvent("alchemy", "goal", 0.25);

        var lines = Lines();
        Assert.Equal(4, lines.Count);
        Assert.Equal("popup_pickbox", Text(lines[1], "event"));
        Assert.False(lines[1].TryGetProperty("parameter", out _));
        Assert.Equal(("boss", "destroyed", 17.0), (Text(lines[2], "event"), Text(lines[2], "parameter"), lines[2].GetProperty("value").GetDouble()));
        Assert.Equal(0.25, lines[3].GetProperty("value").GetDouble());
        Assert.StartsWith("2026-03-01T09:35:00", Text(lines[3], "time"));
        Assert.All(lines, l => Assert.Equal("User: " + UserId, Text(l, "user")));
    }

    [Theory]
    [InlineData("quest_claim", "wall \"crusher\"\n\\ line two")]
    [InlineData("reward", "m\u00f6nster\u2019s \u00e9t\u00e9 <b>&amp;</b>")]
    [InlineData("odd\r\nname", "\u0001\u001f")]
    public void OutsideTextStaysOnOneLineAndReadsBackUnchanged(string eventName, string parameter)
    {
        Manager.LogEvent(eventName, parameter, 1);

        var line = Lines()[^1];
        Assert.Equal((eventName, parameter), (Text(line, "event"), Text(line, "parameter")));
    }

    [Theory]
    [InlineData(double.NaN, "NaN")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    public void AValueJsonCannotHoldIsKeptAsText(double value, string text)
    {
        Manager.LogEvent("fly", "catch", value);

        // JSON has no literal for NaN or infinity; Text would throw if the value were a number.
        Assert.Equal(text, Text(Lines()[^1], "value"));
    }

    [Fact]
    public void TheCurrentScreenIsTheActiveSceneAsNameAndClass()
    {
        Manager.SetCurrentScreen();

        var line = Lines()[^1];
        Assert.Equal(("Game", "Game"), (Text(line, "screen_name"), Text(line, "screen_class")));
    }

    [Fact]
    public void TheManagerOutlivesSceneLoadsAndACopyNeverLogsIn()
    {
        var first = Manager;
        host.World.CreateRoot("AnotherAnalytics").Add(new AnalyticsManager());
        // The reload builds the scene again and so adds one more manager besides the copy above;
        // the three frames give both time to go.
        host.World.ReloadScene();
        host.StepFrames(3);

        Assert.Same(first, AnalyticsManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Single(host.World.Roots, r => r.GetComponent<AnalyticsManager>() != null);
        Assert.Single(Lines(), l => Text(l, "event") == "login");
    }

    [Fact]
    public void ALogThatCannotBeWrittenChangesNothingForTheGame()
    {
        File.Delete(folder.File(AnalyticsManager.FileName));
        // A directory under the log's name makes every attempt to open the file fail. The login
        // line went with the deleted file, which is why the later event stands alone.
        Directory.CreateDirectory(folder.File(AnalyticsManager.FileName));

        Manager.LogEvent("help");
        Manager.LogEvent("settings", "music", 0);
        host.Step();

        Assert.Same(Manager, AnalyticsManager.instance);

        // Once the file can be written again, the next event is its first line.
        Directory.Delete(folder.File(AnalyticsManager.FileName));
        Manager.LogEvent("quests");
        var line = Assert.Single(Lines());
        Assert.Equal("quests", Text(line, "event"));
        Assert.Equal("User: " + UserId, Text(line, "user"));
    }
}
