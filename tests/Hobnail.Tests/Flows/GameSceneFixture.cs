using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Flows;

/// <summary>
/// The real game scene on a headless host at the window's default size, over the shipped
/// document, in a temporary data folder that a second fixture may reuse (a restart).
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    private readonly bool ownsFolder;

    /// <param name="tutorial">Run the guided tour; by default a new game counts it as seen, so its
    /// mask never stands between a flow and the controls.</param>
    public GameSceneFixture(string? dataPath = null, DateTime? start = null, IHttp? http = null, string? backendUrl = null,
        bool tutorial = false, int width = 540, int height = 960)
    {
        GameScene.ResetStatics();
        ownsFolder = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "hobnail-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Scene = new GameScene();
        Host = new HeadlessHost(Scene, new HeadlessOptions
        {
            DataPath = DataPath,
            ScreenWidth = width,
            ScreenHeight = height,
            ResourceAssembly = typeof(GameScene).Assembly,
            Start = start,
            Http = http,
            Settings = backendUrl == null
                ? new Dictionary<string, string>()
                : new Dictionary<string, string> { [DataManager.BackendUrlSetting] = backendUrl },
        });
        if (!tutorial)
            GameFixture.MarkTutorialDone(DataManager.instance!.data);
    }

    public string DataPath { get; }

    public GameScene Scene { get; }

    public HeadlessHost Host { get; }

    public SceneParts Parts => Scene.Parts;

    public Hobnail.Game Game => Parts.Game;

    public SaveData Save => DataManager.instance!.data;

    public GameMaster Definitions => DataManager.instance!.gm;

    /// <summary>Runs until the loading screen has closed and play has begun.</summary>
    public GameSceneFixture Start()
    {
        Assert.True(Host.StepUntil(() => Parts.ReadyToPlay, 1200), "the game did not start");
        return this;
    }

    public void Dispose()
    {
        Host.Dispose();
        GameScene.ResetStatics();
        if (ownsFolder)
        {
            try
            {
                Directory.Delete(DataPath, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
