using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The play record on the real scene: buttons that say when they can be bought, the best buy
/// marked, the statistics screen, and the record kept across a restart or set aside when damaged.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class StatisticsFlowTests
{
    [Fact]
    public void PlayIsRecordedShownAndKeptAcrossARestart()
    {
        using var folder = new TempFolder();
        using (var f = new GameSceneFixture(folder.path).Start())
        {
            var cells = f.Game.productionCells;
            f.Host.TapNode(cells[0].Node.Find("LOCKED/Door/Unlock")!);
            // Three minutes of the first type at work: coins come in, so the third type's price is a wait.
            f.Host.StepSeconds(180, 1f / 30f);
            var stats = DataManager.instance!.statistics;
            Assert.True(stats.income.CoinsPerSecond > 0, "no income was measured");
            Assert.True(f.Save.money < cells[2].monsterData!.costToUnlock);
            string wait = cells[2].textUnlockWait!.Text;
            Assert.Matches(@"^in \d+:\d\d$|^in \d+h \d\dm$", wait);

            // One mark on the whole line.
            int marks = 0;
            foreach (var cell in cells)
                marks += (cell.bestUnlock!.ActiveSelf ? 1 : 0) + (cell.bestTime!.ActiveSelf ? 1 : 0) + (cell.bestDamage!.ActiveSelf ? 1 : 0);
            Assert.Equal(1, marks);

            Assert.Equal(3, stats.session.coins.Count);          // three whole minutes
            Assert.True(stats.file.made[0] >= 1, "the made monsters were not counted");

            // The screen opens from the settings popup and shows the same totals as the save.
            f.Host.TapNode(f.Parts.SettingsButton.Node);
            f.Host.StepSeconds(0.5);
            f.Host.TapNode(f.Parts.Settings.Node.Find("Panel/Stats")!);
            f.Host.StepSeconds(0.5);
            var screen = f.Parts.Statistics;
            Assert.True(screen.Node.ActiveInHierarchy);
            Assert.Equal(f.Save.wallsDestroyed.ToString(System.Globalization.CultureInfo.InvariantCulture), screen.textWalls!.Text);
            Assert.Equal("00:03:", screen.textPlayTime!.Text[..6]);   // just over three minutes
            Assert.Equal(3, screen.minuteBars.Count(b => b.Node.ActiveSelf));   // one bar a minute that earned
            Assert.True(screen.typeRows[0].ActiveSelf);
            Assert.False(screen.typeRows[1].ActiveSelf);
            f.Host.World.NotifyQuit();
        }

        using var second = new GameSceneFixture(folder.path).Start();
        var record = DataManager.instance!.statistics.file;
        Assert.Equal(2, record.sessions.Count);              // the earlier one and this one
        Assert.Equal(3, record.sessions[0].coins.Count);
        Assert.True(record.coinsEarned > 0);
    }

    [Theory]
    [InlineData("{\"version\":1,")]
    [InlineData("{\"version\":1,\"coinsEarned\":1,\"made\":[],\"sessions\":[{\"start\":\"x\",\"coins\":[],\"walls\":[]}]}")]
    public void ADamagedRecordIsSetAsideWithALineAndANewOneBegun(string text)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(StatisticsFile.FileName), text);
        using var f = new GameSceneFixture(folder.path).Start();

        Assert.Empty(DataManager.instance!.statistics.file.made);
        var aside = Directory.GetFiles(folder.path, StatisticsFile.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(text, File.ReadAllText(aside[0]));      // kept as it was, not lost
        var line = Assert.Single(f.Host.Log.ErrorLines, l => l.Contains("statistics.json", StringComparison.Ordinal));
        Assert.Contains("statistics.json was refused (", line);
        Assert.EndsWith("statistics start afresh.", line);
    }
}
