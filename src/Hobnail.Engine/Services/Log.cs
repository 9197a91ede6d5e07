namespace Hobnail.Engine;

/// <summary>The debug log and the error log. Nothing here is shown to the player.</summary>
public interface ILog
{
    void Debug(string line);

    void Error(string line);
}

/// <summary>Appends timestamped lines to "debug.log" and "error.log" in the data folder, each kept
/// under <see cref="MaxBytes"/> (the older lines in "name.1") and never waited on (see
/// <see cref="LogFile"/>). The one writer of both files: the game's tools that run without a world
/// (a save store on a folder, the settings of a folder) log through it too. Safe to call from any
/// thread (requests report from their own); never throws.</summary>
public sealed class FileLog : ILog
{
    /// <summary>Far more than a day of play writes; a log past it becomes the older file.</summary>
    public const long MaxBytes = 1024 * 1024;

    public const string DebugFileName = "debug.log";
    public const string ErrorFileName = "error.log";

    private readonly string debugPath;
    private readonly string errorPath;
    private readonly bool echo;
    private readonly Func<DateTime> now;
    private readonly object gate = new object();

    public FileLog(IStorage storage, bool echoToConsole = false)
        : this(storage.DataPath, echoToConsole)
    {
    }

    /// <param name="folder">The data folder; it is not made, so a folder that is not there loses the lines.</param>
    /// <param name="now">The clock of the stamps; the local time by default.</param>
    public FileLog(string folder, bool echoToConsole = false, Func<DateTime>? now = null)
    {
        debugPath = Path.Combine(folder, DebugFileName);
        errorPath = Path.Combine(folder, ErrorFileName);
        echo = echoToConsole;
        this.now = now ?? (() => DateTime.Now);
    }

    public void Debug(string line) => Append(debugPath, line, false);

    public void Error(string line) => Append(errorPath, line, true);

    private void Append(string path, string line, bool error)
    {
        var text = now().ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " " + line;
        lock (gate)
        {
            // A log that cannot be written must never stop the game: the line is lost, nothing else.
            LogFile.AppendLine(path, text, MaxBytes, out var note);
            if (note != null)
                LogFile.AppendLine(path, text[..20] + note, MaxBytes, out _);
            if (echo)
            {
                (error ? Console.Error : Console.Out).WriteLine(text);
            }
        }
    }
}

/// <summary>Keeps lines in memory (tests); lines may come from any thread, read them once the work is done.</summary>
public sealed class MemoryLog : ILog
{
    public List<string> DebugLines { get; } = new();

    public List<string> ErrorLines { get; } = new();

    public void Debug(string line)
    {
        lock (DebugLines)
        {
            DebugLines.Add(line);
        }
    }

    public void Error(string line)
    {
        lock (ErrorLines)
        {
            ErrorLines.Add(line);
        }
    }
}
