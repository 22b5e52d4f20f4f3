/*
 * Checks how statistic writes combine, fail and reach players, at two levels. Tests that use
 * Client go over HTTP to a running TestServer with its default boards. The others open a
 * BackendService directly, because they need their own list of statistics, and borrow only the
 * server's temporary folder, where "embedded.db" lies beside the server's own database. Locals
 * declared with await using close in reverse order, so the embedded backend lets go of its file
 * before the server deletes the folder.
 */
using System.Net;
using System.Text.Json;
using Tessera.Backend.Contracts;
using Tessera.Backend.Storage;

namespace Tessera.Backend.Tests;

public sealed class StatisticsTests
{
    [Fact]
    public async Task High_scores_keep_the_maximum_by_default()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");

        await client.UpdateAsync(Boards.Classic, 120);
        var lower = await client.UpdateAsync(Boards.Classic, 80);
        await client.UpdateAsync(Boards.Survival, 5);

        // The answer to a write lists only the statistic that was sent, with the value now stored:
        // 80 was sent, and 120 comes back.
        Assert.Equal(new StatisticValue(Boards.Classic, 120), Assert.Single(lower.Statistics));
        Assert.Equal(new Dictionary<string, int> { [Boards.Classic] = 120, [Boards.Survival] = 5 }, await client.StatisticsAsync());
    }

    /// <summary>
    /// The same three values separate the rules: 5, 9, 3 has its maximum in the middle, its last
    /// value lowest, and a sum that equals neither.
    /// </summary>
    [Theory]
    [InlineData(StatisticAggregation.Max, new[] { 5, 9, 3 }, 9)]
    [InlineData(StatisticAggregation.Last, new[] { 5, 9, 3 }, 3)]
    [InlineData(StatisticAggregation.Sum, new[] { 5, 9, 3 }, 17)]
    public async Task Each_statistic_combines_values_as_configured(StatisticAggregation aggregation, int[] values, int expected)
    {
        await using var server = await TestServer.StartAsync();
        await using var backend = await BackendService.OpenAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(server.Folder, "embedded.db"),
            Statistics = [("Configured", aggregation)],
        });
        var ticket = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("device-1"))).Value.SessionTicket;

        // One list applied in order, then a second list.
        await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([.. values[..2].Select(v => new StatisticUpdate("Configured", v))]));
        // The third value travels alone, so it must combine with what the first call stored. For
        // Sum the first call leaves 5 + 9 = 14 and this one makes 17; for Last it replaces 9 with
        // 3.
        var result = await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([new StatisticUpdate("Configured", values[2])]));

        Assert.Equal(expected, Assert.Single(result.Value.Statistics).Value);
    }

    [Fact]
    public async Task A_sum_that_would_overflow_is_refused_and_changes_nothing()
    {
        await using var server = await TestServer.StartAsync();
        await using var backend = await BackendService.OpenAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(server.Folder, "embedded.db"),
            Statistics = [("Total", StatisticAggregation.Sum), (BackendOptions.ClassicHighScore, StatisticAggregation.Max)],
        });
        var ticket = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("device-1"))).Value.SessionTicket;
        // Leaves room for exactly one more point, so the 2 added below passes int.MaxValue by one.
        await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest([new StatisticUpdate("Total", int.MaxValue - 1)]));

        // The valid score comes first in the list on purpose of order: a backend that applied
        // entries one by one without undoing them would leave 50 behind, and the check on the
        // stored values would see two statistics.
        var result = await backend.UpdateStatisticsAsync(ticket, new UpdateStatisticsRequest(
            [new StatisticUpdate(BackendOptions.ClassicHighScore, 50), new StatisticUpdate("Total", 2)]));
        var stored = await backend.GetPlayerStatisticsAsync(ticket);

        Assert.Equal(BackendErrorKind.BadRequest, result.Error?.Kind);
        Assert.Equal([new StatisticValue("Total", int.MaxValue - 1)], stored.Value.Statistics);
    }

    /// <summary>
    /// Player 0 starts at int.MaxValue, so adding 1 must fail for that player alone, while the
    /// other 39 go from nothing to 1.
    /// </summary>
    [Fact]
    public async Task A_failing_write_among_many_concurrent_ones_undoes_only_itself()
    {
        await using var server = await TestServer.StartAsync();
        await using var backend = await BackendService.OpenAsync(new BackendOptions
        {
            DatabasePath = Path.Combine(server.Folder, "embedded.db"),
            Statistics = [("Total", StatisticAggregation.Sum)],
        });
        var tickets = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            // Log-ins run one after another, so tickets[i] belongs to "device-i" and index 0 can
            // be singled out later.
            tickets.Add((await backend.LoginWithDeviceAsync(new DeviceLoginRequest("device-" + i))).Value.SessionTicket);
        }

        await backend.UpdateStatisticsAsync(tickets[0], new UpdateStatisticsRequest([new StatisticUpdate("Total", int.MaxValue)]));

        // Concurrent writes share transactions; the overflowing one must not take the others down with it.
        var results = await Task.WhenAll(tickets.Select(t => backend.UpdateStatisticsAsync(t, new UpdateStatisticsRequest([new StatisticUpdate("Total", 1)]))));

        // Task.WhenAll returns results in the order of its tasks, whichever finishes first, so
        // results[0] is the answer for tickets[0].
        Assert.Equal(BackendErrorKind.BadRequest, results[0].Error?.Kind);
        Assert.All(results.Skip(1), r => Assert.Equal(1, r.Value.Statistics[0].Value));
        Assert.Equal(int.MaxValue, (await backend.GetPlayerStatisticsAsync(tickets[0])).Value.Statistics[0].Value);
        // The page starts at position 1, and positions count from 0. All 40 players are on the
        // board, so leaving out the leader with int.MaxValue gives 39.
        Assert.Equal(39, (await backend.GetLeaderboardAsync(tickets[1], new("Total", 1, 100))).Value.Leaderboard.Count);
    }

    [Fact]
    public async Task UpdatePlayerStats_applies_both_scores_and_records_a_server_event_when_asked()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");
        // A score of 0 is a real value: it must be stored and listed, unlike a score that is left
        // out of the argument.
        var argument = JsonSerializer.SerializeToElement(new { classicScore = 0, survivalScore = 37 });

        var result = await client.CallAsync<ExecuteFunctionResult>(HttpMethod.Post, "/functions/execute",
            new ExecuteFunctionRequest("UpdatePlayerStats", argument, GenerateServerEvent: true));
        // Leaves out classicScore and the event flag. The classic score must stay at 0, the
        // survival score rises from 37 to 40, and no server event is reported.
        var survivalOnly = await client.CallAsync<ExecuteFunctionResult>(HttpMethod.Post, "/functions/execute",
            new ExecuteFunctionRequest("UpdatePlayerStats", JsonSerializer.SerializeToElement(new { survivalScore = 40 })));

        Assert.True(result.ServerEventGenerated);
        Assert.False(survivalOnly.ServerEventGenerated);
        Assert.Equal(new Dictionary<string, int> { [Boards.Classic] = 0, [Boards.Survival] = 40 }, await client.StatisticsAsync());
    }

    /// <summary>
    /// Each argument breaks one rule: unknown function, not an object, no score, text for a number,
    /// a fraction, a number above int.MaxValue (2147483647), an unknown property, a repeated
    /// property.
    /// </summary>
    [Theory]
    [InlineData("NoSuchFunction", "{\"classicScore\":1}", HttpStatusCode.NotFound)]
    [InlineData("UpdatePlayerStats", "null", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "[1,2]", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "{}", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "{\"classicScore\":\"12\"}", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "{\"classicScore\":1.5}", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "{\"classicScore\":3000000000}", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "{\"classicScore\":1,\"bonus\":2}", HttpStatusCode.BadRequest)]
    [InlineData("UpdatePlayerStats", "{\"classicScore\":1,\"classicScore\":2}", HttpStatusCode.BadRequest)]
    public async Task A_bad_function_call_is_an_error_and_changes_nothing(string name, string argument, HttpStatusCode status)
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");

        // The argument goes in as raw JSON without quotes, since a serialized object could not
        // carry a case such as the repeated property. Doubled braces stand for single ones in the
        // interpolated string.
        var response = await client.SendRawAsync(HttpMethod.Post, "/functions/execute",
            $"{{\"functionName\":\"{name}\",\"functionParameter\":{argument},\"generateServerEvent\":true}}");

        await Client.ProblemAsync(response, status);
        // Some rejected arguments also hold a valid classicScore of 1, so an empty result shows
        // that the whole argument is checked before anything is kept.
        Assert.Empty(await client.StatisticsAsync());
    }
}
