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

    [Fact]
    public void ADatabaseOfTheFirstTwoStepsOpensWithItsPlansAsTheirFirstVersions()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        using (var old = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            cmd.CommandText = Migrations.Steps[0] + Migrations.Steps[1] +
                "INSERT INTO config_versions (document, published_at, note) VALUES ('{}', 100, 'old');" +
                "INSERT INTO meta (key, value) VALUES ('current_config', '1');" +
                "INSERT INTO ad_plans (app_id, entries, updated_at) VALUES ('*', '[]', 200), ('and.hobnail', '[1]', 300);" +
                "PRAGMA user_version = 2;";
            cmd.ExecuteNonQuery();
        }

        var store = new Store(DbPath);

        Assert.Equal(new[] { "1|*|[]|200", "2|and.hobnail|[1]|300" }, Db.Rows(DbPath, "SELECT id, app_id, entries, saved_at FROM ad_plan_versions ORDER BY id"));
        Assert.Equal((1L, 2L), (store.CurrentPlanVersion("*"), store.CurrentPlanVersion("and.hobnail")));
        Assert.Equal(new[] { "1||" }, Db.Rows(DbPath, "SELECT id, base_version, published_by FROM config_versions"));
        Assert.Empty(store.Drafts(10));
        // A second start adds no version.
        _ = new Store(DbPath);
        Assert.Equal(new[] { "2" }, Db.Rows(DbPath, "SELECT COUNT(*) FROM ad_plan_versions"));
    }

    private const string ConfigDocsText = "{\"game_data\": {}}";
}
