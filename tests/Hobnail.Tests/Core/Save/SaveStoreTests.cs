/*
 * Exercises SaveStore against real files in a temporary folder: the main file, its backup, the
 * temporary file and the error log. Most cases save State(1) and then State(2), which leaves 2 in
 * the main file and 1 in the backup, damage something, and check which state loads. A new store is
 * usually made for each step, so that only what is on disk carries over; cases about one run keep
 * a single store. Files is the one point a subclass changes to run the same cases on other file
 * calls.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>The store on the system's own file calls (the C library on Linux); <see cref="SaveStoreOnStreamsTests"/>
/// runs every case again on .NET's streams, the calls used where there is no C library.</summary>
public class SaveStoreTests : IDisposable
{
    /// <summary>
    /// The fixed clock makes set-aside names predictable: this moment becomes the ending
    /// 20250601-123045.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2025, 6, 1, 12, 30, 45, DateTimeKind.Local);
    private readonly TempFolder folder = new TempFolder();

    public void Dispose()
    {
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The file steps of every store made here; null for the store's own choice.</summary>
    internal virtual ISaveFiles? Files() => null;

    /// <summary>
    /// No log is passed, so the store uses its own, which LogLines reads from the same folder.
    /// </summary>
    private SaveStore Store() => new SaveStore(folder.path, null, () => Now, Files());

    /// <summary>
    /// Only money differs between two states, so it tells which save a loaded graph came from.
    /// </summary>
    private static SaveData State(float money)
    {
        var data = SaveFixtures.Populated();
        data.money = money;
        return data;
    }

    private string[] LogLines()
    {
        // No log file counts as no lines, so a case can assert that nothing was logged.
        string path = folder.File(FileLog.ErrorFileName);
        return System.IO.File.Exists(path) ? System.IO.File.ReadAllLines(path) : Array.Empty<string>();
    }

    /// <summary>
    /// The suffix directly follows the name, so asking for "monsters.dat" does not also return a
    /// backup that was set aside.
    /// </summary>
    private string[] SetAside(string name) =>
        folder.Names().Where(n => n.StartsWith(name + SaveStore.CorruptSuffix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void SavesAndKeepsThePreviousFileAsTheBackup()
    {
        Assert.True(Store().Save(State(1)));
        var first = System.IO.File.ReadAllBytes(folder.File("monsters.dat"));
        Assert.True(Store().Save(State(2)));

        // The full listing also shows that no temporary file or error log stays behind.
        Assert.Equal(new[] { "monsters.dat", "monsters.dat.bak" }, folder.Names());
        Assert.Equal(first, System.IO.File.ReadAllBytes(folder.File("monsters.dat.bak")));
        var loaded = Store().Load(out var source);
        Assert.Equal(SaveSource.Main, source);
        SaveFixtures.AssertSameGraph(State(2), loaded);
        Assert.Empty(LogLines());
    }

    [Fact]
    public void NoFileIsAFirstRun()
    {
        Assert.Null(Store().Load(out var source));
        Assert.Equal(SaveSource.None, source);
        // Looking for a save must not create anything, not even a log.
        Assert.Empty(folder.Names());
    }

    /// <summary>
    /// Each entry turns the bytes of a good file into bad ones. The last two keep the right length,
    /// so the size alone does not give them away, and the fixed seed yields the same garbage on
    /// each run.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new TheoryData<string, Func<byte[], byte[]>>
    {
        { "truncated", good => good.AsSpan(0, good.Length / 2).ToArray() },
        { "empty", _ => Array.Empty<byte>() },
        { "zero-filled", good => new byte[good.Length] },
        { "garbage", good => { var b = new byte[good.Length]; new Random(7).NextBytes(b); return b; } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedMainFileRecoversFromTheBackupAndIsSetAside(string why, Func<byte[], byte[]> damage)
    {
        // Two saves are needed: the first becomes the backup, so loading State(1) proves where the
        // data came from.
        Store().Save(State(1));
        Store().Save(State(2));
        var bad = damage(System.IO.File.ReadAllBytes(folder.File("monsters.dat")));
        System.IO.File.WriteAllBytes(folder.File("monsters.dat"), bad);

        var loaded = Store().Load(out var source);

        Assert.Equal(SaveSource.Backup, source);
        SaveFixtures.AssertSameGraph(State(1), loaded);
        var aside = Assert.Single(SetAside("monsters.dat"));
        Assert.Equal("monsters.dat.corrupt-20250601-123045", aside);
        // Setting aside keeps the bad bytes unchanged under the new name.
        Assert.Equal(bad, System.IO.File.ReadAllBytes(folder.File(aside)));
        var line = Assert.Single(LogLines());
        Assert.Contains("monsters.dat", line);
        Assert.Contains(aside, line);
        // Loading from the backup does not put a main file back; that is left to the next save.
        Assert.False(System.IO.File.Exists(folder.File("monsters.dat")), why);
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileWithoutBackupIsAFirstRun(string why, Func<byte[], byte[]> damage)
    {
        // A single save leaves no backup, so there is nothing to fall back to.
        Store().Save(State(1));
        var bad = damage(System.IO.File.ReadAllBytes(folder.File("monsters.dat")));
        System.IO.File.WriteAllBytes(folder.File("monsters.dat"), bad);

        Assert.Null(Store().Load(out var source));

        Assert.Equal(SaveSource.None, source);
        Assert.Single(SetAside("monsters.dat"));
        Assert.Single(LogLines());

        // The next save starts afresh and leaves the bad file where it was put.
        Assert.True(Store().Save(State(3)), why);
        Assert.Equal(bad, System.IO.File.ReadAllBytes(folder.File(SetAside("monsters.dat")[0])));
    }

    [Fact]
    public void BothFilesDamagedSetsBothAsideAndLogsEach()
    {
        Store().Save(State(1));
        Store().Save(State(2));
        System.IO.File.WriteAllBytes(folder.File("monsters.dat"), new byte[64]);
        // The two files are bad in different ways, and each needs its own set-aside name and log
        // line.
        System.IO.File.WriteAllText(folder.File("monsters.dat.bak"), "not a save");

        Assert.Null(Store().Load());

        Assert.Single(SetAside("monsters.dat"));
        Assert.Single(SetAside("monsters.dat.bak"));
        Assert.Equal(2, LogLines().Length);
    }

    [Fact]
    public void SetAsideNamesNeverCollide()
    {
        // The clock stands still, so the three files ask for the same name; the second and third
        // get -1 and -2 instead of replacing an earlier one.
        for (int i = 0; i < 3; i++)
        {
            System.IO.File.WriteAllBytes(folder.File("monsters.dat"), new byte[] { (byte)i });
            Store().Load();
        }
        Assert.Equal(new[] { "monsters.dat.corrupt-20250601-123045", "monsters.dat.corrupt-20250601-123045-1", "monsters.dat.corrupt-20250601-123045-2" },
            SetAside("monsters.dat"));
    }

    [Fact]
    public void AMissingMainFileFallsBackToTheBackup()
    {
        Store().Save(State(1));
        Store().Save(State(2));
        System.IO.File.Delete(folder.File("monsters.dat"));

        var loaded = Store().Load(out var source);

        Assert.Equal(SaveSource.Backup, source);
        SaveFixtures.AssertSameGraph(State(1), loaded);
    }

    [Fact]
    public void SavingOverAnUnreadFileThatIsDamagedKeepsTheBackupAndSetsTheFileAside()
    {
        Store().Save(State(1));
        Store().Save(State(2));
        var backup = System.IO.File.ReadAllBytes(folder.File("monsters.dat.bak"));
        // The save has to inspect the present main file before making it the backup. Otherwise
        // these 100 zero bytes would replace the good State(1).
        System.IO.File.WriteAllBytes(folder.File("monsters.dat"), new byte[100]);

        // No load first: the store cannot know the main file went bad.
        Assert.True(Store().Save(State(3)));

        Assert.Equal(backup, System.IO.File.ReadAllBytes(folder.File("monsters.dat.bak")));
        Assert.Single(SetAside("monsters.dat"));
        SaveFixtures.AssertSameGraph(State(3), Store().Load());
    }

    [Fact]
    public void ANumberThatIsNotFiniteIsWrittenClampedAndLoggedOnce()
    {
        var store = Store();
        var state = State(float.PositiveInfinity);
        state.moneyMade = float.NaN;
        state.potions = float.NegativeInfinity;

        Assert.True(store.Save(state));
        // The second save meets the same three values again and must add no log line.
        Assert.True(store.Save(state));

        var loaded = Store().Load()!;
        // Positive infinity becomes float.MaxValue, NaN becomes 0 and negative infinity becomes
        // -float.MaxValue. One line names all three fields.
        Assert.Equal((float.MaxValue, 0f, -float.MaxValue), (loaded.money, loaded.moneyMade, loaded.potions));
        var line = Assert.Single(LogLines());
        Assert.Contains("SaveData.money", line);
        Assert.Contains("SaveData.moneyMade", line);
        Assert.Contains("SaveData.potions", line);
    }

    [Theory]
    [InlineData("monsters.dat")]
    [InlineData("monsters.dat.bak")]
    [InlineData("monsters.dat.tmp")]
    public void ADirectoryInPlaceOfASaveFileIsSetAsideAndSavingGoesOn(string name)
    {
        Store().Save(State(1));
        Store().Save(State(2));
        // Deleting a file that does not exist is no error, which matters for the temporary file:
        // it is gone after a finished save.
        System.IO.File.Delete(folder.File(name));
        // The inner folder keeps the directory from being empty, so a plain rename over it or a
        // non-recursive delete would fail.
        Directory.CreateDirectory(Path.Combine(folder.File(name), "inside"));

        var store = Store();
        var loaded = store.Load(out var source);
        Assert.True(store.Save(State(3)));
        // The second save makes the store use the backup and temporary names once more after the
        // directory was moved away.
        Assert.True(store.Save(State(4)));

        // Only a blocked main file costs a generation: then State(1) comes from the backup,
        // otherwise State(2) from the main file.
        SaveFixtures.AssertSameGraph(name == "monsters.dat" ? State(1) : State(2), loaded);
        Assert.Equal(name == "monsters.dat" ? SaveSource.Backup : SaveSource.Main, source);
        SaveFixtures.AssertSameGraph(State(4), Store().Load());
        string aside = Assert.Single(Directory.GetDirectories(folder.path).Select(d => Path.GetFileName(d)));
        Assert.Equal(name + ".corrupt-20250601-123045", aside);
        Assert.True(Directory.Exists(Path.Combine(folder.File(aside), "inside")));
        var line = Assert.Single(LogLines());
        Assert.Contains(name + " is not a regular file", line);
        Assert.Contains(aside, line);
    }

    [Theory]
    [InlineData("monsters.dat.bak")]
    [InlineData("monsters.dat.tmp")]
    public void ADirectoryPutInTheWayBetweenTwoSavesOfOneRunIsSetAside(string name)
    {
        // One store does all the saving, so a check made only when the store is created or first
        // used would miss the directory.
        var store = Store();
        Assert.True(store.Save(State(1)));
        Assert.True(store.Save(State(2)));
        var second = System.IO.File.ReadAllBytes(folder.File("monsters.dat"));
        if (System.IO.File.Exists(folder.File(name)))
            System.IO.File.Delete(folder.File(name));
        Directory.CreateDirectory(Path.Combine(folder.File(name), "inside"));

        Assert.True(store.Save(State(3)));

        SaveFixtures.AssertSameGraph(State(3), Store().Load(out var source));
        Assert.Equal(SaveSource.Main, source);
        // The save must still turn the previous main file into the backup, although one of its
        // names was blocked.
        Assert.Equal(second, System.IO.File.ReadAllBytes(folder.File("monsters.dat.bak")));
        string aside = Assert.Single(Directory.GetDirectories(folder.path).Select(d => Path.GetFileName(d)));
        Assert.Equal(name + ".corrupt-20250601-123045", aside);
        Assert.Contains(name + " is not a regular file", Assert.Single(LogLines()));
    }

    [Fact]
    public void APipeInPlaceOfTheSaveIsSetAsideInsteadOfBlockingTheStart()
    {
        // The case needs the mkfifo command, so it ends early on other systems.
        if (!OperatingSystem.IsLinux())
            return;
        Store().Save(State(1));
        Store().Save(State(2));
        System.IO.File.Delete(folder.File("monsters.dat"));
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", folder.File("monsters.dat")))
            mkfifo.WaitForExit();

        var store = Store();
        // Opening a pipe that has no writer would wait without end, so the store has to see what
        // kind of file it is before it opens it.
        var loaded = store.Load(out var source);

        Assert.Equal(SaveSource.Backup, source);
        SaveFixtures.AssertSameGraph(State(1), loaded);
        Assert.True(store.Save(State(3)));
        SaveFixtures.AssertSameGraph(State(3), Store().Load());
        Assert.Contains("monsters.dat is not a regular file", Assert.Single(LogLines()));
    }

    [Fact]
    public void AFailingWriteIsLoggedOnceUntilASaveSucceedsAgain()
    {
        // The store gets a subfolder while the log stays in its parent, so failures can still be
        // logged when the data path is blocked.
        string data = Path.Combine(folder.path, "data");
        var store = new SaveStore(data, new FileLog(folder.path).Error, () => Now, Files());
        System.IO.File.WriteAllText(data, "a file where the folder should be");

        Assert.False(store.Save(State(1)));
        // The second failure in a row adds no line.
        Assert.False(store.Save(State(2)));
        Assert.Single(LogLines());

        System.IO.File.Delete(data);
        // A successful save arms the log again. The path is then blocked a second time, and that
        // failure brings the count to 2.
        Assert.True(store.Save(State(3)));
        System.IO.File.Move(Path.Combine(data, "monsters.dat"), Path.Combine(folder.path, "kept.dat"));
        Directory.Delete(data, true);
        System.IO.File.WriteAllText(data, "again");
        Assert.False(store.Save(State(4)));
        Assert.Equal(2, LogLines().Length);
    }

    [Fact]
    public void DeleteRemovesTheSaveAndItsBackup()
    {
        Store().Save(State(1));
        Store().Save(State(2));
        Store().Delete();
        Assert.Null(Store().Load());
        Assert.Empty(folder.Names());
    }

    [Fact]
    public void AnUnwritableFolderFailsWithoutThrowing()
    {
        string file = folder.File("not-a-folder");
        System.IO.File.WriteAllText(file, "x");
        // The data folder would lie beneath a plain file, so it cannot be created or read.
        var store = new SaveStore(Path.Combine(file, "data"), new FileLog(folder.path).Error, () => Now, Files());

        Assert.False(store.Save(State(1)));
        Assert.Null(store.Load());
        // The one line covers both calls: the failed save and the load that finds nothing.
        Assert.Single(LogLines());
    }
}
