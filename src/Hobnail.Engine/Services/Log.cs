namespace Hobnail.Engine;

/// <summary>The debug log and the error log. Nothing here is shown to the player.</summary>
public interface ILog
{
    void Debug(string line);

    void Error(string line);
}

/// <summary>Appends timestamped lines to "debug.log" and "error.log" in the data folder, each kept
/// under <see cref="MaxBytes"/> (the older lines in "name.1") and never waited on (see
/// <see cref="LogFile"/>). Safe to call from any thread (requests report from their own).</summary>
public sealed class FileLog : ILog
{
    /// <summary>Far more than a day of play writes; a log past it becomes the older file.</summary>
    public const long MaxBytes = 1024 * 1024;

    private readonly string debugPath;
    private readonly string errorPath;
    private readonly bool echo;
    private readonly object gate = new object();

    public FileLog(IStorage storage, bool echoToConsole = false)
    {
        debugPath = storage.PathOf("debug.log");
        errorPath = storage.PathOf("error.log");
        echo = echoToConsole;
    }

    public void Debug(string line) => Append(debugPath, line, false);

    public void Error(string line) => Append(errorPath, line, true);

    private void Append(string path, string line, bool error)
    {
        var text = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture) + " " + line;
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
