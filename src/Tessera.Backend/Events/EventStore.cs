using System.Text.Json;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Events;

/// <summary>
/// Event counts per intake, day, name, subject and values, the push registrations and the house-ad fills, in
/// tables of their own in the backend's database: its SQLite file, or the PostgreSQL database the server
/// instances share. Every write goes through the backend store's writer, so a SQLite file has one writer and
/// these writes share its batches (an answer comes only after the commit); reads run beside it.
/// </summary>
public sealed class EventStore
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
        CREATE TABLE IF NOT EXISTS ad_fills (
            fill_id TEXT PRIMARY KEY,
            format TEXT NOT NULL,
            placement TEXT NOT NULL,
            issued_at BIGINT NOT NULL,
            expires_at BIGINT NOT NULL);
        """;

    private readonly Task<SqlBackendStore> _store;
    private readonly SemaphoreSlim _schema = new(1, 1);
    private volatile bool _ready;

    /// <summary>Beside the backend's store, in its database.</summary>
    public EventStore(SqlBackendStore store)
        : this(Task.FromResult(store ?? throw new ArgumentNullException(nameof(store))))
    {
    }

    /// <summary>Beside a store that is still opening; every call waits for it.</summary>
    public EventStore(Task<SqlBackendStore> store) => _store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Beside the store of a backend that may still be opening.</summary>
    public static EventStore Of(Task<BackendService> backend) => new(StoreOf(backend));

    private static async Task<SqlBackendStore> StoreOf(Task<BackendService> backend) =>
        (await backend).Store as SqlBackendStore ?? throw new InvalidOperationException("The event store needs an SQL backend store.");

    /// <summary>Adds each (day, name, subject, values) count to what is stored, in one transaction.</summary>
    public async Task AddCountsAsync(string service, string day, string subject, IReadOnlyList<(string Name, string ValuesJson, int Count)> counts, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        await store.Write(async (c, tx, token) =>
        {
            foreach (var (name, values, count) in counts)
            {
                await using var cmd = store.CommandFor(c, tx,
                    """
                    INSERT INTO event_counts (service, day, event_name, subject, event_values, count) VALUES (@s, @d, @n, @u, @v, @c)
                    ON CONFLICT (service, day, event_name, subject, event_values) DO UPDATE SET count = event_counts.count + excluded.count
                    """, ("@s", service), ("@d", day), ("@n", name), ("@u", subject), ("@v", values), ("@c", (long)count));
                await cmd.ExecuteNonQueryAsync(token);
            }

            return true;
        }, ct);
    }

    /// <summary>Total counts per intake, day and event name, newest day first; a null day is every day.</summary>
    public async Task<IReadOnlyList<(string Service, string Day, string Name, long Count)>> SummaryAsync(string? day, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        var where = day is null ? "" : "WHERE day = @d";
        return await store.Read(async c =>
        {
            await using var cmd = store.CommandFor(c, null,
                $"""
                SELECT service, day, event_name, CAST(SUM(count) AS BIGINT) FROM event_counts {where}
                GROUP BY service, day, event_name ORDER BY day DESC, service, event_name
                """, day is null ? [] : [("@d", day)]);
            var rows = new List<(string, string, string, long)>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
            }

            return rows;
        }, ct);
    }

    /// <summary>Total counts per intake, day and event name for the days from <paramref name="fromDay"/> to <paramref name="toDay"/>, both included.</summary>
    public async Task<IReadOnlyList<(string Service, string Day, string Name, long Count)>> CountsPerDayAsync(string fromDay, string toDay, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        return await store.Read(async c =>
        {
            await using var cmd = store.CommandFor(c, null,
                """
                SELECT service, day, event_name, CAST(SUM(count) AS BIGINT) FROM event_counts
                WHERE day >= @a AND day <= @b GROUP BY service, day, event_name ORDER BY day, service, event_name
                """, [("@a", fromDay), ("@b", toDay)]);
            var rows = new List<(string, string, string, long)>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                rows.Add((r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
            }

            return rows;
        }, ct);
    }

    /// <summary>How many different subjects (installations, for attribution) sent to the intake on each day of the range.</summary>
    public async Task<IReadOnlyList<(string Day, long Count)>> SubjectsPerDayAsync(string service, string fromDay, string toDay, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        return await store.Read(async c =>
        {
            await using var cmd = store.CommandFor(c, null,
                """
                SELECT day, CAST(COUNT(DISTINCT subject) AS BIGINT) FROM event_counts
                WHERE service = @s AND day >= @a AND day <= @b GROUP BY day ORDER BY day
                """, [("@s", service), ("@a", fromDay), ("@b", toDay)]);
            var rows = new List<(string, long)>();
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct))
            {
                rows.Add((r.GetString(0), r.GetInt64(1)));
            }

            return rows;
        }, ct);
    }

    /// <summary>What one subject sent to one intake, per day, name and values.</summary>
    public async Task<IReadOnlyList<(string Day, string Name, IReadOnlyDictionary<string, string> Values, long Count)>> EventsOfAsync(string service, string subject, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        return await store.Read(async c =>
        {
            await using var cmd = store.CommandFor(c, null,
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
        }, ct);
    }

    /// <summary>Keeps the hash of the installation's newest registration token; an older token stops working.</summary>
    public async Task SetPushTokenHashAsync(string installationId, string tokenHash, DateTimeOffset at, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        await store.Write(async (c, tx, token) =>
        {
            await using var cmd = store.CommandFor(c, tx,
                """
                INSERT INTO push_registrations (installation_id, token_hash, registered_at) VALUES (@i, @h, @t)
                ON CONFLICT (installation_id) DO UPDATE SET token_hash = excluded.token_hash, registered_at = excluded.registered_at
                """, ("@i", installationId), ("@h", tokenHash), ("@t", at.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(token);
        }, ct);
    }

    public Task<string?> InstallationOfTokenHashAsync(string tokenHash, CancellationToken ct = default) =>
        ScalarTextAsync("SELECT installation_id FROM push_registrations WHERE token_hash = @h", ("@h", tokenHash), ct);

    /// <summary>The hash of the installation's current token, or null when it never registered.</summary>
    public Task<string?> TokenHashOfAsync(string installationId, CancellationToken ct = default) =>
        ScalarTextAsync("SELECT token_hash FROM push_registrations WHERE installation_id = @i", ("@i", installationId), ct);

    /// <summary>Records a house-ad fill, so an impression reported later can be checked against it.</summary>
    public async Task AddFillAsync(string fillId, string format, string placement, DateTimeOffset at, DateTimeOffset expires, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        await store.Write(async (c, tx, token) =>
        {
            await using var cmd = store.CommandFor(c, tx,
                "INSERT INTO ad_fills (fill_id, format, placement, issued_at, expires_at) VALUES (@f, @k, @p, @t, @e) ON CONFLICT (fill_id) DO NOTHING",
                ("@f", fillId), ("@k", format), ("@p", placement), ("@t", at.ToUnixTimeMilliseconds()), ("@e", expires.ToUnixTimeMilliseconds()));
            return await cmd.ExecuteNonQueryAsync(token);
        }, ct);
    }

    /// <summary>A recorded fill: its format, placement and when it was handed out; null when it was never handed out.</summary>
    public async Task<(string Format, string Placement, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt)?> FillAsync(string fillId, CancellationToken ct = default)
    {
        var store = await ReadyAsync(ct);
        return await store.Read<(string, string, DateTimeOffset, DateTimeOffset)?>(async c =>
        {
            await using var cmd = store.CommandFor(c, null, "SELECT format, placement, issued_at, expires_at FROM ad_fills WHERE fill_id = @f", ("@f", fillId));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct)
                ? (r.GetString(0), r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(3)))
                : null;
        }, ct);
    }

    private async Task<string?> ScalarTextAsync(string sql, (string, object?) parameter, CancellationToken ct)
    {
        var store = await ReadyAsync(ct);
        return await store.Read(async c =>
        {
            await using var cmd = store.CommandFor(c, null, sql, parameter);
            return await cmd.ExecuteScalarAsync(ct) as string;
        }, ct);
    }

    private async Task<SqlBackendStore> ReadyAsync(CancellationToken ct)
    {
        var store = await _store.WaitAsync(ct);
        if (_ready)
        {
            return store;
        }

        await _schema.WaitAsync(ct);
        try
        {
            if (!_ready)
            {
                // Through the writer too; over PostgreSQL an instance making the tables at the same moment is a
                // conflict its writer runs again, and then finds them there.
                await store.Write(async (c, tx, token) =>
                {
                    await using var cmd = store.CommandFor(c, tx, Schema);
                    return await cmd.ExecuteNonQueryAsync(token);
                }, ct);
                _ready = true;
            }
        }
        finally
        {
            _schema.Release();
        }

        return store;
    }
}
