/*
 * Runs the desktop program without a display against data folders built for one test, then checks
 * its exit code, its single output line and the files on disk. State builds the saves, SaveStore
 * or SaveCodec writes them, and DesktopProcess runs the command; SaveStore, SaveSnapshots or
 * FolderListing then reads the result back. Anything compared as "before" has to be read after the
 * last seeding write and before the run. The tests expect 0 for a finished transfer, 4 for a
 * refused one and 64 for a bad command line.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Window;

/// <summary>The desktop program's --export-save and --import-save: no window, one line, an exit code.</summary>
public sealed class SaveTransferCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no case sees another's
    /// saves.
    /// </summary>
    private readonly TempFolder folder = new TempFolder();

    public void Dispose() => folder.Dispose();

    private string Data(string name)
    {
        string path = folder.File(name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// The arguments come back in the program's output line: 3723 seconds reads 01:02:03 and 3400
    /// coins reads "3 400". appStarts has to stay above 0 here, as an import refuses a state where
    /// it is 0.
    /// </summary>
    private static SaveData State(int walls, float money, float played) =>
        new SaveData { user_id = "0D6F1C2B-7A44-4E0B-9C3D-5E6F7A8B9C0D", appStarts = 2, extend = 1, wallsDestroyed = walls, money = money, timeTotal = played };

    [Fact]
    public void ExportThenImportMovesTheSaveToAnotherFolderKeepingWhatItReplaced()
    {
        string from = Data("from");
        string to = Data("to");
        new SaveStore(from).Save(State(12, 3400, 3723));
        // The target needs a save of its own, with another wall count (2 against 12), so the
        // snapshot checked below can be told from the imported state.
        new SaveStore(to).Save(State(2, 20, 200));
        string file = folder.File("moved.dat");

        var export = DesktopProcess.RunPlain(withoutDisplay: true, "--data-dir", from, "--export-save", file);
        Assert.True(export.ExitCode == 0, export.ToString());
        Assert.Equal("Exported the save to " + file + " (walls 12, coins 3 400, play time 01:02:03).", Assert.Single(export.OutputLines));

        var import = DesktopProcess.RunPlain(withoutDisplay: true, "--data-dir", to, "--import-save", file);
        Assert.True(import.ExitCode == 0, import.ToString());
        Assert.Equal("Imported " + file + " (walls 12, coins 3 400, play time 01:02:03); the state it replaced is kept in "
            + Path.Combine(to, "snapshots") + ".", Assert.Single(import.OutputLines));
        Assert.Equal(12, new SaveStore(to).Load()!.wallsDestroyed);
        var kept = Assert.Single(new SaveSnapshots(to).List());
        Assert.True(SaveSnapshots.TryRead(kept, out var before, out _));
        Assert.Equal(2, before!.wallsDestroyed);
    }

    [Fact]
    public void ARefusedImportSaysWhyExits4AndLeavesTheSaveAsItWas()
    {
        string data = Data("data");
        new SaveStore(data).Save(State(5, 50, 500));
        // Raw bytes rather than a loaded state, so a rewrite that still loads the same but differs
        // on disk fails too.
        byte[] save = File.ReadAllBytes(Path.Combine(data, "monsters.dat"));
        string bad = folder.File("bad.dat");
        File.WriteAllText(bad, "not a save at all");

        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--data-dir", data, "--import-save", bad);

        Assert.True(result.ExitCode == 4, result.ToString());
        Assert.Equal("Hobnail: " + bad + " was not imported: it is not a readable save (not a save file); nothing was changed.",
            Assert.Single(result.OutputLines));
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "monsters.dat")));
        Assert.False(Directory.Exists(Path.Combine(data, "snapshots")));
    }

    /// <summary>Runs of the real program that must leave the data folder as it was, compared by a listing
    /// of names, sizes, times and hashes taken before and after (and of the folder beside it).</summary>
    [Theory]
    [InlineData("a state that never started")]
    [InlineData("negative coins")]
    [InlineData("a link at the temporary name")]
    [InlineData("no data folder")]
    [InlineData("export with a damaged main file")]
    [InlineData("export of no data folder")]
    public void ARefusedImportAndAnExportChangeNothingInTheDataFolder(string kind)
    {
        // Only the path is built, not the folder as Data would do, because two of the kinds need
        // it missing when the program runs.
        string data = Path.Combine(folder.path, "data");
        string outside = Data("outside");
        string incoming = Path.Combine(outside, "incoming.dat");
        string exported = Path.Combine(outside, "exported.dat");
        var hostile = State(40, 4000, 4000);
        if (kind != "no data folder" && kind != "export of no data folder")
        {
            Directory.CreateDirectory(data);
            // Two saves on purpose: the second becomes the main file, and the export with a
            // damaged main file must still find the first (walls 3, coins 30, 300 s shown as
            // 00:05:00).
            new SaveStore(data).Save(State(3, 30, 300));
            new SaveStore(data).Save(State(5, 50, 500));
        }
        switch (kind)
        {
            // With no data folder the incoming state is refused for its appStarts too, and the run
            // must not create the folder on the way.
            case "a state that never started":
            case "no data folder":
                hostile.appStarts = 0;
                break;
            case "negative coins":
                hostile.money = -1;
                break;
            case "a link at the temporary name":
                File.WriteAllText(Path.Combine(outside, "precious.txt"), "mine");
                // The link leads to a file in the outside folder, so a write that followed it
                // would show in that folder's listing.
                File.CreateSymbolicLink(Path.Combine(data, "monsters.dat.tmp"), Path.Combine(outside, "precious.txt"));
                break;
            case "export with a damaged main file":
                File.WriteAllText(Path.Combine(data, "monsters.dat"), "damaged");
                break;
        }
        // Encoded after the switch so the file carries the case's change, and written before the
        // listings so it counts as part of the starting state.
        File.WriteAllBytes(incoming, SaveCodec.Encode(hostile));
        string before = FolderListing.Of(data), besideBefore = FolderListing.Of(outside);

        // The command is chosen by the kind's first word, so a new export case has to start with
        // "export".
        bool export = kind.StartsWith("export", StringComparison.Ordinal);
        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--data-dir", data, export ? "--export-save" : "--import-save", export ? exported : incoming);

        // The last arm serves "export of no data folder", but it would also catch a new kind that
        // has no arm of its own.
        string expected = kind switch
        {
            "a state that never started" or "no data folder" => "Hobnail: " + incoming + " was not imported: it would not be taken as it is: appStarts is 0, "
                + "so the game would take it for a new game and reset its progress; nothing was changed.",
            "negative coins" => "Hobnail: " + incoming + " was not imported: it would not be taken as it is: money is negative (-1); nothing was changed.",
            "a link at the temporary name" => "Hobnail: " + incoming + " was not imported: monsters.dat.tmp in the data folder is a link, not the game's own file; nothing was changed.",
            "export with a damaged main file" => "Exported the save to " + exported + " (walls 3, coins 30, play time 00:05:00).",
            _ => "Hobnail: the save was not exported: there is no save in " + data + " to export.",
        };
        Assert.Equal(expected, Assert.Single(result.OutputLines));
        Assert.True(result.ExitCode == (kind == "export with a damaged main file" ? 0 : 4), result.ToString());
        Assert.Equal(before, FolderListing.Of(data));
        // A successful export adds exported.dat to the outside folder, so that folder is compared
        // for imports only.
        if (!export)
            Assert.Equal(besideBefore, FolderListing.Of(outside));
    }

    [Fact]
    public void ExportAndImportTogetherAreABadCommandLine()
    {
        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--export-save", "a.dat", "--import-save", "b.dat");

        Assert.True(result.ExitCode == 64, result.ToString());
        Assert.Single(result.OutputLines);
    }
}
