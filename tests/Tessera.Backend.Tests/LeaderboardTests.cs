/*
 * Checks paging, tie order and the window around a player on the leaderboards, through clients of
 * a test server. SeedAsync logs in one client per score and uploads the scores one after another,
 * and the tests then read the board through one of those clients. Positions count from zero, and a
 * page is asked for by the position it starts at, not by a page number. With the scores from
 * Descending, the client at index i stands at position i, so expected positions can be read
 * straight from the index.
 */
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class LeaderboardTests
{
    /// <summary>Players "p00", "p01", … with scores given in the order the players log in and upload.</summary>
    private static async Task<List<Client>> SeedAsync(TestServer server, params int[] scores)
    {
        var clients = new List<Client>();
        // Each upload is awaited before the next begins. Run in parallel, equal scores would be
        // reached in an unknown order and the tie test could not say who ranks first.
        for (var i = 0; i < scores.Length; i++)
        {
            var client = server.NewClient();
            await client.LoginDeviceAsync($"device-{i:D3}");
            await client.SetNameAsync($"p{i:D2}");
            await client.UpdateAsync(Boards.Classic, scores[i]);
            clients.Add(client);
        }

        return clients;
    }

    /// <summary>
    /// Distinct scores from 1000 downwards, so no ties arise; index 15, for instance, has 985.
    /// </summary>
    private static int[] Descending(int count) => [.. Enumerable.Range(0, count).Select(i => 1000 - i)];

    [Fact]
    public async Task Pages_of_twenty_on_a_board_of_27()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await SeedAsync(server, Descending(27));
        var reader = clients[0];

        var page0 = await reader.PageAsync(Boards.Classic, 0);
        var page1 = await reader.PageAsync(Boards.Classic, 20);
        // A start past the end of the board gives an empty page, not an error.
        var beyond = await reader.PageAsync(Boards.Classic, 500);

        Assert.Equal(Enumerable.Range(0, 20).Select(i => i), page0.Select(e => e.Position));
        Assert.Equal(new LeaderboardEntry("p00", clients[0].PlayerId!, 0, 1000), page0[0]);
        Assert.Equal(Enumerable.Range(20, 7).Select(i => $"p{i:D2}"), page1.Select(e => e.DisplayName));
        Assert.Equal(Enumerable.Range(20, 7).Select(i => i), page1.Select(e => e.Position));
        Assert.Empty(beyond);
    }

    [Fact]
    public async Task A_board_of_exactly_forty_has_a_full_second_page_and_an_empty_third()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await SeedAsync(server, Descending(40));

        // With 40 entries the second page is full, so a reader can't tell from its size that the
        // board has ended; the page at 40 has to come back empty.
        Assert.Equal(20, (await clients[0].PageAsync(Boards.Classic, 20)).Count);
        Assert.Empty(await clients[0].PageAsync(Boards.Classic, 40));
    }

    [Fact]
    public async Task Ties_rank_whoever_reached_the_value_first_higher_and_a_raise_to_a_tie_counts_from_the_raise()
    {
        await using var server = await TestServer.StartAsync();
        // p00 50, p01 70, p02 50, p03 40 → then p03 rises to 50, after p00 and p02.
        var clients = await SeedAsync(server, 50, 70, 50, 40);
        // p03 had 40 and reaches 50 only now, so it goes behind p00 and p02 although it was
        // already on the board.
        await clients[3].UpdateAsync(Boards.Classic, 50);
        // Sending the same value again does not make p00 newer.
        await clients[0].UpdateAsync(Boards.Classic, 50);

        var page = await clients[0].PageAsync(Boards.Classic, 0);

        Assert.Equal(["p01", "p00", "p02", "p03"], page.Select(e => e.DisplayName));
        // Tied players still get positions of their own; the three with 50 stand at 1, 2 and 3.
        Assert.Equal([0, 1, 2, 3], page.Select(e => e.Position));
    }

    [Fact]
    public async Task Around_a_player_at_the_top_in_the_middle_and_at_the_bottom()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await SeedAsync(server, Descending(30));
        var reader = clients[5];

        async Task<int[]> Window(int who, int max) =>
            [.. (await reader.AroundAsync(Boards.Classic, clients[who].PlayerId, max)).Select(e => e.Position)];

        // The window keeps its full size at both ends by shifting: around position 0 it starts at
        // 0, and around 29 it starts at 25 so that it ends on the last entry.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, await Window(0, 5));
        Assert.Equal(new[] { 13, 14, 15, 16, 17 }, await Window(15, 5));
        Assert.Equal(new[] { 25, 26, 27, 28, 29 }, await Window(29, 5));
        // With an even size the extra entry goes below the player: one above 15 and two below it.
        Assert.Equal(new[] { 14, 15, 16, 17 }, await Window(15, 4));

        // One entry: the player's own, with its position and value.
        var own = Assert.Single(await reader.AroundAsync(Boards.Classic, clients[15].PlayerId, 1));
        Assert.Equal(new LeaderboardEntry("p15", clients[15].PlayerId!, 15, 985), own);
    }

    [Fact]
    public async Task Around_without_a_player_id_answers_for_the_logged_in_player_and_empty_without_a_value()
    {
        await using var server = await TestServer.StartAsync();
        var clients = await SeedAsync(server, 10, 30, 20);
        using var newcomer = server.NewClient();
        await newcomer.LoginDeviceAsync("newcomer");

        var own = Assert.Single(await clients[2].AroundAsync(Boards.Classic, null, 1));
        var noValue = await newcomer.AroundAsync(Boards.Classic, null, 1);
        // The other player has a score on Classic but none on Survival, so the answer is empty for
        // that board.
        var otherWithoutValue = await clients[0].AroundAsync(Boards.Survival, clients[1].PlayerId, 1);

        // The scores are 10, 30 and 20, so the third client is second, at position 1.
        Assert.Equal((clients[2].PlayerId, 1, 20), (own.PlayerId, own.Position, own.StatValue));
        Assert.Empty(noValue);
        Assert.Empty(otherWithoutValue);
        // Logging in alone puts nobody on a board; a first uploaded value does.
        Assert.DoesNotContain(await clients[0].PageAsync(Boards.Classic, 0), e => e.PlayerId == newcomer.PlayerId);
    }
}
