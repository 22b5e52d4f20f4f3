/*
 * Exercises the life of a session over HTTP: refresh, expiry, log-out everywhere and the cap per
 * account. Each test starts its own server, logs in by device to get tickets, then changes the
 * sessions through the API or by moving the server's manual clock. Whether a ticket still holds is
 * read from the status of GET /account, so the tests see what a client would see.
 */
using System.Net;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class SessionTests
{
    /// <summary>
    /// OK means the ticket's session is alive, Unauthorized that it has ended; the body is not
    /// looked at.
    /// </summary>
    private static async Task<HttpStatusCode> AccountStatus(Client client, string ticket) =>
        (await client.SendAsync(HttpMethod.Get, "/account", ticket: ticket)).StatusCode;

    // There was no way to end the other sessions of an account: three log-ins, one logged out, two still answered.
    [Fact]
    public async Task Log_out_everywhere_ends_every_session_of_the_account_and_only_its_own()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var tickets = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            tickets.Add((await client.LoginDeviceAsync("device-1")).SessionTicket);
        }

        // A session of another account, to show that the revocation does not spill over.
        var other = (await client.LoginDeviceAsync("device-2")).SessionTicket;

        var revoked = await Client.OkAsync<RevokeAllSessionsResult>(await client.SendAsync(HttpMethod.Delete, "/auth/sessions", ticket: tickets[0]));

        // The count takes in the session that asked: tickets[0] is one of the three.
        Assert.Equal(3, revoked.Revoked);
        foreach (var ticket in tickets)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatus(client, ticket));
        }

        Assert.Equal(HttpStatusCode.OK, await AccountStatus(client, other));
        await Client.ProblemAsync(await client.SendAsync(HttpMethod.Delete, "/auth/sessions", ticket: tickets[1]), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task A_refresh_gives_a_new_ticket_with_a_full_lifetime_and_ends_the_old_one()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var first = await client.LoginDeviceAsync("device-1");
        server.Clock.Advance(TimeSpan.FromHours(20));

        var refreshed = await Client.OkAsync<LoginResult>(await client.SendAsync(HttpMethod.Post, "/auth/session/refresh", ticket: first.SessionTicket));
        server.Clock.Advance(TimeSpan.FromHours(10));

        Assert.Equal(first.PlayerId, refreshed.PlayerId);
        Assert.False(refreshed.NewlyCreated);
        // The refresh came at hour 20 and gave 24 hours, so the end is hour 44; at hour 30 that
        // leaves 14.
        Assert.Equal(server.Clock.GetUtcNow() + TimeSpan.FromHours(14), refreshed.ExpiresAt);
        Assert.Equal(HttpStatusCode.Unauthorized, await AccountStatus(client, first.SessionTicket));
        Assert.Equal(HttpStatusCode.OK, await AccountStatus(client, refreshed.SessionTicket));

        // Hour 45 is one hour past the refreshed ticket's end, and an expired ticket cannot be
        // refreshed.
        server.Clock.Advance(TimeSpan.FromHours(15));
        var late = await client.SendAsync(HttpMethod.Post, "/auth/session/refresh", ticket: refreshed.SessionTicket);
        Assert.Contains("expired", await Client.ProblemAsync(late, HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task A_log_in_past_the_cap_per_account_ends_the_oldest_session()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxSessionsPerAccount = 3);
        using var client = server.NewClient();
        var tickets = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            tickets.Add((await client.LoginDeviceAsync("device-1")).SessionTicket);
            // Gives each session its own start time, so which one is oldest is never a tie.
            server.Clock.Advance(TimeSpan.FromSeconds(1));
        }

        var answers = new List<HttpStatusCode>();
        foreach (var ticket in tickets)
        {
            answers.Add(await AccountStatus(client, ticket));
        }

        // With a cap of 3, the fourth log-in ends the first session and the fifth ends the second.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], answers);
    }
}
