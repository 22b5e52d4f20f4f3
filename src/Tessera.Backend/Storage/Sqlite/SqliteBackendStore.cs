using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Storage;

/// <summary>
/// The store over one SQLite file in WAL mode. SQLite allows one writer, so writes queue for
/// <see cref="SqliteWriteQueue"/> instead of failing with "database is locked", while reads run in parallel.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    private readonly string _connectionString;
    private readonly SqliteWriteQueue _queue;
    private readonly SqliteCheckpointer _checkpointer;

    // The writer runs the same few statements over and over on its one connection: keep them prepared.
    private readonly Dictionary<string, SqliteCommand> _writerCommands = new(StringComparer.Ordinal);

    // The last "reached" sequence number handed out. Only the writer touches it; it is stored once per batch.
    private long _seq;
    private long _storedSeq;

    public SqliteBackendStore(string databasePath)
        : base(soleWriter: true)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        DatabasePath = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        _checkpointer = new SqliteCheckpointer(OpenWriteAsync);
        _queue = new SqliteWriteQueue(OpenWriterAsync, StoreSeqAsync, () =>
        {
            _storedSeq = _seq;
            _checkpointer.Committed();
        });
    }

    public string DatabasePath { get; }

    // As long as the provider's own retries go on (its default command timeout).
    private const int BusyTimeoutMs = 30_000;

    private const int WriterCacheKiB = 64 * 1024;

    protected override string ForUpdate => "";

    public override async Task InitializeAsync(IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct = default)
    {
        var folder = Path.GetDirectoryName(DatabasePath);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            // The folder holds the database and the server secret: its owner only.
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        // Schema work runs on its own connection before the writer starts.
        {
            await using var c = await OpenWriteAsync(ct);
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL;", ct);
            await SchemaMigrations.ApplyAsync(this, c, SchemaMigrations.Sqlite, ct);

            await using var tx = c.BeginTransaction();
            await SeedAsync(c, tx, statistics, remoteConfigDefaults, ct);
            await tx.CommitAsync(ct);
            _seq = _storedSeq = await ScalarAsync<long>(c, null, "SELECT value FROM counters WHERE name = 'statistic_seq'", ct);
        }

        _queue.Start();
        _checkpointer.Start();
    }

    /// <summary>Bulk load of (player, value) rows for one statistic, creating the accounts; for imports and benchmarks.</summary>
    public async Task ImportStatisticAsync(int statisticId, IEnumerable<(string PlayerId, string? DisplayName, int Value)> rows, DateTimeOffset now, CancellationToken ct = default)
    {
        await _queue.Enqueue(async (c, token) =>
        {
            var ms = now.ToUnixTimeMilliseconds();
            var seq = _seq;
            await using var account = new SqliteCommand("INSERT INTO accounts (player_id, display_name, created_at) VALUES (@p, @n, @t) ON CONFLICT (player_id) DO NOTHING", c);
            var ap = account.Parameters.Add("@p", SqliteType.Text);
            var an = account.Parameters.Add("@n", SqliteType.Text);
            account.Parameters.AddWithValue("@t", ms);
            await using var stat = new SqliteCommand(
                """
                INSERT INTO statistic_values (player_id, statistic_id, value, reached_seq, updated_at) VALUES (@p, @s, @v, @q, @t)
                ON CONFLICT (player_id, statistic_id) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq, updated_at = excluded.updated_at
                """, c);
            var sp = stat.Parameters.Add("@p", SqliteType.Text);
            stat.Parameters.AddWithValue("@s", statisticId);
            var sv = stat.Parameters.Add("@v", SqliteType.Integer);
            var sq = stat.Parameters.Add("@q", SqliteType.Integer);
            stat.Parameters.AddWithValue("@t", ms);
            account.Prepare();
            stat.Prepare();
            foreach (var (playerId, displayName, value) in rows)
            {
                ap.Value = playerId;
                an.Value = (object?)displayName ?? DBNull.Value;
                await account.ExecuteNonQueryAsync(token);
                sp.Value = playerId;
                sv.Value = value;
                sq.Value = ++seq;
                await stat.ExecuteNonQueryAsync(token);
            }

            _seq = seq;
            return true;
        }, ct);
        DropKeptNames();
    }

    public override async ValueTask DisposeAsync()
    {
        // The writer's connection closes as it stops, and its kept statements with it.
        await _queue.StopAsync();
        await _checkpointer.StopAsync();

        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        SqliteConnection.ClearAllPools();
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken ct) => await OpenAsync(ct);

    // The writer's batch is a transaction of the connection itself, with no transaction object for the work to pass on;
    // commands given none run inside it.
    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
        _queue.Enqueue((c, token) => work(c, null!, token), ct);

    protected override ValueTask<long> NextSeqAsync(DbConnection c, DbTransaction tx, CancellationToken ct) => ValueTask.FromResult(++_seq);

    protected override DbCommand NewCommand(DbConnection c, string sql)
    {
        if (!ReferenceEquals(c, _queue.Connection))
        {
            return base.NewCommand(c, sql);
        }

        if (!_writerCommands.TryGetValue(sql, out var cached))
        {
            cached = new KeptCommand { Connection = (SqliteConnection)c, CommandText = sql };
            _writerCommands[sql] = cached;
        }

        cached.Parameters.Clear();
        return cached;
    }

    // One statement with a subquery over the table it deletes from costs SQLite several times a plain read of the
    // account's few sessions and a delete by key, and log-ins are a large share of the one writer's time.
    protected override async Task<List<string>> EndPastCapAsync(DbConnection c, DbTransaction tx, string playerId, string made, string replacing, int keep, CancellationToken token)
    {
        var sessions = await ListAsync(c, tx, "SELECT ticket_hash, created_at FROM sessions WHERE player_id = @p",
            r => (r.GetString(0), r.GetInt64(1)), token, ("@p", playerId));
        var ended = PastCap(sessions, made, replacing, keep);
        foreach (var hash in ended)
        {
            await ExecAsync(c, tx, "DELETE FROM sessions WHERE ticket_hash = @h", token, ("@h", hash));
        }

        return ended;
    }

    private async Task StoreSeqAsync(SqliteConnection c)
    {
        if (_seq != _storedSeq)
        {
            await ExecAsync(c, null, "UPDATE counters SET value = @v WHERE name = 'statistic_seq'", CancellationToken.None, ("@v", _seq));
        }
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    // WAL with synchronous=NORMAL: a commit waits for no disk flush, and the file stays consistent even after power loss
    // (only the last commits may be lost then). The setting belongs to the connection, so every writer sets it.
    // A reader that finds the WAL's header mid-update takes the write lock for a moment to check it; SQLite's own
    // busy handler waits that out in a millisecond or so, where the provider's retry sleeps 150 ms and stalls every
    // queued write with it.
    private async Task<SqliteConnection> OpenWriteAsync(CancellationToken ct)
    {
        var c = await OpenAsync(ct);
        await ExecAsync(c, null, $"PRAGMA synchronous=NORMAL; PRAGMA busy_timeout={BusyTimeoutMs};", ct);
        return c;
    }

    // The writer leaves checkpoints to the checkpointer's connection, keeping a distant one of its own as a fallback.
    // Its page cache is larger than SQLite's 2 MB default: every write walks a few indexes (a log-in four of them) at
    // random keys, and a miss costs a read of the page from the WAL or the file. As the one writer it never has to drop
    // its cache for another's commit; the cache fills only as far as the database goes.
    private async Task<SqliteConnection> OpenWriterAsync(CancellationToken ct)
    {
        var c = await OpenWriteAsync(ct);
        await ExecAsync(c, null, $"PRAGMA wal_autocheckpoint={SqliteCheckpointer.WriterFallbackPages}; PRAGMA cache_size=-{WriterCacheKiB};", ct);
        return c;
    }

    // Kept for the writer's connection and disposed with the store, not after each use.
    private sealed class KeptCommand : SqliteCommand
    {
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;

        protected override void Dispose(bool disposing)
        {
        }
    }
}
