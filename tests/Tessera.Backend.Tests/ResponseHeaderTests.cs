/*
 * Checks the protective headers on successful and failed answers, then the limit on house ads and
 * the record kept of each one handed out. The header test collects responses in two groups: those
 * carrying a ticket or token, which must also forbid storing, and the rest. The ad test uses up
 * its permits first and then looks up each fill through the operator route, matching the client's
 * copy against the server's record.
 */
using System.Net;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

/// <summary>Headers every answer carries, and the house-ad route's limit and record.</summary>
public sealed class ResponseHeaderTests
{
    private const string Key = "operator-key-for-the-guard-tests";

    [Fact]
    public async Task Every_answer_is_nosniff_and_answers_with_tickets_or_tokens_are_not_stored()
    {
        await using var server = await TestServer.StartAsync();
        using var client = server.NewClient();
        // The order matters: the ticket is taken from the first answer and the access token from
        // the second.
        var carrying = new List<HttpResponseMessage>
        {
            await client.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("device-headers", true)),
            await client.SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest("Headers")),
            await client.SendAsync(HttpMethod.Post, "/push/register", new PushRegisterRequest(Guid.NewGuid().ToString("N"))),
        };
        var token = (await Client.OkAsync<SocialSignInResult>(carrying[1])).AccessToken;
        carrying.Add(await client.SendAsync(HttpMethod.Post, "/auth/social", new SocialLoginRequest(token, true)));
        var ticket = (await Client.OkAsync<LoginResult>(carrying[0])).SessionTicket;
        carrying.Add(await client.SendAsync(HttpMethod.Post, "/auth/session/refresh", ticket: ticket));
        // A success, an unknown route, a bad ticket and malformed JSON, so the header is checked
        // on error paths as well.
        var others = new List<HttpResponseMessage>
        {
            await client.Http.GetAsync("/health"),
            await client.Http.GetAsync("/no/such/route"),
            await client.SendAsync(HttpMethod.Get, "/account", ticket: "not-a-ticket"),
            await client.SendRawAsync(HttpMethod.Post, "/auth/device", "{"),
        };

        foreach (var answer in carrying)
        {
            Assert.True(answer.IsSuccessStatusCode, answer.RequestMessage!.RequestUri!.AbsolutePath);
            // A missing Cache-Control header makes this null, which fails the assertion just as
            // false does. The path is given as the message to show which route failed.
            Assert.True(answer.Headers.CacheControl?.NoStore, answer.RequestMessage.RequestUri.AbsolutePath);
        }

        foreach (var answer in carrying.Concat(others))
        {
            // Comparing the whole list also catches a header that was added twice.
            Assert.Equal(["nosniff"], answer.Headers.GetValues("X-Content-Type-Options"));
        }
    }

    // Fills were neither limited nor recorded: anyone could ask for them at full speed, and an impression could
    // not be checked against what was handed out.
    [Fact]
    public async Task House_ads_are_limited_per_address_and_each_fill_is_recorded()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // Three permits cover the fills in the loop, and the fourth request is the refused
            // one.
            o.AdPermitsPerMinute = 3;
            o.OperatorKey = Key;
        });
        using var client = server.NewClient();
        var fills = new List<HouseAdFill>();
        for (var i = 0; i < 3; i++)
        {
            fills.Add(await client.CallAsync<HouseAdFill>(HttpMethod.Get, HouseAdRoutes.FillFor(HouseAdRoutes.BannerFormat, "banner", null)));
        }

        var refused = await client.Http.GetAsync(HouseAdRoutes.FillFor(HouseAdRoutes.BannerFormat, "banner", null));
        await Client.ProblemAsync(refused, HttpStatusCode.TooManyRequests);
        Assert.NotNull(refused.Headers.RetryAfter);

        foreach (var fill in fills)
        {
            // These look-ups still succeed after the ad permits are gone, so they don't draw on
            // that limit.
            var record = await Client.OkAsync<AdFillRecord>(await client.Http.SendAsync(Operator("/operator/ads/fills/" + fill.FillId)));
            Assert.Equal((HouseAdRoutes.BannerFormat, "banner"), (record.Format, record.Placement));
            // The lifetime told to the client must equal the recorded one: a TtlSeconds of 30
            // would need ExpiresAt exactly 30 seconds after IssuedAt.
            Assert.Equal(TimeSpan.FromSeconds(fill.TtlSeconds), record.ExpiresAt - record.IssuedAt);
        }

        await Client.ProblemAsync(await client.Http.SendAsync(Operator("/operator/ads/fills/never-handed-out")), HttpStatusCode.NotFound);
    }

    /// <summary>
    /// The path is relative, so the message must go through a client that has a base address.
    /// </summary>
    private static HttpRequestMessage Operator(string path)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Add("X-Operator-Key", Key);
        return request;
    }
}
