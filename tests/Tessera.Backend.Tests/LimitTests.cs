/*
 * Sets each limit very low on a fresh server and drives it just past the edge. The rate and intake
 * tests add up requests, counts or bytes so that the last one tips over, then check that a refusal
 * is a 429 and that other tickets, installations or addresses still get through. The connection
 * tests leave HttpClient aside and write raw HTTP over TcpClient, since they need control over
 * single sockets and half-sent requests. The exact sums matter, so changing a limit or a request
 * means redoing the arithmetic.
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
            // The first ticket makes 4 reads, its own limit, and the second makes 2, which brings
            // the address to 6.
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

        // The fifth read is over the ticket's limit. It must not count against the address:
        // otherwise the second client's two reads would reach 7 and the latter would be refused.
        var perTicket = await first.SendAsync(HttpMethod.Get, "/account");
        await Client.ProblemAsync(perTicket, HttpStatusCode.TooManyRequests);
        Assert.InRange(perTicket.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);

        // The other ticket has its own count until the address as a whole runs out.
        await second.AccountAsync();
        await second.StatisticsAsync();
        // This ticket has used only 2 of its 4 reads, so the refusal comes from the address. It
        // also shows that a POST which only looks something up is a read.
        var perAddress = await second.SendAsync(HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(Boards.Classic, 1));
        await Client.ProblemAsync(perAddress, HttpStatusCode.TooManyRequests);
        Assert.NotNull(perAddress.Headers.RetryAfter);

        // Writes and the health check are not reads.
        await first.UpdateAsync(Boards.Classic, 5);
        Assert.Equal(HttpStatusCode.OK, (await first.Http.GetAsync("/health")).StatusCode);
    }

    // Any 1-128 characters passed as an installation id used to get a day's count of their own, so inventing ids
    // lifted the cap.
    [Fact]
    public async Task The_analytics_intake_bounds_each_registered_installation_and_lumps_invented_ids_with_their_sender()
    {
        await using var server = await TestServer.StartAsync(o => o.IntakePermitsPerInstallationPerDay = 3);
        using var client = server.NewClient();
        var send = (string installation) => client.SendAsync(HttpMethod.Post, "/analytics/events", new AnalyticsEventRequest("game start", null, installation));

        var accepted = 0;
        for (var i = 0; i < 6; i++)
        {
            // Each round invents a new id. If ids had counts of their own, all 6 would pass;
            // sharing the sender's count lets only 3 through.
            accepted += (await send(Guid.NewGuid().ToString("N"))).StatusCode == HttpStatusCode.OK ? 1 : 0;
        }

        Assert.Equal(3, accepted);

        var registered = Guid.NewGuid().ToString("N");
        // Registering gives the id its own count, so it gets 3 events even though the sender's
        // shared count is already used up.
        await client.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(registered));
        for (var i = 0; i < 3; i++)
        {
            await Client.OkAsync<AnalyticsEventResult>(await send(registered));
        }

        var refused = await send(registered);
        await Client.ProblemAsync(refused, HttpStatusCode.TooManyRequests);
        // The count is per day, so the wait can be anything up to 24 hours.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalHours, 0, 24);
    }

    // One batch of 100 events of count 1,000,000 each used to add 100,000,000 to the day's summary.
    [Fact]
    public async Task The_batch_intakes_bound_the_counts_of_a_client_per_day()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.BatchCountsPerClientPerDay = 1000;
            o.BatchCountsPerAddressPerDay = 1500;
            o.OperatorKey = "operator-key-for-the-guard-tests";
        });
        using var client = server.NewClient();
        // Two events of the given count, so batch(300) adds 600 and batch(200) adds 400.
        var batch = (int count) => new EventBatchRequest([new EventCount("game end", count), new EventCount("game start", count)]);

        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", batch(300));
        // 600 + 600 = 1200 is over 1000, and the batch is refused as a whole, not cut down to the
        // 400 still free.
        var over = await client.SendAsync(HttpMethod.Post, "/analytics/batch", batch(300));
        await Client.ProblemAsync(over, HttpStatusCode.TooManyRequests);
        Assert.NotNull(over.Headers.RetryAfter);
        await Client.ProblemAsync(await client.SendAsync(HttpMethod.Post, "/analytics/batch",
            new EventBatchRequest([.. Enumerable.Range(0, 100).Select(i => new EventCount("e" + i, EventLimits.MaxCountPerEvent))])), HttpStatusCode.TooManyRequests);
        // The refused batch took nothing: what is left of the day still goes in.
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", batch(200));

        // Attribution: an id that never registered shares its sender's count, a registered one has its own, and all
        // the registered ones of an address share a wider bound.
        var invented = new EventBatchRequest([new EventCount("install", 600)], Guid.NewGuid().ToString("N"));
        // Passes although the same client has just used up its 1000 on analytics, so attribution
        // keeps a count of its own.
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/attribution/events", invented);
        // A new invented id doesn't help: 600 + 600 = 1200 is over the sender's 1000.
        await Client.ProblemAsync(await client.SendAsync(HttpMethod.Post, "/attribution/events", invented with { InstallationId = Guid.NewGuid().ToString("N") }),
            HttpStatusCode.TooManyRequests);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++)
        {
            var registered = Guid.NewGuid().ToString("N");
            await client.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(registered));
            // Each id stays under its own 1000, but together they add up to 600, 1200 and 1800
            // against the address's 1500, so the third is refused. The 600 from the invented id
            // isn't in this sum, or the second would already fail.
            statuses.Add((await client.SendAsync(HttpMethod.Post, "/attribution/events", invented with { InstallationId = registered })).StatusCode);
        }

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);

        using var summary = new HttpRequestMessage(HttpMethod.Get, "/operator/events/summary");
        summary.Headers.Add("X-Operator-Key", "operator-key-for-the-guard-tests");
        var rows = (await Client.OkAsync<EventSummaryResult>(await client.Http.SendAsync(summary))).Rows;
        // 600 from the first batch and 400 from the last; the refused ones left nothing in the
        // summary.
        Assert.Equal(1000, rows.Where(r => r.Service == "analytics").Sum(r => r.Count));
        // 600 from the invented id and 600 from each of the two registered ones that were
        // accepted.
        Assert.Equal(1800, rows.Where(r => r.Service == "attribution").Sum(r => r.Count));
    }

    [Fact]
    public async Task The_intakes_share_a_byte_budget_per_address_and_day()
    {
        await using var server = await TestServer.StartAsync(o => o.IntakeBytesPerAddressPerDay = 2000);
        using var near = server.NewClientFrom("127.0.0.1");
        using var far = server.NewClientFrom("127.0.0.2");
        // Two events with 250 characters of padding make each body a little over 500 bytes, so
        // three fit into 2000 and five can't.
        var values = new Dictionary<string, string> { ["padding"] = new string('x', 250) };
        var batch = new EventBatchRequest([new EventCount("game end", 1, values), new EventCount("game start", 1, values)]);

        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 5; i++)
        {
            // Alternates between two intakes, so the budget runs out only if they draw on the same
            // one.
            statuses.Add((await near.SendAsync(HttpMethod.Post, i % 2 == 0 ? "/analytics/batch" : "/social/app-events", batch)).StatusCode);
        }

        // The fourth answer is left unchecked, as it falls right at the edge of the budget.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], statuses.Take(3));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        await Client.ProblemAsync(await near.SendAsync(HttpMethod.Post, "/analytics/events", new AnalyticsEventRequest("game start", values)), HttpStatusCode.TooManyRequests);
        // The same batch from a second loopback address passes, because that address has its own
        // budget.
        await far.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", batch);
    }

    [Fact]
    public async Task A_client_trickling_its_headers_is_cut_after_the_header_time_out()
    {
        await using var server = await TestServer.StartAsync(o => o.RequestHeadersTimeout = TimeSpan.FromSeconds(2));
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        var watch = Stopwatch.StartNew();
        // The blank line that ends the headers is never sent, so the request stays unfinished.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: x\r\n"));

        // One header line a second, for at most 20 s: the server must close the connection well before.
        var closed = false;
        for (var i = 0; i < 20 && !closed; i++)
        {
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"X-Slow-{i}: {i}\r\n"));
                using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                // The one-second read also serves as the pause between lines. A read that
                // completes counts as closed, whether it brings 0 bytes or a last error answer;
                // while the connection stays open the read is cancelled and the loop goes on.
                closed = await stream.ReadAsync(new byte[1024], wait.Token) is var n && n >= 0;
            }
            catch (OperationCanceledException)
            {
            }
            catch (IOException)
            {
                // A reset connection shows up as an exception from the write or the read.
                closed = true;
            }
        }

        Assert.True(closed, "the connection stayed open");
        // The lower bound rules out a server that drops the connection at once, the upper one
        // leaves slack over the 2 seconds set.
        Assert.InRange(watch.Elapsed.TotalSeconds, 1.5, 8);
    }

    [Fact]
    public async Task Connections_beyond_the_cap_are_refused_until_one_closes()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnections = 2);
        var port = server.BaseAddress.Port;
        using var one = await OpenAsync(port);
        using var two = await OpenAsync(port);
        // Asking over both sockets shows that the server itself has taken them, not just the
        // system's accept queue. They stay open afterwards and fill the cap.
        Assert.Equal("200", await AskHealthAsync(one));
        Assert.Equal("200", await AskHealthAsync(two));

        using (var three = await OpenAsync(port))
        {
            // The connect succeeds even beyond the cap, since the operating system completes it;
            // the refusal only shows when the server closes the socket.
            Assert.Null(await AskHealthAsync(three));
        }

        one.Dispose();
        // Gives the server time to notice the close and free the place before the next connection
        // arrives.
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
            // A server that neither answers nor closes within 5 seconds ends in a cancellation
            // that isn't caught here, so the test fails instead of taking it for a refusal.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            var buffer = new byte[1024];
            var n = await stream.ReadAsync(buffer, wait.Token);
            // Zero bytes mean an orderly close. Otherwise the second word of "HTTP/1.1 200 OK" is
            // the status.
            return n == 0 ? null : Encoding.ASCII.GetString(buffer, 0, n).Split(' ')[1];
        }
        catch (IOException)
        {
            return null;
        }
    }
}
