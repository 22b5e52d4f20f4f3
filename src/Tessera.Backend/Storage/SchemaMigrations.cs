using System.Data.Common;

namespace Tessera.Backend.Storage;

/// <summary>
/// Ordered schema steps per engine; the schema_version table records how many have run, so a newer server
/// upgrades an older database. The engines share the tables and differ only where the "reached" sequence lives.
/// </summary>
internal static class SchemaMigrations
{
    /// <summary>
    /// Shared first step of both engines. It runs once per database, so an edit here reaches new
    /// databases but not those already at version 1; a later change needs a new step at the end of
    /// both arrays. No foreign keys are declared, so deleting an account row leaves its other rows
    /// in place.
    /// </summary>
    private const string Tables =
        """
        CREATE TABLE accounts (
            player_id TEXT NOT NULL PRIMARY KEY,
            display_name TEXT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE identities (
            kind INTEGER NOT NULL,
            identity_hash TEXT NOT NULL,
            player_id TEXT NOT NULL,
            linked_at BIGINT NOT NULL,
            PRIMARY KEY (kind, identity_hash)
        );
        CREATE UNIQUE INDEX ix_identities_player_kind ON identities (player_id, kind);
        CREATE TABLE sessions (
            ticket_hash TEXT NOT NULL PRIMARY KEY,
            player_id TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX ix_sessions_expires ON sessions (expires_at);
        CREATE TABLE statistic_definitions (
            statistic_id INTEGER NOT NULL PRIMARY KEY,
            name TEXT NOT NULL UNIQUE,
            aggregation TEXT NOT NULL
        );
        INSERT INTO statistic_definitions (statistic_id, name, aggregation) VALUES
            (1, 'Classic Mode High Score', 'max'),
            (2, 'Survival Mode High Score', 'max');
        CREATE TABLE statistic_values (
            player_id TEXT NOT NULL,
            statistic_id INTEGER NOT NULL,
            value INTEGER NOT NULL,
            reached_seq BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, statistic_id)
        );
        CREATE INDEX ix_statistic_values_rank ON statistic_values (statistic_id, value DESC, reached_seq ASC);
        CREATE TABLE force_link_audit (
            audit_id TEXT NOT NULL PRIMARY KEY,
            kind INTEGER NOT NULL,
            identity_hash TEXT NOT NULL,
            from_player_id TEXT NULL,
            to_player_id TEXT NOT NULL,
            replaced_identity_hash TEXT NULL,
            at BIGINT NOT NULL
        );
        CREATE TABLE remote_config (
            config_key TEXT NOT NULL PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE analytics_events (
            event_id TEXT NOT NULL PRIMARY KEY,
            event_name TEXT NOT NULL,
            player_id TEXT NULL,
            parameters TEXT NOT NULL,
            received_at BIGINT NOT NULL
        );
        CREATE TABLE server_events (
            event_id TEXT NOT NULL PRIMARY KEY,
            player_id TEXT NOT NULL,
            function_name TEXT NOT NULL,
            at BIGINT NOT NULL
        );
        """;

    // Games whose move records were replayed, each counted once.
    private const string VerifiedGames =
        """
        CREATE TABLE verified_games (
            game_key TEXT NOT NULL PRIMARY KEY,
            player_id TEXT NOT NULL,
            survival INTEGER NOT NULL,
            seed_source INTEGER NOT NULL,
            score INTEGER NOT NULL,
            moves INTEGER NOT NULL,
            verified_at BIGINT NOT NULL
        );
        CREATE INDEX ix_verified_games_player ON verified_games (player_id, survival);
        """;

    // The daily challenge: each player's ranked run of a day, with its move record so others can watch it.
    private const string DailyGames =
        """
        CREATE TABLE daily_games (
            day INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            run_id TEXT NOT NULL UNIQUE,
            score INTEGER NOT NULL,
            moves INTEGER NOT NULL,
            record TEXT NOT NULL,
            verified_at BIGINT NOT NULL,
            PRIMARY KEY (day, player_id)
        );
        CREATE INDEX ix_daily_games_rank ON daily_games (day, score DESC, verified_at);
        CREATE INDEX ix_daily_games_player ON daily_games (player_id, day);
        """;

