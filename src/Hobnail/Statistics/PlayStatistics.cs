using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Records what the statistics screen shows: coins and walls per minute of play in this session,
/// monsters made per type and all coins earned, and the income the production buttons wait on.
/// The data manager ticks it with the play time and writes it beside the save, at most once a minute
/// and when the game closes. Recording allocates nothing.
/// </summary>
public sealed class PlayStatistics
{
    public const float WriteInterval = 60f;

    public readonly IncomeMeter income = new();
    public StatisticsFile file = new();
    public StatisticsSession session;
    /// <summary>Coins and walls of the minute now running; they join the session when it ends.</summary>
    public float minuteCoins;
    public int minuteWalls;
    public float minuteSeconds;
    private float sinceWrite;
    // Made once: the write that runs every minute allocates nothing.
    private string? path;
    private string? tempPath;
    private string? backupPath;
    private string? folder;
    private Action<string>? logError;
    private int lastWalls = -1;
    private ISaveFiles? files;

    public PlayStatistics(DateTime now)
    {
        session = new StatisticsSession(now);
        file.sessions.Add(session);
    }

    /// <summary>Reads the record of earlier sessions from the folder and starts this one. A refused
    /// record is kept under another name (it is never lost) and a new one begun.</summary>
    /// <param name="files">The file steps of its writes; the system's own by default.</param>
    public static PlayStatistics Open(string folder, DateTime now, double coinsSoFar, Action<string>? logError, ISaveFiles? files = null)
    {
        string main = Path.Combine(folder, StatisticsFile.FileName);
        var stats = new PlayStatistics(now)
        {
            path = main,
            tempPath = main + ".tmp",
            backupPath = main + ".bak",
            folder = folder,
            logError = logError,
            files = files ?? ISaveFiles.OfSystem(),
        };
        // A record that cannot be used (not a regular file, too large, damaged) is set aside with a
        // line; the backup of the write before, if sound, takes its place (it is also where a write
        // stopped between its two renames left the record).
        StatisticsFile? read = null;
        var lines = new List<string>();
        DataFile.ReadWithBackup(main, StatisticsFile.MaxBytes, bytes =>
        {
            read = StatisticsFile.Parse(bytes, out string? reason);
            return read == null ? "was refused (" + reason + ")" : null;
        }, lines.Add, () => now.ToLocalTime(), out _);
        for (int i = 0; i < lines.Count; i++)
        {
            bool last = i == lines.Count - 1 && read == null;
            logError?.Invoke(last ? lines[i].TrimEnd('.') + "; statistics start afresh." : lines[i]);
        }
        if (read != null)
        {
            // A start closed within its first minute recorded nothing to show.
            read.sessions.RemoveAll(s => s.coins.Count == 0);
            read.sessions.Add(stats.session);
            read.Prune();
            stats.file = read;
        }
        else
        {
            // Before this record existed the save already counted the monsters' coins.
            stats.file.coinsEarned = Math.Max(0, coinsSoFar);
        }
        return stats;
    }

    public void AddCoins(float amount, bool monsterMade)
    {
        if (!(amount > 0f) || !float.IsFinite(amount))
            return;
        file.coinsEarned = Math.Min(file.coinsEarned + amount, double.MaxValue);
        minuteCoins = Sums.Add(minuteCoins, amount);
        if (monsterMade)
            income.Add(amount);
    }

    public void MonsterMade(int typeId)
    {
        if (typeId < 0 || typeId >= StatisticsFile.MaxTypes)
            return;
        var made = file.made;
        while (made.Count <= typeId)
            made.Add(0);
        made[typeId]++;
    }

    /// <summary>Advances the play clock; the walls counter is read here so every way a wall falls counts.</summary>
    public void Tick(float seconds, int wallsDestroyed)
    {
        if (lastWalls >= 0 && wallsDestroyed > lastWalls)
            minuteWalls += wallsDestroyed - lastWalls;
        lastWalls = wallsDestroyed;
        if (!(seconds > 0f))
            return;
        income.Tick(seconds);
        sinceWrite += seconds;
        minuteSeconds += seconds;
        while (minuteSeconds >= 60f)
        {
            minuteSeconds -= 60f;
            EndMinute();
        }
    }

    private void EndMinute()
    {
        session.coins.Add(minuteCoins);
        session.walls.Add(minuteWalls);
        minuteCoins = 0f;
        minuteWalls = 0;
        if (file.MinuteCount > StatisticsFile.MaxMinutes)
            file.Prune();
    }

    public bool WriteDue => sinceWrite >= WriteInterval;

    /// <summary>Writes the record through a temporary file. The minute now running is not written: it
    /// is a part minute, and the graphs show whole ones.</summary>
    public bool Write()
    {
        sinceWrite = 0f;
        if (path == null || files == null)
            return false;
        var bytes = file.Encode();
        // The save's own steps: a crash leaves the old record or the new one whole, never half of one.
        try
        {
            files.WriteTemp(tempPath!, bytes);
            files.FlushToDisk(tempPath!);
            files.KeepBackup(path, backupPath!);
            files.Replace(tempPath!, path);
            files.FlushFolder(folder!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something in the way (a folder under the temporary or the record's name): the shared
            // writer moves it aside and tries once more.
            try
            {
                DataFile.Write(path, bytes, keepBackup: true, logError, files);
                return true;
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                logError?.Invoke($"{StatisticsFile.FileName} could not be written ({e.Message}).");
                return false;
            }
        }
    }
}
