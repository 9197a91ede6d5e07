using System.Diagnostics;
using Hobnail.Engine;

namespace Hobnail.Sim;

/// <summary>
/// The real game scene run as fast as the machine goes: no window, no drawing, no draw list, a
/// manual clock moved by a fixed step. This is what balance work runs on: start it, set the
/// player's state up (for example <see cref="UnlockCells"/>), <see cref="Run"/> an hour, read the
/// save (kept in memory: the data folder is read at the start, not written while it runs).
/// Steps of 1/10 s play like the window's 1/60 s: every kind of chance draws from a stream of its
/// own and a monster's places are read from who it is, so a step size draws what the other draws;
/// contacts within one step are reported deepest first, and a touch of a fallen wall later than its
/// explosion's start is left to the explosion. An hour of the default seed ends with the same walls
/// and coins; ties that depth cannot order can still part them (a few percent of an hour's coins
/// when the costliest type is in one, sometimes the hour's last wall).
/// One at a time per process: the game's singletons are process-wide, so a run resets them at
/// its start and its end.
/// </summary>
public sealed class FastForward : IDisposable
{
    public const float DefaultStep = 0.1f;

    // The pictures are painted once for every run of the process.
    private static readonly Resources SharedResources = new(typeof(GameScene).Assembly);

    private readonly string? ownedFolder;

    /// <param name="dataFolder">The data folder (a save there is played on); a temporary one, removed at the end, by default.</param>
    /// <param name="start">The local date-time the clock starts at.</param>
    /// <param name="tourSeen">Count the built-in guided tour as seen, so a new game plays without its
    /// mask (a fast-forwarded player has no one to read it).</param>
    public FastForward(string? dataFolder = null, DateTime? start = null, int seed = 12345, bool tourSeen = true)
    {
        ResetStatics();
        if (dataFolder == null)
        {
            dataFolder = Path.Combine(Path.GetTempPath(), "hobnail-fast-forward-" + Guid.NewGuid().ToString("N"));
            ownedFolder = dataFolder;
        }
        Directory.CreateDirectory(dataFolder);
        Scene = new GameScene();
        Host = new HeadlessHost(Scene, new HeadlessOptions
        {
            DataPath = dataFolder,
            Resources = SharedResources,
            Start = start,
            Seed = seed,
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        Host.World.PosesVisible = false;
        // The state stays in memory while it runs: fifteen-second autosaves would cost more than the play.
        if (DataManager.instance != null)
        {
            DataManager.instance.saveToDisk = false;
            if (tourSeen)
                BuiltInTutorial.MarkAllSeen(DataManager.instance.data);
        }
    }

    public HeadlessHost Host { get; }

    public GameScene Scene { get; }

    public Game Game => Scene.Parts.Game;

    /// <summary>The live player state.</summary>
    public SaveData Save => DataManager.instance?.data ?? throw new InvalidOperationException("The scene has no data manager.");

    /// <summary>Game seconds run so far, loading included.</summary>
    public double Time => Host.Clock.Time;

    /// <summary>Frames stepped so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Wall-clock time spent in <see cref="Run"/>.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>Steps the loading (at the window's frame time) until the cover has closed; false if it never did.</summary>
    public bool StartPlaying(int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Scene.Parts.ReadyToPlay)
            {
                return true;
            }
            Host.Step();
            Steps++;
        }
        return false;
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

    /// <summary>Runs <paramref name="seconds"/> of game time in steps of <paramref name="step"/> seconds.</summary>
    public void Run(double seconds, float step = DefaultStep)
    {
        if (!(step > 0f) || !float.IsFinite(step))
        {
            throw new ArgumentOutOfRangeException(nameof(step), "A step must be a positive number of seconds.");
        }
        var clock = Stopwatch.StartNew();
        double until = Host.Clock.Time + seconds - step * 0.5;
        var world = Host.World;
        while (Host.Clock.Time < until)
        {
            world.Step(step);
            Steps++;
        }
        Elapsed += clock.Elapsed;
    }

    public void Dispose()
    {
        Host.Dispose();
        ResetStatics();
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

    private static void ResetStatics() => GameScene.ResetStatics();
}
