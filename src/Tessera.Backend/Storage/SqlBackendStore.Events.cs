/*
 * Reads remote configuration values and appends analytics and server events, each event in a write
 * transaction of its own.
 */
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

    /// <summary>
    /// The id is drawn inside the delegate, so a rerun gets a new one. A null playerId is stored as
    /// NULL, and the JSON goes in as plain text.
    /// </summary>
    public Task AddAnalyticsEventAsync(string eventName, string? playerId, string parametersJson, DateTimeOffset at, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO analytics_events (event_id, event_name, player_id, parameters, received_at) VALUES (@id, @n, @p, @j, @t)", token,
            ("@id", Guid.NewGuid().ToString("N")), ("@n", eventName), ("@p", playerId), ("@j", parametersJson), ("@t", at.ToUnixTimeMilliseconds())), ct);

    public Task AddServerEventAsync(string playerId, string functionName, DateTimeOffset at, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO server_events (event_id, player_id, function_name, at) VALUES (@id, @p, @f, @t)", token,
            ("@id", Guid.NewGuid().ToString("N")), ("@p", playerId), ("@f", functionName), ("@t", at.ToUnixTimeMilliseconds())), ct);
}
