using System.Globalization;
using Dapper;

namespace Hobnail.Backend;

/// <summary>The designers' saved drafts of the configuration, and publishing or rolling back only
/// over the version an edit started from.</summary>
public sealed partial class Store
{
    // ---- drafts ----

    public const int MaxDrafts = 200;

    /// <summary>A draft as the list shows it. Properties, not a constructor: the length is an expression,
    /// whose type an empty answer does not tell.</summary>
    public sealed class DraftInfo
    {
        public long Id { get; init; }
        public string Name { get; init; } = "";
        public string Note { get; init; } = "";
        public long BaseVersion { get; init; }
        public long SavedAt { get; init; }
        public string SavedBy { get; init; } = "";
        public long Length { get; init; }
    }

    public sealed record ConfigDraft(long Id, string Name, string Note, long BaseVersion, string Document, long SavedAt, string SavedBy);

    /// <summary>Saves a new draft (<paramref name="id"/> null) or over an existing one; its id, or 0 when
    /// the draft to save over is gone or there are <see cref="MaxDrafts"/> drafts already.</summary>
    public long SaveDraft(long? id, string name, string note, long baseVersion, string document, string who)
    {
        using var c = Open();
        var values = new { id, name, note, baseVersion, document, now = Now(), who, max = MaxDrafts };
        if (id is null)
        {
            return c.QueryFirstOrDefault<long?>(
                "INSERT INTO config_drafts (name, note, base_version, document, saved_at, saved_by) " +
                "SELECT @name, @note, @baseVersion, @document, @now, @who WHERE (SELECT COUNT(*) FROM config_drafts) < @max RETURNING id;",
                values) ?? 0;
        }
        int changed = c.Execute(
            "UPDATE config_drafts SET name = @name, note = @note, base_version = @baseVersion, document = @document, saved_at = @now, saved_by = @who WHERE id = @id;",
            values);
        return changed == 1 ? id.Value : 0;
    }

    public List<DraftInfo> Drafts(int limit)
    {
        using var c = Open();
        return c.Query<DraftInfo>(
            "SELECT id AS Id, name AS Name, note AS Note, base_version AS BaseVersion, saved_at AS SavedAt, saved_by AS SavedBy, length(document) AS Length " +
            "FROM config_drafts ORDER BY id DESC LIMIT @limit;", new { limit }).ToList();
    }

    public ConfigDraft? Draft(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<ConfigDraft>(
            "SELECT id AS Id, name AS Name, note AS Note, base_version AS BaseVersion, document AS Document, saved_at AS SavedAt, saved_by AS SavedBy " +
            "FROM config_drafts WHERE id = @id;", new { id });
    }

    public bool DeleteDraft(long id)
    {
        using var c = Open();
        return c.Execute("DELETE FROM config_drafts WHERE id = @id;", new { id }) == 1;
    }

    // ---- publishing over a known version ----

    /// <summary>What a publish or a roll-back did: <see cref="Version"/> is published now, or it was
    /// refused because <see cref="Current"/> is published, not the version it was based on.</summary>
    public readonly record struct PublishResult(bool Done, long Version, long Current);

    /// <summary>Publishes a document as a new version when <paramref name="basedOn"/> is still the published one.</summary>
    public PublishResult PublishOver(string document, string note, long basedOn, string who)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The compare-and-set first, as a write of the same value: it holds the pointer (SQLite's write
        // lock, PostgreSQL's row lock, which a second publish from the same version waits on and then
        // finds moved), and a refused publish takes no version number (PostgreSQL never gives one back).
        if (!MovePointer(c, tx, basedOn, basedOn, null))
        {
            tx.Rollback();
            return new PublishResult(false, 0, CurrentId(c));
        }
        long id = c.ExecuteScalar<long>(
            "INSERT INTO config_versions (document, published_at, note, base_version, published_by) VALUES (@document, @now, @note, @basedOn, @who) RETURNING id;",
            new { document, now = Now(), note, basedOn, who }, tx);
        MovePointer(c, tx, id, basedOn, null);
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return new PublishResult(true, id, id);
    }

    /// <summary>Publishes an earlier version again when <paramref name="basedOn"/> is still the published
    /// one; null when there is no such version.</summary>
    public PublishResult? RollBackOver(long version, long basedOn)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (MovePointer(c, tx, version, basedOn, version))
        {
            MarkChanged(c, tx);
            tx.Commit();
            Refresh();
            return new PublishResult(true, version, version);
        }
        tx.Rollback();
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM config_versions WHERE id = @version;", new { version }) == 0)
            return null;
        return new PublishResult(false, 0, CurrentId(c));
    }

    /// <summary>The published pointer set to <paramref name="id"/> if it still is <paramref name="basedOn"/>
    /// (and, when given, the version <paramref name="mustExist"/> exists).</summary>
    private static bool MovePointer(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long id, long basedOn, long? mustExist) =>
        c.Execute(
            "UPDATE meta SET value = @value WHERE key = 'current_config' AND value = @expected" +
            (mustExist != null ? " AND EXISTS (SELECT 1 FROM config_versions WHERE id = @mustExist);" : ";"),
            new { value = id.ToString(CultureInfo.InvariantCulture), expected = basedOn.ToString(CultureInfo.InvariantCulture), mustExist }, tx) == 1;

    private static long CurrentId(System.Data.Common.DbConnection c) =>
        c.QueryFirst<long>("SELECT CAST(value AS BIGINT) FROM meta WHERE key = 'current_config';");

    /// <summary>The version a published version was based on; null for the first or one published before this was kept.</summary>
    public long? BaseOf(long version)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<long?>("SELECT base_version FROM config_versions WHERE id = @version;", new { version });
    }
}
