using System.Globalization;

namespace Hobnail;

/// <summary>Appends one line per error to "error.log" in a folder, for code that runs without the
/// engine's log, by the engine log's rules (capped, never waited on). Never throws: a log that cannot
/// be written must not take the game down with it.</summary>
public sealed class ErrorLog
{
    public const string FileName = "error.log";

    private readonly Func<DateTime> now;

    public ErrorLog(string folder, Func<DateTime>? now = null)
    {
        path = Path.Combine(folder, FileName);
        this.now = now ?? (() => DateTime.Now);
    }

    public string path { get; }

    public void Write(string message)
    {
        string stamp = now().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        Hobnail.Engine.LogFile.AppendLine(path, stamp + " " + message.ReplaceLineEndings(" "), Hobnail.Engine.FileLog.MaxBytes, out var note);
        if (note != null)
            Hobnail.Engine.LogFile.AppendLine(path, stamp + " " + note, Hobnail.Engine.FileLog.MaxBytes, out _);
    }
}
