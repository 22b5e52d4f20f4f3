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

    public PostgresBackendStore(string connectionString)
        : base(soleWriter: false)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (builder.MaxAutoPrepare == 0)
        {
            // The same few statements run all the time: let the server keep their plans.
            builder.MaxAutoPrepare = 32;
        }

        _source = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    protected override string ForUpdate => " FOR UPDATE";

    public override async Task InitializeAsync(IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct = default)
    {
        await using var c = await _source.OpenConnectionAsync(ct);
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

    public override ValueTask DisposeAsync() => _source.DisposeAsync();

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

    protected override async ValueTask<long> NextSeqAsync(DbConnection c, DbTransaction tx, CancellationToken ct) =>
        await ScalarAsync<long>(c, tx, "SELECT nextval('statistic_seq')", ct);

    private static bool IsConflict(Exception e) => e is WriteConflictException ||
        e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation or PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };
}
