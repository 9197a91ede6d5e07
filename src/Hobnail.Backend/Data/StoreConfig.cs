using Dapper;

namespace Hobnail.Backend;

/// <summary>The configuration document's versions and which one is published.</summary>
public sealed partial class Store
{
    // ---- the configuration document ----

    public sealed record ConfigVersion(long Id, long PublishedAt, long Length, string Note);

    /// <summary>The published version, from memory (see <see cref="Refresh"/>): a game request never
    /// waits on the database for it.</summary>
    public (long Id, string Document) CurrentDocument()
    {
        var now = served;
        return (now.ConfigId, now.Document);
    }

    /// <summary>Publishes over whatever is published now, through the same compare-and-set as a
    /// designer's publish (tried again should another publish come between).</summary>
    public long Publish(string document, string note)
    {
        while (true)
        {
            var done = PublishOver(document, note, PublishedId(), "");
            if (done.Done)
                return done.Version;
        }
    }

    /// <summary>Makes an earlier version the published one; false when there is no such version.</summary>
    public bool RollBack(long id)
    {
        while (true)
        {
            if (RollBackOver(id, PublishedId()) is not { } done)
                return false;
            if (done.Done)
                return true;
        }
    }

    // From the database, not memory: another process may have published since the last look.
    private long PublishedId()
    {
        using var c = Open();
        return CurrentId(c);
    }

    public List<ConfigVersion> Versions(int limit)
    {
        using var c = Open();
        return c.Query<ConfigVersion>(
            "SELECT id AS Id, published_at AS PublishedAt, CAST(length(document) AS BIGINT) AS Length, note AS Note FROM config_versions ORDER BY id DESC LIMIT @limit;",
            new { limit }).ToList();
    }

    public string? Version(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>("SELECT document FROM config_versions WHERE id = @id;", new { id });
    }
}
