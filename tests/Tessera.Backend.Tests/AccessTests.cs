/*
 * Checks that the player routes refuse a bad session ticket and that a good one reaches just its
 * own player's data. Each test starts its own TestServer and logs in through a Client, which keeps
 * the ticket and player id for the calls that follow. Expiry is tested by moving the server's
 * clock by hand, so no test waits. The refused calls are followed by reads, because a 401 or 400
 * alone would not show that nothing was written.
 */
using System.Net;
using System.Text.Json;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class AccessTests
{
    /// <summary>
    /// Requests that must fail without a valid ticket. The writes carry values that differ from the
    /// state the test sets up, a score of 999 against 10 and the name Mallory against none, so a
    /// write that slipped through would show. A new player route is covered once it is added here.
    /// </summary>
    private static readonly (HttpMethod Method, string Path, object? Body)[] ProtectedRoutes =
    [
        (HttpMethod.Get, "/account", null),
        (HttpMethod.Put, "/account/display-name", new UpdateDisplayNameRequest("Mallory")),
        (HttpMethod.Post, "/account/link-social", new LinkSocialRequest("sn1.x.y", true)),
        (HttpMethod.Get, "/statistics", null),
        (HttpMethod.Post, "/statistics", new UpdateStatisticsRequest([new StatisticUpdate(Boards.Classic, 999)])),
        (HttpMethod.Post, "/functions/execute", new ExecuteFunctionRequest("UpdatePlayerStats", JsonSerializer.SerializeToElement(new { classicScore = 999 }))),
        (HttpMethod.Post, "/leaderboards/page", new GetLeaderboardRequest(Boards.Classic, 0, 20)),
        (HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(Boards.Classic, 1)),
    ];

    [Theory]
    [InlineData("none")]
    [InlineData("wrong")]
    [InlineData("expired")]
    [InlineData("malformed")]
    public async Task Every_player_route_refuses_a_missing_wrong_or_expired_ticket(string kind)
    {
        await using var server = await TestServer.StartAsync(o => o.SessionLifetime = TimeSpan.FromHours(1));
        using var client = server.NewClient();
        var login = await client.LoginDeviceAsync("device-1");
        await client.UpdateAsync(Boards.Classic, 10);
        // Goes one second past the one-hour lifetime set above, counted from the log-in.
        if (kind == "expired")
        {
            server.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        }

        // The wrong ticket swaps the last four characters and keeps the real length, so it is
        // refused for its value and not its shape. The expired case sends the genuine ticket,
        // which time alone has made invalid.
        client.Ticket = kind switch
        {
            "none" => null,
            "wrong" => login.SessionTicket[..^4] + "AAAA",
            "malformed" => new string('x', 5000),
            _ => login.SessionTicket,
        };

        foreach (var (method, path, body) in ProtectedRoutes)
        {
            var response = await client.SendAsync(method, path, body);
            var detail = await Client.ProblemAsync(response, HttpStatusCode.Unauthorized);
            Assert.Contains("Bearer", response.Headers.WwwAuthenticate.ToString());
            if (kind == "expired")
            {
                Assert.Contains("expired", detail);
            }
        }

        // Nothing was changed by the refused calls.
        client.Ticket = (await client.LoginDeviceAsync("device-1")).SessionTicket;
        // The new log-in finds the same account by its device id, so the score of 10 and the
        // missing name are that player's real state.
        Assert.Equal(new Dictionary<string, int> { [Boards.Classic] = 10 }, await client.StatisticsAsync());
        Assert.Null((await client.AccountAsync()).DisplayName);
    }

    [Fact]
    public async Task A_ticket_just_before_its_expiry_still_works()
    {
        await using var server = await TestServer.StartAsync(o => o.SessionLifetime = TimeSpan.FromHours(1));
        using var client = server.NewClient();
        await client.LoginDeviceAsync("device-1");

        // With 59 of 60 minutes gone, this pins the near side of the limit that the expired case
        // crosses.
        server.Clock.Advance(TimeSpan.FromMinutes(59));

        Assert.Equal(client.PlayerId, (await client.AccountAsync()).PlayerId);
    }

    [Fact]
    public async Task One_player_cannot_read_or_change_another_players_account_or_statistics()
    {
        await using var server = await TestServer.StartAsync();
        using var alice = server.NewClient();
        using var bob = server.NewClient();
        await alice.LoginDeviceAsync("alice-device");
        await bob.LoginDeviceAsync("bob-device");
        await bob.SetNameAsync("Bob");
        await bob.UpdateAsync(Boards.Classic, 50);

        await alice.SetNameAsync("Alice");
        await alice.UpdateAsync(Boards.Classic, 70);
        // Naming another player in a body is refused, not quietly obeyed.
        var targeted = await alice.SendRawAsync(HttpMethod.Post, "/statistics",
            $"{{\"playerId\":\"{bob.PlayerId}\",\"statistics\":[{{\"statisticName\":\"{Boards.Classic}\",\"value\":1}}]}}");
        var renamed = await alice.SendRawAsync(HttpMethod.Put, "/account/display-name", $"{{\"playerId\":\"{bob.PlayerId}\",\"displayName\":\"Owned\"}}");

        await Client.ProblemAsync(targeted, HttpStatusCode.BadRequest);
        await Client.ProblemAsync(renamed, HttpStatusCode.BadRequest);
        Assert.Equal(alice.PlayerId, (await alice.AccountAsync()).PlayerId);
        // Bob's name and his 50 must outlast both calls. Alice's 70 shows that the refused score
        // was not booked to her instead.
        Assert.Equal(new AccountInfoResult(bob.PlayerId!, "Bob", true, false), await bob.AccountAsync());
        Assert.Equal(new Dictionary<string, int> { [Boards.Classic] = 50 }, await bob.StatisticsAsync());
        Assert.Equal(new Dictionary<string, int> { [Boards.Classic] = 70 }, await alice.StatisticsAsync());
    }
}
