namespace Hobnail.Backend;

/// <summary>
/// The schema as numbered steps. A database records the last step it has run in <c>user_version</c>;
/// a new step is appended here, never edited once shipped.
/// </summary>
public static class Migrations
{
    public static readonly string[] Steps =
    {
        // 1: the first schema.
        """
        CREATE TABLE meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE config_versions (
            id INTEGER PRIMARY KEY,
            document TEXT NOT NULL,
            published_at INTEGER NOT NULL,
            note TEXT NOT NULL DEFAULT '');
        CREATE TABLE sessions (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            day TEXT NOT NULL,
            app TEXT NOT NULL,
            user_id TEXT NOT NULL,
            ver TEXT NOT NULL);
        CREATE INDEX sessions_day ON sessions (day);
        CREATE TABLE pings (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            day TEXT NOT NULL,
            app TEXT NOT NULL,
            user_id TEXT NOT NULL,
            ver TEXT NOT NULL,
            duration INTEGER NOT NULL,
            level INTEGER NOT NULL,
            rated INTEGER NOT NULL);
        CREATE INDEX pings_user ON pings (user_id, id);
        CREATE TABLE ad_plans (
            app_id TEXT PRIMARY KEY,
            entries TEXT NOT NULL,
            updated_at INTEGER NOT NULL);
        CREATE TABLE ad_plan_requests (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            day TEXT NOT NULL,
            app_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            ver TEXT NOT NULL);
        CREATE TABLE ad_actions (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            day TEXT NOT NULL,
            ad_id TEXT NOT NULL,
            action TEXT NOT NULL);
        CREATE INDEX ad_actions_entry ON ad_actions (ad_id, action);
        """,
        // 2: the balance simulator's runs (their files live in the simulations folder beside the database).
        """
        CREATE TABLE sim_runs (
            id INTEGER PRIMARY KEY,
            kind TEXT NOT NULL,
            version INTEGER NOT NULL,
            draft_version INTEGER,
            draft_name TEXT NOT NULL DEFAULT '',
            hours REAL NOT NULL,
            status TEXT NOT NULL,
            message TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL,
            finished_at INTEGER);
        CREATE INDEX sim_runs_kind ON sim_runs (kind, version, id);
        """,
        // The designers' named accounts, their server-side sessions and scripts' tokens (only hashes of
        // either), and the audit log; the one shared designer token they replace is forgotten.
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            name_key TEXT NOT NULL UNIQUE,
            role TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            disabled INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            password_changed_at INTEGER NOT NULL);
        CREATE TABLE account_sessions (
            id_hash TEXT PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            seen_at INTEGER NOT NULL);
        CREATE INDEX account_sessions_account ON account_sessions (account_id);
        CREATE TABLE api_tokens (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            token_hash TEXT NOT NULL UNIQUE,
            label TEXT NOT NULL,
            created_at INTEGER NOT NULL,
            used_at INTEGER);
        CREATE INDEX api_tokens_account ON api_tokens (account_id);
        CREATE TABLE audit_log (
            id INTEGER PRIMARY KEY,
            at INTEGER NOT NULL,
            account TEXT NOT NULL,
            what TEXT NOT NULL,
            version_before TEXT,
            version_after TEXT);
        DELETE FROM meta WHERE key IN ('designer_token_hash', 'designer_token_salt');
        """,
    };
}
