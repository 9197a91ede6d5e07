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
        // Designers' drafts, ad plan versions, and what each published version was based on.
        """
        CREATE TABLE config_drafts (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            note TEXT NOT NULL DEFAULT '',
            base_version INTEGER NOT NULL,
            document TEXT NOT NULL,
            saved_at INTEGER NOT NULL,
            saved_by TEXT NOT NULL DEFAULT '');
        CREATE TABLE ad_plan_versions (
            id INTEGER PRIMARY KEY,
            app_id TEXT NOT NULL,
            entries TEXT NOT NULL,
            saved_at INTEGER NOT NULL,
            saved_by TEXT NOT NULL DEFAULT '',
            note TEXT NOT NULL DEFAULT '');
        CREATE INDEX ad_plan_versions_app ON ad_plan_versions (app_id, id);
        ALTER TABLE ad_plans ADD COLUMN version INTEGER NOT NULL DEFAULT 0;
        ALTER TABLE config_versions ADD COLUMN base_version INTEGER;
        ALTER TABLE config_versions ADD COLUMN published_by TEXT NOT NULL DEFAULT '';
        """,
    };
}
