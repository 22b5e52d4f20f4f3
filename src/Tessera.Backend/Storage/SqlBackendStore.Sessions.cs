namespace Tessera.Backend.Storage;

// Table sessions.
public abstract partial class SqlBackendStore
{
    public Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
            ("@h", ticketHash), ("@p", playerId), ("@c", createdAt.ToUnixTimeMilliseconds()), ("@e", expiresAt.ToUnixTimeMilliseconds())), ct);

    public async Task<SessionRecord?> FindSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        var shared = await SessionsGenerationAsync(ct);
        if (shared is { } now && _sessions is not null && _sessions.TryGet(ticketHash, out var kept) && kept.Shared == now)
        {
            return kept.Session;
        }

        var generation = _sessions?.Generation ?? 0;
        var session = await ReadAsync(c => FirstAsync(c, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h",
            r => new SessionRecord(r.GetString(0), FromMs(r.GetInt64(1))), ct, ("@h", ticketHash)), ct);
        if (session is not null && shared is { } readUnder)
        {
            _sessions?.Keep(ticketHash, (session, readUnder), generation);
        }

        return session;
    }

    public string? KeptPlayerOf(string ticketHash) => _sessions is not null && _sessions.TryGet(ticketHash, out var kept) ? kept.Session.PlayerId : null;

    public async Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        var deleted = await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM sessions WHERE ticket_hash = @h", token, ("@h", ticketHash)), ct) > 0;
        _sessions?.Drop(ticketHash);
        // Every instance reads its kept sessions again before trusting them.
        await AdvanceSessionsAsync();
        return deleted;
    }

    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var deleted = await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM sessions WHERE expires_at <= @t", token, ("@t", now.ToUnixTimeMilliseconds())), ct);
        _sessions?.DropAll();
        return deleted;
    }
}
