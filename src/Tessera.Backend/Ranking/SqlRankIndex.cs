using Tessera.Backend.Storage;

namespace Tessera.Backend.Ranking;

/// <summary>Ranks straight from the database: a count of better rows and an OFFSET page. Costs grow with the board.</summary>
public sealed class SqlRankIndex(IBackendStore store) : IRankIndex
{
    public Task InitializeAsync(IReadOnlyList<StatisticDefinition> statistics, CancellationToken ct = default) => Task.CompletedTask;

    // The database already holds it.
    public Task ApplyAsync(int statisticId, StatisticRow row) => Task.CompletedTask;

    // The store's reads leave out removed and banned rows themselves.
    public Task RemoveAsync(int statisticId, string playerId) => Task.CompletedTask;

    public Task<long> CountAsync(int statisticId, CancellationToken ct = default) => store.CountStatisticRowsAsync(statisticId, ct);

    public async Task<long?> GetRankAsync(int statisticId, string playerId, CancellationToken ct = default)
    {
        var row = await store.GetStatisticAsync(statisticId, playerId, ct);
        return row is StatisticRow r ? await store.CountBetterAsync(statisticId, r.Value, r.ReachedSeq, ct) : null;
    }

    public Task<IReadOnlyList<StatisticRow>> GetPageAsync(int statisticId, long start, int count, CancellationToken ct = default) =>
        store.ReadLeaderboardPageAsync(statisticId, start, count, ct);

    public async Task<(long Start, IReadOnlyList<StatisticRow> Rows)?> GetAroundAsync(int statisticId, string playerId, int count, CancellationToken ct = default)
    {
        var row = await store.GetStatisticAsync(statisticId, playerId, ct);
        if (row is not StatisticRow own)
        {
            return null;
        }

        var rank = await store.CountBetterAsync(statisticId, own.Value, own.ReachedSeq, ct);
        if (count == 1)
        {
            // The player's own row, even if another write moved the board between the two reads.
            return (rank, [own]);
        }

        var total = await store.CountStatisticRowsAsync(statisticId, ct);
        var start = RankWindow.Start(rank, total, count);
        return (start, await store.ReadLeaderboardPageAsync(statisticId, start, count, ct));
    }
}
