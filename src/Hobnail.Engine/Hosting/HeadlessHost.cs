using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Runs a world without a window: a manual clock, injected pointer, wheel and key input,
/// and fake services (a temporary data folder unless one is given, scripted HTTP,
/// recorded audio, an in-memory log). Frames are the same as the window's.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly string? ownedFolder;

    public HeadlessHost(IScene? scene = null, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        Clock = new ManualClock(options.Start);
        string dataPath = options.DataPath ?? CreateTempFolder(out ownedFolder);
        Storage = new FolderStorage(dataPath);
        Http = options.Http ?? new FakeHttp();
        Audio = new RecordingAudioOutput();
        Log = new MemoryLog();
        Application = new RecordingApplication();
        Resources = options.Resources ?? new Resources(options.ResourceAssembly);
        var platform = new Platform
        {
            Storage = Storage,
            Resources = Resources,
            Http = Http,
            Application = Application,
            Audio = Audio,
            Log = Log,
            Settings = options.Settings,
            Notifier = options.Notifier,
            SaveFiles = options.SaveFiles ?? ISaveFiles.OfSystem,
        };
        World = new World(Clock, platform, options.Seed)
        {
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        };
        if (scene != null)
        {
            World.LoadScene(scene);
        }
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public FolderStorage Storage { get; }

    public IHttp Http { get; }

    public RecordingAudioOutput Audio { get; }

    public MemoryLog Log { get; }

    public RecordingApplication Application { get; }

    public IResources Resources { get; }

    public void Step(float frameTime = DefaultFrameTime) => World.Step(frameTime);

    public void StepFrames(int frames, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(frameTime);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of game time passed.</summary>
    public void StepSeconds(double seconds, float frameTime = DefaultFrameTime)
    {
        double until = Clock.Time + seconds - 1e-9;
        while (Clock.Time < until)
        {
            World.Step(frameTime);
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000, float frameTime = DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            World.Step(frameTime);
        }
        return condition();
    }

    // ---- input, in window pixels ----

    public void PointerMove(Vector2 screen) => World.Input.SetPointer(screen, World.Input.PointerHeld);

    public void PointerDown(Vector2 screen) => World.Input.SetPointer(screen, true);

    public void PointerUp(Vector2 screen) => World.Input.SetPointer(screen, false);

    /// <summary>A press for one frame and a release the next, as a tap arrives from a mouse.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Presses, moves in steps over several frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        PointerUp(to);
        Step();
    }

    public void Wheel(Vector2 screen, float notches)
    {
        PointerMove(screen);
        World.Input.Wheel = notches;
        Step();
    }

    public void PressKey(Key key)
    {
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
    }

    public void Dispose()
    {
        if (ownedFolder != null)
        {
            try
            {
                Directory.Delete(ownedFolder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string CreateTempFolder(out string? owned)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hobnail-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        owned = path;
        return path;
    }
}

public sealed class HeadlessOptions
{
    public DateTime? Start { get; init; }

    public string? DataPath { get; init; }

    public IHttp? Http { get; init; }

    public IResources? Resources { get; init; }

    public System.Reflection.Assembly? ResourceAssembly { get; init; }

    public int Seed { get; init; } = 12345;

    public int ScreenWidth { get; init; } = 1080;

    public int ScreenHeight { get; init; } = 1920;

    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    /// <summary>What stands for the desktop's notifier; none by default, so a run never reaches the desktop.</summary>
    public ISystemNotifier? Notifier { get; init; }

    /// <summary>Makes the file steps of the game's saves; the system's own by default.</summary>
    public Func<ISaveFiles>? SaveFiles { get; init; }
}
