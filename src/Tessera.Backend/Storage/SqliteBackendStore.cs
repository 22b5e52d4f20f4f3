/*
 * Keeps accounts, linked identities, sessions, statistics, remote config and event records in one
 * SQLite file. Reads open a pooled connection of their own; changes go as delegates through
 * WriteAsync into a channel, and WriterLoopAsync runs them in batches on a single connection, one
 * transaction per batch. InitializeAsync must finish before the first write: it migrates and seeds
 * the database, loads the sequence counter and starts the writer. Command, ExecAsync and
 * ScalarAsync build statements for both sides and reuse prepared ones on the writer's connection.
 * DisposeAsync closes the channel and waits until the queued writes have run.
 */
using System.Runtime.CompilerServices;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Tessera.Backend.Storage;

/// <summary>
/// The store over one SQLite file in WAL mode. Statements stay within SQL that PostgreSQL also runs
/// (ON CONFLICT, RETURNING, LIMIT/OFFSET, no rowid); SQLite allows one writer, so writes queue on a
/// semaphore here instead of failing with "database is locked", while reads run in parallel.
/// </summary>
public sealed class SqliteBackendStore : IBackendStore
{
    private readonly string _connectionString;
    /// <summary>
    /// SingleReader is a promise to the channel that it has one consumer, so only WriterLoopAsync
    /// may take jobs out.
    /// </summary>
    private readonly Channel<IWriteJob> _writes = Channel.CreateUnbounded<IWriteJob>(new UnboundedChannelOptions { SingleReader = true });
    /// <summary>
    /// Null until InitializeAsync has got through, which WriteAsync reports as not initialised;
    /// later its faulted state tells that the loop has died.
    /// </summary>
    private Task? _writer;

    // The last "reached" sequence number handed out. Only the writer touches it; it is stored once per batch.
    private long _seq;
    /// <summary>
    /// The counter as last committed. While it equals _seq, a batch has no new number to save.
    /// </summary>
    private long _storedSeq;

    public SqliteBackendStore(string databasePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(databasePath);
        // Made absolute once, so a later change of the working directory cannot point new
        // connections at another file.
        DatabasePath = Path.GetFullPath(databasePath);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabasePath { get; }

    /// <summary>
    /// The seeding statements are upserts, so this can run at each start against an existing file:
    /// definitions take the configured aggregation, while remote config values already stored are
    /// kept.
    /// </summary>
    public async Task InitializeAsync(IEnumerable<(string Name, StatisticAggregation Aggregation)> statistics, IReadOnlyDictionary<string, string> remoteConfigDefaults, CancellationToken ct = default)
    {
        // GetDirectoryName gives null for a root path, hence the check. A folder that already
        // exists keeps the permissions it has.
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
            // The enclosing block disposes this connection before the writer starts below, so the
            // two do not compete for the write lock.
            await using var c = await OpenWriteAsync(ct);
            // The WAL mode is recorded in the database file and so holds for later connections
            // too, unlike synchronous, which belongs to one connection. SQLite cannot switch to
            // WAL inside a transaction, so this has to come before BeginTransaction.
            await ExecAsync(c, null, "PRAGMA journal_mode=WAL;", ct);
            await ExecAsync(c, null, "PRAGMA synchronous=NORMAL;", ct);
            // The seeding below and the counter query need their tables, so the migrations come
            // first.
            await SchemaMigrations.ApplyAsync(c, ct);

            await using var tx = c.BeginTransaction();
            // Ids count on from the highest one present: with 1, 2 and 5 stored, a new name gets 6
            // and the gap stays. Each insert sees the earlier ones of this transaction, so several
            // new names get different ids. A stored statistic that is missing from the
            // configuration is left as it is.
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

            // DO NOTHING leaves a stored value alone, so the defaults only fill in keys the table
            // lacks.
            foreach (var (key, value) in remoteConfigDefaults)
            {
                await ExecAsync(c, tx,
                    "INSERT INTO remote_config (config_key, value) VALUES (@k, @v) ON CONFLICT (config_key) DO NOTHING",
                    ct, ("@k", key), ("@v", value));
            }

            await tx.CommitAsync(ct);
            // Numbering goes on from the committed counter: with 41 stored, the next number is 42.
            // Both fields must be set before the writer starts, because from then on they belong
            // to its loop.
            _seq = _storedSeq = await ScalarAsync<long>(c, null, "SELECT value FROM counters WHERE name = 'statistic_seq'", ct);
        }

        // The writer gets CancellationToken.None so that cancelling the initialisation token
        // cannot stop it, and ??= keeps a second call from starting a second loop on the same
        // channel.
        _writer ??= Task.Run(WriterLoopAsync, CancellationToken.None);
    }

