using System.Data;
using System.Data.Common;
using Npgsql;

namespace Tessera.Backend.Storage;

/// <summary>
/// The store over PostgreSQL, for several server instances over one database. Each write is its own
/// READ COMMITTED transaction that locks the rows it reads; a write that meets a parallel one (a unique
/// key taken meanwhile, a deadlock, a serialization failure) runs again from the start.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    private const int MaxAttempts = 12;

    // Any constant both sides agree on: the servers starting at once over one database queue on it.
    private const long SchemaLockKey = 0x7e55e7a;

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _startSource;

    /// <param name="shared">The generations the instances share (in Redis): with them sessions and display names are kept in memory.</param>
    public PostgresBackendStore(string connectionString, ISharedGenerations? shared = null)
        : base(soleWriter: false, shared)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // The same few statements run all the time: let the server keep their plans.
            builder.MaxAutoPrepare = 32;
        }

        // Nothing here leaves state on a connection (the schema lock is released by hand), so a connection going
        // back to the pool needs no reset statement on its next use.
        builder.NoResetOnClose = true;

        // The schema's start-up holds a session lock across statements: it needs a connection of its own, which a
        // multiplexed source never gives (each statement may go out on another connection, and the unlock then
        // misses the lock, which stays held until the next instance's start times out waiting for it).
        _startSource = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(builder.ConnectionString) { MaxPoolSize = 1 }.ConnectionString);

        // Every other statement stands alone or inside a transaction (which keeps its connection): the requests'
        // statements share a few connections, written out together, rather than each waiting for one of its own.
        builder.Multiplexing = true;
        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string ForUpdate => " FOR UPDATE";

    public override async Task InitializeAsync(IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct = default)
    {
        await using var c = await _startSource.OpenConnectionAsync(ct);
        await ExecAsync(c, null, "SELECT pg_advisory_lock(@k)", ct, ("@k", SchemaLockKey));
        try
        {
            await SchemaMigrations.ApplyAsync(this, c, SchemaMigrations.Postgres, ct);
            await using var tx = await c.BeginTransactionAsync(ct);
            await SeedAsync(c, tx, statistics, remoteConfigDefaults, ct);
            await tx.CommitAsync(ct);
        }
        finally
        {
            // The connection goes back to the pool still holding a session lock otherwise.
            await ExecAsync(c, null, "SELECT pg_advisory_unlock(@k)", CancellationToken.None, ("@k", SchemaLockKey));
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        await _startSource.DisposeAsync();
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            await using var c = await _source.OpenConnectionAsync(ct);
            await using var tx = await c.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
            try
            {
                var result = await work(c, tx, ct);
                await tx.CommitAsync(ct);
                return result;
            }
            catch (Exception e) when (attempt < MaxAttempts && IsConflict(e))
            {
                await tx.RollbackAsync(CancellationToken.None);
                // A short random pause keeps two colliding writers from colliding again in step.
                await Task.Delay(Random.Shared.Next(1, 4 * attempt), ct);
            }
        }
    }

    /// <summary>
    /// The update the game sends, one entry of a max or last statistic, is one statement in one round trip; anything
    /// else, and a row another writer changed since the statement's snapshot, takes the transaction of several.
    /// </summary>
    public override async Task<IReadOnlyList<AppliedStatistic>> UpdateStatisticsAsync(string playerId, IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken ct = default)
    {
        if (updates is not [var (definition, value)] || definition.Aggregation is not (StatisticAggregation.Max or StatisticAggregation.Last))
        {
            return await base.UpdateStatisticsAsync(playerId, updates, now, ct);
        }

        var sql = definition.Aggregation == StatisticAggregation.Max ? UpsertMax : UpsertLast;
        (int Value, long Seq, bool Changed)? row;
        try
        {
            row = (await ReadAsync(c => ListAsync(c, null, sql, r => (r.GetInt32(0), r.GetInt64(1), r.GetBoolean(2)), ct,
                ("@p", playerId), ("@s", definition.Id), ("@v", value), ("@t", now.ToUnixTimeMilliseconds())), ct)).FirstOrDefault();
        }
        catch (Exception e) when (IsConflict(e))
        {
            row = null;
        }

        // No row: a parallel writer made it after this statement's snapshot. An unchanged max below the value sent: its snapshot is older than the row.
        if (row is not { } r1 || (!r1.Changed && definition.Aggregation == StatisticAggregation.Max && r1.Value < value))
        {
            return await base.UpdateStatisticsAsync(playerId, updates, now, ct);
        }

        return [new AppliedStatistic(definition, r1.Value, r1.Seq, r1.Changed)];
    }

    // The row is written only when the value changes it, and its "reached" number is taken once the row is locked,
    // so a row's numbers grow in the order its writes commit (the rank index keeps the newest); either way the
    // stored row comes back.
    private const string UpsertTemplate =
        """
        WITH changed AS (
            INSERT INTO statistic_values (player_id, statistic_id, value, reached_seq, updated_at)
            VALUES (@p, @s, @v, nextval('statistic_seq'), @t)
            ON CONFLICT (player_id, statistic_id) DO UPDATE
            SET value = excluded.value, reached_seq = nextval('statistic_seq'), updated_at = excluded.updated_at
            WHERE {0}
            RETURNING value, reached_seq)
        SELECT value, reached_seq, TRUE FROM changed
        UNION ALL
        SELECT value, reached_seq, FALSE FROM statistic_values
        WHERE player_id = @p AND statistic_id = @s AND NOT EXISTS (SELECT 1 FROM changed)
        """;

    private static readonly string UpsertMax = UpsertTemplate.Replace("{0}", "statistic_values.value < excluded.value", StringComparison.Ordinal);
    private static readonly string UpsertLast = UpsertTemplate.Replace("{0}", "statistic_values.value <> excluded.value", StringComparison.Ordinal);

    protected override async ValueTask<long> NextSeqAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        await ScalarAsync<long>(c, tx, "SELECT nextval('statistic_seq')", ct);

    private static bool IsConflict(Exception e) => e is WriteConflictException ||
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };
}
