/*
 * Checks how snapshots of the save are taken, listed, restored, exported and imported, through the
 * saves screen and the files it leaves in the fixture's data folder. A restore or an import goes
 * through the same path: a tap, a question, then a confirm that first keeps the current game as a
 * snapshot and then puts a new game in its place. Because of that the tests call Start on the
 * fixture again after a confirm and read the game afresh. Wall counts serve as the mark that tells
 * one state from another.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Flows;

/// <summary>
/// The running game is reachable through a static instance, so these tests share a collection:
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class SavesFlowTests
{
    // Thursday 24 December 2026, 10:20.
    private static readonly DateTime Start = new DateTime(2026, 12, 24, 10, 20, 0);

    /// <summary>A player with the first monster type at work, last seen at <paramref name="seen"/>.</summary>
    private static SaveData State(int walls, float money, float played, DateTime seen)
    {
        // The start count must not be 0, since such a state is taken for a new game and an import
        // refuses it. The time last seen goes into both the state and its monster, so that they
        // agree on how long the player was away.
        var data = new SaveData { user_id = "5B1A2C3D-0000-4000-8000-00000000AB12", appStarts = 3, extend = 1, wallsDestroyed = walls, money = money, timeTotal = played, calcedUntil = seen };
        data.monsterData!.Add(new MonsterSaveData(0) { unlocked = true, lastStart = seen });
        GameFixture.MarkTutorialDone(data);
        return data;
    }

    /// <summary>
    /// Reads the folder through a SaveSnapshots of its own, so it sees what is on disk. The newest
    /// comes first.
    /// </summary>
    private static List<SaveSnapshot> Snapshots(GameSceneFixture f) => new SaveSnapshots(f.DataPath).List();

    [Fact]
    public void PlayTakesOneSnapshotInEachClockHour()
    {
        using var f = new GameSceneFixture(start: Start).Start();
        Assert.Empty(Snapshots(f));

        f.Save.wallsDestroyed = 4;
        // 61 seconds carry the clock from 10:20 into 10:21, where the first snapshot is expected;
        // there was none right after the start.
        f.Host.StepSeconds(61);
        var first = Assert.Single(Snapshots(f));
        Assert.Equal(SnapshotKind.Hourly, first.kind);
        // Only the seconds are taken off, so the comparison also needs the snapshot's time to hold
        // no fraction of a second.
        Assert.Equal(new DateTime(2026, 12, 24, 10, 21, 0), first.taken.AddSeconds(-first.taken.Second));

        // Two more minutes stay inside the hour from 10 to 11, so no second snapshot may appear.
        f.Host.StepSeconds(120);
        Assert.Single(Snapshots(f));

        f.Save.wallsDestroyed = 6;
        // The jump lands after 11:20, in a new clock hour, and the steps after it give the game
        // the time to notice.
        f.Host.Clock.Jump(TimeSpan.FromHours(1));
        f.Host.StepSeconds(61);
        var both = Snapshots(f);
        Assert.Equal(2, both.Count);
        Assert.True(SaveSnapshots.TryRead(both[0], out var newer, out _));
        Assert.True(SaveSnapshots.TryRead(both[1], out var older, out _));
        // The wall counts show that the second snapshot was added and did not overwrite the first,
        // and that the newer one is listed first.
        Assert.Equal((6, 4), (newer!.wallsDestroyed, older!.wallsDestroyed));
    }

    [Fact]
    public void TheSavesScreenListsTheSnapshotsNewestFirstAndARestoreAsksFirstAndCanBeUndone()
    {
        var folder = Path.Combine(Path.GetTempPath(), "hobnail-saves-flow-" + Guid.NewGuid().ToString("N"));
        try
        {
            var snapshots = new SaveSnapshots(folder);
            // Five hours before 10:20 is 05:20, and 3723 seconds played are 1 h 2 min 3 s, shown
            // as 01:02:03. Both snapshots are on disk before the game starts, so it finds them as
            // it would after a real absence.
            snapshots.Take(State(7, 700, 3723, Start.AddHours(-5)), SnapshotKind.Hourly, Start.AddHours(-5), out _);
            snapshots.Take(State(9, 1_500_000, 7200, Start.AddHours(-2)), SnapshotKind.Hourly, Start.AddHours(-2), out _);
            using var f = new GameSceneFixture(folder, start: Start).Start();
            // The current game differs from both snapshots in walls and coins, so each later check
            // can tell which of the three states is in play.
            f.Save.wallsDestroyed = 50;
            f.Save.money = 5000;

            var screen = OpenSaves(f);
            Assert.Equal(new[]
            {
                ("24 Dec 2026, 08:20", "Walls 9   Coins 1.5 M   Played 02:00:00"),
                ("24 Dec 2026, 05:20", "Walls 7   Coins 700   Played 01:02:03"),
            }, Rows(screen));

            // Restore asks first; the answer no changes nothing.
            var confirm = screen.confirm!;
            // Child 1 is the second row, the older state of 05:20 with 7 walls.
            f.Host.TapNode(screen.container!.GetChild(1).Find("Restore")!);
            f.Host.StepSeconds(0.5);
            Assert.True(confirm.ActiveInHierarchy);
            Assert.Equal("Restore the state of 24 Dec 2026, 05:20?\nWalls 7   Coins 700   Played 01:02:03\nYour current game is kept as a snapshot first.",
                screen.textQuestion!.Text);
            f.Host.TapNode(confirm.Find("Panel/Cancel")!);
            f.Host.StepSeconds(1);
            Assert.False(confirm.ActiveInHierarchy);
            Assert.Equal((50, 5000f), (f.Save.wallsDestroyed, f.Save.money));
            // Still two: the current game is kept only on a yes, not when the question is asked.
            Assert.Equal(2, Snapshots(f).Count);

            // Yes: the game starts again in the chosen state, the one it replaced now listed first.
            var game = f.Game;
            f.Host.TapNode(screen.container.GetChild(1).Find("Restore")!);
            f.Host.StepSeconds(0.5);
            // The kept state is stamped with the moment of the restore, however long the start took.
            var restoredAt = f.Host.Clock.Now;
            f.Host.TapNode(confirm.Find("Panel/Confirm")!);
            // No frame is stepped after the tap: the confirm itself replaces the game and writes
            // the chosen state, so the save read from disk just below already holds it.
            Assert.NotSame(game, Hobnail.Game.instance);
            var saved = new SaveStore(f.DataPath).Load()!;
            Assert.Equal((7, 700f), (saved.wallsDestroyed, saved.money));
            // The fixture is started a second time, now for the game that took the old one's
            // place.
            f.Start();
            // The state starts again from now: the five hours it lay on disk earn nothing.
            Assert.Equal((7, 700f), (f.Save.wallsDestroyed, f.Save.money));
            // The running game plays the restored state: its first monster type is at work.
            Assert.True(f.Definitions.monsterData[0].GetUnlocked());
            Assert.True(f.Game.productionCells[0].isActive);
            // Time enough for a welcome back to open if the restored state had kept its old time
            // of 05:20.
            f.Host.StepSeconds(2);
            Assert.False(f.Game.welcomeBack!.Node.ActiveInHierarchy);

            // The screen is opened and fetched again, because the one used above belonged to the
            // game that was replaced.
            screen = OpenSaves(f);
            var rows = Rows(screen);
            Assert.Equal(3, rows.Length);
            Assert.Equal("24 Dec 2026, " + restoredAt.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture) + "  \u00b7  before a restore", rows[0].When);
            // The replaced game began in this test and has played for less than a minute, so only
            // its seconds are left open.
            Assert.StartsWith("Walls 50   Coins 5 000   Played 00:00:", rows[0].Figures);

            // Undone: the state from before the restore comes back.
            f.Host.TapNode(screen.container!.GetChild(0).Find("Restore")!);
            f.Host.StepSeconds(0.5);
            f.Host.TapNode(screen.confirm!.Find("Panel/Confirm")!);
            f.Start();
            Assert.Equal((50, 5000f), (f.Save.wallsDestroyed, f.Save.money));
            // The replaced game had never unlocked the first type. The restored one had, so this
            // shows that the unlock in the shared definitions is taken back too.
            Assert.False(f.Definitions.monsterData[0].GetUnlocked());
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the folder it
            // works in is deleted.
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ImportFromTheScreenRefusesADamagedFileWithItsReasonAndExportWritesOneItTakes()
    {
        using var f = new GameSceneFixture(start: Start).Start();
        f.Save.wallsDestroyed = 31;
        f.Save.money = 3100;
        var screen = OpenSaves(f);
        var import = screen.Node.Find("Panel/Import")!;
        string importPath = Path.Combine(f.DataPath, SaveTransfer.ImportFileName);

        // Nothing has been put in the folder yet, so the first refusal is for a missing file, and
        // its text tells the player where to put one.
        f.Host.TapNode(import);
        Assert.Equal("Not imported: there is no such file. Put the file in " + f.DataPath + " as import-save.dat.", screen.textStatus!.Text);
        File.WriteAllText(importPath, "HBSV and then nothing of a save");
        f.Host.TapNode(import);
        Assert.StartsWith("Not imported: it is not a readable save (", screen.textStatus.Text);
        // A refused file leads to no question, and since nothing is about to be replaced no
        // snapshot is taken either.
        Assert.False(screen.confirm!.ActiveInHierarchy);
        Assert.Empty(Snapshots(f));

        f.Host.TapNode(screen.Node.Find("Panel/Export")!);
        // Named by the moment, 24 December 2026 a few seconds after 10:20.
        string exported = Assert.Single(Directory.GetFiles(f.DataPath, "exported-save-20261224-1020??.dat"));
        Assert.Equal("Exported to " + exported, screen.textStatus.Text);
        // Changed after the export, so that 31 walls can only come from the file and 32 only from
        // the game it replaces.
        f.Save.wallsDestroyed = 32;
        // The damaged file still lies under the import name, so the copy has to overwrite it.
        File.Copy(exported, importPath, overwrite: true);
        f.Host.TapNode(import);
        f.Host.StepSeconds(0.5);
        Assert.True(screen.confirm.ActiveInHierarchy);
        Assert.StartsWith("Replace your game with import-save.dat?\nWalls 31   Coins 3 100", screen.textQuestion!.Text);
        f.Host.TapNode(screen.confirm.Find("Panel/Confirm")!);
        f.Start();
        Assert.Equal(31, f.Save.wallsDestroyed);
        // The one snapshot is the game as it was just before the import, with 32 walls.
        Assert.True(SaveSnapshots.TryRead(Assert.Single(Snapshots(f)), out var before, out _));
        Assert.Equal(32, before!.wallsDestroyed);
    }

    /// <summary>
    /// Each case breaks a single rule: the negative money comes with a good start count, and the
    /// start count of 0 with good money. The reason in the message can therefore name only that
    /// one.
    /// </summary>
    [Theory]
    [InlineData(-250f, 3, "money is negative (-250)")]
    [InlineData(250f, 0, "appStarts is 0, so the game would take it for a new game and reset its progress")]
    public void ImportFromTheScreenRefusesAStateTheGameWouldHaveToRepairSayingWhich(float money, int starts, string reason)
    {
        using var f = new GameSceneFixture(start: Start).Start();
        f.Save.wallsDestroyed = 12;
        var hostile = State(40, money, 4000, Start);
        hostile.appStarts = starts;
        // Written with the game's own codec, so the file decodes and the refusal comes from the
        // values in it.
        File.WriteAllBytes(Path.Combine(f.DataPath, SaveTransfer.ImportFileName), SaveCodec.Encode(hostile));
        var screen = OpenSaves(f);

        f.Host.TapNode(screen.Node.Find("Panel/Import")!);
        f.Host.StepSeconds(0.5);

        Assert.Equal("Not imported: it would not be taken as it is: " + reason + ". Put the file in " + f.DataPath + " as import-save.dat.",
            screen.textStatus!.Text);
        Assert.False(screen.confirm!.ActiveInHierarchy);
        // No state is left waiting for a confirm, so nothing of the refused file can be taken
        // later.
        Assert.Null(screen.pendingState);
        Assert.Equal(12, f.Save.wallsDestroyed);
        Assert.Empty(Snapshots(f));
    }

    [Fact]
    public void WhenTheCurrentGameCannotBeKeptFirstNothingIsReplaced()
    {
        using var f = new GameSceneFixture(start: Start).Start();
        f.Save.wallsDestroyed = 8;
        // This state is a good one, so the import gets as far as the question and fails only when
        // the current game is to be kept.
        File.WriteAllBytes(Path.Combine(f.DataPath, SaveTransfer.ImportFileName), SaveCodec.Encode(State(3, 30, 300, Start)));
        // A file where the snapshots' folder belongs.
        File.WriteAllText(Path.Combine(f.DataPath, SaveSnapshots.FolderName), "in the way");
        var screen = OpenSaves(f);
        // With a file in the folder's place the screen still opens and shows its line for an empty
        // list.
        Assert.True(screen.textEmpty!.Node.ActiveSelf);
        var game = f.Game;

        f.Host.TapNode(screen.Node.Find("Panel/Import")!);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(screen.confirm!.Find("Panel/Confirm")!);
        f.Host.StepSeconds(0.5);

        // Only the start and the end are compared, as the text in the brackets is the reason of
        // the failed write.
        Assert.StartsWith("Import cancelled: the current game could not be kept first (", screen.textStatus!.Text);
        Assert.EndsWith("). Nothing was changed.", screen.textStatus.Text);
        // The same instance is still running: keeping the current game comes before replacing it,
        // so a failure there stops the import with the game untouched.
        Assert.Same(game, f.Game);
        Assert.Equal(8, f.Save.wallsDestroyed);
    }

    /// <summary>
    /// Goes the player's way, through the settings popup, with a second after each tap for the
    /// popup to open. It checks that the screen is showing, so a caller's tap on it cannot fail for
    /// that reason.
    /// </summary>
    private static SavesScreen OpenSaves(GameSceneFixture f)
    {
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.StepSeconds(1);
        f.Host.TapNode(f.Parts.Settings.Node.Find("Panel/Saves")!);
        f.Host.StepSeconds(1);
        var screen = f.Parts.Saves;
        Assert.True(screen.Node.ActiveInHierarchy);
        return screen;
    }

    /// <summary>
    /// Returns the rows in the order of the container's children, which is the order on the screen,
    /// so a comparison checks the sorting as well as the texts.
    /// </summary>
    private static (string When, string Figures)[] Rows(SavesScreen screen) =>
        screen.container!.Children
            .Select(r => r.GetComponent<SaveSnapshotRow>()!)
            .Select(r => (r.textWhen!.Text, r.textFigures!.Text))
            .ToArray();
}
