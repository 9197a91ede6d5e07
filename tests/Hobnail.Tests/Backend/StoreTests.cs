using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The database file across starts: the schema steps run once, what was stored stays.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "i11-backend-store-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(folder, "nested", "backend.db");

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ASecondStartKeepsTheDataAndRunsNoStepTwice()
    {
        var first = new Store(DbPath);
        first.RecordAction("a-1", "watched");
        Assert.True(first.Reports.Flush(TimeSpan.FromSeconds(10)));
        long published = first.Publish(ConfigDocsText, "mine");
        first.SavePlan(Store.AnyApp, "[]");

        var second = new Store(DbPath);

        Assert.Equal(new[] { Migrations.Steps.Length.ToString() }, Db.Rows(DbPath, "PRAGMA user_version"));
        Assert.Equal(new[] { "a-1|watched" }, Db.Rows(DbPath, "SELECT ad_id, action FROM ad_actions"));
        Assert.Equal((published, ConfigDocsText), second.CurrentDocument());
        Assert.Equal(2, second.Versions(10).Count);
        // The default plan is seeded only into an empty database, never over a designer's plan.
        Assert.Equal("[]", second.Plan("and.hobnail"));
    }

    private const string ConfigDocsText = "{\"game_data\": {}}";
}
