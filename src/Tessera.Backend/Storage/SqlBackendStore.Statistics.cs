/*
 * Stores players' statistic values and reads them as ranked boards. Each change goes through
 * ApplyStatisticsAsync, which reads the stored value, combines it and writes the result with a new
 * sequence number. Boards sort by value, highest first, then by reached_seq, lowest first, so
 * whoever reached a value earlier ranks higher. Counting and paging must share this order and the
 * NotBanned filter, or ranks and pages would disagree.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;

namespace Tessera.Backend.Storage;

// Tables statistic_definitions and statistic_values, and the leaderboard reads over them.
public abstract partial class SqlBackendStore
{
    // A banned player's rows stay stored but are on no board until the ban is lifted.
    private const string NotBanned = " AND NOT EXISTS (SELECT 1 FROM player_bans b WHERE b.player_id = statistic_values.player_id)";

    /// <summary>
    /// The aggregation is stored as text and parsed here into the rule that Combine later applies.
    /// </summary>
    public async Task<IReadOnlyList<StatisticDefinition>> GetStatisticDefinitionsAsync(CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null, "SELECT statistic_id, name, aggregation FROM statistic_definitions ORDER BY statistic_id",
            r => new StatisticDefinition(r.GetInt32(0), r.GetString(1), StatisticRules.Parse(r.GetString(2))), ct), ct);

    /// <summary>
    /// All updates share one transaction: if one fails, none is stored.
    /// </summary>
    public virtual Task<IReadOnlyList<AppliedStatistic>> UpdateStatisticsAsync(string playerId, IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken ct = default) =>
        WriteAsync((c, tx, token) => ApplyStatisticsAsync(c, tx, playerId, updates, now, token), ct);

    /// <summary>Combines each update with the stored value inside the caller's write transaction.</summary>
    protected async Task<IReadOnlyList<AppliedStatistic>> ApplyStatisticsAsync(DbConnection c, DbTransaction tx, string playerId,
        IReadOnlyList<(StatisticDefinition Definition, int Value)> updates, DateTimeOffset now, CancellationToken token)
    {
        // Gets one entry per update, in the same order, including those that changed nothing.
        var applied = new List<AppliedStatistic>(updates.Count);
        var ms = now.ToUnixTimeMilliseconds();
        foreach (var (definition, value) in updates)
        {
            // ForUpdate is used because the new value depends on the one read. If a statistic
            // appears twice in updates, the second round reads what the first wrote.
            var stored = await ReadStatisticAsync(c, tx, definition.Id, playerId, ForUpdate, token);
            // A null stored value tells Combine that this is the player's first one.
            var combined = StatisticRules.Combine(definition, stored?.Value, value);
            if (stored is StatisticRow row && row.Value == combined)
            {
                // Same value: who reached it first does not change.
                applied.Add(new AppliedStatistic(definition, combined, row.ReachedSeq, false));
                continue;
            }

            // Drawn only when the value changes. A new number for an unchanged value would put the
            // player behind others who reached the same score later.
            var seq = await NextSeqAsync(c, tx, token);
            if (stored is null)
            {
                var inserted = await ExecAsync(c, tx,
                    """
                        INSERT INTO statistic_values (player_id, statistic_id, value, reached_seq, updated_at) VALUES (@p, @s, @v, @q, @t)
                        ON CONFLICT (player_id, statistic_id) DO NOTHING
                        """, token, ("@p", playerId), ("@s", definition.Id), ("@v", combined), ("@q", seq), ("@t", ms));
                if (inserted == 0)
                {
                    // A parallel first write got there first; combining with its value needs a fresh read.
                    throw new WriteConflictException("A parallel write made the first value of this statistic.");
                }
            }
            else
            {
                // Value and sequence number are written together, since the number records when
                // this very value was reached.
                await ExecAsync(c, tx,
                    "UPDATE statistic_values SET value = @v, reached_seq = @q, updated_at = @t WHERE player_id = @p AND statistic_id = @s",
                    token, ("@p", playerId), ("@s", definition.Id), ("@v", combined), ("@q", seq), ("@t", ms));
            }

            applied.Add(new AppliedStatistic(definition, combined, seq, true));
        }

        return applied;
    }

    /// <summary>
    /// Names come from an inner join, so a value without a definition is left out.
    /// </summary>
    public async Task<IReadOnlyList<(string StatisticName, int Value)>> GetPlayerStatisticsAsync(string playerId, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            """
            SELECT d.name, v.value FROM statistic_values v JOIN statistic_definitions d ON d.statistic_id = v.statistic_id
            WHERE v.player_id = @p ORDER BY d.statistic_id
            """, r => (r.GetString(0), r.GetInt32(1)), ct, ("@p", playerId)), ct);

    /// <summary>
    /// Reads without a lock suffix and without NotBanned, so a banned player's value is still
    /// returned.
    /// </summary>
    public Task<StatisticRow?> GetStatisticAsync(int statisticId, string playerId, CancellationToken ct = default) =>
        ReadAsync(c => ReadStatisticAsync(c, null, statisticId, playerId, "", ct), ct);

    /// <summary>
    /// Streams the rows in no set order, leaving out banned players. The connection stays open
    /// while the caller iterates, so the loop should be finished or disposed promptly.
    /// </summary>
    public async IAsyncEnumerable<StatisticRow> ReadStatisticRowsAsync(int statisticId, [EnumeratorCancellation] CancellationToken ct = default)
    {
        // Opened here rather than through ReadAsync, because it has to live across the yields; the
        // using declarations release it even if the caller stops early.
        await using var c = await OpenReadAsync(ct);
        await using var cmd = Command(c, null, "SELECT player_id, value, reached_seq FROM statistic_values WHERE statistic_id = @s" + NotBanned, ("@s", statisticId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            yield return ReadRow(r);
        }
    }

    public Task<long> CountStatisticRowsAsync(int statisticId, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync<long>(c, null, "SELECT COUNT(*) FROM statistic_values WHERE statistic_id = @s" + NotBanned, ct, ("@s", statisticId)), ct);

    /// <summary>
    /// Counts the rows ranked above the given one, which is its zero-based place. With (100, seq
    /// 5), (100, seq 7) and (90, seq 9), the second gets 1: only the first beats it. The
    /// comparisons are strict, so a row does not count itself.
    /// </summary>
    public Task<long> CountBetterAsync(int statisticId, int value, long reachedSeq, CancellationToken ct = default) =>
        ReadAsync(c => ScalarAsync<long>(c, null,
            "SELECT COUNT(*) FROM statistic_values WHERE statistic_id = @s AND (value > @v OR (value = @v AND reached_seq < @q))" + NotBanned,
            ct, ("@s", statisticId), ("@v", value), ("@q", reachedSeq)), ct);

    /// <summary>
    /// start is a zero-based offset in the order CountBetterAsync counts by, so a row with 1 better
    /// row is found at start 1. A start past the end gives an empty page.
    /// </summary>
    public async Task<IReadOnlyList<StatisticRow>> ReadLeaderboardPageAsync(int statisticId, long start, int count, CancellationToken ct = default) =>
        await ReadAsync(c => ListAsync(c, null,
            "SELECT player_id, value, reached_seq FROM statistic_values WHERE statistic_id = @s" + NotBanned + " ORDER BY value DESC, reached_seq ASC LIMIT @n OFFSET @o",
            ReadRow, ct, ("@s", statisticId), ("@n", count), ("@o", start)), ct);

    /// <summary>
    /// The suffix is joined to the SQL as text, so it must be a constant: empty for plain reads,
    /// ForUpdate for reads before a write. Returns null if there is no row.
    /// </summary>
    private async Task<StatisticRow?> ReadStatisticAsync(DbConnection c, DbTransaction? tx, int statisticId, string playerId, string suffix, CancellationToken ct)
    {
        await using var cmd = Command(c, tx, "SELECT value, reached_seq FROM statistic_values WHERE player_id = @p AND statistic_id = @s" + suffix, ("@p", playerId), ("@s", statisticId));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? new StatisticRow(playerId, r.GetInt32(0), r.GetInt64(1)) : null;
    }

    /// <summary>
    /// Reads by position: queries that use it must select player_id, value and reached_seq in this
    /// order.
    /// </summary>
    private static StatisticRow ReadRow(DbDataReader r) => new(r.GetString(0), r.GetInt32(1), r.GetInt64(2));
}
