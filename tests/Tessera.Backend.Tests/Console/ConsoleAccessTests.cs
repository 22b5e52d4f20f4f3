/*
 * Checks over plain HTTP who gets into the operator console and what a form post must carry. Each
 * test starts its own server and drives it through ConsoleClient, which keeps cookies but does not
 * follow redirects, so a refusal shows as the redirect itself and not as the sign-in page's 200.
 * Results are read from status codes and headers, and where those are not enough, from the
 * server's log lines or its store. StartAsync sets the key for the tests, except the one that
 * changes the key, which starts its server from a key file.
 */
using System.Net;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests.Console;

/// <summary>Who may reach the console: the key on its page, then the cookie; every form with its token; the operator address.</summary>
public sealed class ConsoleAccessTests
{
    /// <summary>
    /// The caller's changes run last, so a test can override these settings, as the bucket test
    /// does when it lowers 1000 permits to 3. At 1000 the other tests do not run into a 429.
    /// </summary>
    private static Task<TestServer> StartAsync(Action<Tessera.Server.ServerOptions>? more = null) => TestServer.StartAsync(o =>
    {
        o.OperatorKey = ConsoleClient.Key;
        o.OperatorPermitsPerMinute = 1000;
        more?.Invoke(o);
    });

    [Fact]
    public async Task Pages_need_the_cookie_and_the_cookie_needs_the_key()
    {
        await using var server = await StartAsync();
        using var browser = new ConsoleClient(server.BaseAddress);
        // The ids 0000 and x belong to no player on this fresh server, yet the answer is the
        // redirect and not a 404: the cookie is asked for before anything about a player is given
        // away.
        foreach (var page in (string[])["/console", "/console/players?q=a", "/console/players/0000", "/console/leaderboards", "/console/push", "/console/players/x?handler=export"])
        {
            var refused = await browser.GetAsync(page);
            Assert.Equal(HttpStatusCode.Redirect, refused.StatusCode);
            // PathAndQuery throws on a relative Uri, so this line also needs the Location header
            // to hold a full address.
            Assert.StartsWith("/console/sign-in", refused.Headers.Location!.PathAndQuery);
        }

        // SignInAsync sends a valid form token, so the 401 is about the key; a missing token would
        // give 400.
        var wrong = await browser.SignInAsync("not-the-operator-key-at-all");
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        Assert.Contains("That is not the operator key.", await wrong.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync("/console")).StatusCode);

