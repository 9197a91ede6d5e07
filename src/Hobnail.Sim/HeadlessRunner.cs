using System.Diagnostics;
using Hobnail.Engine;

namespace Hobnail.Sim;

/// <summary>
/// The one way to run the real game scene without a window: the simulator, the bench and the
/// tests' scene fixture all play on it. By default it is the fast-forward that balance work runs
/// on: no drawing, no draw list, no pose computed for the eye, the save kept in memory (the data
/// folder is read at the start, not written while it runs), long steps of a manual clock.
/// Steps of 1/10 s play like the window's 1/60 s: every kind of chance draws from a stream of its
/// own and a monster's places are read from who it is, so a step size draws what the other draws;
/// contacts within one step are reported deepest first, and a touch of a fallen wall later than its
/// explosion's start is left to the explosion. An hour of the default seed ends with the same walls
/// and coins; ties that depth cannot order can still part them (a few percent of an hour's coins
/// when the costliest type is in one, sometimes the hour's last wall).
/// Lifecycle: the constructor resets the game's statics and builds the scene on a headless host
/// (the long-lived objects awake and load the save there), then counts the guided tour as seen;
/// <see cref="StartPlaying"/> steps the loading until the cover has closed; <see cref="Step"/>,
/// <see cref="Run"/>, <see cref="Tap"/>, <see cref="PressEscape"/> and <see cref="Leave"/> play;
/// <see cref="Dispose"/> ends the host (and the data folder it made) and resets the statics again.
/// One at a time per process: the game's singletons are process-wide.
/// </summary>
public sealed class HeadlessRunner : IGameRunner
{
    /// <summary>Long enough to run fast, short enough that a walking monster (14 units a second)
    /// cannot step over the wall's trigger or the charge zone (15 units wide).</summary>
    public const float DefaultStep = 0.1f;

    // The pictures are painted once for every run of the process.
    private static readonly Resources SharedResources = new(typeof(GameScene).Assembly);

    private readonly DateTime start;

    /// <summary>The shipped game at the window's default size, fast-forwarded.</summary>
    /// <param name="dataFolder">The data folder (a save there is played on); a temporary one, removed at the end, by default.</param>
    /// <param name="start">The local date-time the clock starts at.</param>
    /// <param name="tourSeen">Count the built-in guided tour as seen, so a new game plays without its
    /// mask (a fast-forwarded player has no one to read it).</param>
    public HeadlessRunner(string? dataFolder = null, DateTime? start = null, int seed = 12345, bool tourSeen = true)
        : this(new GameScene(), new HeadlessOptions
        {
            DataPath = dataFolder,
            Resources = SharedResources,
            Start = start,
            Seed = seed,
            ScreenWidth = 540,
            ScreenHeight = 960,
        }, tourSeen)
    {
    }

    /// <param name="scene">A scene not yet built; the host builds it.</param>
    /// <param name="tourSeen">Count the built-in guided tour as seen in the loaded save.</param>
    /// <param name="asInTheWindow">Compute the poses and write the save as the window's game does (a test
    /// looks at both); by default both are skipped, which is what lets a run go fast.</param>
    public HeadlessRunner(GameScene scene, HeadlessOptions options, bool tourSeen = true, bool asInTheWindow = false)
    {
        GameScene.ResetStatics();
        if (options.DataPath != null)
            Directory.CreateDirectory(options.DataPath);
        Scene = scene;
        try
        {
            Host = new HeadlessHost(scene, options);
        }
        catch
        {
            GameScene.ResetStatics();
            throw;
        }
        var data = DataManager.instance;
        if (!asInTheWindow)
        {
            Host.World.PosesVisible = false;
            // Fifteen-second autosaves would cost more than the play.
            if (data != null)
                data.saveToDisk = false;
        }
        if (tourSeen && data != null)
            BuiltInTutorial.MarkAllSeen(data.data);
        start = Host.Clock.Now;
    }

    public HeadlessHost Host { get; }

    public GameScene Scene { get; }

    public World World => Host.World;

    public ManualClock Clock => Host.Clock;

    public Game Game => Scene.Parts.Game;

    /// <summary>The live player state.</summary>
    public SaveData Save => DataManager.instance?.data ?? throw new InvalidOperationException("The scene has no data manager.");

    /// <summary>The frame <see cref="Step"/> plays in.</summary>
    public float StepTime { get; init; } = DefaultStep;

    /// <summary>Game seconds since the runner started; time away counts: it is the player's time too.</summary>
    public double GameSeconds => (Host.Clock.Now - start).TotalSeconds;

    /// <summary>Game seconds on the clock, loading included.</summary>
    public double Time => Host.Clock.Time;

    /// <summary>Frames stepped by the loading, <see cref="Step"/> and <see cref="Run"/>.</summary>
    public long Steps { get; private set; }

    /// <summary>Wall-clock time spent in <see cref="Run"/>.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Steps the loading until play has begun and the cover has closed; false if it did not
    /// within <paramref name="maxFrames"/>.</summary>
    public bool StartPlaying(int maxFrames = 1200, float frameTime = HeadlessHost.DefaultFrameTime)
    {
        for (int i = 0; i < maxFrames && !Scene.Parts.ReadyToPlay; i++)
        {
            Host.Step(frameTime);
            Steps++;
        }
        return Scene.Parts.ReadyToPlay;
    }

    /// <summary>Buys the first <paramref name="count"/> production cells that are still locked, paying their
    /// prices out of money granted for it, so the player's own money stays what it was.</summary>
    public int UnlockCells(int count)
    {
        int unlocked = 0;
        var cells = Game.productionCells;
        for (int i = 0; i < cells.Count && unlocked < count; i++)
        {
            var cell = cells[i];
            if (cell.isActive || cell.monsterData == null)
            {
                continue;
            }
            Save.money += cell.monsterData.costToUnlock;
            cell.Unlock();
            if (cell.isActive)
            {
                unlocked++;
            }
        }
        return unlocked;
    }

    /// <summary>Plays the game seconds in frames of <see cref="StepTime"/>, the last cut to fit, so a
    /// strategy's tap rhythm keeps its length.</summary>
    public void Step(double seconds)
    {
        double left = seconds;
        while (left > 1e-6)
        {
            float frame = left < StepTime ? (float)left : StepTime;
            Host.Step(frame);
            Steps++;
            left -= frame;
        }
    }

    /// <summary>Runs the whole number of <paramref name="step"/>s nearest to <paramref name="seconds"/>
    /// of game time, so that a step size only changes the number of frames.</summary>
    public void Run(double seconds, float step = DefaultStep)
    {
        if (!(step > 0f) || !float.IsFinite(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), "A step must be a positive number of seconds.");
        }
        long began = Stopwatch.GetTimestamp();
        double until = Host.Clock.Time + seconds - step * 0.5;
        var world = Host.World;
        while (Host.Clock.Time < until)
        {
            world.Step(step);
            Steps++;
        }
        Elapsed += Stopwatch.GetElapsedTime(began);
    }

    public void Tap(Node node) => Host.TapNode(node);

    public void Drag(Node node, System.Numerics.Vector2 pixels) => Host.DragNode(node, pixels);

    public void PressEscape() => Host.PressKey(Key.Escape);

    public void Leave(TimeSpan away)
    {
        // The order of a desktop window minimised and restored.
        Host.World.NotifyFocus(false);
        Host.World.NotifyPause(true);
        Host.Clock.Jump(away);
        Host.World.NotifyPause(false);
        Host.World.NotifyFocus(true);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        GameScene.ResetStatics();
    }
}
