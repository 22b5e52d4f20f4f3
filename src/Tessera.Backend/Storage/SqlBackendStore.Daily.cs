/*
 * Stores the ranked runs of the daily challenge and answers for a day's board, a player's rank, a
 * single run to watch and the days a player took part. RecordDailyGameAsync does the writing and
 * leaves an existing run as it is, so a later, better score changes nothing. The board's ORDER BY
 * and the comparison in GetDailyRankAsync express the same order twice and must be changed
 * together, or a player's rank would disagree with the board.
 */
using System.Data.Common;

namespace Tessera.Backend.Storage;

/// <summary>A player's ranked run of one day of the daily challenge, with its move record (base64) so it can be watched.</summary>
public sealed record DailyGame(int Day, string PlayerId, string RunId, int Score, int Moves, string Record, long VerifiedAtMs, string? DisplayName = null);

// Table daily_games: one ranked run per player and day (the first sent), ordered by score, then who reached it first.
public abstract partial class SqlBackendStore
{
    /// <summary>
    /// ReadDaily takes these columns by position, so a change here needs the same change there.
    /// </summary>
    private const string DailyColumns = "g.day, g.player_id, g.run_id, g.score, g.moves, g.record, g.verified_at, a.display_name";
    /// <summary>
    /// The left join keeps a run on the board when its account row is missing; its display name is
    /// then null.
    /// </summary>
    private const string DailyFrom = "daily_games g LEFT JOIN accounts a ON a.player_id = g.player_id";

    /// <summary>
    /// When Counted is false, Ranked is the run stored earlier, not the one passed in.
    /// </summary>
    public Task<(DailyGame Ranked, bool Counted)> RecordDailyGameAsync(DailyGame game, CancellationToken ct = default) =>
        WriteAsync<(DailyGame, bool)>(async (c, tx, token) =>
        {
            if (await FirstAsync(c, tx, $"SELECT {DailyColumns} FROM {DailyFrom} WHERE g.day = @d AND g.player_id = @p", ReadDaily, token,
                    ("@d", game.Day), ("@p", game.PlayerId)) is { } earlier) return (earlier, false);
            // The conflict clause names no columns, so a clash on day and player or on the unique
            // run_id gives 0 rows instead of a database error.
            var inserted = await ExecAsync(c, tx,
                """
                INSERT INTO daily_games (day, player_id, run_id, score, moves, record, verified_at)
                VALUES (@d, @p, @r, @s, @m, @rec, @t) ON CONFLICT DO NOTHING
                """, token, ("@d", game.Day), ("@p", game.PlayerId), ("@r", game.RunId), ("@s", game.Score), ("@m", game.Moves),
                ("@rec", game.Record), ("@t", game.VerifiedAtMs));
            if (inserted == 0) throw new WriteConflictException("A parallel submission ranked this player's run of the day first.");
            return (game, true);
        }, ct);

    /// <summary>
    /// Players counts the whole day, not the rows returned: with 250 runs and a count of 10 it is
    /// 250 beside ten games. A day without runs gives 0 and an empty list.
    /// </summary>
    public Task<(int Players, IReadOnlyList<DailyGame> Top)> GetDailyBoardAsync(int day, int count, CancellationToken ct = default) =>
        ReadAsync<(int, IReadOnlyList<DailyGame>)>(async c =>
        {
            var players = await ScalarAsync<int>(c, null, "SELECT COUNT(*) FROM daily_games WHERE day = @d", ct, ("@d", day));
            var top = await ListAsync(c, null,
                $"SELECT {DailyColumns} FROM {DailyFrom} WHERE g.day = @d ORDER BY g.score DESC, g.verified_at, g.player_id LIMIT @n",
                ReadDaily, ct, ("@d", day), ("@n", count));
            return (players, top);
        }, ct);

    /// <summary>The player's ranked run of the day and its rank (1 first), or null when the player has none.</summary>
    public Task<(DailyGame Game, int Rank)?> GetDailyRankAsync(int day, string playerId, CancellationToken ct = default) =>
        ReadAsync<(DailyGame, int)?>(async c =>
        {
            if (await FirstAsync(c, null, $"SELECT {DailyColumns} FROM {DailyFrom} WHERE g.day = @d AND g.player_id = @p", ReadDaily, ct,
                    ("@d", day), ("@p", playerId)) is not { } game) return null;
            // Counts the runs that come before this one. For 500 points at time 2000, against 700,
            // 500 at time 1000 and 500 at time 3000, two are ahead and the rank is 3. The
            // comparisons are strict, so the player's own row is not counted.
            var ahead = await ScalarAsync<int>(c, null,
                """
                SELECT COUNT(*) FROM daily_games WHERE day = @d AND (score > @s OR (score = @s AND (verified_at < @t
                    OR (verified_at = @t AND player_id < @p))))
                """, ct, ("@d", day), ("@s", game.Score), ("@t", game.VerifiedAtMs), ("@p", playerId));
            return (game, ahead + 1);
        }, ct);

    /// <summary>
    /// Both day and run id must match; a known run id asked for under another day gives null.
    /// </summary>
    public Task<DailyGame?> GetDailyRunAsync(int day, string runId, CancellationToken ct = default) =>
        ReadAsync(c => FirstAsync(c, null, $"SELECT {DailyColumns} FROM {DailyFrom} WHERE g.day = @d AND g.run_id = @r", ReadDaily, ct,
            ("@d", day), ("@r", runId)), ct);

    /// <summary>The days from the given one on that the player ranked a run, newest first.</summary>
    public Task<IReadOnlyList<int>> GetDailyDaysAsync(string playerId, int fromDay, CancellationToken ct = default) =>
        ReadAsync<IReadOnlyList<int>>(async c => await ListAsync(c, null, "SELECT day FROM daily_games WHERE player_id = @p AND day >= @d ORDER BY day DESC",
            r => r.GetInt32(0), ct, ("@p", playerId), ("@d", fromDay)), ct);

    /// <summary>
    /// Only the joined display name can be null, since the table declares its own columns NOT NULL.
    /// </summary>
    private static DailyGame ReadDaily(DbDataReader r) => new(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5),
        r.GetInt64(6), r.IsDBNull(7) ? null : r.GetString(7));
}
