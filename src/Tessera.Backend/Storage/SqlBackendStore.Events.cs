namespace Tessera.Backend.Storage;

// Tables remote_config, analytics_events and server_events.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Null when the key has no row. SeedAsync inserts defaults just for missing keys, so a value
    /// already in the table outlives a restart.
    /// </summary>
    public Task<string?> GetRemoteConfigAsync(string key, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync<string>(c, null, "SELECT value FROM remote_config WHERE config_key = @k", ct, ("@k", key)), ct);

    // Event ids grow with time, so each insert lands on the index's last page instead of a random one: a batch of
    // them dirties a page or two of the WAL rather than one page an event.
    private static string NewEventId() => Guid.CreateVersion7().ToString("N");

    public Task AddAnalyticsEventAsync(string eventName, string? playerId, string parametersJson, DateTimeOffset at, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO analytics_events (event_id, event_name, player_id, parameters, received_at) VALUES (@id, @n, @p, @j, @t)", token,
            ("@id", NewEventId()), ("@n", eventName), ("@p", playerId), ("@j", parametersJson), ("@t", at.ToUnixTimeMilliseconds())), ct);

    public Task AddServerEventAsync(string playerId, string functionName, DateTimeOffset at, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO server_events (event_id, player_id, function_name, at) VALUES (@id, @p, @f, @t)", token,
            ("@id", NewEventId()), ("@p", playerId), ("@f", functionName), ("@t", at.ToUnixTimeMilliseconds())), ct);
}
