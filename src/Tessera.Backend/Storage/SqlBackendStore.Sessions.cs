namespace Tessera.Backend.Storage;

// Table sessions.
public abstract partial class SqlBackendStore
{
    public async Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, int keepAtMost, string? replacing = null, CancellationToken ct = default)
    {
        var ended = await WriteAsync(async (c, tx, token) =>
        {
            await ExecAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
                ("@h", ticketHash), ("@p", playerId), ("@c", createdAt.ToUnixTimeMilliseconds()), ("@e", expiresAt.ToUnixTimeMilliseconds()));
            // The session replaced, and the account's oldest past the cap; never the one just made.
            return await ListAsync(c, tx,
                """
                DELETE FROM sessions WHERE player_id = @p AND ticket_hash <> @h AND (ticket_hash = @r OR ticket_hash NOT IN (
                    SELECT ticket_hash FROM sessions WHERE player_id = @p AND ticket_hash <> @h AND ticket_hash <> @r
                    ORDER BY created_at DESC, ticket_hash DESC LIMIT @n))
                RETURNING ticket_hash
                """, r => r.GetString(0), token, ("@p", playerId), ("@h", ticketHash), ("@r", replacing ?? ""), ("@n", Math.Max(0, keepAtMost - 1)));
        }, ct);
        await EndedAsync(ended);
    }

    public async Task<int> DeleteSessionsOfPlayerAsync(string playerId, CancellationToken ct = default)
    {
        var ended = await WriteAsync((c, tx, token) =>
            ListAsync(c, tx, "DELETE FROM sessions WHERE player_id = @p RETURNING ticket_hash", r => r.GetString(0), token, ("@p", playerId)), ct);
        await EndedAsync(ended);
        return ended.Count;
    }

    public async Task<SessionRecord?> FindSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        var shared = await SessionsGenerationAsync(ticketHash, ct);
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
        await EndedAsync([ticketHash]);
        return deleted;
    }

    // Every way a session ends comes here once the end is committed: this instance forgets the sessions, and every
    // other reads its kept sessions again before trusting them.
    private async Task EndedAsync(IReadOnlyCollection<string> ticketHashes)
    {
        if (ticketHashes.Count == 0)
        {
            return;
        }

        foreach (var hash in ticketHashes)
        {
            _sessions?.Drop(hash);
        }

        await AdvanceSessionsAsync(ticketHashes);
    }

    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var deleted = await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM sessions WHERE expires_at <= @t", token, ("@t", now.ToUnixTimeMilliseconds())), ct);
        _sessions?.DropAll();
        return deleted;
    }
}