        var right = await browser.SignInAsync();
        Assert.Equal(HttpStatusCode.Redirect, right.StatusCode);
        var cookie = Assert.Single(right.Headers.GetValues("Set-Cookie"), c => c.StartsWith("tessera-console=", StringComparison.Ordinal));
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("samesite=strict", cookie, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("path=/console", cookie, StringComparison.OrdinalIgnoreCase);
        // A CookieContainer sends Secure cookies only over https, so with the flag set here the
        // sign-in would not last on this http connection.
        Assert.DoesNotContain("secure", cookie, StringComparison.OrdinalIgnoreCase);
        // Behind a TLS proxy on this machine the cookie is marked Secure.
        using var overTls = new HttpClient(new HttpClientHandler { UseCookies = false, AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        // The header only claims https while the connection stays http. A cookie jar would
        // therefore hold the Secure cookies back, which is why this client has none and the test
        // carries the cookie by hand.
        overTls.DefaultRequestHeaders.Add("X-Forwarded-Proto", "https");
        var form = await overTls.GetAsync("/console/sign-in");
        var formCookie = Assert.Single(form.Headers.GetValues("Set-Cookie"));
        Assert.Contains("; secure", formCookie, StringComparison.OrdinalIgnoreCase);
        using var post = new HttpRequestMessage(HttpMethod.Post, "/console/sign-in")
        {
            Content = new FormUrlEncodedContent([new("key", ConsoleClient.Key), new("__RequestVerificationToken", ConsoleClient.TokenIn(await form.Content.ReadAsStringAsync()))]),
        };
        // Only the name=value part goes back; what follows the first semicolon are attributes for
        // the browser. The anti-forgery check needs this cookie together with the form's token.
        post.Headers.Add("Cookie", formCookie.Split(';')[0]);
        var signedIn = await overTls.SendAsync(post);
        Assert.Contains(signedIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("tessera-console=", StringComparison.Ordinal) && c.Contains("; secure", StringComparison.OrdinalIgnoreCase));
        var dashboard = await browser.GetAsync("/console");
        Assert.Equal(HttpStatusCode.OK, dashboard.StatusCode);
        Assert.True(dashboard.Headers.CacheControl?.NoStore);

        var lines = server.Logs.Lines.ToArray();
        Assert.Contains(lines, l => l.Contains("Operator key refused: console sign-in as Robin from 127.0.0.1"));
        Assert.Contains(lines, l => l.Contains("Console sign-in by Robin from 127.0.0.1 at 2026-06-01T12:00:00"));
        // The refused key must stay out of the log as well, since a mistyped key can be close to
        // the real one.
        Assert.DoesNotContain(lines, l => l.Contains(ConsoleClient.Key) || l.Contains("not-the-operator-key-at-all"));
    }

    // A page on another site could post to the console with the operator's cookie; only the form's token tells them apart.
    [Fact]
    public async Task A_form_posted_without_its_token_is_refused_and_does_nothing()
    {
        await using var server = await StartAsync();
        using var player = server.NewClient();
        var login = await player.LoginDeviceAsync("device-1");
        using var browser = new ConsoleClient(server.BaseAddress);
        await browser.SignInAsync();
        var page = "/console/players/" + login.PlayerId;

        // PostFormAsync has read the page first, so the session and anti-forgery cookies are sent
        // as usual. Only the hidden field is missing, and the 400 is due to that alone.
        var forged = await browser.PostFormAsync(page, "ban", [new("length", "forever")], withToken: false);
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);
        // The status alone would not show that the ban was not carried out, so the store is asked.
        Assert.Null(await server.Backend.Store.GetBanAsync(login.PlayerId));
        Assert.Equal(HttpStatusCode.BadRequest, (await browser.PostFormAsync("/console/sign-in", null, [new("key", ConsoleClient.Key)], withToken: false)).StatusCode);

        // The same form with its token goes through. The one session ended is the player's device
        // login above.
        var banned = await browser.PostFormAsync(page, "ban", [new("length", "7"), new("reason", "abuse")]);
        Assert.Equal(HttpStatusCode.OK, banned.StatusCode);
        Assert.Contains("Banned; 1 session(s) ended.", await banned.Content.ReadAsStringAsync());
        Assert.Equal(HttpStatusCode.Forbidden, (await player.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("device-1", true))).StatusCode);
        Assert.Contains(server.Logs.Lines, l => l.Contains($"Console action by Robin from 127.0.0.1 at 2026-06-01T12:00:00.0000000+00:00: ban for 7 days player {login.PlayerId}"));
    }

    [Fact]
    public async Task With_operator_addresses_the_console_is_only_there()
    {
        // Port 0 lets the system pick a free port, so the real address has to be read from
        // OperatorListeners once the server is up.
        await using var server = await StartAsync(o => o.OperatorUrls = "http://127.0.0.1:0");
        using var publicSide = new ConsoleClient(server.BaseAddress);
        Assert.Equal(HttpStatusCode.NotFound, (await publicSide.GetAsync("/console/sign-in")).StatusCode);
        using var operatorSide = new ConsoleClient(Assert.Single(server.Service<Tessera.Server.OperatorListeners>().Addresses));
        Assert.Equal(HttpStatusCode.OK, (await operatorSide.GetAsync("/console/sign-in")).StatusCode);
    }

    [Fact]
    public async Task The_console_shares_the_operator_routes_bucket()
    {
        // Three permits and four requests give 200, 200, 200, 429. The sign-in page needs no
        // cookie, so requests made before signing in use up permits too.
        await using var server = await StartAsync(o => o.OperatorPermitsPerMinute = 3);
        using var browser = new ConsoleClient(server.BaseAddress);
        var codes = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            codes.Add((await browser.GetAsync("/console/sign-in")).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], codes);
    }

    // A new key (the key file changed) must end the sessions signed in under the old one.
    [Fact]
    public async Task A_new_operator_key_ends_the_console_sessions_of_the_old_one()
    {
        var file = Path.GetTempFileName();
        await File.WriteAllTextAsync(file, ConsoleClient.Key);
        try
        {
            await using var server = await TestServer.StartAsync(o => o.OperatorKeyFile = file);
            using var browser = new ConsoleClient(server.BaseAddress);
            await browser.SignInAsync();
            Assert.Equal(HttpStatusCode.OK, (await browser.GetAsync("/console")).StatusCode);

            await File.WriteAllTextAsync(file, "another-operator-key-of-enough-length");
            // Both writes can fall within one step of the file system's clock. Moving the time
            // five seconds ahead makes the change visible to a reader that goes by the write time.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(5));
            // The browser still sends the cookie that gave 200 a moment ago; only the key has
            // changed.
            Assert.Equal(HttpStatusCode.Redirect, (await browser.GetAsync("/console")).StatusCode);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
