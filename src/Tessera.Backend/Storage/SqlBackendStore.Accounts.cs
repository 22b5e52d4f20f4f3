/*
 * Keeps accounts, the identities that open them and the audit of forced links, and serves display
 * names from memory where it can. A log-in looks its identity up first and writes only when an
 * account has to be created; a link may move an identity from one account to another within a
 * single write. Name lookups take the shared names generation, try KeptName for each id and send
 * the misses to ReadNamesAsync, which reads the table and keeps the rows. A name change therefore
 * has to drop the kept row and advance the shared generation once it is written.
 */
using System.Data.Common;

namespace Tessera.Backend.Storage;

// Tables accounts, identities and force_link_audit.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// The inner join makes an identity without an account row look the same as an unknown
    /// identity: no row.
    /// </summary>
    private const string AccountByIdentity =
        """
        SELECT a.player_id, a.display_name, a.created_at FROM identities i JOIN accounts a ON a.player_id = i.player_id
        WHERE i.kind = @k AND i.identity_hash = @h
        """;

    /// <summary>
    /// Returns null only for an unknown identity with create false. newPlayerId is used only if an
    /// account is created, so callers must take the id from the returned account.
    /// </summary>
    public async Task<(AccountRecord Account, bool Created)?> LoginWithIdentityAsync(IdentityKind kind, string identityHash, bool create, string newPlayerId, DateTimeOffset now, CancellationToken ct = default)
    {
        // A plain read comes first, so a returning player's log-in opens no write.
        var found = await ReadAsync(c => FirstAsync(c, null, AccountByIdentity, ReadAccount, ct, ("@k", (int)kind), ("@h", identityHash)), ct);
        if (found is not null || !create)
        {
            return found is null ? null : (found, false);
        }

        return await WriteAsync<(AccountRecord, bool)>(async (c, tx, token) =>
        {
            var ms = now.ToUnixTimeMilliseconds();
            await ExecAsync(c, tx, "INSERT INTO accounts (player_id, display_name, created_at) VALUES (@p, NULL, @t)", token, ("@p", newPlayerId), ("@t", ms));
            // This insert decides between parallel log-ins: it gives 1 when this account got the
            // identity, and 0 when the identity already has a row.
            var linked = await ExecAsync(c, tx,
                "INSERT INTO identities (kind, identity_hash, player_id, linked_at) VALUES (@k, @h, @p, @t) ON CONFLICT (kind, identity_hash) DO NOTHING", token,
                ("@k", (int)kind), ("@h", identityHash), ("@p", newPlayerId), ("@t", ms));
            if (linked == 1)
            {
                return (new AccountRecord(newPlayerId, null, now), true);
            }

            // Another log-in with the same identity created the account first: that one is the account.
            await ExecAsync(c, tx, "DELETE FROM accounts WHERE player_id = @p", token, ("@p", newPlayerId));
            // Null here means the identity or its account vanished after the insert above was
            // skipped; throwing avoids reporting a log-in without an account.
            var holder = await FirstAsync(c, tx, AccountByIdentity, ReadAccount, token, ("@k", (int)kind), ("@h", identityHash))
                ?? throw new WriteConflictException("The identity's account went away during the log-in.");
            return (holder, false);
        }, ct);
    }

    public Task<AccountRecord?> GetAccountAsync(string playerId, CancellationToken ct = default) =>
        ReadAsync(c => FirstAsync(c, null, "SELECT player_id, display_name, created_at FROM accounts WHERE player_id = @p", ReadAccount, ct, ("@p", playerId)), ct);

    public async Task<IReadOnlyList<IdentityKind>> GetLinkedKindsAsync(string playerId, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null, "SELECT kind FROM identities WHERE player_id = @p ORDER BY kind", r => (IdentityKind)r.GetInt32(0), ct, ("@p", playerId)), ct);

    public Task<string?> FindIdentityHolderAsync(IdentityKind kind, string identityHash, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync<string>(c, null, "SELECT player_id FROM identities WHERE kind = @k AND identity_hash = @h", ct, ("@k", (int)kind), ("@h", identityHash)), ct);

    /// <summary>
    /// The name is written before the drop, because a row dropped earlier could be read back with
    /// the old name. Drop covers this instance's memory, and the advanced generation makes rows
    /// kept elsewhere stop matching.
    /// </summary>
    public async Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default)
    {
        await WriteAsync((c, tx, token) => ExecAsync(c, tx, "UPDATE accounts SET display_name = @n WHERE player_id = @p", token, ("@n", displayName), ("@p", playerId)), ct);
        _names?.Drop(playerId);
        await AdvanceNamesAsync();
    }

    /// <summary>After a write that may have changed names in bulk.</summary>
    protected void DropKeptNames() => _names?.DropAll();

    /// <summary>
    /// An account without a name maps to null, while an id without an account is absent from the
    /// result, so callers must look ids up with care.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct = default)
    {
        var result = new Dictionary<string, string?>(playerIds.Count, StringComparer.Ordinal);
        var missing = new List<string>(_names is null ? playerIds.Count : 0);
        // Read once, before the table: if a name changes during the read, the rows carry the older
        // generation and stop matching when the shared one advances.
        var shared = NamesGeneration();
        foreach (var id in playerIds)
        {
            if (KeptName(id, shared, out var name))
            {
                result[id] = name;
            }
            else
            {
                missing.Add(id);
            }
        }

        // Besides saving a query, this keeps ReadNamesAsync from building an empty IN list, which
        // PostgreSQL rejects.
        if (missing.Count > 0)
        {
            foreach (var (id, name) in await ReadNamesAsync(missing, shared, ct))
            {
                result[id] = name;
            }
        }

        return result;
    }

    /// <summary>
    /// Each name stands at its id's position, and null means either no name or no account. Ids may
    /// repeat: for A, B, A with nothing kept, the query lists A twice but returns its row once, so
    /// the dictionary gets no duplicate key and both positions are filled.
    /// </summary>
    public async Task<string?[]> GetDisplayNamesInOrderAsync(IReadOnlyList<string> playerIds, CancellationToken ct = default)
    {
        var names = new string?[playerIds.Count];
        List<string>? missing = null;
        var shared = NamesGeneration();
        for (var i = 0; i < names.Length; i++)
        {
            if (!KeptName(playerIds[i], shared, out names[i]))
            {
                (missing ??= []).Add(playerIds[i]);
            }
        }

        if (missing is not null)
        {
            var read = (await ReadNamesAsync(missing, shared, ct)).ToDictionary(r => r.Id, r => r.Name, StringComparer.Ordinal);
            for (var i = 0; i < names.Length; i++)
            {
                // Positions answered from memory keep their name. A kept null is looked up too,
                // finds nothing and stays null.
                names[i] ??= read.GetValueOrDefault(playerIds[i]);
            }
        }

        return names;
    }

    /// <summary>
    /// True with a null name means the account is known to have none; false means the table must be
    /// asked. A row kept under generation 7 is refused once the shared one is 8, and without a
    /// shared generation nothing is served from memory.
    /// </summary>
    private bool KeptName(string playerId, long? shared, out string? name)
    {
        name = null;
        if (shared is { } now && _names is not null && _names.TryGet(playerId, out var kept) && kept.Shared == now)
        {
            name = kept.Name;
            return true;
        }

        return false;
    }

    // Read from the table, and kept under the generation they were read under.
    private async Task<List<(string Id, string? Name)>> ReadNamesAsync(List<string> playerIds, long? shared, CancellationToken ct)
    {
        // Taken before the query, so that Keep refuses these rows if a name was dropped on this
        // instance meanwhile; the shared generation does the same job for changes made by other
        // instances.
        var generation = _names?.Generation ?? 0;
        var parameters = playerIds.Select((id, i) => ("@p" + i, (object?)id)).ToArray();
        var sql = $"SELECT player_id, display_name FROM accounts WHERE player_id IN ({string.Join(',', parameters.Select(p => p.Item1))})";
        var rows = await ReadAsync(c => ListAsync(c, null, sql, r => (r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)), ct, parameters), ct);
        // Without a shared generation there is nothing to check a kept row against later, so none
        // is kept. Ids without an account returned no row and are asked for again next time.
        if (shared is { } readUnder)
        {
            foreach (var (id, name) in rows)
            {
                _names?.Keep(id, (name, readUnder), generation);
            }
        }

        return rows;
    }

    public Task<LinkOutcomeRecord> LinkIdentityAsync(string playerId, IdentityKind kind, string identityHash, bool force, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync(async (c, tx, token) =>
        {
            var holder = await ScalarAsync<string>(c, tx, "SELECT player_id FROM identities WHERE kind = @k AND identity_hash = @h" + ForUpdate, token, ("@k", (int)kind), ("@h", identityHash));
            // Checked before force is considered, so repeating a forced link changes nothing and
            // adds no audit row.
            if (holder == playerId)
            {
                return new LinkOutcomeRecord(LinkOutcome.AlreadyLinked, null);
            }

            if (holder is not null && !force)
            {
                return new LinkOutcomeRecord(LinkOutcome.HeldByOther, holder);
            }

            // A hash found here differs from the one being linked, since the same one would have
            // returned AlreadyLinked above.
            var own = await ScalarAsync<string>(c, tx, "SELECT identity_hash FROM identities WHERE player_id = @p AND kind = @k" + ForUpdate, token, ("@p", playerId), ("@k", (int)kind));
            if (own is not null && !force)
            {
                return new LinkOutcomeRecord(LinkOutcome.AccountHasOther, null);
            }

            var ms = now.ToUnixTimeMilliseconds();
            // Both deletes must precede the insert: the table allows one row per kind and hash,
            // and one per player and kind.
            if (holder is not null)
            {
                await ExecAsync(c, tx, "DELETE FROM identities WHERE kind = @k AND identity_hash = @h", token, ("@k", (int)kind), ("@h", identityHash));
            }

            if (own is not null)
            {
                // An account holds one identity of a kind: a forced link replaces the one it had.
                await ExecAsync(c, tx, "DELETE FROM identities WHERE player_id = @p AND kind = @k", token, ("@p", playerId), ("@k", (int)kind));
            }

            // A link made meanwhile by another writer makes this insert fail; the engine runs the whole link again.
            await ExecAsync(c, tx, "INSERT INTO identities (kind, identity_hash, player_id, linked_at) VALUES (@k, @h, @p, @t)", token,
                ("@k", (int)kind), ("@h", identityHash), ("@p", playerId), ("@t", ms));
            // Written in the same transaction as the link, so neither is stored without the other.
            // A forced link that displaced nothing is recorded too, with null for the old holder
            // and old hash.
            if (force)
            {
                await ExecAsync(c, tx,
                    """
                    INSERT INTO force_link_audit (audit_id, kind, identity_hash, from_player_id, to_player_id, replaced_identity_hash, at)
                    VALUES (@id, @k, @h, @from, @to, @old, @t)
                    """, token,
                    ("@id", Guid.NewGuid().ToString("N")), ("@k", (int)kind), ("@h", identityHash), ("@from", holder), ("@to", playerId), ("@old", own), ("@t", ms));
            }

            // Example: P2, holding Y, forces a link to X held by P1. Both rows go, X now points to
            // P2, the audit notes P1 and Y, and the result is TakenOver with P1. Had X been free,
            // the result would be Linked, even though Y was replaced.
            return new LinkOutcomeRecord(holder is null ? LinkOutcome.Linked : LinkOutcome.TakenOver, holder);
        }, ct);

    public async Task<IReadOnlyList<ForceLinkAuditRecord>> GetForceLinkAuditAsync(CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null, "SELECT kind, identity_hash, from_player_id, to_player_id, at FROM force_link_audit ORDER BY at, audit_id",
            r => new ForceLinkAuditRecord((IdentityKind)r.GetInt32(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3), FromMs(r.GetInt64(4))), ct), ct);

    /// <summary>
    /// Reads by position, so queries using it must select player_id, display_name and created_at in
    /// that order.
    /// </summary>
    private static AccountRecord ReadAccount(DbDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), FromMs(r.GetInt64(2)));
}
