/*
 * Drives FileLog through a FolderStorage over a real temporary folder, then checks the files left
 * on disk. Two tests plant something that is not a regular file under a log's name before writing,
 * and the third writes enough lines to make the log roll over. Writes that could block run through
 * WithinSeconds, so a hang becomes a failed assertion.
 */
using System.Diagnostics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Engine.Services;

/// <summary>The logs of the data folder: appended without ever waiting, kept to their size.</summary>
public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with its own folder and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly TempFolder folder = new TempFolder();

    public void Dispose() => folder.Dispose();

    private FileLog Log() => new FileLog(new FolderStorage(folder.path));

    /// <summary>Fails instead of hanging the run when a write blocks.</summary>
    private static void WithinSeconds(Action act) => Assert.True(Task.Run(act).Wait(TimeSpan.FromSeconds(10)), "the log blocked");

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("link to /dev/null")]
    public void APipeOrDeviceUnderALogsNameIsMovedAsideAndTheLineKept(string form)
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The pipe or link has to be in place before the log is created and written to.
        string path = folder.File("error.log");
        if (form == "pipe")
        {
            using var mkfifo = Process.Start("mkfifo", path);
            mkfifo.WaitForExit();
        }
        else
        {
            File.CreateSymbolicLink(path, form["link to ".Length..]);
        }

        // Opening a pipe for writing normally waits for a reader, and none exists here.
        WithinSeconds(() => Log().Error("the wall fell twice"));

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" the wall fell twice", lines[0]);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d error\.log is not a regular file; moved it aside as error\.log\.corrupt-\d{8}-\d{6}\.$", lines[1]);
        var aside = Assert.Single(Directory.GetFileSystemEntries(folder.path, "error.log.corrupt-*"));
        // The link itself was moved; what it points to is untouched.
        Assert.Equal(form == "pipe" ? null : form["link to ".Length..], new FileInfo(aside).LinkTarget);
    }

    [Fact]
    public void AFolderUnderALogsNameLosesTheLineAndNothingElse()
    {
        Directory.CreateDirectory(folder.File("debug.log"));
        var log = Log();

        WithinSeconds(() => log.Debug("lost"));
        log.Error("kept");

        Assert.True(Directory.Exists(folder.File("debug.log")));
        Assert.EndsWith(" kept", Assert.Single(File.ReadAllLines(folder.File("error.log"))));
    }

    [Fact]
    public void ALogPastItsSizeBecomesTheOlderFileAndTheNewestLinesFollow()
    {
        var log = Log();
        // 20 + 80 characters and the line end: 101 bytes a line, 10382 lines to a MiB.
        string text = new string('x', 75);
        for (int i = 0; i < 10400; i++)
            log.Debug(text + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture));

        var newer = new FileInfo(folder.File("debug.log"));
        var older = new FileInfo(folder.File("debug.log.1"));
        Assert.Equal(10381 * 101, older.Length);
        Assert.Equal((10400 - 10381) * 101, newer.Length);
        Assert.EndsWith(text + "10399", File.ReadAllLines(newer.FullName)[^1]);
        Assert.EndsWith(text + "10380", File.ReadAllLines(older.FullName)[^1]);
    }
}
