using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>
/// The save's file steps on the game's own file calls, watched from below: the order of the calls that
/// reach the system, and a save that dies between any two steps (the power going with it) leaving a
/// state a load finds whole.
/// </summary>
public sealed class SaveCrashTests : IDisposable
{
    private static readonly DateTime Now = new DateTime(2025, 6, 1, 12, 30, 45, DateTimeKind.Local);
    private readonly TempFolder folder = new TempFolder();
    private readonly DiskModel disk;
    private readonly List<string> log = new List<string>();
    private readonly List<IDisposable> watched = new List<IDisposable>();

    public SaveCrashTests()
    {
        disk = new DiskModel(folder.path);
    }

    public void Dispose()
    {
        EndProcess();
        folder.Dispose();
    }

    private const string Libc = "the C library";
    private const string Streams = ".NET streams";
    private const string FirstSave = "the first save of a store";
    private const string LaterSave = "a later save";

    private static bool Runs(string calls) => calls != Libc || LibcSaveFiles.Available;

    private (SaveStore Store, CrashingFiles Files) Store(string calls)
    {
        ISaveFiles inner = calls == Libc ? new WatchedLibcFiles(disk) : new WatchedStreamFiles(disk);
        watched.Add((IDisposable)inner);
        var files = new CrashingFiles(inner, disk);
        return (new SaveStore(folder.path, log.Add, () => Now, files), files);
    }

    /// <summary>What the system does for a process that ended: its open files are closed.</summary>
    private void EndProcess()
    {
        foreach (var w in watched)
            w.Dispose();
        watched.Clear();
    }

    private static SaveData State(float money)
    {
        var data = SaveFixtures.Populated();
        data.money = money;
        return data;
    }

    private static readonly string[] Steps =
    {
        "write monsters.dat.tmp", "flush monsters.dat.tmp", "keep monsters.dat as monsters.dat.bak",
        "replace monsters.dat with monsters.dat.tmp", "flush the folder",
    };

    public static TheoryData<string, string[]> SystemCalls => new TheoryData<string, string[]>
    {
        {
            Libc, new[]
            {
                "open monsters.dat.tmp", "write monsters.dat.tmp", "fsync monsters.dat.tmp", "close monsters.dat.tmp",
                "rename monsters.dat monsters.dat.bak", "rename monsters.dat.tmp monsters.dat",
                "open the folder", "fsync the folder", "close the folder",
            }
        },
        {
            // .NET has no call to flush a folder.
            Streams, new[]
            {
                "open monsters.dat.tmp", "write monsters.dat.tmp", "fsync monsters.dat.tmp", "close monsters.dat.tmp",
                "rename monsters.dat monsters.dat.bak", "rename monsters.dat.tmp monsters.dat",
            }
        },
    };

    [Theory]
    [MemberData(nameof(SystemCalls))]
    public void ASaveWritesFlushesKeepsTheBackupReplacesAndFlushesTheFolderInThatOrder(string calls, string[] system)
    {
        if (!Runs(calls))
            return;
        Assert.True(Store(calls).Store.Save(State(1)));
        var (store, files) = Store(calls);
        disk.calls.Clear();

        // The first save of a store checks every name on the way; the next one goes straight through.
        Assert.True(store.Save(State(2)));
        Assert.True(store.Save(State(3)));

        Assert.Equal(Steps.Concat(Steps), files.steps);
        Assert.Equal(system.Concat(system), disk.calls);
        SaveFixtures.AssertSameGraph(State(3), new SaveStore(folder.path, log.Add, () => Now).Load());
    }

    [Fact]
    public void OnLinuxTheGameSavesThroughTheCLibrary()
    {
        // Without it the save would not flush the folder.
        if (OperatingSystem.IsLinux())
            Assert.True(LibcSaveFiles.Available);
    }

    public static TheoryData<string, string, SaveCrash, SaveSource, float, float> Crashes()
    {
        // States 1 and 2 were saved, the save of 3 dies: where, then what a load finds (from which file,
        // with which money) and the money of the backup left beside it.
        var table = new (SaveCrash Crash, SaveSource Source, float Money, float Backup)[]
        {
            (SaveCrash.HalfwayThroughTheWrite, SaveSource.Main, 2, 1),
            (SaveCrash.AfterTheWrite, SaveSource.Main, 2, 1),
            (SaveCrash.AfterTheFlush, SaveSource.Main, 2, 1),
            (SaveCrash.AfterTheBackup, SaveSource.Backup, 2, 2),
            (SaveCrash.AfterTheReplace, SaveSource.Main, 3, 2),
            (SaveCrash.None, SaveSource.Main, 3, 2),
        };
        var data = new TheoryData<string, string, SaveCrash, SaveSource, float, float>();
        foreach (var calls in new[] { Libc, Streams })
        {
            foreach (var way in new[] { FirstSave, LaterSave })
            {
                foreach (var row in table)
                    data.Add(calls, way, row.Crash, row.Source, row.Money, row.Backup);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Crashes))]
    public void APowerCutAnywhereInASaveLeavesTheOldOrTheNewStateWhole(
        string calls, string way, SaveCrash crash, SaveSource source, float money, float backupMoney)
    {
        if (!Runs(calls))
            return;
        var (store, files) = Store(calls);
        Assert.True(store.Save(State(1)));
        Assert.True(store.Save(State(2)));
        if (way == FirstSave)
            (store, files) = Store(calls);

        files.crash = crash;
        if (crash == SaveCrash.None)
            Assert.True(store.Save(State(3)));
        else
            Assert.Throws<ProcessDied>(() => store.Save(State(3)));
        EndProcess();
        disk.CutPower();

        var next = new SaveStore(folder.path, log.Add, () => Now);
        var loaded = next.Load(out var found);
        Assert.Equal(source, found);
        SaveFixtures.AssertSameGraph(State(money), loaded);
        Assert.True(SaveCodec.TryDecode(System.IO.File.ReadAllBytes(folder.File("monsters.dat.bak")), out var backup, out _));
        Assert.Equal(backupMoney, backup!.money);
        // Nothing under our names was found damaged.
        Assert.Empty(log);

        // The game goes on: its next save lands and the state it had loaded becomes the backup.
        Assert.True(next.Save(State(4)));
        SaveFixtures.AssertSameGraph(State(4), new SaveStore(folder.path, log.Add, () => Now).Load(out var after));
        Assert.Equal(SaveSource.Main, after);
        Assert.True(SaveCodec.TryDecode(System.IO.File.ReadAllBytes(folder.File("monsters.dat.bak")), out backup, out _));
        Assert.Equal(money, backup!.money);
        Assert.Equal(new[] { "monsters.dat", "monsters.dat.bak" }, folder.Names());
        Assert.Empty(log);
    }
}
