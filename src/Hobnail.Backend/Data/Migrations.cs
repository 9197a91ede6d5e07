using System.Text;

namespace Hobnail.Backend;

/// <summary>
/// The schema as numbered steps. A database records the last step it has run (SQLite in
/// <c>user_version</c>, PostgreSQL in the table <c>schema_steps</c>); a new step is appended here, never
/// edited once shipped. Steps are written with SQLite's type words; <see cref="ForPostgres"/> turns them
/// into PostgreSQL's.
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
        // 3: designers' drafts, ad plan versions, and what each published version was based on.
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
        // 4: what a ping added to the player's play time, each player's latest ping (the next one is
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
        // 5: the designers' named accounts, their server-side sessions and scripts' tokens (only hashes of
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
        // 6: rollouts and experiments: who gets which document, by a share of players per arm. At most
        // one running or paused per app, kept by the database itself.
        """
        CREATE TABLE rollouts (
            id INTEGER PRIMARY KEY,
            app TEXT NOT NULL,
            kind TEXT NOT NULL,
            status TEXT NOT NULL,
            base_version INTEGER NOT NULL,
            created_at INTEGER NOT NULL,
            created_by TEXT NOT NULL,
            reason TEXT NOT NULL DEFAULT '',
            changed_at INTEGER NOT NULL);
        CREATE UNIQUE INDEX rollouts_live ON rollouts (app) WHERE status IN ('running', 'paused');
        CREATE TABLE rollout_arms (
            rollout_id INTEGER NOT NULL REFERENCES rollouts (id),
            arm INTEGER NOT NULL,
            name TEXT NOT NULL,
            version INTEGER NOT NULL,
            share REAL NOT NULL,
            PRIMARY KEY (rollout_id, arm));
        """,
        // 7: what the players of each rollout arm did, kept as the reports are written: each player's own
        // counts, each arm's sums and sums of squares of them, and each day's new players with how many
        // came back on the next day and a week later.
        """
        CREATE TABLE experiment_players (
            rollout_id INTEGER NOT NULL,
            user_id TEXT NOT NULL,
            app TEXT NOT NULL,
            arm INTEGER NOT NULL,
            first_day TEXT NOT NULL,
            last_day TEXT NOT NULL,
            days INTEGER NOT NULL,
            sessions INTEGER NOT NULL,
            play_seconds INTEGER NOT NULL,
            day1 INTEGER NOT NULL,
            day7 INTEGER NOT NULL,
            watched INTEGER NOT NULL,
            PRIMARY KEY (rollout_id, user_id));
        CREATE INDEX experiment_players_user ON experiment_players (user_id, rollout_id);
        CREATE TABLE experiment_arms (
            rollout_id INTEGER NOT NULL,
            arm INTEGER NOT NULL,
            players INTEGER NOT NULL,
            sessions INTEGER NOT NULL,
            sessions_sq INTEGER NOT NULL,
            daily_play REAL NOT NULL,
            daily_play_sq REAL NOT NULL,
            watchers INTEGER NOT NULL,
            PRIMARY KEY (rollout_id, arm));
        CREATE TABLE experiment_cohorts (
            rollout_id INTEGER NOT NULL,
            arm INTEGER NOT NULL,
            first_day TEXT NOT NULL,
            players INTEGER NOT NULL,
            day1 INTEGER NOT NULL,
            day7 INTEGER NOT NULL,
            PRIMARY KEY (rollout_id, arm, first_day));
        """,
    };

    // The id column first, so its INTEGER is not taken for a plain one.
    private static readonly (string Sqlite, string Postgres)[] Words =
    {
        ("INTEGER PRIMARY KEY", "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY"),
        ("INTEGER", "BIGINT"),
        ("REAL", "DOUBLE PRECISION"),
    };

    /// <summary>A step's text for PostgreSQL: SQLite's id column becomes an identity, its whole numbers
    /// 64-bit and its floating point double precision, as SQLite keeps them. Words inside quotes (a
    /// default text) and inside longer names (<c>real_hours</c>) stay as they are.</summary>
    public static string ForPostgres(string step)
    {
        var sb = new StringBuilder(step.Length + 64);
        int i = 0;
        while (i < step.Length)
        {
            char ch = step[i];
            if (ch is '\'' or '"')
            {
                // A quoted text or name, copied whole ('' and "" inside are its own quotes doubled).
                int end = i + 1;
                while (end < step.Length)
                {
                    if (step[end] == ch)
                    {
                        if (end + 1 < step.Length && step[end + 1] == ch)
                        {
                            end += 2;
                            continue;
                        }
                        break;
                    }
                    end++;
                }
                end = Math.Min(end + 1, step.Length);
                sb.Append(step, i, end - i);
                i = end;
                continue;
            }
            if (IsWordChar(ch) && (i == 0 || !IsWordChar(step[i - 1])) && Replacement(step, i) is { } word)
            {
                sb.Append(word.Postgres);
                i += word.Sqlite.Length;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        return sb.ToString();
    }

    private static (string Sqlite, string Postgres)? Replacement(string step, int at)
    {
        foreach (var word in Words)
        {
            int after = at + word.Sqlite.Length;
            if (after <= step.Length && string.CompareOrdinal(step, at, word.Sqlite, 0, word.Sqlite.Length) == 0
                && (after == step.Length || !IsWordChar(step[after])))
                return word;
        }
        return null;
    }

    private static bool IsWordChar(char ch) => char.IsAsciiLetterOrDigit(ch) || ch == '_';
}
