/*
 * Starts a fresh server for each scenario and checks how the operator key is accepted, reloaded,
 * rate limited and logged. Requests to the operator routes are built by Summary and sent through
 * an ordinary client, so status codes and log lines are what the tests judge by. The key reaches
 * the server either as an option or through a file, and both ways are held to the same minimum
 * length. Requests within a test run in a fixed order, because permits already used and the
 * current content of the key file decide the later answers.
 */
using System.Net;
using Tessera.Backend.Contracts;
using Tessera.Server;

namespace Tessera.Backend.Tests;

public sealed class OperatorTests
{
    private const string Key = "operator-key-0123456789abcdef";

    /// <summary>
    /// Builds a new message per call because an HttpRequestMessage can't be sent twice. The
    /// absolute address lets one client reach either listener, and a null key leaves the header out
    /// altogether, which the server logs differently from a wrong key.
    /// </summary>
    private static HttpRequestMessage Summary(Uri at, string? key = Key)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(at, "/operator/events/summary"));
        if (key is not null) request.Headers.Add("X-Operator-Key", key);
        return request;
    }

    /// <summary>
    /// The second case is 23 characters long, so it pins the boundary from below.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("twenty-three-characters")]
    public async Task A_short_operator_key_stops_the_start_with_the_reason(string key)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-backend-tests", Guid.NewGuid().ToString("N"));
        var keyFile = Path.Combine(folder, "operator.key");
        Directory.CreateDirectory(folder);
        // The line break brings the 23-character case to 24 characters in the file, and the start
        // must still be refused.
        await File.WriteAllTextAsync(keyFile, key + "\n");
        try
        {
            // The same key comes in once directly and once by file, each with its own database
            // path so neither build depends on the other.
            foreach (var options in new[]
            {
                new ServerOptions { DatabasePath = Path.Combine(folder, "a.db"), Urls = "http://127.0.0.1:0", OperatorKey = key },
                new ServerOptions { DatabasePath = Path.Combine(folder, "b.db"), Urls = "http://127.0.0.1:0", OperatorKeyFile = keyFile },
            })
            {
                var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerApp.BuildAsync(options));
                Assert.Contains($"at least {OperatorKey.MinLength}", e.Message);
                // The key must not leak into the message. As "short" is itself one of the keys,
                // even the wording "too short" would fail here.
                Assert.DoesNotContain(key, e.Message);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Players on the operator's network used up the log-in bucket, and the operator routes shared it and the public port.
    [Fact]
    public async Task Operator_routes_live_on_their_own_address_with_their_own_bucket()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.OperatorKey = Key;
            o.OperatorUrls = "http://127.0.0.1:0";
            // Two log-in permits against three sign-ins below use up that bucket, while three
            // operator permits against four requests reach the operator limit exactly once.
            o.LoginPermitsPerMinute = 2;
            o.OperatorPermitsPerMinute = 3;
        });
        // Port 0 lets the system choose, so the real address is known only after the start.
        var operatorAddress = Assert.Single(server.Service<OperatorListeners>().Addresses);
        Assert.NotEqual(server.BaseAddress.Port, operatorAddress.Port);
        using var client = server.NewClient();
        for (var i = 0; i < 3; i++)
        {
            await client.SendAsync(HttpMethod.Post, "/social/sign-in", new SocialSignInRequest("Player " + i));
        }

        // Carries the right key, yet gets 404 on the public port. It also takes no operator
        // permit, or the third request below would already be refused.
        var onPublic = await client.Http.SendAsync(Summary(server.BaseAddress));
        var onOperator = new List<HttpStatusCode>();
        for (var i = 0; i < 4; i++)
        {
            onOperator.Add((await client.Http.SendAsync(Summary(operatorAddress))).StatusCode);
        }

        var healthOnPublic = await client.Http.GetAsync("/health");

        await Client.ProblemAsync(onPublic, HttpStatusCode.NotFound);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], onOperator);
        Assert.Equal(HttpStatusCode.OK, healthOnPublic.StatusCode);
    }

    [Fact]
    public async Task A_new_key_in_the_key_file_takes_effect_without_a_restart_and_a_short_one_turns_the_routes_off()
    {
        // The path depends on the database folder, which is first known inside the configuring
        // callback, so it is carried out through this captured variable.
        string? keyFile = null;
        await using var server = await TestServer.StartAsync(o =>
        {
            keyFile = Path.Combine(Path.GetDirectoryName(o.DatabasePath)!, "operator.key");
            File.WriteAllText(keyFile, Key + "\n");
            o.OperatorKeyFile = keyFile;
        });
        using var client = server.NewClient();
        var before = await client.Http.SendAsync(Summary(server.BaseAddress));

        const string next = "the-next-operator-key-after-rotation";
        await File.WriteAllTextAsync(keyFile!, next);
        // Sent straight after the write with no delay, so the file's new content has to count from
        // the very next request.
        var oldKey = await client.Http.SendAsync(Summary(server.BaseAddress));
        var newKey = await client.Http.SendAsync(Summary(server.BaseAddress, next));

        await File.WriteAllTextAsync(keyFile!, "tiny");
        // Sends exactly what the file holds. The 403, unlike the 401 for the old key, shows that
        // length alone closes the routes even to a matching key.
        var shortened = await client.Http.SendAsync(Summary(server.BaseAddress, "tiny"));

        Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        await Client.ProblemAsync(oldKey, HttpStatusCode.Unauthorized);
        Assert.Equal(HttpStatusCode.OK, newKey.StatusCode);
        await Client.ProblemAsync(shortened, HttpStatusCode.Forbidden);
    }

    [Fact]
    public async Task A_refused_operator_key_is_logged_with_route_address_and_time_but_not_the_key()
    {
        await using var server = await TestServer.StartAsync(o => o.OperatorKey = Key);
        using var client = server.NewClient();
        const string guess = "guessed-operator-key-attempt";

        // A wrong key, a missing key and the right key, in that order. Only the first two may
        // leave a refusal line, hence the count of two.
        await client.Http.SendAsync(Summary(server.BaseAddress, guess));
        await client.Http.SendAsync(Summary(server.BaseAddress, null));
        await client.Http.SendAsync(Summary(server.BaseAddress));

        var refused = server.Logs.Lines.Where(l => l.Contains("Operator key refused", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, refused.Count);
        Assert.All(refused, l => Assert.Contains("/operator/events/summary from 127.0.0.1 at 2026-06-01T12:00:00", l));
        Assert.Contains(refused, l => l.Contains("was wrong", StringComparison.Ordinal));
        Assert.Contains(refused, l => l.Contains("was missing", StringComparison.Ordinal));
        // Searches the whole log, not just the refusals, for both the guessed and the valid key.
        Assert.DoesNotContain(server.Logs.Lines, l => l.Contains(guess, StringComparison.Ordinal) || l.Contains(Key, StringComparison.Ordinal));
    }
}
