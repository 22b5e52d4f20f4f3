using Tessera.Backend.Storage;

namespace Tessera.Backend.Ranking;

/// <summary>
/// Positions on a leaderboard: higher value first, then whoever reached the value first. Positions are
/// zero-based and unique, so equal values still get consecutive positions. Safe for concurrent use.
/// </summary>
public interface IRankIndex
{
    /// <summary>Loads whatever the implementation keeps; called once before the first query.</summary>
    Task InitializeAsync(IReadOnlyList<StatisticDefinition> statistics, CancellationToken ct = default);

    /// <summary>Takes a committed value. Rows arrive in any order; a row older (by seq) than the one held is ignored.</summary>
    Task ApplyAsync(int statisticId, StatisticRow row);

    /// <summary>Takes the player's row off the board (a removed record, a ban, a deleted player); nothing when it holds none.</summary>
    Task RemoveAsync(int statisticId, string playerId);

    Task<long> CountAsync(int statisticId, CancellationToken ct = default);

    /// <summary>The player's zero-based position, or null when the player has no value.</summary>
    Task<long?> GetRankAsync(int statisticId, string playerId, CancellationToken ct = default);

    /// <summary>Up to <paramref name="count"/> rows from position <paramref name="start"/>, in leaderboard order.</summary>
    Task<IReadOnlyList<StatisticRow>> GetPageAsync(int statisticId, long start, int count, CancellationToken ct = default);

    /// <summary>
    /// A window of up to <paramref name="count"/> rows holding the player, centred on it where the board allows,
    /// with the position of its first row; null when the player has no value.
    /// </summary>
    Task<(long Start, IReadOnlyList<StatisticRow> Rows)?> GetAroundAsync(int statisticId, string playerId, int count, CancellationToken ct = default);
}

public static class RankWindow
{
    /// <summary>The first position of a window of <paramref name="count"/> rows around <paramref name="rank"/> on a board of <paramref name="total"/> rows.</summary>
    public static long Start(long rank, long total, int count)
    {
        var start = rank - (count - 1) / 2;
        start = Math.Min(start, total - count);
        return Math.Max(0, start);
    }
}
