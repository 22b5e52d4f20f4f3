/*
 * Keeps leaderboards in memory and answers count, rank and page queries from them. InitializeAsync
 * fills a board per statistic from the store; afterwards ApplyAsync and RemoveAsync change boards
 * and the query methods read them. Both sides fetch the board through Board and lock that board
 * object itself, so work on one statistic does not wait for another. Everything past start-up runs
 * synchronously and returns completed tasks, leaving the cancellation tokens unused.
 */
using System.Collections.Concurrent;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Ranking;

/// <summary>
/// One order-statistic treap per statistic, loaded from the store at start and fed every committed write.
/// Rank and page cost O(log n + page) under a short lock per statistic.
/// </summary>
public sealed class MemoryRankIndex(IBackendStore store) : IRankIndex
{
    private readonly ConcurrentDictionary<int, OrderStatisticTreap> _boards = new();

    public async Task InitializeAsync(IReadOnlyList<StatisticDefinition> statistics, CancellationToken ct = default)
    {
        foreach (var definition in statistics)
        {
            var board = new OrderStatisticTreap();
            await foreach (var row in store.ReadStatisticRowsAsync(definition.Id, ct))
            {
                board.Upsert(row);
            }

            // The board is filled without a lock because no other caller can reach it before this
            // assignment. It replaces any board already held for the id, so loading has to come
            // before writes are applied.
            _boards[definition.Id] = board;
        }
    }

    public Task ApplyAsync(int statisticId, StatisticRow row)
    {
        var board = Board(statisticId);
        lock (board)
        {
            board.Upsert(row);
        }

        return Task.CompletedTask;
    }

    public Task RemoveAsync(int statisticId, string playerId)
    {
        var board = Board(statisticId);
        lock (board)
        {
            board.Remove(playerId);
        }

        return Task.CompletedTask;
    }

    public Task<long> CountAsync(int statisticId, CancellationToken ct = default)
    {
        var board = Board(statisticId);
        lock (board)
        {
            return Task.FromResult((long)board.Count);
        }
    }

    public Task<long?> GetRankAsync(int statisticId, string playerId, CancellationToken ct = default)
    {
        var board = Board(statisticId);
        lock (board)
        {
            return Task.FromResult(board.RankOf(playerId));
        }
    }

    public Task<IReadOnlyList<StatisticRow>> GetPageAsync(int statisticId, long start, int count, CancellationToken ct = default)
    {
        var board = Board(statisticId);
        lock (board)
        {
            // Range copies the rows into a new list, so the caller can read the result after the
            // lock is released.
            return Task.FromResult<IReadOnlyList<StatisticRow>>(board.Range(start, count));
        }
    }

    public Task<(long Start, IReadOnlyList<StatisticRow> Rows)?> GetAroundAsync(int statisticId, string playerId, int count, CancellationToken ct = default)
    {
        var board = Board(statisticId);
        lock (board)
        {
            if (board.RankOf(playerId) is not long rank)
            {
                return Task.FromResult<(long, IReadOnlyList<StatisticRow>)?>(null);
            }

            // Rank, count and rows are read under one lock, so all three describe the same board.
            // With rank 9 of 10 rows and count 5, start is first 7, then cut to 5, giving
            // positions 5 to 9.
            var start = RankWindow.Start(rank, board.Count, count);
            return Task.FromResult<(long, IReadOnlyList<StatisticRow>)?>((start, board.Range(start, count)));
        }
    }

    // A statistic defined after start-up starts with an empty board.
    private OrderStatisticTreap Board(int statisticId) => _boards.GetOrAdd(statisticId, _ => new OrderStatisticTreap());
}
