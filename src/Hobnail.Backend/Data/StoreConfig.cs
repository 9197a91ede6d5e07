using System.Globalization;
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

    public long Publish(string document, string note)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        long id = c.ExecuteScalar<long>(
            "INSERT INTO config_versions (document, published_at, note) VALUES (@document, @now, @note) RETURNING id;",
            new { document, now = Now(), note }, tx);
        SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return id;
    }

    /// <summary>Makes an earlier version the published one; false when there is no such version.</summary>
    public bool RollBack(long id)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM config_versions WHERE id = @id;", new { id }, tx) == 0)
            return false;
        SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return true;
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
