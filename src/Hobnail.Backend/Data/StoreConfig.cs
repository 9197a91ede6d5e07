using System.Globalization;
using Dapper;

namespace Hobnail.Backend;

/// <summary>The configuration document's versions and which one is published.</summary>
public sealed partial class Store
{
    // ---- the configuration document ----

    public sealed record ConfigVersion(long Id, long PublishedAt, long Length, string Note);

    /// <summary>The published version. Versions never change once written, so the text is kept by id;
    /// only the pointer is read each time (another process may publish to the same file).</summary>
    public (long Id, string Document) CurrentDocument()
    {
        using var c = Open();
        long id = c.QueryFirst<long>("SELECT CAST(value AS INTEGER) FROM meta WHERE key = 'current_config';");
        var cached = lastDocument;
        if (cached == null || cached.Id != id)
        {
            cached = new Published(id, c.QueryFirst<string>("SELECT document FROM config_versions WHERE id = @id;", new { id }));
            lastDocument = cached;
        }
        return (cached.Id, cached.Document);
    }

    // One object, so a request on another thread sees an id and its text together.
    private sealed record Published(long Id, string Document);

    private volatile Published? lastDocument;

    public long Publish(string document, string note)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        long id = c.ExecuteScalar<long>(
            "INSERT INTO config_versions (document, published_at, note) VALUES (@document, @now, @note) RETURNING id;",
            new { document, now = Now(), note }, tx);
        SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
        tx.Commit();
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
        tx.Commit();
        return true;
    }

    public List<ConfigVersion> Versions(int limit)
    {
        using var c = Open();
        return c.Query<ConfigVersion>(
            "SELECT id AS Id, published_at AS PublishedAt, length(document) AS Length, note AS Note FROM config_versions ORDER BY id DESC LIMIT @limit;",
            new { limit }).ToList();
    }

    public string? Version(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>("SELECT document FROM config_versions WHERE id = @id;", new { id });
    }
}
