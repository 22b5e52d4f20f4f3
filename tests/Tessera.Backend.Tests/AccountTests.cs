/*
 * Drives a running server over HTTP to check log-in, social linking, rate limits and what is kept
 * out of the log and the database. A test starts its own server, so accounts, limits and logs
 * don't carry over from one test to the next. The client remembers the ticket of its log-in, which
 * is why account calls follow a log-in and name no ticket. Calls expected to succeed go through
 * typed helpers; expected refusals keep the raw response so its status can be checked. Some tests
 * also look behind the HTTP surface, at the audit rows, the log lines or the database file.
 */
using System.Net;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

public sealed class AccountTests
{
    [Fact]
    public async Task Device_login_creates_once_then_finds_the_same_account()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();

        var first = await client.LoginDeviceAsync("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6");
        var second = await client.LoginDeviceAsync("a1b2c3d4e5f6a7b8c9d0e1f2a3b4c5d6");
        // A second device id shows that the account is found by the id sent, not by the client
        // that sends it.
        var other = await client.LoginDeviceAsync("another-device");

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        // The account is the same but each log-in issues a ticket of its own.
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        // 256 bits in unpadded base64url.
        Assert.Equal(43, first.SessionTicket.Length);
    }

    [Fact]
    public async Task Device_login_without_create_for_an_unknown_device_is_not_found()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();

        // CreateAccount: false turns the unknown device into a 404 where the default would make an
        // account.
        var response = await client.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("never-seen", CreateAccount: false));

        await Client.ProblemAsync(response, HttpStatusCode.NotFound);
    }

    [Fact]
    public async Task Display_name_is_trimmed_echoed_and_shown_in_account_info()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var login = await client.LoginDeviceAsync("device-1");

        // Two spaces in front and one behind must go, while the space inside the name stays.
        var echoed = await client.SetNameAsync("  Guest 12345678 ");
        var info = await client.AccountAsync();

        Assert.Equal("Guest 12345678", echoed.DisplayName);
        // Comparing the whole result by value also pins the link flags: a device log-in alone sets
        // the device link and leaves the social one unset.
        Assert.Equal(new AccountInfoResult(login.PlayerId, "Guest 12345678", HasDeviceLink: true, HasSocialLink: false), info);
    }

    [Fact]
    public async Task Stand_in_social_network_answers_me_with_the_signed_in_name()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var token = await client.SocialSignInAsync("Ann Lee");

        // The social token is passed explicitly as the bearer credential; this client has no
        // session ticket, as it never logged in to an account.
        var me = await client.SendAsync(HttpMethod.Get, "/social/me?fields=name", ticket: token);
        // Only the last two characters are replaced, so the token keeps its length and beginning
        // and must be refused for its altered end.
        var bad = await client.SendAsync(HttpMethod.Get, "/social/me?fields=name", ticket: token[..^2] + "xx");

        // Comparing the raw text fixes the exact JSON: lower-case property name, no spaces and no
        // further fields.
        Assert.Equal("{\"name\":\"Ann Lee\"}", await me.Content.ReadAsStringAsync());
        await Client.ProblemAsync(bad, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Social_login_creates_an_account_and_a_fresh_token_of_the_same_user_finds_it()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();

        var first = await client.LoginSocialAsync(await client.SocialSignInAsync("Ann Lee"));
        // Signing in again under the same name gives another token, so the account has to be found
        // by the social user and not by the token's text.
        var again = await client.LoginSocialAsync(await client.SocialSignInAsync("Ann Lee"));
        var forged = await client.SendAsync(HttpMethod.Post, "/auth/social", new SocialLoginRequest("sn1.e30.AAAA"));

        var withPassword = await client.SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest("Ann Lee", "s3cret"));

        Assert.True(first.NewlyCreated);
        Assert.Equal(first.PlayerId, again.PlayerId);
        Assert.True((await client.AccountAsync()).HasSocialLink);
        await Client.ProblemAsync(forged, HttpStatusCode.Unauthorized);
        // The name was claimed without a password: a password now is a wrong one.
        await Client.ProblemAsync(withPassword, HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task The_games_social_flow_links_the_identity_to_the_account_it_just_logged_in()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var token = await client.SocialSignInAsync("Ann Lee");
        var login = await client.LoginSocialAsync(token);

        // Force-linking the identity the account already holds is a plain success, not a take-over.
        var link = await client.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", new LinkSocialRequest(token, ForceLink: true));

        Assert.Equal(new LinkSocialResult(login.PlayerId, TakenOver: false), link);
        // Audit rows belong to take-overs, so asking for force when nothing changes hands must
        // leave none.
        Assert.Empty(await server.Backend.Store.GetForceLinkAuditAsync());
    }

    [Fact]
    public async Task An_expired_social_token_is_refused()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        var token = await client.SocialSignInAsync("Ann Lee");

        // The server runs on the test's clock, so a day passes without waiting.
        server.Clock.Advance(TimeSpan.FromDays(1));

        await Client.ProblemAsync(await client.SendAsync(HttpMethod.Post, "/auth/social", new SocialLoginRequest(token)), HttpStatusCode.Unauthorized);
        // Expiry must hold both where the token buys a session and where it is used directly.
        await Client.ProblemAsync(await client.SendAsync(HttpMethod.Get, "/social/me?fields=name", ticket: token), HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Three clients are needed because each holds one log-in: the first owner, the social user and
    /// the account that takes over.
    /// </summary>
    [Fact]
    public async Task Linking_moves_social_log_in_to_the_linking_account_and_force_link_takes_it_over_with_an_audit_row()
    {
        await using var server = await TestServer.StartAsync();
        using var device = server.NewClient();
        using var social = server.NewClient();
        using var third = server.NewClient();
        var deviceLogin = await device.LoginDeviceAsync("device-1");
        // This signs in to the social network only. No account holds the identity yet, so the
        // first link needs no force.
        var token = await social.SocialSignInAsync("Ann Lee");

        // Link to the device account: a social log-in then lands on it.
        await device.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", new LinkSocialRequest(token));
        Assert.Equal(deviceLogin.PlayerId, (await social.LoginSocialAsync(token)).PlayerId);

        // Another account without force: refused, nothing moves.
        await third.LoginDeviceAsync("device-2");
        var refused = await third.SendAsync(HttpMethod.Post, "/account/link-social", new LinkSocialRequest(token, ForceLink: false));
        await Client.ProblemAsync(refused, HttpStatusCode.Conflict);
        Assert.Empty(await server.Backend.Store.GetForceLinkAuditAsync());

        // With force: taken over and audited.
        var taken = await third.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", new LinkSocialRequest(token, ForceLink: true));
        Assert.True(taken.TakenOver);
        Assert.Equal(third.PlayerId, (await social.LoginSocialAsync(token)).PlayerId);
        // The former owner keeps its account and its ticket still works; only the social link is
        // gone.
        Assert.False((await device.AccountAsync()).HasSocialLink);
        // Exactly one row: neither the first link nor the refused attempt was audited.
        var audit = Assert.Single(await server.Backend.Store.GetForceLinkAuditAsync());
        // The order matters: the row leads from the account that lost the identity to the one that
        // gained it.
        Assert.Equal((deviceLogin.PlayerId, third.PlayerId), (audit.FromPlayerId, audit.ToPlayerId));
    }

    [Fact]
    public async Task Health_remote_config_and_analytics_intake()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        // Nothing in this test logs in, so these routes must answer without a ticket.
        Assert.Equal(new HealthResult("ok"), await client.CallAsync<HealthResult>(HttpMethod.Get, "/health"));

        var cohort = await client.CallAsync<RemoteConfigResult>(HttpMethod.Get, "/config/cohort_name");
        var missing = await client.SendAsync(HttpMethod.Get, "/config/no_such_key");
        var accepted = await client.CallAsync<AnalyticsEventResult>(HttpMethod.Post, "/analytics/events",
            new AnalyticsEventRequest("game start", new Dictionary<string, string> { ["mode"] = "classic" }));

        Assert.Equal(new RemoteConfigResult("cohort_name", "default"), cohort);
        await Client.ProblemAsync(missing, HttpStatusCode.NotFound);
        Assert.True(accepted.Accepted);
    }

    [Fact]
    public async Task Log_ins_beyond_the_per_client_limit_answer_429()
    {
        // Lowered from the default of 60 so that the fourth log-in already goes over.
        await using var server = await TestServer.StartAsync(o => o.LoginPermitsPerMinute = 3);
        using var client = server.NewClient();
        for (var i = 0; i < 3; i++)
        {
            // Devices 0, 1 and 2 use up the three permits. The ids differ, so the limit must count
            // the client and not the device.
            await client.LoginDeviceAsync("device-" + i);
        }

        var limited = await client.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("device-x"));

        await Client.ProblemAsync(limited, HttpStatusCode.TooManyRequests);
        Assert.True(limited.Headers.RetryAfter is not null);
        // Other routes are not limited.
        Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, "/account")).StatusCode);
    }

    [Fact]
    public async Task The_log_never_holds_a_ticket_token_or_device_identifier()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        const string deviceId = "secret-device-7f3a9c";
        var login = await client.LoginDeviceAsync(deviceId);
        var token = await client.SocialSignInAsync("Ann Lee");
        await client.CallAsync<LinkSocialResult>(HttpMethod.Post, "/account/link-social", new LinkSocialRequest(token));
        // The refused ticket contains the real one, so logging the rejected value would fail the
        // check below.
        await client.SendAsync(HttpMethod.Get, "/account", ticket: "wrong-" + login.SessionTicket);
        // The id stands unquoted, which makes the body invalid JSON: a parse error that quoted the
        // input would put the id in the log.
        await client.SendRawAsync(HttpMethod.Post, "/auth/device", "{\"deviceId\": " + deviceId + "}");

        var log = string.Join('\n', server.Logs.Lines);

        // Proves that log lines were captured at all; on an empty log the checks after it would
        // pass for nothing.
        Assert.Contains("listening", log);
        Assert.DoesNotContain(login.SessionTicket, log);
        Assert.DoesNotContain(token, log);
        Assert.DoesNotContain(deviceId, log);
    }

    [Fact]
    public async Task The_database_holds_no_ticket_or_device_identifier_in_the_clear()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        const string deviceId = "plain-device-id-4242";
        var login = await client.LoginDeviceAsync(deviceId);
        await client.SetNameAsync("Someone");

        await server.RestartAsync();
        // SQLite may keep recent writes in the -wal file beside the database, so both are
        // searched; without such a file only the main one is.
        var bytes = File.ReadAllBytes(server.DatabasePath).Concat(File.Exists(server.DatabasePath + "-wal") ? File.ReadAllBytes(server.DatabasePath + "-wal") : []).ToArray();
        // Latin-1 maps each byte to one character, so ASCII text inside the binary pages stays
        // searchable and no byte is dropped.
        var text = System.Text.Encoding.Latin1.GetString(bytes);

        // The display name is stored readably, which shows that the search finds text that is
        // there before the absences are trusted.
        Assert.Contains("Someone", text);
        Assert.DoesNotContain(deviceId, text);
        Assert.DoesNotContain(login.SessionTicket, text);
    }
}
