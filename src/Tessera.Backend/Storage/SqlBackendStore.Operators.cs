/*
 * Runs the SQL behind operator work on players, scores and daily counts. Reads pass a query and a
 * row mapper to ReadAsync; changes go through WriteAsync, so the statements of one operation share
 * a transaction. Times are stored as Unix milliseconds and turned back with FromMs.
 * RemoveStatisticRowAsync moves a score into leaderboard_removals, GetLeaderboardRemovalsAsync
 * lists those rows, and DeletePlayerAsync later blanks the name in them. DeletePlayerAsync also
 * has to commit before it touches the kept names.
 */
using System.Globalization;

namespace Tessera.Backend.Storage;

// What the operator console reads and changes: searches, bans, removed records, a player's whole data, counts per day.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Milliseconds in a day: 24 * 60 * 60 * 1000. Dividing a stored time by it gives the number of
    /// whole UTC days since 1970-01-01.
    /// </summary>
    private const long DayMs = 86_400_000;

    /// <summary>
    /// Finds accounts whose id equals the text, whose name contains it in any case, or whose id is
    /// in alsoPlayerIds. The limit applies to all these matches together.
    /// </summary>
    public async Task<IReadOnlyList<AccountRecord>> SearchAccountsAsync(string text, IReadOnlyCollection<string> alsoPlayerIds, int limit, CancellationToken ct = default)
    {
        // The pattern is lowered to match LOWER(display_name), and escaped so that typed wildcards
        // count as plain characters: "A_b" becomes "%a\_b%". An empty text gives "%%", which
        // matches every name that is not NULL.
        var parameters = new List<(string, object?)> { ("@t", text), ("@like", "%" + EscapeLike(text.ToLowerInvariant()) + "%"), ("@n", limit) };
        var also = "";
        var i = 0;
        foreach (var id in alsoPlayerIds.Take(50))
        {
            also += (i == 0 ? "" : ", ") + "@a" + i.ToString(CultureInfo.InvariantCulture);
            parameters.Add(("@a" + i.ToString(CultureInfo.InvariantCulture), id));
            i++;
        }

        // The IN clause is left out when there are no ids, because an empty IN list is a syntax
        // error in some databases. Oldest accounts come first, and player_id settles equal times
        // so that the order is stable.
        var sql = "SELECT player_id, display_name, created_at FROM accounts WHERE player_id = @t OR LOWER(display_name) LIKE @like ESCAPE '\\'"
            + (also.Length > 0 ? $" OR player_id IN ({also})" : "") + " ORDER BY created_at, player_id LIMIT @n";
        return await ReadAsync(c => ListAsync(c, null, sql, ReadAccount, ct, [.. parameters]), ct);
    }

    /// <summary>
    /// Lists what kinds of identity are linked and since when; the identity hash is not selected.
    /// </summary>
    public async Task<IReadOnlyList<IdentityLinkRecord>> GetIdentityLinksAsync(string playerId, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null, "SELECT kind, linked_at FROM identities WHERE player_id = @p ORDER BY kind",
            r => new IdentityLinkRecord((IdentityKind)r.GetInt32(0), FromMs(r.GetInt64(1))), ct, ("@p", playerId)), ct);

    /// <summary>
    /// Newest first. Sessions past their expiry are listed too while their rows exist, and the
    /// ticket hash is not selected.
    /// </summary>
    public async Task<IReadOnlyList<SessionInfoRecord>> GetSessionsOfPlayerAsync(string playerId, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null, "SELECT created_at, expires_at FROM sessions WHERE player_id = @p ORDER BY created_at DESC",
            r => new SessionInfoRecord(FromMs(r.GetInt64(0)), FromMs(r.GetInt64(1))), ct, ("@p", playerId)), ct);

    /// <summary>
    /// Merges two tables into one timeline. Their time columns have different names, so the sort
    /// goes by position 4, and the limit applies after the merge. Server events have no parameters
    /// and return an empty text in that column.
    /// </summary>
    public async Task<IReadOnlyList<PlayerEventRecord>> GetPlayerEventsAsync(string playerId, int limit, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            """
            SELECT 'analytics', event_name, parameters, received_at FROM analytics_events WHERE player_id = @p
            UNION ALL SELECT 'server', function_name, '', at FROM server_events WHERE player_id = @p
            ORDER BY 4 DESC LIMIT @n
            """, r => new PlayerEventRecord(r.GetString(0), r.GetString(1), r.GetString(2), FromMs(r.GetInt64(3))), ct, ("@p", playerId), ("@n", limit)), ct);

    /// <summary>
    /// A player has at most one ban row: banning again overwrites the end, reason, operator and
    /// time of the earlier ban instead of adding a second one.
    /// </summary>
    public Task BanAsync(PlayerBanRecord ban, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx,
            """
            INSERT INTO player_bans (player_id, until_at, reason, banned_by, banned_at) VALUES (@p, @u, @r, @b, @t)
            ON CONFLICT (player_id) DO UPDATE SET until_at = excluded.until_at, reason = excluded.reason, banned_by = excluded.banned_by, banned_at = excluded.banned_at
            """, token, ("@p", ban.PlayerId), ("@u", ban.Until.ToUnixTimeMilliseconds()), ("@r", ban.Reason), ("@b", ban.BannedBy), ("@t", ban.BannedAt.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Returns the stored row without comparing until_at to the clock, so a caller that needs to
    /// know whether the ban still runs must check its end. Null means there is no row.
    /// </summary>
    public Task<PlayerBanRecord?> GetBanAsync(string playerId, CancellationToken ct = default) =>
        ReadAsync(c => FirstAsync(c, null, "SELECT player_id, until_at, reason, banned_by, banned_at FROM player_bans WHERE player_id = @p",
            r => new PlayerBanRecord(r.GetString(0), FromMs(r.GetInt64(1)), r.GetString(2), r.GetString(3), FromMs(r.GetInt64(4))), ct, ("@p", playerId)), ct);

    /// <summary>
    /// True if a ban row was there to delete, false if the player had none.
    /// </summary>
    public async Task<bool> DeleteBanAsync(string playerId, CancellationToken ct = default) =>
        await WriteAsync((c, tx, token) => ExecAsync(c, tx, "DELETE FROM player_bans WHERE player_id = @p", token, ("@p", playerId)), ct) > 0;

    /// <summary>
    /// Takes one score off its board and keeps a record of it, in one transaction, so a score
    /// cannot vanish without its audit row. Returns null and changes nothing when the player has no
    /// value for this statistic.
    /// </summary>
    public Task<LeaderboardRemovalRecord?> RemoveStatisticRowAsync(int statisticId, string playerId, string removedBy, string reason, string removalId, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync<LeaderboardRemovalRecord?>(async (c, tx, token) =>
        {
            // Read with ForUpdate because the value copied into the audit row must be the one
            // deleted below.
            var row = await ReadStatisticAsync(c, tx, statisticId, playerId, ForUpdate, token);
            if (row is not StatisticRow taken)
            {
                return null;
            }

            // The audit row stores the name as it is at removal, so a later change in accounts
            // does not alter it.
            var name = await ScalarAsync<string>(c, tx, "SELECT display_name FROM accounts WHERE player_id = @p", token, ("@p", playerId));
            var record = new LeaderboardRemovalRecord(removalId, statisticId, playerId, name, taken.Value, taken.ReachedSeq, removedBy, reason, now);
            await ExecAsync(c, tx, "DELETE FROM statistic_values WHERE player_id = @p AND statistic_id = @s", token, ("@p", playerId), ("@s", statisticId));
            // reached_seq is kept beside the value because it decides the order among equal
            // scores; the value alone would not tell the row's old place.
            await ExecAsync(c, tx,
                """
                INSERT INTO leaderboard_removals (removal_id, statistic_id, player_id, display_name, value, reached_seq, removed_by, reason, removed_at)
                VALUES (@id, @s, @p, @n, @v, @q, @b, @r, @t)
                """, token, ("@id", removalId), ("@s", statisticId), ("@p", playerId), ("@n", name), ("@v", taken.Value), ("@q", taken.ReachedSeq),
                ("@b", removedBy), ("@r", reason), ("@t", now.ToUnixTimeMilliseconds()));
            return record;
        }, ct);

    /// <summary>
    /// Latest removals first, with removal_id settling equal times. The name can be NULL, since
    /// DeletePlayerAsync clears it, hence the IsDBNull check.
    /// </summary>
    public async Task<IReadOnlyList<LeaderboardRemovalRecord>> GetLeaderboardRemovalsAsync(int limit, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            """
            SELECT removal_id, statistic_id, player_id, display_name, value, reached_seq, removed_by, reason, removed_at
            FROM leaderboard_removals ORDER BY removed_at DESC, removal_id LIMIT @n
            """, r => new LeaderboardRemovalRecord(r.GetString(0), r.GetInt32(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetInt32(4),
                r.GetInt64(5), r.GetString(6), r.GetString(7), FromMs(r.GetInt64(8))), ct, ("@n", limit)), ct);

    /// <summary>
    /// Removes the player's rows from all tables listed here in one transaction, so a failure part
    /// way leaves the player whole. A new table that holds player data needs its own statement in
    /// the list.
    /// </summary>
    public async Task<bool> DeletePlayerAsync(string playerId, CancellationToken ct = default)
    {
        var deleted = await WriteAsync(async (c, tx, token) =>
        {
            foreach (var sql in (string[])[
                "DELETE FROM sessions WHERE player_id = @p",
                "DELETE FROM identities WHERE player_id = @p",
                "DELETE FROM statistic_values WHERE player_id = @p",
                "DELETE FROM analytics_events WHERE player_id = @p",
                "DELETE FROM server_events WHERE player_id = @p",
                "DELETE FROM verified_games WHERE player_id = @p",
                "DELETE FROM daily_games WHERE player_id = @p",
                "DELETE FROM player_bans WHERE player_id = @p",
                // The audit rows stay, without the name the player went by.
                "UPDATE leaderboard_removals SET display_name = NULL WHERE player_id = @p",
            ])
            {
                await ExecAsync(c, tx, sql, token, ("@p", playerId));
            }

            // The account goes last and its row count is the answer. False therefore means there
            // was no account row, though leftover rows in the other tables were still removed.
            return await ExecAsync(c, tx, "DELETE FROM accounts WHERE player_id = @p", token, ("@p", playerId)) > 0;
        }, ct);
        // A name kept by any instance goes with the account.
        _names?.Drop(playerId);
        // Runs after the commit; before it, a fresh read could still find the old name. The
        // caller's token is not passed on, as the deletion already stands.
        await AdvanceNamesAsync();
        return deleted;
    }

    /// <summary>
    /// The bound is exclusive. With the same instant as the start of CountAccountsPerDayAsync,
    /// which includes it, an account is counted in exactly one of the two, so they add up to a
    /// running total.
    /// </summary>
    public Task<long> CountAccountsCreatedBeforeAsync(DateTimeOffset before, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync<long>(c, null, "SELECT COUNT(*) FROM accounts WHERE created_at < @t", ct, ("@t", before.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Integer division groups the times by UTC day: 129,600,000 ms, noon on 1970-01-02, gives day
    /// 1. The range includes from and excludes to. Days without new accounts yield no row, so a
    /// chart has to fill them with zero.
    /// </summary>
    public async Task<IReadOnlyList<(long Day, long Count)>> CountAccountsPerDayAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            "SELECT created_at / @d, COUNT(*) FROM accounts WHERE created_at >= @a AND created_at < @b GROUP BY 1 ORDER BY 1",
            r => (r.GetInt64(0), r.GetInt64(1)), ct, ("@d", DayMs), ("@a", from.ToUnixTimeMilliseconds()), ("@b", to.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Same day numbers and range rule as CountAccountsPerDayAsync, but split by mode: a day yields
    /// up to two rows, non-survival before survival.
    /// </summary>
    public async Task<IReadOnlyList<(long Day, bool Survival, long Count)>> CountVerifiedGamesPerDayAsync(DateTimeOffset from, DateTimeOffset to, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            "SELECT verified_at / @d, survival, COUNT(*) FROM verified_games WHERE verified_at >= @a AND verified_at < @b GROUP BY 1, 2 ORDER BY 1, 2",
            r => (r.GetInt64(0), r.GetInt32(1) == 1, r.GetInt64(2)), ct, ("@d", DayMs), ("@a", from.ToUnixTimeMilliseconds()), ("@b", to.ToUnixTimeMilliseconds())), ct);

    /// <summary>
    /// Here both ends are included, and days are stored numbers, not times. It counts rows, which
    /// equals players as long as daily_games has one row per player and day.
    /// </summary>
    public async Task<IReadOnlyList<(int Day, long Players)>> CountDailyPlayersAsync(int fromDay, int toDay, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            "SELECT day, COUNT(*) FROM daily_games WHERE day >= @a AND day <= @b GROUP BY day ORDER BY day",
            r => (r.GetInt32(0), r.GetInt64(1)), ct, ("@a", fromDay), ("@b", toDay)), ct);

    /// <summary>
    /// Latest verified first; survival is stored as 1 or 0 and turned back into a bool.
    /// </summary>
    public async Task<IReadOnlyList<VerifiedGameRow>> GetVerifiedGamesOfPlayerAsync(string playerId, int limit, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            "SELECT survival, score, moves, verified_at FROM verified_games WHERE player_id = @p ORDER BY verified_at DESC LIMIT @n",
            r => new VerifiedGameRow(r.GetInt32(0) == 1, r.GetInt32(1), r.GetInt32(2), FromMs(r.GetInt64(3))), ct, ("@p", playerId), ("@n", limit)), ct);

    public async Task<IReadOnlyList<string>> GetConsoleKeysAsync(CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null, "SELECT xml FROM console_keys ORDER BY name", r => r.GetString(0), ct), ct);

    /// <summary>
    /// A name already present keeps its first XML, and the call ends without an error or a sign
    /// that nothing was added.
    /// </summary>
    public Task AddConsoleKeyAsync(string name, string xml, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ExecAsync(c, tx, "INSERT INTO console_keys (name, xml) VALUES (@n, @x) ON CONFLICT (name) DO NOTHING", token, ("@n", name), ("@x", xml)), ct);

    /// <summary>
    /// Backslash must be doubled first; done last, it would double the ones just put before % and
    /// _. For example "50%_" becomes "50\%\_", which fits the ESCAPE '\' of SearchAccountsAsync.
    /// </summary>
    private static string EscapeLike(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal);
}
