using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Storage;

/// <summary>Ordered schema steps; the schema_version table records how many have run, so a newer server upgrades an older file.</summary>
internal static class SchemaMigrations
{
    private static readonly string[] Steps =
    [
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
        CREATE TABLE counters (
            name TEXT NOT NULL PRIMARY KEY,
            value BIGINT NOT NULL
        );
        INSERT INTO counters (name, value) VALUES ('statistic_seq', 0);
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
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static async Task ApplyAsync(SqliteConnection c, CancellationToken ct)
    {
        await SqliteBackendStore.ExecAsync(c, null, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
        var current = await SqliteBackendStore.ScalarAsync<long?>(c, null, "SELECT MAX(version) FROM schema_version", ct) ?? 0;
        if (current > Steps.Length)
        {
            throw new InvalidOperationException($"The database has schema version {current}, newer than this server's {Steps.Length}.");
        }

        for (var v = (int)current; v < Steps.Length; v++)
        {
            await using var tx = c.BeginTransaction();
            await SqliteBackendStore.ExecAsync(c, tx, Steps[v], ct);
            await SqliteBackendStore.ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("@v", v + 1));
            await tx.CommitAsync(ct);
        }
    }
}
