/*
 * Puts a plain file in the place of the running game's data folder and follows the notice banner:
 * hidden at first, shown while saves fail, hidden again once the folder is back and a save lands.
 * Standard error is captured for the whole run, because the failure must be reported there as a
 * single line over the 47 seconds the folder is blocked.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class SaveNoticeFlowTests
{
    private static void MakeFolderUnwritable(string path)
    {
        // A file where the data folder was: no save can be written there, even with full rights.
        Directory.Move(path, path + "-kept");
        File.WriteAllText(path, "not a folder");
    }

    private static void MakeFolderWritable(string path)
    {
        // The file holds the folder's name, so it must go before the folder can be moved back.
        File.Delete(path);
        Directory.Move(path + "-kept", path);
    }

    [Fact]
    public void AFolderThatCannotBeSavedToShowsANoticeUntilASaveSucceeds()
    {
        var stderr = new StringWriter();
        var before = Console.Error;
        Console.SetError(stderr);
        try
        {
            using var f = new GameSceneFixture().Start();
            var notice = f.Host.World.FindFirst<SaveNotice>()!;
            Assert.False(notice.banner!.ActiveInHierarchy);

            MakeFolderUnwritable(f.DataPath);
            f.Host.StepSeconds(16);

            Assert.True(notice.banner.ActiveInHierarchy);
            Assert.Equal("Progress can\u2019t be saved: the data folder is not writable.", notice.text!.Text);
            // 540 x 960 shows the canvas at half size: 30 units are 15 px.
            Assert.True(notice.text.FontSize * 0.5f >= 14f);

            f.Host.StepSeconds(31);
            Assert.True(notice.banner.ActiveInHierarchy);
            var line = Assert.Single(stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("cannot be saved", line);

            MakeFolderWritable(f.DataPath);
            f.Host.StepSeconds(16);

            Assert.False(notice.banner.ActiveInHierarchy);
            // Reading the save back shows that it reached the disk, not just that the banner went
            // away.
            Assert.Equal(f.Save.money, new SaveStore(f.DataPath).Load()!.money);
        }
        finally
        {
            Console.SetError(before);
        }
    }
}
