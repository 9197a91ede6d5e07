/*
 * Tests how data files are read and written when something unexpected lies under their names, such
 * as a pipe, a folder, an oversized or damaged file, or a leftover temporary file. A refused file
 * is moved to a name ending in .corrupt and a timestamp, with one line passed to the log callback,
 * which here fills a list. Each test gets its own data folder and a second folder for files that
 * must stay untouched when a link points at them. Tests that need Linux return early elsewhere, so
 * there they pass without checking anything.
 */
using System.Text;

namespace Hobnail.Tests.Core;

public sealed class DataFileTests : IDisposable
{
    /// <summary>
    /// A fixed clock makes the set-aside name predictable: this moment becomes 20270105-103000.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2027, 1, 5, 10, 30, 0);
    private readonly TempFolder folder = new TempFolder();
    private readonly TempFolder outside = new TempFolder();
    private readonly List<string> log = new List<string>();

    public void Dispose()
    {
        folder.Dispose();
        outside.Dispose();
    }

    /// <summary>Plants something hostile under the name.</summary>
    private void Plant(string form, string path)
    {
        // False means the helper doesn't know the form, so only "oversize" is handled below and a
        // misspelled form throws instead of testing nothing.
        if (HostileFile.TryPlant(form, path))
            return;
        if (form != "oversize")
            throw new ArgumentException(form);
        // One byte over the cap of 1000 that the test passes.
        File.WriteAllBytes(path, new byte[1001]);
    }

    /// <summary>Fails instead of hanging the run when a read blocks.</summary>
    private static T WithinSeconds<T>(Func<T> act)
    {
        // Opening a pipe without a writer can block forever and /dev/zero never ends, so the read
        // runs on another thread and the wait is limited. A blocked read isn't cancelled by the
        // timeout; only the test stops waiting for it.
        var task = Task.Run(act);
        Assert.True(task.Wait(TimeSpan.FromSeconds(10)), "the read blocked");
        return task.Result;
    }

    [Theory]
    [InlineData("pipe", "is not a regular file")]
    [InlineData("link to /dev/zero", "is not a regular file")]
    [InlineData("folder", "is not a regular file")]
    [InlineData("oversize", "is larger than 1000 bytes")]
    public void AFileThatIsNotARegularFileOfSenseIsSetAsideWithOneLineAndNeverBlocks(string form, string reason)
    {
        if (!OperatingSystem.IsLinux())
            return;
        string path = folder.File("settings.json");
        Plant(form, path);

        var bytes = WithinSeconds(() => DataFile.ReadOrSetAside(path, 1000, log.Add, () => Now));

        Assert.Null(bytes);
        Assert.Equal(new[] { "settings.json " + reason + "; moved it aside as settings.json.corrupt-20270105-103000." }, log);
        // The name must be free afterwards, which shows the entry was moved and not copied.
        Assert.Equal(DataFileKind.Missing, DataFile.Kind(path));
    }

    [Fact]
    public void AMissingFileIsNoProblemAndAFileAtTheCapReadsWhole()
    {
        // Null bytes with a null problem mean the file is absent; null bytes with a text mean it
        // was refused.
        Assert.Null(DataFile.Read(folder.File("none.json"), 1000, out var problem));
        Assert.Null(problem);

        // Exactly 1000 bytes pass a cap of 1000, so the cap is inclusive.
        File.WriteAllBytes(folder.File("full.json"), Enumerable.Repeat((byte)'7', 1000).ToArray());
        Assert.Equal(1000, DataFile.Read(folder.File("full.json"), 1000, out problem)!.Length);
        Assert.Null(problem);

        File.WriteAllBytes(folder.File("empty.json"), Array.Empty<byte>());
        // An empty file gives an empty array, not null, so it stays distinct from a missing one.
        Assert.Empty(DataFile.Read(folder.File("empty.json"), 1000, out problem)!);
        Assert.Null(problem);
    }

