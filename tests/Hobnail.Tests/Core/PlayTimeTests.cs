using Hobnail.Engine;

namespace Hobnail.Tests.Core;

/// <summary>The play-time counter over long runs: frames of 1/60 s added to a large total.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PlayTimeTests : IDisposable
{
    private readonly TempFolder folder = new TempFolder();
    private readonly HeadlessHost host;

    private sealed class DataScene : IScene
    {
        public string Name => "Game";

        public void Build(World world) => world.CreateRoot("DataManager").Add(new DataManager());
    }

    public PlayTimeTests()
    {
        GameScene.ResetStatics();
        host = new HeadlessHost(new DataScene(), new HeadlessOptions { DataPath = folder.path, ResourceAssembly = typeof(GameMaster).Assembly });
        host.Step();
    }

    public void Dispose()
    {
        host.Dispose();
        GameScene.ResetStatics();
        folder.Dispose();
    }

    private static SaveData Data => DataManager.instance!.data;

    // 3600 frames of 1/60 s are 60 s. Summed in single precision, a frame adds 1/64 s at 100 000 s
    // (56.25 s a minute, 6 % short) and nothing at all past 2^19 s (about 6 days).
    [Theory]
    [InlineData(100_000f, 100_060f)]
    [InlineData(600_000f, 600_060f)]
    [InlineData(5_000_000f, 5_000_060f)]
    public void AMinuteOfFramesAddsAMinuteAfterDaysOfPlay(float before, float after)
    {
        Data.timeTotal = before;

        host.StepFrames(3600);

        // Within one step of the float the field is stored in (0.5 s at 5 000 000).
        Assert.Equal(after, Data.timeTotal, 0.5f);
        Assert.InRange(Data.timeTotal - before, 59.5f, 60.5f);
    }

    [Fact]
    public void ASaveHoldsTheRoundedTotalAndALoadedTotalCarriesOn()
    {
        Data.timeTotal = 600_000f;
        host.StepFrames(600);   // 10 s
        DataManager.instance!.Save();
        Assert.Equal(600_010f, new SaveStore(folder.path).Load()!.timeTotal, 0.07f);

        // Another state put in place (as a reset does) restarts the sum from its value.
        DataManager.instance.data = new SaveData { timeTotal = 50f };
        host.StepFrames(60);   // 1 s
        Assert.Equal(51f, Data.timeTotal, 0.001f);
    }
}
