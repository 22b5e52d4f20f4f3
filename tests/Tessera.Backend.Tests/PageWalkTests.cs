/*
 * Compares the leaderboard with simple sorted lists on data full of ties, where mistakes in order
 * or paging show most easily. The first test uploads random scores to a server, mirrors each in
 * Model, and then reads the board over HTTP in pages and in windows around players. The second
 * drives a rank index directly through FollowsMovesOutOfOrderWritesAndStaleRowsAsync, which takes
 * any IRankIndex so that the Redis tests can run the same checks. Both use fixed random seeds, so
 * a failure can be repeated with the same steps.
 */
using Tessera.Backend.Contracts;
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Tests;

/// <summary>Boards with many ties, read page by page and around players, against a plain sorted model.</summary>
public sealed class PageWalkTests
{
    /// <summary>The expected board: value descending, then whoever reached the value first.</summary>
    private sealed class Model
    {
        private readonly Dictionary<string, (int Value, long Seq)> _rows = [];
        /// <summary>
        /// Stands in for time: it grows with each accepted value, so no two rows share a number and
        /// the sorted order has no ties left.
        /// </summary>
        private long _seq;

        public void Offer(string player, int value)
        {
            // Only a higher value replaces the old one. Offering 50, 30, 50 leaves the row from
            // the first 50 with its early place, while a later 60 gets a new number and goes
            // behind others already at 60.
            if (!_rows.TryGetValue(player, out var old) || value > old.Value)
            {
                _rows[player] = (value, ++_seq);
            }
        }

        public List<(string Player, int Value)> Sorted() =>
            [.. _rows.OrderByDescending(r => r.Value.Value).ThenBy(r => r.Value.Seq).Select(r => (r.Key, r.Value.Value))];
    }

    [Theory]
    [InlineData(RankIndexKind.Memory)]
    [InlineData(RankIndexKind.Sql)]
    public async Task Walking_pages_and_asking_around_players_matches_the_model(RankIndexKind ranks)
    {
        await using var server = await TestServer.StartAsync(o => o.RankIndex = ranks);
        var backend = server.Backend;
        var model = new Model();
        var random = new Random(1234);
        var tickets = new List<(string Ticket, string Player)>();
        for (var i = 0; i < 150; i++)
        {
            // Accounts and scores go straight to the backend, without HTTP; just the reads under
            // test go through the client.
            var login = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("walker-" + i))).Value;
            tickets.Add((login.SessionTicket, login.PlayerId));
        }

        // Few distinct values, so nearly every entry is in a tie; raises land on ties too.
        for (var step = 0; step < 400; step++)
        {
            var (ticket, player) = tickets[random.Next(tickets.Count)];
            // One of eight values from 0 to 70. Many are lower than what the player already has,
            // and the update must still report success.
            var value = random.Next(0, 8) * 10;
            Assert.True((await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([new StatisticUpdate(Boards.Classic, value)]))).IsSuccess);
            model.Offer(player, value);
        }

        var expected = model.Sorted();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("walker-0");

        foreach (var pageSize in new[] { 20, 7, 100 })
        {
            var walked = new List<LeaderboardEntry>();
            for (var start = 0; ; start += pageSize)
            {
                var page = await client.PageAsync(Boards.Classic, start, pageSize);
                walked.AddRange(page);
                // A page shorter than asked for marks the end. If the board size is a multiple of
                // the page size, one more, empty page is read before the loop stops.
                if (page.Count < pageSize)
                {
                    break;
                }
            }

            Assert.Equal(expected.Select(e => e.Player), walked.Select(e => e.PlayerId));
            Assert.Equal(expected.Select(e => e.Value), walked.Select(e => e.StatValue));
            Assert.Equal(Enumerable.Range(0, expected.Count).Select(i => i), walked.Select(e => e.Position));
        }

        // Takes the two ranks at each end, where a window of nine has to shift to stay on the
        // board, and one in the middle.
        foreach (var rank in new[] { 0, 1, expected.Count / 2, expected.Count - 2, expected.Count - 1 })
        {
            var player = expected[rank].Player;
            var own = Assert.Single(await client.AroundAsync(Boards.Classic, player, 1));
            Assert.Equal((player, rank, expected[rank].Value), (own.PlayerId, own.Position, own.StatValue));

            var window = await client.AroundAsync(Boards.Classic, player, 9);
            // The expected start comes from the backend's own RankWindow, so the check further
            // down that the player is inside the window doesn't depend on that calculation.
            var start = (int)RankWindow.Start(rank, expected.Count, 9);
            Assert.Equal(expected.Skip(start).Take(9).Select(e => e.Player), window.Select(e => e.PlayerId));
            Assert.Equal(Enumerable.Range(start, window.Count).Select(i => i), window.Select(e => e.Position));
            Assert.Contains(window, e => e.PlayerId == player);
        }
    }

    [Fact]
    public async Task The_in_memory_index_follows_moves_out_of_order_writes_and_stale_rows()
    {
        await using var store = new SqliteBackendStore(Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"), "unused.db"));
        await FollowsMovesOutOfOrderWritesAndStaleRowsAsync(new MemoryRankIndex(store));
    }

    /// <summary>Random moves on a board with many ties, a tenth of them stale rows arriving late, against a sorted model.</summary>
    internal static async Task FollowsMovesOutOfOrderWritesAndStaleRowsAsync(IRankIndex index, int steps = 20_000)
    {
        var rows = new Dictionary<string, StatisticRow>();
        var random = new Random(99);
        long seq = 0;
        for (var step = 0; step < steps; step++)
        {
            var player = "p" + random.Next(500);
            // Eleven values from -5 to 5 spread over 500 players give long runs of ties. Unlike in
            // Model, a newer row may also lower a player's value.
            var row = new StatisticRow(player, random.Next(-5, 6), ++seq);
            // A player not seen before has nothing to be older than, so the row is then applied as
            // a normal one.
            if (random.Next(10) == 0 && rows.TryGetValue(player, out var held))
            {
                // A row older than the one held, as when two writes commit in one order and arrive in the other.
                await index.ApplyAsync(1, new StatisticRow(player, row.Value, held.ReachedSeq - 1));
                continue;
            }

            rows[player] = row;
            await index.ApplyAsync(1, row);
        }

        var expected = rows.Values.OrderByDescending(r => r.Value).ThenBy(r => r.ReachedSeq).ToList();
        // Reads the whole board as one page, which compares order, values and sequence numbers
        // together.
        Assert.Equal(expected, await index.GetPageAsync(1, 0, expected.Count));
        Assert.Equal(expected.Count, await index.CountAsync(1));
        // Checks every 37th rank to keep the run short. Near the end, Take gives fewer than 13
        // rows, and the index must do the same.
        for (var i = 0; i < expected.Count; i += 37)
        {
            Assert.Equal(i, await index.GetRankAsync(1, expected[i].PlayerId));
            Assert.Equal(expected.Skip(i).Take(13), await index.GetPageAsync(1, i, 13));
            var around = await index.GetAroundAsync(1, expected[i].PlayerId, 5);
            var start = RankWindow.Start(i, expected.Count, 5);
            Assert.Equal(start, around!.Value.Start);
            Assert.Equal(expected.Skip((int)start).Take(5), around.Value.Rows);
        }

        // An unknown player gives null for both rank and window, while a page that starts just
        // past the last entry is empty.
        Assert.Null(await index.GetRankAsync(1, "nobody"));
        Assert.Null(await index.GetAroundAsync(1, "nobody", 5));
        Assert.Empty(await index.GetPageAsync(1, expected.Count, 5));
    }
}
