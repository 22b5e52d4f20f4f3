/*
 * Stores sessions by ticket hash, limits how many an account keeps, and answers lookups from kept
 * copies where it can. Creating and deleting collect the ended hashes inside the transaction and
 * pass them to EndedAsync after it. EndedAsync drops the local copies and advances a shared
 * generation. FindSessionAsync uses a kept copy only if that generation is still the one it was
 * read under. Expiry is not checked on lookup: the record carries its end time for the caller.
 */
using System.Data.Common;

namespace Tessera.Backend.Storage;

// Table sessions.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Adds the session and ends those over the cap in one transaction, so the account is not seen
    /// above its cap in between.
    /// </summary>
    public async Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, int keepAtMost, string? replacing = null, CancellationToken ct = default)
    {
        var ended = await WriteAsync(async (c, tx, token) =>
        {
            await ExecAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
                ("@h", ticketHash), ("@p", playerId), ("@c", createdAt.ToUnixTimeMilliseconds()), ("@e", expiresAt.ToUnixTimeMilliseconds()));
            // The new session takes one of the places, so a cap of 5 keeps the 4 newest others. A
            // cap of 0 or 1 keeps no others.
            return await EndPastCapAsync(c, tx, playerId, ticketHash, replacing ?? "", Math.Max(0, keepAtMost - 1), token);
        }, ct);
        await EndedAsync(ended);
    }

    /// <summary>
    /// Ends the session replaced and the account's oldest past the <paramref name="keep"/> newest others; never the
    /// one just made (<paramref name="made"/>). Returns the ticket hashes ended.
    /// </summary>
    protected virtual Task<List<string>> EndPastCapAsync(DbConnection c, DbTransaction tx, string playerId, string made, string replacing, int keep, CancellationToken token) =>
        ListAsync(c, tx,
            """
            DELETE FROM sessions WHERE player_id = @p AND ticket_hash <> @h AND (ticket_hash = @r OR ticket_hash NOT IN (
                SELECT ticket_hash FROM sessions WHERE player_id = @p AND ticket_hash <> @h AND ticket_hash <> @r
                ORDER BY created_at DESC, ticket_hash DESC LIMIT @n))
            RETURNING ticket_hash
            """, r => r.GetString(0), token, ("@p", playerId), ("@h", made), ("@r", replacing), ("@n", keep));

    /// <summary>Which of an account's sessions <see cref="EndPastCapAsync"/> ends, from all of them with their start times.</summary>
    protected static List<string> PastCap(List<(string TicketHash, long CreatedAt)> sessions, string made, string replacing, int keep)
    {
        // Works on the caller's list and changes it. The new session is taken out first, so it is
        // neither ended nor counted against keep.
        var ended = new List<string>();
        sessions.RemoveAll(s => s.TicketHash == made);
        // The replaced session is reported only if the account has it, and leaves before the cap
        // is applied. With keep 2, others A, B and C, and B replaced, only B ends: A and C fit.
        if (sessions.RemoveAll(s => s.TicketHash == replacing) > 0)
        {
            ended.Add(replacing);
        }

        if (sessions.Count > keep)
        {
            // Newest first, ties by ticket hash descending: the order the cap has always kept.
            sessions.Sort((a, b) => a.CreatedAt != b.CreatedAt ? b.CreatedAt.CompareTo(a.CreatedAt) : string.CompareOrdinal(b.TicketHash, a.TicketHash));
            ended.AddRange(sessions.Skip(keep).Select(s => s.TicketHash));
        }

        return ended;
    }

    /// <summary>
    /// RETURNING supplies the hashes that EndedAsync needs, and their number is the result.
    /// </summary>
    public async Task<int> DeleteSessionsOfPlayerAsync(string playerId, CancellationToken ct = default)
    {
        var ended = await WriteAsync((c, tx, token) =>
            ListAsync(c, tx, "DELETE FROM sessions WHERE player_id = @p RETURNING ticket_hash", r => r.GetString(0), token, ("@p", playerId)), ct);
        await EndedAsync(ended);
        return ended.Count;
    }

    public async Task<SessionRecord?> FindSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        // Read before anything else. A null generation means that no kept copy can be checked, so
        // the database answers and the result is not kept.
        var shared = await SessionsGenerationAsync(ticketHash, ct);
        if (shared is { } now && _sessions is not null && _sessions.TryGet(ticketHash, out var kept) && kept.Shared == now)
        {
            return kept.Session;
        }

        // Taken before the query and handed to Keep, so that a drop made while the query runs can
        // be noticed.
        var generation = _sessions?.Generation ?? 0;
        var session = await ReadAsync(c => FirstAsync(c, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h",
            r => new SessionRecord(r.GetString(0), FromMs(r.GetInt64(1))), ct, ("@h", ticketHash)), ct);
        // Unknown tickets are not kept. The copy is stored under the shared generation read before
        // the query; if that advanced meanwhile, the next lookup finds a mismatch and reads again.
        if (session is not null && shared is { } readUnder)
        {
            _sessions?.Keep(ticketHash, (session, readUnder), generation);
        }

        return session;
    }

    /// <summary>
    /// Looks only at the local copy, without a query or generation check, so the answer may be out
    /// of date. Null means not kept here, not that the session is missing.
    /// </summary>
    public string? KeptPlayerOf(string ticketHash) => _sessions is not null && _sessions.TryGet(ticketHash, out var kept) ? kept.Session.PlayerId : null;

    public async Task<bool> DeleteSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        var deleted = await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM sessions WHERE ticket_hash = @h", token, ("@h", ticketHash)), ct) > 0;
        // Runs even if no row was deleted, so a leftover kept copy goes as well.
        await EndedAsync([ticketHash]);
        return deleted;
    }

    // Every way a session ends comes here once the end is committed: this instance forgets the sessions, and every
    // other reads its kept sessions again before trusting them.
    private async Task EndedAsync(IReadOnlyCollection<string> ticketHashes)
    {
        // Creating a session often ends none; returning here avoids making kept sessions stale for
        // nothing.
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

    /// <summary>
    /// A session that expires exactly at now is deleted too.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        var deleted = await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM sessions WHERE expires_at <= @t", token, ("@t", now.ToUnixTimeMilliseconds())), ct);
        // The delete returns only a count, not the hashes, so the local copies are dropped all
        // together.
        _sessions?.DropAll();
        return deleted;
    }
}
