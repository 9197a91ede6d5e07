using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The first long-lived object: owner of the definitions (<see cref="gm"/>) and the live player state
/// (<see cref="data"/>).
/// Lifecycle: awake (creation) makes the first one the instance, kept across scene loads, and loads
/// and repairs the save; a later copy destroys itself there before doing anything. Start asks for
/// 60 frames per second and a screen kept awake, obtains the configuration document (backend, then
/// the cache, then the shipped copy) and schedules the statistics ping every 60 seconds. Every update
/// adds the frame time to the play time. Pause and quit save; regaining focus counts offline earnings.
/// Destroy releases the instance.
/// </summary>
public class DataManager : Behaviour
{
    public const string ShippedDocument = "data";
    public const string BackendUrlSetting = "backend-url";
    /// <summary>Set by a host whose HTTP service answers <see cref="Config.EmbeddedBackendUrl"/> in-process.</summary>
    public const string EmbeddedBackendSetting = "embedded-backend";
    public const float StatsInterval = 60f;

    public static DataManager? instance;

    public GameMaster gm;
    public SaveData data = new SaveData();
    public Notifications notifications;
    public bool isDataLoded;
    public int settingsRetryDownloadTimer = 60;
    public string saveGameFile = "";
    public string jsonGameData = "";
    public bool isAlchemyReset;
    public float prevProduction;
    public float prevDamage;
    public float curProduction;
    public float curDamage;

    /// <summary>True while the last save could not be written; the main screen shows a notice then.</summary>
    public bool isSaveFailing;

    /// <summary>False keeps every later save in memory only (a fast-forward writes no disk while it runs).</summary>
    public bool saveToDisk = true;
    /// <summary>The play record of the statistics screen and the income the buttons wait on.</summary>
    public PlayStatistics statistics = new(DateTime.UtcNow);

    private SaveStore? store;

    // The play time summed in double precision: a float summed frame by frame falls 3 % short in a
    // day and stops growing after about six. The save's field holds it rounded.
    private double playTime;
    private float playTimeWritten;

