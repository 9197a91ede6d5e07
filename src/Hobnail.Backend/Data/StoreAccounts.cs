/*
 * Holds the rows that tell who is calling: a login or script is looked up by the hash of its
 * session or token, and the join hands back the owning Account. Each operation opens its own
 * connection; disabling, deleting and changing a password also end sessions, so they do both in
 * one transaction. Refusals come back as false or null, decided by the WHERE clause or the
 * conflict rule of the statement itself. Expiry and the disabled flag are returned or acted on
 * only as the caller asks, since the lookups do not filter on them.
 */
using Dapper;

namespace Hobnail.Backend;

/// <summary>The designers' accounts, their sessions and scripts' tokens, and the audit log. Times are
/// handed in by the caller, whose clock a test may set.</summary>
public sealed partial class Store
{
    // ---- accounts ----

    public sealed record Account(long Id, string Name, string Role, string PasswordHash, long Disabled, long CreatedAt)
    {
        public bool IsDisabled => Disabled != 0;
    }

    /// <summary>
    /// Dapper fills the Account record through its constructor, so the aliases keep the names and
    /// order of its parameters. A query using this list must name the accounts table "a".
    /// </summary>
    private const string AccountColumns =
        "a.id AS Id, a.name AS Name, a.role AS Role, a.password_hash AS PasswordHash, a.disabled AS Disabled, a.created_at AS CreatedAt";

    public long AccountCount()
    {
        using var c = Open();
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM accounts;");
    }

    public List<Account> Accounts()
    {
        using var c = Open();
        return c.Query<Account>("SELECT " + AccountColumns + " FROM accounts a ORDER BY a.name_key;").ToList();
    }

    public Account? AccountByName(string name)
    {
        using var c = Open();
        // Looked up by the folded key, so "Anna" and "ANNA" find the same row.
        return c.QueryFirstOrDefault<Account>("SELECT " + AccountColumns + " FROM accounts a WHERE a.name_key = @key;", new { key = NameKey(name) });
    }

    public Account? AccountById(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<Account>("SELECT " + AccountColumns + " FROM accounts a WHERE a.id = @id;", new { id });
    }

    /// <summary>Names are unique whatever their case.</summary>
    public static string NameKey(string name) => name.ToLowerInvariant();

    /// <summary>The new account's id, or null when the name is taken.</summary>
    public long? AddAccount(string name, string role, string passwordHash, long now)
    {
        using var c = Open();
        // On a taken name_key the insert does nothing and RETURNING gives no row, which reads as
        // null. Check and insert are one statement, so of two equal names added at once only one
        // gets an id.
        return c.QueryFirstOrDefault<long?>(
            "INSERT INTO accounts (name, name_key, role, password_hash, disabled, created_at, password_changed_at) VALUES (@name, @key, @role, @passwordHash, 0, @now, @now) ON CONFLICT (name_key) DO NOTHING RETURNING id;",
            new { name, key = NameKey(name), role, passwordHash, now });
    }

    // Changes that would leave no enabled admin match no row. One statement each, so two admins
    // demoting each other at once cannot both pass the check.
    private const string AnotherAdmin =
        "EXISTS (SELECT 1 FROM accounts o WHERE o.role = 'admin' AND o.disabled = 0 AND o.id <> @id)";

    /// <summary>False when there is no such account or it is the last enabled admin and would stop being one.</summary>
    public bool SetRole(long id, string role)
    {
        using var c = Open();
        // With account 1 the only enabled admin, a change to another role fails all four
        // conditions, updates 0 rows and returns false. Setting "admin" again matches and returns
        // true.
        return c.Execute("UPDATE accounts SET role = @role WHERE id = @id AND (@role = 'admin' OR role <> 'admin' OR disabled <> 0 OR " + AnotherAdmin + ");",
            new { id, role }) == 1;
    }

