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
        // 3: what a ping added to the player's play time, each player's latest ping (the next one is
        // measured against it), the days' rolled-up figures, and day indexes for rolling and pruning.
        """
        ALTER TABLE pings ADD COLUMN played INTEGER NOT NULL DEFAULT 0;
        UPDATE pings SET played = CASE WHEN d.delta > 0 THEN d.delta ELSE 0 END
        FROM (SELECT id, duration - COALESCE(LAG(duration) OVER (PARTITION BY user_id ORDER BY id), 0) AS delta FROM pings) AS d
        WHERE d.id = pings.id;
        CREATE TABLE player_last (
            user_id TEXT PRIMARY KEY,
            at INTEGER NOT NULL,
            duration INTEGER NOT NULL);
        INSERT INTO player_last (user_id, at, duration)
        SELECT p.user_id, p.at, p.duration FROM pings p JOIN (SELECT user_id, MAX(id) AS id FROM pings GROUP BY user_id) m ON m.id = p.id;
        CREATE INDEX pings_day ON pings (day);
        CREATE INDEX ad_plan_requests_day ON ad_plan_requests (day);
        CREATE INDEX ad_actions_day ON ad_actions (day);
        CREATE TABLE report_days (
            day TEXT PRIMARY KEY,
            players INTEGER NOT NULL,
            sessions INTEGER NOT NULL,
            play_seconds INTEGER NOT NULL,
            rolled_at INTEGER NOT NULL);
        CREATE TABLE report_app_days (
            day TEXT NOT NULL,
            app TEXT NOT NULL,
            players INTEGER NOT NULL,
            sessions INTEGER NOT NULL,
            pings INTEGER NOT NULL,
            play_seconds INTEGER NOT NULL,
            plan_requests INTEGER NOT NULL,
            PRIMARY KEY (day, app));
        CREATE TABLE report_ad_days (
            day TEXT NOT NULL,
            ad_id TEXT NOT NULL,
            loaded INTEGER NOT NULL,
            not_filled INTEGER NOT NULL,
            watched INTEGER NOT NULL,
            PRIMARY KEY (day, ad_id));
        """,
    };
}