    public DataManager()
    {
        gm = new GameMaster(() => data, Save);
        notifications = new Notifications(() => data.gameSettings, () => Clock.Now, () => World.Platform.Storage, LogError);
    }

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        Node.KeepAcrossLoads = true;
        if (!notifications.HasChosenNotifier)
            notifications.notifier = World.Platform.Notifier;
        notifications.CancelNotifications();
        var storage = World.Platform.Storage;
        saveGameFile = storage.PathOf(Config.savedata_file);
        jsonGameData = storage.PathOf(Config.json_file);
        ApplySettings(storage.DataPath);
        store = new SaveStore(storage.DataPath, LogError, () => Clock.Now, World.Platform.SaveFiles());
        Load();
        statistics = saveToDisk
            ? PlayStatistics.Open(storage.DataPath, Clock.Now.ToUniversalTime(), data.moneyMade, LogError, World.Platform.SaveFiles())
            : new PlayStatistics(Clock.Now.ToUniversalTime());
    }

    protected override void OnStart()
    {
        var application = World.Platform.Application;
        application.TargetFrameRate = 60;
        application.KeepScreenAwake = true;
        isDataLoded = false;
        DownloadSettings();
        CallRepeating(nameof(SendStats), StatsInterval, StatsInterval);
    }

    protected override void OnUpdate(float frameTime)
    {
        // A field changed from outside (a load, a reset) starts the sum afresh.
        if (data.timeTotal != playTimeWritten)
            playTime = data.timeTotal;
        playTime += frameTime;
        data.timeTotal = playTimeWritten = (float)playTime;
        statistics.Tick(frameTime, data.wallsDestroyed);
        if (statistics.WriteDue && saveToDisk)
            statistics.Write();
        notifications.Update();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            SaveDataBeforeQuit();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused)
            return;
        Controller()?.CalculateIdleMoney();
        notifications.CancelNotifications();
    }

    protected override void OnApplicationQuit() => SaveDataBeforeQuit();

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    // ---- the player state ----

    /// <summary>Reads the save (or its backup), repairs it and counts this start; the count is written
    /// by the next save.</summary>
    public void Load()
    {
        var loaded = store?.Load();
        if (loaded != null)
            data = loaded;
        FixDataAfterLoad();
        data.appStarts += 1;
    }

    /// <summary>Writes the state. A failure is told once on stderr (the error log may sit in the same
    /// unwritable folder) and raises <see cref="isSaveFailing"/>; the next save simply tries again.</summary>
    public void Save()
    {
        if (store == null || !saveToDisk)
            return;
        bool saved = store.Save(data);
        if (!saved && !isSaveFailing)
            Console.Error.WriteLine("Hobnail: progress cannot be saved to " + store.folder + " (" + store.lastWriteError + "); will keep trying.");
        isSaveFailing = !saved;
    }

    public void Reset()
    {
        data = new SaveData();
        FixDataAfterLoad();
    }

    /// <summary>Deletes the save and its backup.</summary>
    public void DeleteSaveData()
    {
        saveGameFile = World.Platform.Storage.PathOf(Config.savedata_file);
        store?.Delete();
    }

    public void FixDataAfterLoad()
    {
        data.FixDataAfterLoad(Clock.Now);
        Save();
    }

    public void SoftResetData()
    {
        data.SoftResetData(Clock.Now);
        // The waits on the buttons are for the new run, not at the income of the one traded away.
        statistics.income.Reset();
    }

    public void SaveDataBeforeQuit()
    {
        data.calcedUntil = Clock.Now;
        Save();
        if (saveToDisk)
            statistics.Write();
        SendStats();
        notifications.SetupNotifications();
    }

    // ---- the configuration document ----

    public void DownloadSettings()
    {
        string address = Config.SettingsAddress(data.user_id);
        World.Platform.Log.Debug(address);
        StartTask(WaitForSettings(address, true));
    }

    public IEnumerator WaitForSettings(string address, bool parseData)
    {
        // Without a backend the download fails at once, but still a frame later, as a request would.
        var request = Config.HasBackend
            ? World.Platform.Http.Get(address)
            : new HttpRequest(address, true, null, 0, "no backend");
        yield return request;

        if (request.IsNetworkError)
        {
            if (Config.HasBackend)
                LogError($"The configuration download failed ({request.Error ?? "network error"}); using the local copy.");
            if (parseData)
                LoadLocalJSON();
        }
        else if (parseData)
        {
            string body = request.Text ?? "";
            if (gm.ParseData(body))
            {
                WriteCache(body);
            }
            else
            {
                LogError($"The downloaded configuration was refused ({gm.parseError}); using the local copy.");
                AnalyticsManager.instance?.LogEvent("json_failed");
                LoadLocalJSON();
            }
        }
        isDataLoded = true;
        Controller()?.Init();
    }

    /// <summary>The cached document, or the shipped one (which then becomes the cache). A cache that no
    /// longer parses is set aside and the shipped copy takes its place, rather than leaving the game
    /// without definitions.</summary>
    public void LoadLocalJSON()
    {
        string? cached = ReadCache();
        if (cached != null)
        {
            if (gm.ParseData(cached))
                return;
            // Kept for a look rather than overwritten by the shipped copy below.
            DataFile.SetAside(jsonGameData, "could not be read as a configuration (" + gm.parseError + "); using the shipped one", LogError, () => Clock.Now);
        }
        string? shipped = World.Platform.Resources.LoadText(ShippedDocument);
        if (shipped == null)
        {
            LogError("The shipped configuration is missing.");
            return;
        }
        WriteCache(shipped);
        if (!gm.ParseData(shipped))
            LogError($"The shipped configuration could not be read ({gm.parseError}).");
    }

    public void StartTimerForSettings()
    {
        if (!IsScheduled(nameof(DownloadSettings)))
            CallLater(nameof(DownloadSettings), settingsRetryDownloadTimer);
    }

    // ---- statistics ----

    /// <summary>Mutes or unmutes the music to match the player's setting; the track keeps playing.</summary>
    public void CheckMusic()
    {
        var music = AudioManager.instance?.musicSource;
        if (music != null)
        {
            music.Mute = !data.allowMusic;
        }
    }

    public void SendStats()
    {
        if (!Config.HasBackend)
            return;
        StartTask(WaitForStats(Config.StatsAddress(data.user_id, data.timeTotal, data.rateClicked)));
    }

    private IEnumerator WaitForStats(string address)
    {
        // The answer is not read; a failed ping is simply followed by the next one.
        yield return World.Platform.Http.Get(address);
    }

    // ---- helpers ----

    private void ApplySettings(string folder)
    {
        var settings = SettingsFile.Load(folder, LogError);
        World.Platform.Settings.TryGetValue(BackendUrlSetting, out var fromCommandLine);
        bool embedded = World.Platform.Settings.ContainsKey(EmbeddedBackendSetting);
        if (!Config.Apply(settings, fromCommandLine, embedded))
            LogError($"--{BackendUrlSetting} \"{fromCommandLine}\" is not an https address (plain http only to this machine); ignored.");
    }

    private IGameController? Controller() => World.FindFirst<IGameController>();

    private void LogError(string line) => World.Platform.Log.Error(line);

    /// <summary>Far more than any configuration document; a larger cache is no document of ours.</summary>
    public const int MaxCacheBytes = 4 << 20;

    /// <summary>The cached document's text, or null; a cache that is not a regular file (or is too large)
    /// is set aside with a line.</summary>
    private string? ReadCache()
    {
        var bytes = DataFile.ReadOrSetAside(jsonGameData, MaxCacheBytes, LogError, () => Clock.Now);
        if (bytes == null)
            return null;
        // An editor's byte order mark is no part of the text.
        int skip = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>Replaces the cache in one step, so a crash never leaves half a document behind.</summary>
    private void WriteCache(string text)
    {
        try
        {
            DataFile.Write(jsonGameData, new System.Text.UTF8Encoding(false).GetBytes(text), keepBackup: false, LogError);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError($"Could not write {Config.json_file}: {e.Message}");
        }
    }
}
