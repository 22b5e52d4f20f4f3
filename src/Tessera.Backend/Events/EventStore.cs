using System.Data;
using System.Data.Common;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Events;

/// <summary>
/// Event counts per intake, day, name, subject and values, and the push registrations, in their own tables
/// of the backend's database: its SQLite file, or the PostgreSQL database the server instances share. The
/// SQL is the same for both. Writes of one instance go one at a time, so on SQLite they never meet
/// "database is locked" among themselves; the busy time-out covers the backend's own writer.
/// </summary>
public sealed class EventStore : IDisposable
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS event_counts (
            service TEXT NOT NULL,
            day TEXT NOT NULL,
            event_name TEXT NOT NULL,
            subject TEXT NOT NULL,
            event_values TEXT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (service, day, event_name, subject, event_values));
        CREATE TABLE IF NOT EXISTS push_registrations (
            installation_id TEXT PRIMARY KEY,
            token_hash TEXT NOT NULL UNIQUE,
            registered_at BIGINT NOT NULL);
        """;

    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly IAsyncDisposable? _source;
    private readonly SemaphoreSlim _write = new(1, 1);
    private readonly SemaphoreSlim _schema = new(1, 1);
    private volatile bool _ready;

    /// <summary>Over connections opened by <paramref name="open"/> (the server's shared PostgreSQL); <paramref name="source"/> is disposed with the store.</summary>
    public EventStore(Func<CancellationToken, Task<DbConnection>> open, IAsyncDisposable? source)
    {
        _open = open;
        _source = source;
    }

    /// <summary>Over the backend's SQLite file.</summary>
    public EventStore(string databasePath)
        : this(SqliteOpener(databasePath), null)
    {
    }

    private static Func<CancellationToken, Task<DbConnection>> SqliteOpener(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.GetFullPath(databasePath),
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return async ct =>
        {
            var c = new SqliteConnection(connectionString);
            await c.OpenAsync(ct);
            return c;
        };
    }

    /// <summary>Adds each (day, name, subject, values) count to what is stored, in one transaction.</summary>
    public async Task AddCountsAsync(string service, string day, string subject, IReadOnlyList<(string Name, string ValuesJson, int Count)> counts, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await _write.WaitAsync(ct);
        try
        {
            await using var tx = await c.BeginTransactionAsync(ct);
            foreach (var (name, values, count) in counts)
            {
                await using var cmd = Command(c, tx,
                    """
                    INSERT INTO event_counts (service, day, event_name, subject, event_values, count) VALUES (@s, @d, @n, @u, @v, @c)
                    ON CONFLICT (service, day, event_name, subject, event_values) DO UPDATE SET count = event_counts.count + excluded.count
                    """, ("@s", service), ("@d", day), ("@n", name), ("@u", subject), ("@v", values), ("@c", count));
                await cmd.ExecuteNonQueryAsync(ct);
            }

            await tx.CommitAsync(ct);
        }
        finally
        {
            _write.Release();
        }
    }

    /// <summary>Total counts per intake, day and event name, newest day first; a null day is every day.</summary>
    public async Task<IReadOnlyList<(string Service, string Day, string Name, long Count)>> SummaryAsync(string? day, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            """
            SELECT service, day, event_name, CAST(SUM(count) AS BIGINT) FROM event_counts
            WHERE @d IS NULL OR day = @d
            GROUP BY service, day, event_name ORDER BY day DESC, service, event_name
            """, ("@d", day));
        var rows = new List<(string, string, string, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        }

        return rows;
    }

    /// <summary>Total counts per intake, day and event name for the days from <paramref name="fromDay"/> to <paramref name="toDay"/>, both included.</summary>
    public async Task<IReadOnlyList<(string Service, string Day, string Name, long Count)>> CountsPerDayAsync(string fromDay, string toDay, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            """
            SELECT service, day, event_name, CAST(SUM(count) AS BIGINT) FROM event_counts
            WHERE day >= @a AND day <= @b GROUP BY service, day, event_name ORDER BY day, service, event_name
            """, ("@a", fromDay), ("@b", toDay));
        var rows = new List<(string, string, string, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
        }

        return rows;
    }

    /// <summary>How many different subjects (installations, for attribution) sent to the intake on each day of the range.</summary>
    public async Task<IReadOnlyList<(string Day, long Count)>> SubjectsPerDayAsync(string service, string fromDay, string toDay, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            """
            SELECT day, CAST(COUNT(DISTINCT subject) AS BIGINT) FROM event_counts
            WHERE service = @s AND day >= @a AND day <= @b GROUP BY day ORDER BY day
            """, ("@s", service), ("@a", fromDay), ("@b", toDay));
        var rows = new List<(string, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            rows.Add((r.GetString(0), r.GetInt64(1)));
        }

        return rows;
    }

    /// <summary>What one subject sent to one intake, per day, name and values.</summary>
    public async Task<IReadOnlyList<(string Day, string Name, IReadOnlyDictionary<string, string> Values, long Count)>> EventsOfAsync(string service, string subject, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            "SELECT day, event_name, event_values, count FROM event_counts WHERE service = @s AND subject = @u ORDER BY day, event_name, event_values",
            ("@s", service), ("@u", subject));
        var rows = new List<(string, string, IReadOnlyDictionary<string, string>, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(r.GetString(2)) ?? [];
            rows.Add((r.GetString(0), r.GetString(1), values, r.GetInt64(3)));
        }

        return rows;
    }

    /// <summary>Keeps the hash of the installation's newest registration token; an older token stops working.</summary>
    public async Task SetPushTokenHashAsync(string installationId, string tokenHash, DateTimeOffset at, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await _write.WaitAsync(ct);
        try
        {
            await using var cmd = Command(c, null,
                """
                INSERT INTO push_registrations (installation_id, token_hash, registered_at) VALUES (@i, @h, @t)
                ON CONFLICT (installation_id) DO UPDATE SET token_hash = excluded.token_hash, registered_at = excluded.registered_at
                """, ("@i", installationId), ("@h", tokenHash), ("@t", at.ToUnixTimeMilliseconds()));
            await cmd.ExecuteNonQueryAsync(ct);
        }
        finally
        {
            _write.Release();
        }
    }

    public async Task<string?> InstallationOfTokenHashAsync(string tokenHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT installation_id FROM push_registrations WHERE token_hash = @h", ("@h", tokenHash));
        return await cmd.ExecuteScalarAsync(ct) as string;
    }

    public void Dispose()
    {
        _source?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _write.Dispose();
        _schema.Dispose();
    }

    private async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = await _open(ct);
        try
        {
            if (!_ready)
            {
                await EnsureSchemaAsync(c, ct);
            }

            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    private async Task EnsureSchemaAsync(DbConnection c, CancellationToken ct)
    {
        await _schema.WaitAsync(ct);
        try
        {
            if (_ready)
            {
                return;
            }

            try
            {
                await using var cmd = Command(c, null, Schema);
                await cmd.ExecuteNonQueryAsync(ct);
            }
            catch (DbException)
            {
                // Another instance made the tables at the same moment; now they are there.
                await using var again = Command(c, null, Schema);
                await again.ExecuteNonQueryAsync(ct);
            }

            _ready = true;
        }
        finally
        {
            _schema.Release();
        }
    }

    private static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // Typed, so that PostgreSQL knows a null's type too.
            p.DbType = value is long or int ? DbType.Int64 : DbType.String;
            p.Value = value is int i ? (long)i : value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }

        return cmd;
    }
}