    [Fact]
    public void AFileLargerThanItsSizeSaysIsReadToItsEndAndStillCapped()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // The kernel's files say they are empty and are not.
        var text = DataFile.Read("/proc/self/status", 1 << 20, out var problem);
        Assert.Null(problem);
        Assert.StartsWith("Name:", Encoding.ASCII.GetString(text!));
        Assert.EndsWith("\n", Encoding.ASCII.GetString(text!));
        // The reported size is zero, so this cap can only be enforced by counting the bytes as
        // they are read.
        Assert.Null(DataFile.Read("/proc/self/status", 20, out problem));
        Assert.Equal("is larger than 20 bytes", problem);
    }

    [Fact]
    public void AFolderUnderTheMainNameIsSetAsideByAWriteAndKeptWhole()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string path = folder.File("data.json");
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "mine");

        DataFile.Write(path, "new"u8, keepBackup: false, log.Add);

        Assert.Equal("new", File.ReadAllText(path));
        // No clock is passed to Write, so the timestamp is unknown and only the part before it is
        // matched.
        var aside = Assert.Single(Directory.GetDirectories(folder.path, "data.json.corrupt-*"));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        Assert.StartsWith("data.json is not a regular file; moved it aside as data.json.corrupt-", Assert.Single(log));
    }

    [Fact]
    public void ADamagedMainFileFallsBackToTheBackupAndIsSetAside()
    {
        string path = folder.File("store.json");
        // The text breaks off inside an object, so it lacks the closing bracket that the check
        // below looks for.
        File.WriteAllText(path, "[{\"transaction\":\"t1\",\"pro");
        File.WriteAllText(path + ".bak", "[]");
        // The check returns null for good content or a reason, which appears in the log line right
        // after the file name.
        static string? Whole(byte[] b) => Encoding.UTF8.GetString(b).EndsWith(']') ? null : "is cut short";

        var bytes = DataFile.ReadWithBackup(path, 1000, Whole, log.Add, () => Now, out bool fromBackup);

        Assert.Equal("[]", Encoding.UTF8.GetString(bytes!));
        Assert.True(fromBackup);
        Assert.Equal(new[] { "store.json is cut short; moved it aside as store.json.corrupt-20270105-103000." }, log);
        // The backup keeps its own name and isn't copied back, so store.json itself is absent
        // after the read.
        Assert.Equal(new[] { "store.json.bak", "store.json.corrupt-20270105-103000" }, folder.Names());
    }

    [Theory]
    [InlineData("link")]
    [InlineData("stale file")]
    [InlineData("folder")]
    public void AWriteMakesItsTemporaryFileAnewWhateverWasUnderItsName(string form)
    {
        if (!OperatingSystem.IsLinux())
            return;
        string path = folder.File("settings.json");
        string victim = outside.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        File.WriteAllText(path, "old");
        switch (form)
        {
            case "link":
                // Writing through this link would replace the victim's text with "new", which the
                // "keep me" check would reveal.
                File.CreateSymbolicLink(path + ".tmp", victim);
                break;
            case "stale file":
                File.WriteAllText(path + ".tmp", "half a write from a crash");
                break;
            case "folder":
                Directory.CreateDirectory(path + ".tmp");
                break;
        }

        // With keepBackup the old content moves on to .bak, the new content takes the main name,
        // and nothing may remain under .tmp in any of the three cases.
        DataFile.Write(path, "new"u8, keepBackup: true, log.Add);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal("old", File.ReadAllText(path + ".bak"));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(DataFileKind.Missing, DataFile.Kind(path + ".tmp"));
    }

    [Fact]
    public void TheSavesTemporaryFileIsNeverFollowedThroughALink()
    {
        if (!OperatingSystem.IsLinux())
            return;
        string victim = outside.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        var store = new SaveStore(folder.path, log.Add, () => Now);
        // Saving once before the link exists shows that the store works, so a failure of the
        // second save points to the link.
        Assert.True(store.Save(new SaveData()));
        File.CreateSymbolicLink(store.tempPath, victim);

        Assert.True(store.Save(new SaveData()));

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.NotNull(store.Load());
    }
}
