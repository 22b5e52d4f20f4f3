/*
 * Checks that the server turns clients away once they pass its limits on reads, analytics events,
 * slow headers and open connections. Each test lowers one kind of limit in the server options,
 * uses it up, and then checks both the refusal and something that must still work or a time it
 * must keep to. The rate tests go through the usual client, while the connection tests write HTTP
 * by hand on a TcpClient, because they depend on when a single connection opens and closes.
 * OpenAsync and AskHealthAsync serve the test of the connection cap.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessera.Backend.Contracts;

namespace Tessera.Backend.Tests;

/// <summary>Rate limits on reads and the analytics intake, and the connection limits of the HTTP server.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Reads_are_limited_per_ticket_and_per_address_with_retry_after()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // The two limits are chosen to meet: the first ticket uses its 4 reads, the second
            // makes 2 more, and 4 + 2 = 6 uses up the address. The log-ins don't count, and
            // neither does the read refused for the first ticket, or the second client would be
            // refused too early.
            o.ReadPermitsPerMinute = 4;
            o.ReadPermitsPerAddressPerMinute = 6;
        });
        using var first = server.NewClient();
        using var second = server.NewClient();
        await first.LoginDeviceAsync("reader-1");
        await second.LoginDeviceAsync("reader-2");

        for (var i = 0; i < 4; i++)
        {
            await first.PageAsync(Boards.Classic, 0);
        }

        var perTicket = await first.SendAsync(HttpMethod.Get, "/account");
        await Client.ProblemAsync(perTicket, HttpStatusCode.TooManyRequests);
        Assert.InRange(perTicket.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);

        // The other ticket has its own count until the address as a whole runs out.
        await second.AccountAsync();
        await second.StatisticsAsync();
        // This is the second ticket's third read, still within its own four, so the refusal comes
        // from the address limit. It also shows that a POST which only looks something up counts
        // as a read.
        var perAddress = await second.SendAsync(HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(Boards.Classic, 1));
        await Client.ProblemAsync(perAddress, HttpStatusCode.TooManyRequests);
        Assert.NotNull(perAddress.Headers.RetryAfter);

        // Writes and the health check are not reads.
        await first.UpdateAsync(Boards.Classic, 5);
        Assert.Equal(HttpStatusCode.OK, (await first.Http.GetAsync("/health")).StatusCode);
    }

    [Fact]
    public async Task The_analytics_intake_takes_a_bounded_number_of_events_per_installation_and_day()
    {
        await using var server = await TestServer.StartAsync(o => o.IntakePermitsPerInstallationPerDay = 3);
        using var client = server.NewClient();
        // The installation id in the body is what gets counted; the client never logs in.
        var send = (string installation) => client.SendAsync(HttpMethod.Post, "/analytics/events", new AnalyticsEventRequest("game start", null, installation));

        for (var i = 0; i < 3; i++)
        {
            await Client.OkAsync<AnalyticsEventResult>(await send("install-1"));
        }

        var refused = await send("install-1");
        await Client.ProblemAsync(refused, HttpStatusCode.TooManyRequests);
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalHours, 0, 24);
        // Another installation has its own count, although it sends from the same client.
        await Client.OkAsync<AnalyticsEventResult>(await send("install-2"));
    }

    [Fact]
    public async Task A_client_trickling_its_headers_is_cut_after_the_header_time_out()
    {
        await using var server = await TestServer.StartAsync(o => o.RequestHeadersTimeout = TimeSpan.FromSeconds(2));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var watch = Stopwatch.StartNew();
        // The blank line that ends the headers is left out on purpose, so the server keeps waiting
        // for the rest of the request.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n"));

        // One header line a second, for at most 20 s: the server must close the connection well before.
        var closed = false;
        for (var i = 0; i < 20 && !closed; i++)
        {
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"X-Slow-{i}: {i}\r\n"));
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                // A read that finishes, whether with zero bytes at the end of the stream or with
                // an answer, means the server has given up on the unfinished request. A read
                // cancelled after one second means the connection is still open, and the loop
                // sends another line.
                closed = await stream.ReadAsync(new byte[1024], wait.Token) is var n && n >= 0;
            }
            catch (OperationCanceledException)
            {
            }
            catch (IOException)
            {
                // Writing to or reading from a connection the server has already reset throws,
                // which counts as closed too.
                closed = true;
            }
        }

        Assert.True(closed, "the connection stayed open");
        // The lower bound shows that the two-second time-out did the cutting and not an instant
        // refusal; the upper bound leaves room for a late timer and the one-second rounds.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.5, 8);
    }

    [Fact]
    public async Task Connections_beyond_the_cap_are_refused_until_one_closes()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 2);
        var port = server.BaseAddress.Port;
        using var one = await OpenAsync(port);
        using var two = await OpenAsync(port);
        // Both connections are used and then kept open, so they fill the cap of 2 when the third
        // arrives.
        Assert.Equal("200", await AskHealthAsync(one));
        Assert.Equal("200", await AskHealthAsync(two));

        using (var three = await OpenAsync(port))
        {
            // The TCP connect itself still succeeds, so the refusal shows only when a request gets
            // no answer.
            Assert.Null(await AskHealthAsync(three));
        }

        one.Dispose();
        // The server needs a moment to notice the closed connection and free its place; without
        // the wait the fourth could be refused.
        await Task.Delay(300);
        using var four = await OpenAsync(port);
        Assert.Equal("200", await AskHealthAsync(four));
    }

    private static async Task<TcpClient> OpenAsync(int port)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        return tcp;
    }

    /// <summary>The status code of a health request on a kept-alive connection, or null when the server closed it.</summary>
    private static async Task<string?> AskHealthAsync(TcpClient tcp)
    {
        try
        {
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n\r\n"));
            // If the server neither answers nor closes within five seconds, the cancellation isn't
            // caught here and fails the test, so null stands for a closed connection only.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var buffer = new byte[1024];
            var n = await stream.ReadAsync(buffer, wait.Token);
            // The status line reads like "HTTP/1.1 200 OK", so the second part when split at
            // spaces is the code.
            return n == 0 ? null : Encoding.ASCII.GetString(buffer, 0, n).Split(' ')[1];
        }
        catch (IOException)
        {
            return null;
        }
    }
}
