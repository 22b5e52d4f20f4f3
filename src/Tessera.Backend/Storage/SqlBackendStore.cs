using System.Data.Common;

namespace Tessera.Backend.Storage;

/// <summary>
/// The store's SQL, shared by the engines: the statements stay within what SQLite and PostgreSQL both run
/// (ON CONFLICT, RETURNING, LIMIT/OFFSET, @name parameters). An engine supplies how connections open, how a
/// write transaction runs, where the "reached" sequence comes from, and its schema steps.
/// The operations live in one file per table group.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    private const int CacheCapacity = 200_000;

    // Sessions and display names are read on every leaderboard call. A store that is the sole writer of its
    // database keeps them; several servers over one database keep them only under generations they share, since
    // each would otherwise miss the others' changes. Each kept row carries the shared generation it was read under.
    private readonly ReadCache<string, (SessionRecord Session, long Shared)>? _sessions;
    private readonly ReadCache<string, (string? Name, long Shared)>? _names;
    private readonly ISharedGenerations? _shared;

    // The newest names generation read with a session's: every leaderboard read checks its ticket first, so this
    // was read after the read began, and a name changed before that is not trusted from memory.
    private long _namesSeen = -1;

    /// <param name="soleWriter">True when every change to the database goes through this store.</param>
    /// <param name="shared">For a store that is not the sole writer: the generations the instances share.</param>
    protected SqlBackendStore(bool soleWriter, ISharedGenerations? shared = null)
    {
        _shared = soleWriter ? null : shared;
        if (soleWriter || shared is not null)
        {
            _sessions = new ReadCache<string, (SessionRecord, long)>(CacheCapacity);
            _names = new ReadCache<string, (string?, long)>(CacheCapacity);
        }
    }

    /// <summary>The shared sessions generation, read before the database; null when it cannot be read, and then nothing kept is trusted.</summary>
    private async ValueTask<long?> SessionsGenerationAsync(string ticketHash, CancellationToken ct)
    {
        if (_shared is null)
        {
            return 0;
        }

        try
        {
            var (sessions, names) = await _shared.CurrentAsync(ticketHash, ct);
            for (var seen = Interlocked.Read(ref _namesSeen); names > seen; seen = Interlocked.Read(ref _namesSeen))
            {
                Interlocked.CompareExchange(ref _namesSeen, names, seen);
            }

            return sessions;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Kept rows only spare the database a read: without the generation the database answers.
            Interlocked.Exchange(ref _namesSeen, -1);
            return null;
        }
    }

    /// <summary>The names generation to trust kept names under, or null for none.</summary>
    private long? NamesGeneration() => _shared is null ? 0 : Interlocked.Read(ref _namesSeen) is var seen and >= 0 ? seen : null;

    // After a committed change. A failure is the caller's: until the other instances see it, the change is not acknowledged.
    private Task AdvanceSessionsAsync(IReadOnlyCollection<string> ticketHashes) => _shared?.AdvanceSessionsAsync(ticketHashes) ?? Task.CompletedTask;

    /// <summary>Starts reading what the check of this ticket's session will need, for the rest of the calling flow.</summary>
    public void PrefetchSession(string ticketHash) => _shared?.Prefetch(ticketHash);

    private Task AdvanceNamesAsync() => _shared?.AdvanceNamesAsync() ?? Task.CompletedTask;

    public abstract Task InitializeAsync(IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct = default);

    public abstract ValueTask DisposeAsync();

    /// <summary>A connection for reads; the caller disposes it.</summary>
    protected abstract Task<DbConnection> OpenReadAsync(CancellationToken ct);

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and commits it; an exception undoes it. An engine may run the
    /// work again after a <see cref="WriteConflictException"/> or its own conflict errors, so the work reads before it writes.
    /// </summary>
    protected abstract Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct);

    /// <summary>The next "reached" number: later writes get larger numbers, which orders ties on a leaderboard.</summary>
    protected abstract ValueTask<long> NextSeqAsync(DbConnection c, DbTransaction tx, CancellationToken ct);

    /// <summary>What locks the rows a read inside a write selects (empty where the engine has one writer anyway).</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>Makes sure the configured statistics and remote configuration defaults exist; runs inside the schema transaction.</summary>
    protected async Task SeedAsync(DbConnection c, DbTransaction tx, IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct)
    {
        foreach (var (name, aggregation) in statistics)
        {
            // New statistics get the next free id; a known one keeps its id and takes the configured aggregation.
            await ExecAsync(c, tx,
                """
                INSERT INTO statistic_definitions (statistic_id, name, aggregation)
                VALUES ((SELECT COALESCE(MAX(statistic_id), 0) + 1 FROM statistic_definitions), @name, @agg)
                ON CONFLICT (name) DO UPDATE SET aggregation = excluded.aggregation
                """, ct, ("@name", name), ("@agg", StatisticRules.ToText(aggregation)));
        }

        foreach (var (key, value) in remoteConfigDefaults)
        {
            await ExecAsync(c, tx,
                "INSERT INTO remote_config (config_key, value) VALUES (@k, @v) ON CONFLICT (config_key) DO NOTHING",
                ct, ("@k", key), ("@v", value));
        }
    }

    /// <summary>A command for the connection; an engine may hand out a kept, prepared one.</summary>
    protected virtual DbCommand NewCommand(DbConnection c, string sql)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd;
    }

    protected DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = NewCommand(c, sql);
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }

    protected async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected async Task<T?> ScalarAsync<T>(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct);
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return value is null or DBNull ? default : (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Reads every row of a query into a list.</summary>
    protected async Task<List<TRow>> ListAsync<TRow>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, TRow> read, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<TRow>();
        while (await r.ReadAsync(ct))
        {
            list.Add(read(r));
        }

        return list;
    }

    /// <summary>The first row of a query, or null.</summary>
    protected async Task<TRow?> FirstAsync<TRow>(DbConnection c, DbTransaction? tx, string sql, Func<DbDataReader, TRow> read, CancellationToken ct, params (string Name, object? Value)[] parameters)
        where TRow : class
    {
        await using var cmd = Command(c, tx, sql, parameters);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? read(r) : null;
    }

    protected async Task<TRead> ReadAsync<TRead>(Func<DbConnection, Task<TRead>> read, CancellationToken ct)
    {
        await using var c = await OpenReadAsync(ct);
        return await read(c);
    }

    protected static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
}

/// <summary>A write met a row another writer made meanwhile; running it again sees that row.</summary>
public sealed class WriteConflictException(string message) : Exception(message);

public abstract partial class SqlBackendStore
{
    // For the schema steps, which run before the store serves.
    internal Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters) =>
        ExecAsync(c, tx, sql, ct, parameters);

    internal Task<T?> Scalar<T>(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters) =>
        ScalarAsync<T>(c, tx, sql, ct, parameters);
}

public abstract partial class SqlBackendStore
{
    // For the stores kept beside this one in the same database (events, push registrations): their writes take
    // this store's writer, so one SQLite file has one writer and its writes share its batches.
    internal Task<T> Write<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) => WriteAsync(work, ct);

    internal Task<T> Read<T>(Func<DbConnection, Task<T>> read, CancellationToken ct) => ReadAsync(read, ct);

    internal DbCommand CommandFor(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters) => Command(c, tx, sql, parameters);
}
