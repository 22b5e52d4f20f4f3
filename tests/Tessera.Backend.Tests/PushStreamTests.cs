/*
 * Opens long-lived event streams against a running server and checks how many may exist, when they
 * end and what they receive. A client registers an installation id for a token, opens a stream
 * with that token through OpenStream, and an operator request then sends a message whose delivered
 * count is compared with what the stream reads. PushHub's counters show the server's side of the
 * same streams. Opening and closing take effect on the server at their own pace, so tests read the
 * "ready" event first and poll with Eventually after a close.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tessera.Backend.Contracts;
using Tessera.Backend.Push;

namespace Tessera.Backend.Tests;

/// <summary>Push streams over real HTTP: their waits across heartbeats, their caps, and who may keep one open.</summary>
public sealed class PushStreamTests
{
    private const string Key = "operator-key-for-the-guard-tests";

    private static string NewInstallation() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// Registering is not neutral: doing it again for the same id ends the stream opened with the
    /// earlier token.
    /// </summary>
    private static async Task<string> RegisterAsync(Client client, string installation) =>
        (await client.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(installation))).Token;

    /// <summary>
    /// Returns how many streams the message was delivered to. Leaving out the installation sets the
    /// request's last argument to true, in place of naming one target.
    /// </summary>
    private static async Task<int> SendAsync(Client client, string text, string? installation = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/operator/push")
        {
            Content = System.Net.Http.Json.JsonContent.Create(new PushSendRequest(text, null, installation, installation is null), options: BackendJson.Options),
        };
        // Set on this message alone, so the client's other requests go out without the operator
        // key.
        request.Headers.Add("X-Operator-Key", Key);
        return (await Client.OkAsync<PushSendResult>(await client.Http.SendAsync(request))).Delivered;
    }

    /// <summary>An open stream whose "ready" has been read.</summary>
    private sealed class OpenStream : IDisposable
    {
        /// <summary>
        /// Kept so that Dispose can close the connection, which is how the server learns that the
        /// client has gone.
        /// </summary>
        private readonly HttpResponseMessage _response;

        private OpenStream(HttpResponseMessage response, StreamReader reader)
        {
            _response = response;
            Reader = reader;
        }

        public StreamReader Reader { get; }

        /// <summary>
        /// Returns only after "ready" has arrived, so a caller may send a message at once and
        /// expect this stream to count.
        /// </summary>
        public static async Task<OpenStream> OpenAsync(Client client, string token)
        {
            var response = await TryOpenAsync(client, token);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8);
            Assert.Equal("event: ready", await reader.ReadLineAsync());
            return new OpenStream(response, reader);
        }

        /// <summary>
        /// Gives back the raw response so that refusals can be examined too. Waiting for headers
        /// only is essential: by default SendAsync would wait for the end of a body that stays
        /// open.
        /// </summary>
        public static Task<HttpResponseMessage> TryOpenAsync(Client client, string token)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        }

        /// <summary>Reads until the next event of the kind; false when the stream ended first.</summary>
        public async Task<bool> NextAsync(string kind)
        {
            // The 20 seconds apply to each line, not to the whole wait, and running out throws
            // TimeoutException. A null line means the stream has ended.
            while (await Reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) is { } line)
            {
                // Stops at the event line and leaves its data lines unread; the next call skips
                // them because they don't match.
                if (line == "event: " + kind)
                {
                    return true;
                }
            }

            return false;
        }

        /// <summary>Whether the server ended the stream (pings and messages before the end are skipped).</summary>
        public async Task<bool> EndedAsync()
        {
            // A stream that stays open and silent fails by TimeoutException, so this method never
            // returns false.
            while (await Reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) is not null)
            {
            }

            return true;
        }

        public void Dispose()
        {
            Reader.Dispose();
            _response.Dispose();
        }
    }

    // Each heartbeat used to start a new wait for a message and leave the last one pending: 300 streams held for a
    // day piled up millions of them.
    [Fact]
    public async Task A_stream_held_through_several_heartbeats_keeps_one_outstanding_read()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.OperatorKey = Key;
            // Short enough that the eight beats below pass in well under a second.
            o.PushHeartbeat = TimeSpan.FromMilliseconds(40);
        });
        var hub = server.Service<PushHub>();
        using var client = server.NewClient();
        var installations = Enumerable.Range(0, 3).Select(_ => NewInstallation()).ToList();
        var streams = new List<OpenStream>();
        foreach (var installation in installations)
        {
            streams.Add(await OpenStream.OpenAsync(client, await RegisterAsync(client, installation)));
        }

        for (var beat = 0; beat < 8; beat++)
        {
            foreach (var stream in streams)
            {
                Assert.True(await stream.NextAsync("ping"));
            }
        }

        // One read per stream. Had each of the eight beats left a read behind, there could be 24
        // more.
        Assert.Equal(3, hub.OutstandingReads);

        // The wait kept across the heartbeats still takes the message.
        Assert.Equal(1, await SendAsync(client, "after the pings", installations[1]));
        Assert.True(await streams[1].NextAsync("message"));
        // Waiting for a ping after the message gives the server time to start its next read;
        // counting right after the message could find one too few.
        Assert.True(await streams[1].NextAsync("ping"));
        Assert.Equal(3, hub.OutstandingReads);

        foreach (var stream in streams)
        {
            stream.Dispose();
        }

        // The server notices a dropped connection some time after Dispose, so the counts are
        // polled.
        await Eventually(() => hub.OutstandingReads == 0 && hub.OpenStreams == 0);
    }

    [Fact]
    public async Task Streams_are_capped_per_address_and_in_all_and_a_new_client_still_gets_health()
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            o.MaxPushStreamsPerAddress = 2;
            o.MaxPushStreams = 3;
        });
        // Distinct loopback addresses make the server count these clients separately.
        using var first = server.NewClientFrom("127.0.0.1");
        using var second = server.NewClientFrom("127.0.0.2");
        using var third = server.NewClientFrom("127.0.0.3");
        var open = new List<OpenStream>
        {
            await OpenStream.OpenAsync(first, await RegisterAsync(first, NewInstallation())),
            await OpenStream.OpenAsync(first, await RegisterAsync(first, NewInstallation())),
        };

        // This address holds 2 of its 2 streams but only 2 of 3 are open in all, so the address
        // cap alone can refuse: 429.
        var overAddress = await OpenStream.TryOpenAsync(first, await RegisterAsync(first, NewInstallation()));
        await Client.ProblemAsync(overAddress, HttpStatusCode.TooManyRequests);
        Assert.NotNull(overAddress.Headers.RetryAfter);

        open.Add(await OpenStream.OpenAsync(second, await RegisterAsync(second, NewInstallation())));
        // This address holds none, but all 3 places are taken, so the overall cap answers with
        // 503.
        var overAll = await OpenStream.TryOpenAsync(third, await RegisterAsync(third, NewInstallation()));
        await Client.ProblemAsync(overAll, HttpStatusCode.ServiceUnavailable);

        using var newcomer = server.NewClientFrom("127.0.0.4");
        Assert.Equal(HttpStatusCode.OK, (await newcomer.Http.GetAsync("/health")).StatusCode);

        // A closed stream frees its place.
        open[0].Dispose();
        // Three open less one closed. Opening before the server has freed the place would be
        // refused again.
        await Eventually(() => server.Service<PushHub>().OpenStreams == 2);
        using var later = await OpenStream.OpenAsync(third, await RegisterAsync(third, NewInstallation()));
        // The first stream is disposed a second time here, which its reader and response both
        // tolerate.
        foreach (var stream in open)
        {
            stream.Dispose();
        }
    }

    [Fact]
    public async Task An_installation_has_one_stream_and_a_new_registration_ends_the_stream_of_the_old_token()
    {
        await using var server = await TestServer.StartAsync(o => o.OperatorKey = Key);
        using var owner = server.NewClientFrom("127.0.0.1");
        using var intruder = server.NewClientFrom("127.0.0.2");
        var installation = NewInstallation();

        // The same token opening again: the older stream ends, the newer one gets the message.
        var token = await RegisterAsync(owner, installation);
        using var older = await OpenStream.OpenAsync(owner, token);
        using var newer = await OpenStream.OpenAsync(owner, token);
        Assert.True(await older.EndedAsync());
        // Exactly one delivery proves the older stream is no longer counted as a receiver.
        Assert.Equal(1, await SendAsync(owner, "to the newer", installation));
        Assert.True(await newer.NextAsync("message"));

        // Whoever registers the id takes it over; the owner registering again ends that stream at once.
        using var hijacked = await OpenStream.OpenAsync(intruder, await RegisterAsync(intruder, installation));
        Assert.True(await newer.EndedAsync());
        var again = await RegisterAsync(owner, installation);
        Assert.True(await hijacked.EndedAsync());
        // Registering opens no stream by itself, and the intruder's has ended, so nobody is left
        // to receive.
        Assert.Equal(0, await SendAsync(owner, "after the new registration", installation));

        using var back = await OpenStream.OpenAsync(owner, again);
        Assert.Equal(1, await SendAsync(owner, "only to the owner", installation));
        Assert.True(await back.NextAsync("message"));
    }

    /// <summary>
    /// Polls up to 200 times, 25 ms apart, about five seconds. The condition is evaluated once more
    /// at the end, so it must stay true once reached.
    /// </summary>
    private static async Task Eventually(Func<bool> condition)
    {
        for (var i = 0; i < 200 && !condition(); i++)
        {
            await Task.Delay(25);
        }

        Assert.True(condition());
    }
}