    // Sessions found by account (refresh, the cap per account, log-out everywhere); the stand-in social network's
    // users with a slow salted password hash and lockout counts, and its tokens, so a token can be revoked.
    private const string AccountSecurity =
        """
        CREATE INDEX ix_sessions_player ON sessions (player_id, created_at);
        CREATE TABLE social_users (
            name TEXT NOT NULL PRIMARY KEY,
            user_id TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            failed_count INTEGER NOT NULL,
            locked_until BIGINT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE social_tokens (
            token_hash TEXT NOT NULL PRIMARY KEY,
            user_id TEXT NOT NULL,
            name TEXT NOT NULL,
            expires_at BIGINT NOT NULL
        );
        CREATE INDEX ix_social_tokens_user ON social_tokens (user_id);
        CREATE INDEX ix_social_tokens_expires ON social_tokens (expires_at);
        """;

    // The operator console: bans (a ban hides the player's rows from every board until it is lifted), the records
    // removed from a board with who removed them, and the keys that sign the console's cookies on every instance.
    private const string Operators =
        """
        CREATE TABLE player_bans (
            player_id TEXT NOT NULL PRIMARY KEY,
            until_at BIGINT NOT NULL,
            reason TEXT NOT NULL,
            banned_by TEXT NOT NULL,
            banned_at BIGINT NOT NULL
        );
        CREATE TABLE leaderboard_removals (
            removal_id TEXT NOT NULL PRIMARY KEY,
            statistic_id INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            display_name TEXT NULL,
            value INTEGER NOT NULL,
            reached_seq BIGINT NOT NULL,
            removed_by TEXT NOT NULL,
            reason TEXT NOT NULL,
            removed_at BIGINT NOT NULL
        );
        CREATE TABLE console_keys (
            name TEXT NOT NULL PRIMARY KEY,
            xml TEXT NOT NULL
        );
        CREATE INDEX ix_accounts_created ON accounts (created_at);
        CREATE INDEX ix_analytics_events_player ON analytics_events (player_id, received_at);
        CREATE INDEX ix_server_events_player ON server_events (player_id, at);
        """;

    /// <summary>SQLite's single writer counts in memory and stores the counter with each batch.</summary>
    public static readonly string[] Sqlite =
    [
        Tables +
        """
        CREATE TABLE counters (
            name TEXT NOT NULL PRIMARY KEY,
            value BIGINT NOT NULL
        );
        INSERT INTO counters (name, value) VALUES ('statistic_seq', 0);
        """,
        AccountSecurity,
        VerifiedGames,
        DailyGames,
        Operators,
    ];

    /// <summary>PostgreSQL's writers share a sequence.</summary>
    public static readonly string[] Postgres =
    [
        Tables + "CREATE SEQUENCE statistic_seq AS BIGINT;",
        AccountSecurity,
        VerifiedGames,
        DailyGames,
        Operators,
    ];

    /// <summary>Runs the steps the database lacks, each in its own transaction.</summary>
    public static async Task ApplyAsync(SqlBackendStore store, DbConnection c, string[] steps, CancellationToken ct, string lockStatement = "")
    {
        // Made outside the loop's transactions and harmless to repeat, so that the version query
        // below has a table to read on a new database.
        await store.Exec(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        while (true)
        {
            // The step and its version row commit together. If the step fails, neither stays, and
            // the next start tries the same step again; the CREATE TABLE statements would fail on
            // a second run if the version were lost.
            await using var tx = await c.BeginTransactionAsync(ct);
            if (lockStatement.Length > 0)
            {
                // Several servers starting at once over one database: one migrates, the others wait and find it done.
                await store.Exec(c, tx, lockStatement, ct);
            }

            // MAX over an empty table gives NULL, which becomes 0: nothing has run yet. It is read
            // after the lock statement, so a server that waited sees what the other one committed.
            var current = await store.Scalar<long?>(c, tx, "SELECT MAX(version) FROM schema_version", ct) ?? 0;
            if (current > steps.Length)
            {
                // An older server must not work on tables it does not know. The open transaction
                // is disposed without a commit.
                throw new InvalidOperationException($"The database has schema version {current}, newer than this server's {steps.Length}.");
            }

            if (current == steps.Length)
            {
                // The normal way out, also on a database that was up to date from the start. With
                // one step, a new database takes two passes: version 0 runs steps[0] and stores 1,
                // then 1 equals the length.
                await tx.CommitAsync(ct);
                return;
            }

            await store.Exec(c, tx, steps[current], ct);
            // Adds a row rather than updating one, which is why the version is read with MAX.
            await store.Exec(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", (int)current + 1));
            await tx.CommitAsync(ct);
        }
    }
}
