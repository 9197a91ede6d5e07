/*
 * Runs the desktop program without a display to move a save between data folders by way of a file,
 * and checks the exit code, the one printed line and what is left on disk. Each test that needs a
 * save writes it with SaveStore, starts the program through DesktopProcess.RunPlain, then reads
 * the folders back. The folders lie under one TempFolder, and xUnit builds a new instance for each
 * test, so no test sees another's saves.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Window;

/// <summary>The desktop program's --export-save and --import-save: no window, one line, an exit code.</summary>
public sealed class SaveTransferCommandTests : IDisposable
{
    private readonly TempFolder folder = new TempFolder();

    public void Dispose() => folder.Dispose();

    private string Data(string name)
    {
        string path = folder.File(name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// The play time is in seconds: 3723 = 1 x 3600 + 2 x 60 + 3, which the program prints as
    /// 01:02:03.
    /// </summary>
    private static SaveData State(int walls, float money, float played) =>
        new SaveData { appStarts = 2, wallsDestroyed = walls, money = money, timeTotal = played };

    [Fact]
    public void ExportThenImportMovesTheSaveToAnotherFolderKeepingWhatItReplaced()
    {
        string from = Data("from");
        string to = Data("to");
        new SaveStore(from).Save(State(12, 3400, 3723));
        // The target holds a different save, so 12 walls afterwards can only come from the import
        // and 2 walls only from the replaced state.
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
        // Raw bytes are compared, so a save rewritten with the same values but other bytes would
        // fail too.
        byte[] save = File.ReadAllBytes(Path.Combine(data, "monsters.dat"));
        string bad = folder.File("bad.dat");
        File.WriteAllText(bad, "not a save at all");

        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--data-dir", data, "--import-save", bad);

        Assert.True(result.ExitCode == 4, result.ToString());
        Assert.Equal("Hobnail: " + bad + " was not imported: it is not a readable save (not a save file); nothing was changed.",
            Assert.Single(result.OutputLines));
        Assert.Equal(save, File.ReadAllBytes(Path.Combine(data, "monsters.dat")));
        // A successful import keeps the replaced state here; no folder means the refusal came
        // before that step.
        Assert.False(Directory.Exists(Path.Combine(data, "snapshots")));
    }

    [Fact]
    public void ExportAndImportTogetherAreABadCommandLine()
    {
        // Exit code 64 marks a bad command line, as opposed to the 4 of a file that was read and
        // refused.
        var result = DesktopProcess.RunPlain(withoutDisplay: true, "--export-save", "a.dat", "--import-save", "b.dat");

        Assert.True(result.ExitCode == 64, result.ToString());
        Assert.Single(result.OutputLines);
    }
}
