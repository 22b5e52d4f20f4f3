using System.Globalization;
using StackExchange.Redis;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Ranking;

/// <summary>
/// Ranks in Redis sorted sets, shared by every server instance. The score is the negated value, so ascending
/// order puts the higher value first; equal scores order by member, and each member starts with its row's
/// "reached" number in fixed-width hex, so among equal values whoever reached the value first comes first.
/// A hash beside each set maps a player to its member. Every change runs as one script, so instances never
/// see half of one, and a row older than the one held is ignored.
/// </summary>
public sealed class RedisRankIndex(RedisLink redis, IBackendStore store) : IRankIndex
{
    private const int SeqDigits = 16;
    private const int LoadBatch = 2000;

    // KEYS: set, members. ARGV: player, member, score. Reached numbers compare as numbers, not as text under Redis's locale.
    private const string ApplyScript =
        """
        local old = redis.call('HGET', KEYS[2], ARGV[1])
        if old then
          if tonumber(string.sub(old, 1, 16), 16) >= tonumber(string.sub(ARGV[2], 1, 16), 16) then return 0 end
          redis.call('ZREM', KEYS[1], old)
        end
        redis.call('ZADD', KEYS[1], ARGV[3], ARGV[2])
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[2])
        return 1
        """;

    // KEYS: set, members. ARGV: player.
    private const string RemoveScript =
        """
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return 0 end
        redis.call('ZREM', KEYS[1], m)
        redis.call('HDEL', KEYS[2], ARGV[1])
        return 1
        """;

    // KEYS: set, members. ARGV: player.
    private const string RankScript =
        """
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return false end
        return redis.call('ZRANK', KEYS[1], m)
        """;

    // KEYS: set, members. ARGV: player, count. The window of RankWindow.Start, read in one step with the rank.
    private const string AroundScript =
        """
        local m = redis.call('HGET', KEYS[2], ARGV[1])
        if not m then return false end
        local rank = redis.call('ZRANK', KEYS[1], m)
        local total = redis.call('ZCARD', KEYS[1])
        local count = tonumber(ARGV[2])
        local start = rank - math.floor((count - 1) / 2)
        if start > total - count then start = total - count end
        if start < 0 then start = 0 end
        return {start, redis.call('ZRANGE', KEYS[1], start, start + count - 1, 'WITHSCORES')}
        """;

    /// <summary>
    /// Brings Redis up to the store: every row goes through the same guarded script, so a row a killed instance
    /// committed but never ranked is ranked now, and rows newer in Redis stay. Several instances may do it at once.
    /// </summary>
    public async Task InitializeAsync(IReadOnlyList<StatisticDefinition> statistics, CancellationToken ct = default)
    {
        var db = redis.Database;
        foreach (var definition in statistics)
        {
            var keys = Keys(definition.Id);
            var pending = new List<Task>(LoadBatch);
            await foreach (var row in store.ReadStatisticRowsAsync(definition.Id, ct))
            {
                pending.Add(db.ScriptEvaluateAsync(ApplyScript, keys, Arguments(row)));
                if (pending.Count == LoadBatch)
                {
                    await Task.WhenAll(pending);
                    pending.Clear();
                }
            }

            await Task.WhenAll(pending);
        }
    }

    public Task ApplyAsync(int statisticId, StatisticRow row) =>
        redis.Database.ScriptEvaluateAsync(ApplyScript, Keys(statisticId), Arguments(row));

    public Task RemoveAsync(int statisticId, string playerId) =>
        redis.Database.ScriptEvaluateAsync(RemoveScript, Keys(statisticId), [playerId]);

    public Task<long> CountAsync(int statisticId, CancellationToken ct = default) => redis.Database.SortedSetLengthAsync(Keys(statisticId)[0]);

    public async Task<long?> GetRankAsync(int statisticId, string playerId, CancellationToken ct = default)
    {
        var result = await redis.Database.ScriptEvaluateAsync(RankScript, Keys(statisticId), [playerId]);
        return result.IsNull ? null : (long)result;
    }

    public async Task<IReadOnlyList<StatisticRow>> GetPageAsync(int statisticId, long start, int count, CancellationToken ct = default)
    {
        var entries = await redis.Database.SortedSetRangeByRankWithScoresAsync(Keys(statisticId)[0], start, start + count - 1);
        return [.. entries.Select(e => ToRow(e.Element.ToString(), e.Score))];
    }

    public async Task<(long Start, IReadOnlyList<StatisticRow> Rows)?> GetAroundAsync(int statisticId, string playerId, int count, CancellationToken ct = default)
    {
        var result = await redis.Database.ScriptEvaluateAsync(AroundScript, Keys(statisticId), [playerId, count]);
        if (result.IsNull)
        {
            return null;
        }

        var parts = (RedisResult[])result!;
        var flat = (RedisResult[])parts[1]!;
        var rows = new List<StatisticRow>(flat.Length / 2);
        for (var i = 0; i + 1 < flat.Length; i += 2)
        {
            rows.Add(ToRow(flat[i].ToString(), double.Parse(flat[i + 1].ToString(), CultureInfo.InvariantCulture)));
        }

        return ((long)parts[0], rows);
    }

    // One hash tag per statistic keeps its set and hash on one node of a Redis cluster.
    private RedisKey[] Keys(int statisticId)
    {
        var tag = $"{redis.Prefix}rank:{{{statisticId.ToString(CultureInfo.InvariantCulture)}}}";
        return [tag, tag + ":members"];
    }

    private static RedisValue[] Arguments(StatisticRow row) =>
        [row.PlayerId, Member(row), (-(long)row.Value).ToString(CultureInfo.InvariantCulture)];

    private static string Member(StatisticRow row) =>
        row.ReachedSeq.ToString("x" + SeqDigits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + ":" + row.PlayerId;

    private static StatisticRow ToRow(string member, double score) =>
        new(member[(SeqDigits + 1)..], checked((int)-score), long.Parse(member.AsSpan(0, SeqDigits), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
}
