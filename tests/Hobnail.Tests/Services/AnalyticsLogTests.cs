/*
 * Checks how AnalyticsLog keeps to its size limit and gets past files it cannot write. When the
 * next line would not fit, the current file takes the older name, replacing the one there, and a
 * new file begins. A fixed clock and a one-letter user make each line from Name equally long, so
 * limits can be given in whole lines.
 */
using System.Text.Json;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Services;

public sealed class AnalyticsLogTests : IDisposable
{
    private static readonly DateTime Moment = new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Local);

    // One line is {"time":"2026-03-01T09:30:00.000","user":"u","event":"e0001"} and a newline: 62 bytes.
    private const int LineBytes = 62;

    private readonly TempFolder folder = new TempFolder();

    public void Dispose() => folder.Dispose();

    private string LogPath => folder.File(AnalyticsLog.FileName);

    private string OlderPath => LogPath + AnalyticsLog.OlderSuffix;

    private AnalyticsLog Log(long maxBytes) => new AnalyticsLog(LogPath, () => Moment, maxBytes) { userId = "u" };

    /// <summary>
    /// Parses each line alone, so a cut or joined line throws here instead of passing unnoticed.
    /// </summary>
    private static List<string> Events(string path)
    {
        var events = new List<string>();
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            events.Add(doc.RootElement.GetProperty("event").GetString()!);
        }
        return events;
    }

    /// <summary>
    /// Pads to four digits, so names from 0 to 9999 have five characters: Name(7) is e0007.
    /// </summary>
    private static string Name(int i) => "e" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void ALineIsAsLongAsTheSizesBelowAssume()
    {
        Log(AnalyticsLog.MaxBytes).LogEvent(Name(1));

        Assert.Equal(LineBytes, new FileInfo(LogPath).Length);
    }

    [Fact]
    public void AFullLogBecomesTheOlderFileAndTheNewestEventsFollowItInOrder()
    {
        // Room for five lines (310 bytes) in each file.
        var log = Log(5 * LineBytes);
        for (int i = 1; i <= 23; i++)
            log.LogEvent(Name(i));

        // 23 lines: 1-5, 6-10, 11-15, 16-20 filled and rotated away in turn; 21-23 are current.
        Assert.Equal(new[] { "e0016", "e0017", "e0018", "e0019", "e0020" }, Events(OlderPath));
        Assert.Equal(new[] { "e0021", "e0022", "e0023" }, Events(LogPath));
        Assert.Equal(3 * LineBytes, new FileInfo(LogPath).Length);
        Assert.Equal(new[] { "analytics.log", "analytics.log.1" }, folder.Names());
    }

    [Fact]
    public void ALineLongerThanTheLimitIsStillWrittenWhole()
    {
        // The limit is below one 62-byte line. An empty file takes the line anyway, and the second
        // line rotates the first out.
        var log = Log(10);
        log.LogEvent(Name(1));
        log.LogEvent(Name(2));

        Assert.Equal(new[] { "e0001" }, Events(OlderPath));
        Assert.Equal(new[] { "e0002" }, Events(LogPath));
    }

    [Fact]
    public void AnOlderFileThatCannotBeReplacedStartsTheLogAfreshInsteadOfGrowing()
    {
        // A folder at the older file's path makes the rename fail.
        Directory.CreateDirectory(OlderPath);
        var log = Log(2 * LineBytes);
        for (int i = 1; i <= 7; i++)
            log.LogEvent(Name(i));

        // 1-2, 3-4 and 5-6 were dropped in turn when full; the folder in the way is untouched.
        Assert.Equal(new[] { "e0007" }, Events(LogPath));
        Assert.True(Directory.Exists(OlderPath));
    }

    [Fact]
    public void ALogThatCannotBeWrittenLosesThatLineOnlyAndWritesOnceItCanAgain()
    {
        // A folder where the log belongs makes the write fail. LogEvent must not throw, or the
        // test would end there.
        Directory.CreateDirectory(LogPath);
        var log = Log(AnalyticsLog.MaxBytes);

        log.LogEvent("lost");
        Directory.Delete(LogPath);
        log.LogEvent("kept");

        Assert.Equal(new[] { "kept" }, Events(LogPath));
    }
}