    /// <summary>Disabling also ends the account's sessions; false as for <see cref="SetRole"/>.</summary>
    public bool SetDisabled(long id, bool disabled)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        int changed = c.Execute("UPDATE accounts SET disabled = @value WHERE id = @id AND (@value = 0 OR role <> 'admin' OR " + AnotherAdmin + ");",
            new { id, value = disabled ? 1 : 0 }, tx);
        // Only after the update took hold: a refused disabling must leave the last admin logged
        // in.
        if (changed == 1 && disabled)
            c.Execute("DELETE FROM account_sessions WHERE account_id = @id;", new { id }, tx);
        tx.Commit();
        return changed == 1;
    }

    /// <summary>
    /// False when the id is unknown or belongs to the last enabled admin; a disabled admin may go
    /// without another one being there.
    /// </summary>
    public bool DeleteAccount(long id)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        int deleted = c.Execute("DELETE FROM accounts WHERE id = @id AND (role <> 'admin' OR disabled <> 0 OR " + AnotherAdmin + ");", new { id }, tx);
        // The keys cascade; removed by hand as well, so a connection without foreign keys leaves none behind.
        if (deleted == 1)
            c.Execute("DELETE FROM account_sessions WHERE account_id = @id; DELETE FROM api_tokens WHERE account_id = @id;", new { id }, tx);
        tx.Commit();
        return deleted == 1;
    }

    /// <summary>Sets a new password hash and ends every session of the account but <paramref name="keepSession"/>.</summary>
    public bool SetPassword(long id, string passwordHash, long now, string? keepSession)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        int changed = c.Execute("UPDATE accounts SET password_hash = @passwordHash, password_changed_at = @now WHERE id = @id;",
            new { id, passwordHash, now }, tx);
        c.Execute("DELETE FROM account_sessions WHERE account_id = @id AND id_hash <> @keep;", new { id, keep = keepSession ?? "" }, tx);
        tx.Commit();
        return changed == 1;
    }

    // ---- sessions ----

    public sealed record SessionRow(Account Account, long CreatedAt, long SeenAt);

    public void AddSession(string idHash, long accountId, long now)
    {
        using var c = Open();
        c.Execute("INSERT INTO account_sessions (id_hash, account_id, created_at, seen_at) VALUES (@idHash, @accountId, @now, @now);",
            new { idHash, accountId, now });
    }

    public SessionRow? Session(string idHash)
    {
        using var c = Open();
        // Dapper looks for the split columns from the right: SeenAt, then the session's CreatedAt,
        // and what is left of them becomes the Account, including its own CreatedAt. The session's
        // two columns must therefore stay last and in this order.
        return c.Query<Account, long, long, SessionRow>(
            "SELECT " + AccountColumns + ", s.created_at AS CreatedAt, s.seen_at AS SeenAt FROM account_sessions s JOIN accounts a ON a.id = s.account_id WHERE s.id_hash = @idHash;",
            (a, created, seen) => new SessionRow(a, created, seen), new { idHash }, splitOn: "CreatedAt,SeenAt").FirstOrDefault();
    }

    public void TouchSession(string idHash, long now)
    {
        using var c = Open();
        c.Execute("UPDATE account_sessions SET seen_at = @now WHERE id_hash = @idHash;", new { idHash, now });
    }

    public void DeleteSession(string idHash)
    {
        using var c = Open();
        c.Execute("DELETE FROM account_sessions WHERE id_hash = @idHash;", new { idHash });
    }

    /// <summary>
    /// Either limit is enough: with seenBefore 1000 and createdBefore 500, a session created at 400
    /// goes even if seen at 2000. One seen exactly at 1000 and created at 500 stays.
    /// </summary>
    public void DeleteExpiredSessions(long seenBefore, long createdBefore)
    {
        using var c = Open();
        c.Execute("DELETE FROM account_sessions WHERE seen_at < @seenBefore OR created_at < @createdBefore;", new { seenBefore, createdBefore });
    }

    /// <summary>
    /// Counts rows as they stand, so sessions past their limits are included until
    /// DeleteExpiredSessions has run.
    /// </summary>
    public long SessionCount(long accountId)
    {
        using var c = Open();
        return c.ExecuteScalar<long>("SELECT COUNT(*) FROM account_sessions WHERE account_id = @accountId;", new { accountId });
    }

    // ---- scripts' tokens ----

    public sealed record ApiToken(long Id, string Label, long CreatedAt, long? UsedAt);

    public long AddToken(long accountId, string tokenHash, string label, long now)
    {
        using var c = Open();
        return c.ExecuteScalar<long>(
            "INSERT INTO api_tokens (account_id, token_hash, label, created_at) VALUES (@accountId, @tokenHash, @label, @now) RETURNING id;",
            new { accountId, tokenHash, label, now });
    }

    public Account? TokenAccount(string tokenHash, long now)
    {
        using var c = Open();
        var account = c.QueryFirstOrDefault<Account>(
            "SELECT " + AccountColumns + " FROM api_tokens t JOIN accounts a ON a.id = t.account_id WHERE t.token_hash = @tokenHash;", new { tokenHash });
        // Written on first use and then only when the stored time is more than 60 seconds old,
        // which spares a write per request. With used_at 1000, a call at 1060 writes nothing and
        // one at 1061 does; UsedAt may lag by that much.
        if (account != null)
            c.Execute("UPDATE api_tokens SET used_at = @now WHERE token_hash = @tokenHash AND (used_at IS NULL OR used_at < @now - 60);", new { tokenHash, now });
        return account;
    }

    /// <summary>
    /// The hash is left out of the list; the id is what DeleteToken takes.
    /// </summary>
    public List<ApiToken> Tokens(long accountId)
    {
        using var c = Open();
        return c.Query<ApiToken>("SELECT id AS Id, label AS Label, created_at AS CreatedAt, used_at AS UsedAt FROM api_tokens WHERE account_id = @accountId ORDER BY id;",
            new { accountId }).ToList();
    }

    public bool DeleteToken(long accountId, long id)
    {
        using var c = Open();
        // The owner is part of the condition, so another account's token id matches no row and
        // gives false.
        return c.Execute("DELETE FROM api_tokens WHERE id = @id AND account_id = @accountId;", new { id, accountId }) == 1;
    }

    // ---- audit log ----

    public sealed record AuditEntry(long Id, long At, string Account, string What, string? Before, string? After);

    /// <summary>
    /// The account is kept as text, not as an id to join on, and DeleteAccount removes no entries
    /// here.
    /// </summary>
    public void AddAudit(long at, string account, string what, string? before, string? after)
    {
        using var c = Open();
        c.Execute("INSERT INTO audit_log (at, account, what, version_before, version_after) VALUES (@at, @account, @what, @before, @after);",
            new { at, account, what, before, after });
    }

    /// <summary>Newest first, <paramref name="limit"/> entries after skipping <paramref name="skip"/>.</summary>
    public List<AuditEntry> AuditLog(int skip, int limit)
    {
        using var c = Open();
        // Ordered by id, not by time, because the times come from callers and may be equal. Skip
        // 50 with limit 25 gives the 51st to 75th newest; entries added between two calls shift
        // the pages.
        return c.Query<AuditEntry>(
            "SELECT id AS Id, at AS At, account AS Account, what AS What, version_before AS Before, version_after AS After FROM audit_log ORDER BY id DESC LIMIT @limit OFFSET @skip;",
            new { skip, limit }).ToList();
    }
}