    public async Task<IReadOnlyList<StatisticDefinition>> GetStatisticDefinitionsAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT statistic_id, name, aggregation FROM statistic_definitions ORDER BY statistic_id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StatisticDefinition>();
        while (await r.ReadAsync(ct))
        {
            // The text was written with StatisticRules.ToText during seeding, so ToText and Parse
            // have to stay a matching pair.
            list.Add(new StatisticDefinition(r.GetInt32(0), r.GetString(1), StatisticRules.Parse(r.GetString(2))));
        }

        return list;
    }

    /// <summary>
    /// Looks on a read connection first, so a known identity does not wait for the writer. The
    /// result is null only when the identity is unknown and create is false; Created is true only
    /// when this call inserted the account. newPlayerId goes unused if an account is found.
    /// </summary>
    public async Task<(AccountRecord Account, bool Created)?> LoginWithIdentityAsync(IdentityKind kind, string identityHash, bool create, string newPlayerId, DateTimeOffset now, CancellationToken ct = default)
    {
        await using (var c = await OpenAsync(ct))
        {
            var found = await FindAccountByIdentityAsync(c, null, kind, identityHash, ct);
            if (found is not null || !create)
            {
                return found is null ? null : (found, false);
            }
        }

        return await WriteAsync(async (c, tx, token) =>
        {
            // Another log-in with the same identity may have created the account while this one waited.
            var found = await FindAccountByIdentityAsync(c, tx, kind, identityHash, token);
            if (found is not null)
            {
                return (found, false);
            }

            // Both rows are inserted in one job, so its savepoint keeps or undoes them together
            // and no account is left without the identity that made it. The account goes first
            // because the identity row refers to it.
            var ms = now.ToUnixTimeMilliseconds();
            await ExecAsync(c, tx, "INSERT INTO accounts (player_id, display_name, created_at) VALUES (@p, NULL, @t)", token, ("@p", newPlayerId), ("@t", ms));
            await ExecAsync(c, tx, "INSERT INTO identities (kind, identity_hash, player_id, linked_at) VALUES (@k, @h, @p, @t)", token,
                ("@k", (int)kind), ("@h", identityHash), ("@p", newPlayerId), ("@t", ms));
            return (new AccountRecord(newPlayerId, null, now), true);
        }, ct);
    }

    public async Task<AccountRecord?> GetAccountAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadAccountAsync(c, null, playerId, ct);
    }

    public async Task<IReadOnlyList<IdentityKind>> GetLinkedKindsAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT kind FROM identities WHERE player_id = @p ORDER BY kind", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<IdentityKind>();
        while (await r.ReadAsync(ct))
        {
            list.Add((IdentityKind)r.GetInt32(0));
        }

        return list;
    }

    /// <summary>
    /// Null means that no account holds the identity.
    /// </summary>
    public async Task<string?> FindIdentityHolderAsync(IdentityKind kind, string identityHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync<string>(c, null, "SELECT player_id FROM identities WHERE kind = @k AND identity_hash = @h", ct, ("@k", (int)kind), ("@h", identityHash));
    }

    /// <summary>
    /// An unknown player id matches no row, and the call still completes without an error. The
    /// lambda returns true only because WriteAsync needs a result type.
    /// </summary>
    public async Task SetDisplayNameAsync(string playerId, string displayName, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx, token) =>
        {
            await ExecAsync(c, tx, "UPDATE accounts SET display_name = @n WHERE player_id = @p", token, ("@n", displayName), ("@p", playerId));
            return true;
        }, ct);
    }

    /// <summary>
    /// An id without an account is missing from the result, while an account without a name maps to
    /// null, so a caller that must tell them apart needs TryGetValue. An empty request returns
    /// before a connection is opened.
    /// </summary>
    public async Task<IReadOnlyDictionary<string, string?>> GetDisplayNamesAsync(IReadOnlyCollection<string> playerIds, CancellationToken ct = default)
    {
        var result = new Dictionary<string, string?>(playerIds.Count, StringComparer.Ordinal);
        if (playerIds.Count == 0)
        {
            return result;
        }

        await using var c = await OpenAsync(ct);
        await using var cmd = c.CreateCommand();
        var names = new List<string>(playerIds.Count);
        var i = 0;
        foreach (var id in playerIds)
        {
            var p = "@p" + i++;
            names.Add(p);
            cmd.Parameters.AddWithValue(p, id);
        }

        cmd.CommandText = $"SELECT player_id, display_name FROM accounts WHERE player_id IN ({string.Join(',', names)})";
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            result[r.GetString(0)] = r.IsDBNull(1) ? null : r.GetString(1);
        }

        return result;
    }

    /// <summary>
    /// Two things can stand in the way: another account holds the identity, or this account already
    /// has a different one of that kind. Without force either one ends the call with nothing
    /// changed. With force, say A holds h and B, which has h2, links h: the rows for h and h2 are
    /// deleted, h is inserted for B, the audit row names A, B and h2, and the result is TakenOver
    /// with A.
    /// </summary>
    public async Task<LinkOutcomeRecord> LinkIdentityAsync(string playerId, IdentityKind kind, string identityHash, bool force, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (c, tx, token) =>
        {
            // Read inside the write job rather than on a read connection: with one writer, no
            // other queued write can change the holder between this check and the insert.
            var holder = await ScalarAsync<string>(c, tx, "SELECT player_id FROM identities WHERE kind = @k AND identity_hash = @h", token, ("@k", (int)kind), ("@h", identityHash));
            if (holder == playerId)
            {
                return new LinkOutcomeRecord(LinkOutcome.AlreadyLinked, null);
            }

            if (holder is not null && !force)
            {
                return new LinkOutcomeRecord(LinkOutcome.HeldByOther, holder);
            }

            // Reached when the identity is free or the link is forced, so a non-null value here is
            // a different hash of the same kind.
            var own = await ScalarAsync<string>(c, tx, "SELECT identity_hash FROM identities WHERE player_id = @p AND kind = @k", token, ("@p", playerId), ("@k", (int)kind));
            if (own is not null && !force)
            {
                return new LinkOutcomeRecord(LinkOutcome.AccountHasOther, null);
            }

            var ms = now.ToUnixTimeMilliseconds();
            if (holder is not null)
            {
                await ExecAsync(c, tx, "DELETE FROM identities WHERE kind = @k AND identity_hash = @h", token, ("@k", (int)kind), ("@h", identityHash));
            }

            if (own is not null)
            {
                // An account holds one identity of a kind: a forced link replaces the one it had.
                await ExecAsync(c, tx, "DELETE FROM identities WHERE player_id = @p AND kind = @k", token, ("@p", playerId), ("@k", (int)kind));
            }

            // Both old rows are gone by now, so the new one meets neither the former holder's link
            // nor the account's previous identity.
            await ExecAsync(c, tx, "INSERT INTO identities (kind, identity_hash, player_id, linked_at) VALUES (@k, @h, @p, @t)", token,
                ("@k", (int)kind), ("@h", identityHash), ("@p", playerId), ("@t", ms));
            // A forced link that gets this far is recorded even if it displaced nothing;
            // from_player_id and replaced_identity_hash are then NULL. The audit row shares the
            // job's savepoint with the link, so neither is kept without the other.
            if (force)
            {
                await ExecAsync(c, tx,
                    """
                    INSERT INTO force_link_audit (audit_id, kind, identity_hash, from_player_id, to_player_id, replaced_identity_hash, at)
                    VALUES (@id, @k, @h, @from, @to, @old, @t)
                    """, token,
                    ("@id", Guid.NewGuid().ToString("N")), ("@k", (int)kind), ("@h", identityHash), ("@from", holder), ("@to", playerId), ("@old", own), ("@t", ms));
            }

            // Only a former holder makes it TakenOver. A forced link that merely replaces the
            // account's own identity reports Linked.
            return new LinkOutcomeRecord(holder is null ? LinkOutcome.Linked : LinkOutcome.TakenOver, holder);
        }, ct);
    }

    /// <summary>
    /// Oldest entry first. audit_id is a random GUID, so it says nothing about time; it only gives
    /// entries of the same millisecond a repeatable order.
    /// </summary>
    public async Task<IReadOnlyList<ForceLinkAuditRecord>> GetForceLinkAuditAsync(CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT kind, identity_hash, from_player_id, to_player_id, at FROM force_link_audit ORDER BY at, audit_id");
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<ForceLinkAuditRecord>();
        while (await r.ReadAsync(ct))
        {
            list.Add(new ForceLinkAuditRecord((IdentityKind)r.GetInt32(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetString(3),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(4))));
        }

        return list;
    }

    public async Task CreateSessionAsync(string ticketHash, string playerId, DateTimeOffset createdAt, DateTimeOffset expiresAt, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx, token) =>
        {
            await ExecAsync(c, tx, "INSERT INTO sessions (ticket_hash, player_id, created_at, expires_at) VALUES (@h, @p, @c, @e)", token,
                ("@h", ticketHash), ("@p", playerId), ("@c", createdAt.ToUnixTimeMilliseconds()), ("@e", expiresAt.ToUnixTimeMilliseconds()));
            return true;
        }, ct);
    }

    /// <summary>
    /// The query does not filter on expiry, so a session past its time is still returned until
    /// DeleteExpiredSessionsAsync removes it; the expiry time in the record lets the caller judge.
    /// Null means that no such ticket hash is stored.
    /// </summary>
    public async Task<SessionRecord?> FindSessionAsync(string ticketHash, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT player_id, expires_at FROM sessions WHERE ticket_hash = @h", ("@h", ticketHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new SessionRecord(r.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1))) : null;
    }

    /// <summary>
    /// Returns how many sessions were removed. The bound is inclusive: a session that expires
    /// exactly at now, to the millisecond, goes as well.
    /// </summary>
    public async Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (c, tx, token) =>
        {
            return await ExecAsync(c, tx, "DELETE FROM sessions WHERE expires_at <= @t", token, ("@t", now.ToUnixTimeMilliseconds()));
        }, ct);
    }

    /// <summary>
    /// Runs all updates in one job, so they are kept or undone together. The result has one entry
    /// per update, in the same order, and its last field tells whether a row was written.
    /// </summary>
    public async Task<IReadOnlyList<AppliedStatistic>> UpdateStatisticsAsync(string playerId, IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken ct = default)
    {
        return await WriteAsync(async (c, tx, token) =>
        {
            var applied = new List<AppliedStatistic>(updates.Count);
            var ms = now.ToUnixTimeMilliseconds();
            foreach (var (definition, value) in updates)
            {
                // Reads on the writer's connection inside the transaction, so it sees earlier jobs
                // of the batch and earlier entries of this list: a statistic listed twice is
                // combined with its own first result. Without a row, Combine gets null as the
                // stored value.
                var stored = await ReadStatisticAsync(c, tx, definition.Id, playerId, token);
                var combined = StatisticRules.Combine(definition, stored?.Value, value);
                if (stored is StatisticRow row && row.Value == combined)
                {
                    // Same value: who reached it first does not change.
                    applied.Add(new AppliedStatistic(definition, combined, row.ReachedSeq, false));
                    continue;
                }

                // Numbers record the order in which values were reached, and the lower one wins a
                // tie. With _seq at 41 this row gets 42. If the job fails later its rows are
                // undone but the number is not given back, which leaves a harmless gap because
                // only the order counts.
                var seq = ++_seq;
                await ExecAsync(c, tx,
                    """
                    INSERT INTO statistic_values (player_id, statistic_id, value, reached_seq, updated_at) VALUES (@p, @s, @v, @q, @t)
                    ON CONFLICT (player_id, statistic_id) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq, updated_at = excluded.updated_at
                    """, token, ("@p", playerId), ("@s", definition.Id), ("@v", combined), ("@q", seq), ("@t", ms));
                applied.Add(new AppliedStatistic(definition, combined, seq, true));
            }

            return applied;
        }, ct);
    }

    /// <summary>Bulk load of (player, value) rows for one statistic, creating the accounts; for imports and benchmarks.</summary>
    public async Task ImportStatisticAsync(int statisticId, IEnumerable<(string PlayerId, string? DisplayName, int Value)> rows, DateTimeOffset now, CancellationToken ct = default)
    {
        // The rows are enumerated inside the job, so a slow source keeps the transaction open and
        // other writes waiting. Values replace what is stored and do not pass through
        // StatisticRules.Combine.
        await WriteAsync(async (c, tx, token) =>
        {
            var ms = now.ToUnixTimeMilliseconds();
            // Counts on a local copy, stored back only after the last row. With _seq at 100, three
            // rows take 101 to 103; if the second throws, the savepoint undoes the rows and _seq
            // is still 100.
            var seq = _seq;
            await using var account = Command(c, tx, "INSERT INTO accounts (player_id, display_name, created_at) VALUES (@p, @n, @t) ON CONFLICT (player_id) DO NOTHING");
            var ap = account.Parameters.Add("@p", SqliteType.Text);
            var an = account.Parameters.Add("@n", SqliteType.Text);
            account.Parameters.AddWithValue("@t", ms);
            await using var stat = Command(c, tx,
                """
                INSERT INTO statistic_values (player_id, statistic_id, value, reached_seq, updated_at) VALUES (@p, @s, @v, @q, @t)
                ON CONFLICT (player_id, statistic_id) DO UPDATE SET value = excluded.value, reached_seq = excluded.reached_seq, updated_at = excluded.updated_at
                """);
            var sp = stat.Parameters.Add("@p", SqliteType.Text);
            stat.Parameters.AddWithValue("@s", statisticId);
            var sv = stat.Parameters.Add("@v", SqliteType.Integer);
            var sq = stat.Parameters.Add("@q", SqliteType.Integer);
            stat.Parameters.AddWithValue("@t", ms);
            // Each statement is compiled once here, and the loop only changes parameter values.
            // Player, name, value and sequence differ per row, while the time and the statistic id
            // were set above for the whole import.
            account.Prepare();
            stat.Prepare();
            foreach (var (playerId, displayName, value) in rows)
            {
                // DO NOTHING means that an account which already exists keeps its display name,
                // whatever the row says.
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
    }

    /// <summary>
    /// The inner join returns only statistics the player has a value for; a player without values
    /// gets an empty list.
    /// </summary>
    public async Task<IReadOnlyList<(string StatisticName, int Value)>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            """
            SELECT d.name, v.value FROM statistic_values v JOIN statistic_definitions d ON d.statistic_id = v.statistic_id
            WHERE v.player_id = @p ORDER BY d.statistic_id
            """, ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, int)>();
        while (await r.ReadAsync(ct))
        {
            list.Add((r.GetString(0), r.GetInt32(1)));
        }

        return list;
    }

    public async Task<StatisticRow?> GetStatisticAsync(int statisticId, string playerId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ReadStatisticAsync(c, null, statisticId, playerId, ct);
    }

    /// <summary>
    /// Streams rows instead of building a list, in no promised order. The connection and reader
    /// stay open until the enumeration ends or is disposed, so a caller that drives the enumerator
    /// by hand must dispose it.
    /// </summary>
    public async IAsyncEnumerable<StatisticRow> ReadStatisticRowsAsync(int statisticId, [EnumeratorCancellation] CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT player_id, value, reached_seq FROM statistic_values WHERE statistic_id = @s", ("@s", statisticId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            yield return new StatisticRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2));
        }
    }

    public async Task<long> CountStatisticRowsAsync(int statisticId, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync<long>(c, null, "SELECT COUNT(*) FROM statistic_values WHERE statistic_id = @s", ct, ("@s", statisticId));
    }

    /// <summary>
    /// Counts the rows that rank ahead, which is the zero-based rank of the given pair. With rows
    /// (100, seq 5), (100, seq 9) and (90, seq 2), asking for value 100 and seq 9 gives 1: only the
    /// first is ahead, through its lower number. The comparison must match the ORDER BY in
    /// ReadLeaderboardPageAsync, or ranks and pages disagree.
    /// </summary>
    public async Task<long> CountBetterAsync(int statisticId, int value, long reachedSeq, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync<long>(c, null,
            "SELECT COUNT(*) FROM statistic_values WHERE statistic_id = @s AND (value > @v OR (value = @v AND reached_seq < @q))",
            ct, ("@s", statisticId), ("@v", value), ("@q", reachedSeq));
    }

    /// <summary>
    /// start is zero-based: start 10 and count 5 return places 11 to 15. A start past the end gives
    /// an empty list. Since each written value takes a new sequence number, equal values still have
    /// a fixed order and do not swap between pages.
    /// </summary>
    public async Task<IReadOnlyList<StatisticRow>> ReadLeaderboardPageAsync(int statisticId, long start, int count, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null,
            """
            SELECT player_id, value, reached_seq FROM statistic_values WHERE statistic_id = @s
            ORDER BY value DESC, reached_seq ASC LIMIT @n OFFSET @o
            """, ("@s", statisticId), ("@n", count), ("@o", start));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<StatisticRow>(count);
        while (await r.ReadAsync(ct))
        {
            list.Add(new StatisticRow(r.GetString(0), r.GetInt32(1), r.GetInt64(2)));
        }

        return list;
    }

    /// <summary>
    /// Null when the key has no row.
    /// </summary>
    public async Task<string?> GetRemoteConfigAsync(string key, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct);
        return await ScalarAsync<string>(c, null, "SELECT value FROM remote_config WHERE config_key = @k", ct, ("@k", key));
    }

    /// <summary>
    /// A null playerId is stored as NULL, for an event that belongs to no player. The event id is
    /// made here, so sending the same event twice stores two rows.
    /// </summary>
    public async Task AddAnalyticsEventAsync(string eventName, string? playerId, string parametersJson, DateTimeOffset at, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx, token) =>
        {
            await ExecAsync(c, tx, "INSERT INTO analytics_events (event_id, event_name, player_id, parameters, received_at) VALUES (@id, @n, @p, @j, @t)", token,
                ("@id", Guid.NewGuid().ToString("N")), ("@n", eventName), ("@p", playerId), ("@j", parametersJson), ("@t", at.ToUnixTimeMilliseconds()));
            return true;
        }, ct);
    }

    public async Task AddServerEventAsync(string playerId, string functionName, DateTimeOffset at, CancellationToken ct = default)
    {
        await WriteAsync(async (c, tx, token) =>
        {
            await ExecAsync(c, tx, "INSERT INTO server_events (event_id, player_id, function_name, at) VALUES (@id, @p, @f, @t)", token,
                ("@id", Guid.NewGuid().ToString("N")), ("@p", playerId), ("@f", functionName), ("@t", at.ToUnixTimeMilliseconds()));
            return true;
        }, ct);
    }

    /// <summary>
    /// Completing the channel first makes later writes throw, while the loop still runs what was
    /// queued. Awaiting the writer also passes on the error it died of, if it did. If
    /// InitializeAsync never ran there is no writer to wait for. ClearAllPools acts on the whole
    /// process, not just on this store's file.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writer is not null)
        {
            await _writer;
        }

        // Pooled connections keep the file open; release them so the file can be moved or deleted.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Queues a write for the single writer. Writes that queue up while one transaction runs share the next
    /// one (group commit), each inside its own savepoint, so one failing write undoes only itself.
    /// A write once queued runs even if the caller stops waiting.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, CancellationToken, Task<T>> work, CancellationToken ct)
    {
        // The last point at which the token has an effect, since the job gets
        // CancellationToken.None.
        ct.ThrowIfCancellationRequested();
        if (_writer is null)
        {
            throw new InvalidOperationException("The store is not initialised.");
        }

        if (_writer.IsFaulted)
        {
            // Without a writer a queued job would wait forever.
            throw new InvalidOperationException("The database writer has stopped.", _writer.Exception);
        }

        var job = new WriteJob<T>(work);
        // On an unbounded channel TryWrite fails only once the channel is completed, which
        // DisposeAsync does; that is why the failure is reported as a disposed store.
        return _writes.Writer.TryWrite(job) ? job.Task : throw new ObjectDisposedException(nameof(SqliteBackendStore));
    }

    // The writer runs the same few statements over and over on its one connection: keep them prepared.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> WriterCommands = [];

    /// <summary>
    /// Lets callers write "await using" for any command from Command without losing the prepared
    /// statement: on the writer's connection the disposal does nothing.
    /// </summary>
    private sealed class CachedCommand : SqliteCommand
    {
        // Disposed with its connection, not after each use.
        public override ValueTask DisposeAsync() => ValueTask.CompletedTask;

        /// <summary>
        /// Overridden along with DisposeAsync because a plain "using" ends up here.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
        }
    }

    /// <summary>
    /// Handles batches one after the other, so jobs run in queue order and never side by side. If
    /// A, B and C share a batch and B throws, A and C are committed, and B's caller gets its
    /// exception after the commit. An error outside the batch's try block, such as a failed open,
    /// faults the task that WriteAsync checks.
    /// </summary>
    private async Task WriterLoopAsync()
    {
        const int maxBatch = 256;
        var batch = new List<IWriteJob>(maxBatch);
        await using var c = await OpenWriteAsync(CancellationToken.None);
        // Registering the connection is what makes Command keep its statements. It has to happen
        // before the first job runs.
        WriterCommands.Add(c, []);
        // Stays true while jobs remain, even after the channel is completed, so disposal does not
        // drop queued writes.
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            // Takes only what is already there, so a lone write is committed at once instead of
            // waiting for others.
            while (batch.Count < maxBatch && _writes.Reader.TryRead(out var job))
            {
                batch.Add(job);
            }

            try
            {
                await using var tx = c.BeginTransaction();
                foreach (var job in batch)
                {
                    await ExecAsync(c, tx, "SAVEPOINT w", CancellationToken.None);
                    if (!await job.RunAsync(c, tx))
                    {
                        await ExecAsync(c, tx, "ROLLBACK TO w", CancellationToken.None);
                    }

                    // Needed after a rollback too: ROLLBACK TO leaves the savepoint on the stack,
                    // and without the release they would pile up over the batch.
                    await ExecAsync(c, tx, "RELEASE w", CancellationToken.None);
                }

                // Saved in the same transaction as the rows that use the numbers, so after a
                // restart the counter is not behind a committed row. A batch of ten updates costs
                // one counter write.
                if (_seq != _storedSeq)
                {
                    await ExecAsync(c, tx, "UPDATE counters SET value = @v WHERE name = 'statistic_seq'", CancellationToken.None, ("@v", _seq));
                }

                await tx.CommitAsync();
                // Moved on only after the commit. If the commit throws, the fields still differ
                // and the next batch writes the counter again.
                _storedSeq = _seq;
                foreach (var job in batch)
                {
                    job.Complete();
                }
            }
            catch (Exception e)
            {
                // An uncommitted transaction was rolled back when it was disposed on leaving the
                // try block. The jobs that succeeded have lost their changes as well, so all of
                // them are told. The loop itself goes on with the next batch.
                foreach (var job in batch)
                {
                    job.Fail(e);
                }
            }
        }
    }

    private interface IWriteJob
    {
        /// <summary>Runs the work; false when it threw (its error is kept for <see cref="Complete"/>).</summary>
        Task<bool> RunAsync(SqliteConnection c, SqliteTransaction tx);

        void Complete();

        void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<SqliteConnection, SqliteTransaction, CancellationToken, Task<T>> work) : IWriteJob
    {
        /// <summary>
        /// Without this option the code after a caller's await could run inside Complete, on the
        /// writer, and delay the other jobs.
        /// </summary>
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _error;

        public Task<T> Task => _done.Task;

        public async Task<bool> RunAsync(SqliteConnection c, SqliteTransaction tx)
        {
            try
            {
                // The result is only held here; the caller sees it in Complete, after the commit,
                // so a write is not reported done while it could still be rolled back.
                _result = await work(c, tx, CancellationToken.None);
                return true;
            }
            catch (Exception e)
            {
                _error = e;
                return false;
            }
        }

        public void Complete()
        {
            if (_error is not null)
            {
                _done.TrySetException(_error);
            }
            else
            {
                _done.TrySetResult(_result!);
            }
        }

        /// <summary>
        /// A job that had already thrown reports its own error rather than the batch's.
        /// </summary>
        public void Fail(Exception e) => _done.TrySetException(_error ?? e);
    }

    private async Task<SqliteConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    // WAL with synchronous=NORMAL: a commit waits for no disk flush, and the file stays consistent even after power loss
    // (only the last commits may be lost then). The setting belongs to the connection, so every writer sets it.
    private async Task<SqliteConnection> OpenWriteAsync(CancellationToken ct)
    {
        var c = await OpenAsync(ct);
        await ExecAsync(c, null, "PRAGMA synchronous=NORMAL;", ct);
        return c;
    }

    private static async Task<AccountRecord?> FindAccountByIdentityAsync(SqliteConnection c, SqliteTransaction? tx, IdentityKind kind, string identityHash, CancellationToken ct)
    {
        await using var cmd = Command(c, tx,
            """
            SELECT a.player_id, a.display_name, a.created_at FROM identities i JOIN accounts a ON a.player_id = i.player_id
            WHERE i.kind = @k AND i.identity_hash = @h
            """, ("@k", (int)kind), ("@h", identityHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    private static async Task<AccountRecord?> ReadAccountAsync(SqliteConnection c, SqliteTransaction? tx, string playerId, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT player_id, display_name, created_at FROM accounts WHERE player_id = @p", ("@p", playerId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadAccount(r) : null;
    }

    /// <summary>
    /// Reads by position, so each query that feeds it must select player_id, display_name,
    /// created_at in that order.
    /// </summary>
    private static AccountRecord ReadAccount(SqliteDataReader r) =>
        new(r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));

    /// <summary>
    /// Null when the player has no value for the statistic. Called with the job's transaction by
    /// writes and with null by plain reads.
    /// </summary>
    private static async Task<StatisticRow?> ReadStatisticAsync(SqliteConnection c, SqliteTransaction? tx, int statisticId, string playerId, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT value, reached_seq FROM statistic_values WHERE player_id = @p AND statistic_id = @s", ("@p", playerId), ("@s", statisticId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new StatisticRow(playerId, r.GetInt32(0), r.GetInt64(1)) : null;
    }

    /// <summary>
    /// On the writer's connection one SQL text stands for one command object. A second request for
    /// the same text resets the parameters of the first, so a command and its reader must be
    /// finished before the same text is asked for again.
    /// </summary>
    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] parameters)
    {
        SqliteCommand cmd;
        // Only the writer's connection is in the table; a read connection gets a fresh command
        // that is really disposed after use.
        if (WriterCommands.TryGetValue(c, out var cache))
        {
            if (!cache.TryGetValue(sql, out var cached))
            {
                cached = new CachedCommand { Connection = c, CommandText = sql };
                cache[sql] = cached;
            }

            cmd = cached;
            // Drops the values of the previous use, since the names would otherwise be added a
            // second time.
            cmd.Parameters.Clear();
        }
        else
        {
            cmd = c.CreateCommand();
            cmd.CommandText = sql;
        }

        // Set on each call because a kept command still points at the transaction of an earlier
        // batch, and the provider rejects a command whose transaction is not the connection's
        // current one.
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            // The provider does not accept a plain null as a parameter value, so it becomes DBNull
            // here and callers can pass null for an empty column.
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, which DeleteExpiredSessionsAsync passes on as its
    /// result.
    /// </summary>
    internal static async Task<int> ExecAsync(SqliteConnection c, SqliteTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>
    /// No row and a NULL column both give default: null for a string, but 0 for a long, so a caller
    /// asking for a long cannot tell a missing row from a stored 0.
    /// </summary>
    internal static async Task<T?> ScalarAsync<T>(SqliteConnection c, SqliteTransaction? tx, string sql, CancellationToken ct, params (string Name, object? Value)[] parameters)
    {
        await using var cmd = Command(c, tx, sql, parameters);
        var value = await cmd.ExecuteScalarAsync(ct);
        // SQLite hands integers back as long, and ChangeType converts them to the type asked for.
        // It cannot convert to Nullable types, so int? is unwrapped to int first and the cast
        // wraps the value again.
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return value is null or DBNull ? default : (T)Convert.ChangeType(value, type, System.Globalization.CultureInfo.InvariantCulture);
    }
}
