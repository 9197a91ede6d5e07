using Hobnail.Engine;
using Hobnail.Sim;

namespace Hobnail.Tests.Flows;

/// <summary>
/// The real game scene on the headless runner as the window plays it (poses computed, the save
/// written), at the window's default size, over the shipped document, in a temporary data folder
/// that a second fixture may reuse (a restart).
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    private readonly HeadlessRunner runner;

    /// <param name="tutorial">Run the guided tour; by default a new game counts it as seen, so its
    /// mask never stands between a flow and the controls.</param>
    public GameSceneFixture(string? dataPath = null, DateTime? start = null, IHttp? http = null, string? backendUrl = null,
        bool tutorial = false, int width = 540, int height = 960)
    {
        runner = new HeadlessRunner(new GameScene(), new HeadlessOptions
        {
            DataPath = dataPath,
            ScreenWidth = width,
            ScreenHeight = height,
            ResourceAssembly = typeof(GameScene).Assembly,
            Start = start,
            Http = http,
            Settings = backendUrl == null
                ? new Dictionary<string, string>()
                : new Dictionary<string, string> { [DataManager.BackendUrlSetting] = backendUrl },
        }, tourSeen: !tutorial, asInTheWindow: true);
    }

    public string DataPath => Host.Storage.DataPath;

    public GameScene Scene => runner.Scene;

    public HeadlessHost Host => runner.Host;

    public SceneParts Parts => Scene.Parts;

    public Hobnail.Game Game => Parts.Game;

    public SaveData Save => DataManager.instance!.data;

    public GameMaster Definitions => DataManager.instance!.gm;

    /// <summary>Runs until the loading screen has closed and play has begun.</summary>
    public GameSceneFixture Start()
    {
        Assert.True(runner.StartPlaying(), "the game did not start");
        return this;
    }

    public void Dispose() => runner.Dispose();
}
