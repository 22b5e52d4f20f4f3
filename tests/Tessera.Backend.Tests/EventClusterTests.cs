/*
 * Checks that two server instances behave as one service when they share a PostgreSQL database and
 * a Redis prefix. Every test starts such a pair with StartPairAsync, acts through one instance and
 * looks at the result through the other. Counts and tokens are written on one side and used on the
 * other; push streams are opened on one side and then reached or ended from the other. The streams
 * are long-lived HTTP responses read line by line, and a test waits for the "ready" line before it
 * goes on.
 */
using System.Net.Http.Headers;
using System.Text;
using Tessera.Backend.Contracts;
using Tessera.Backend.Ranking;
using Tessera.Backend.Tests.Engines;

namespace Tessera.Backend.Tests;

/// <summary>The event intakes and push of two server instances over one PostgreSQL database and one Redis.</summary>
[Collection("Engines")]
public sealed class EventClusterTests(EnginesFixture engines)
{
    private const string Key = "cluster-operator-key-of-24-chars";
    private const string Installation = "abcdefabcdefabcdefabcdefabcdef01";

    /// <summary>
    /// RequireEngines must come first, because it skips or fails the test while Postgres and Redis
    /// are still null. Each call takes a new database and prefix, so tests on the shared engines do
    /// not see each other's rows or messages.
    /// </summary>
    private async Task<(TestServer A, TestServer B)> StartPairAsync()
    {
        engines.RequireEngines();
        var store = await engines.Postgres!.CreateDatabaseAsync();
        var prefix = RedisEngine.NewPrefix();
        // Both instances get this same object, made of the bytes 7 to 70.
        var secret = new Secrets(Enumerable.Range(7, 64).Select(i => (byte)i).ToArray());
        // Both starts are under way before either is awaited, so the two instances come up side by
        // side on the same empty database.
        var a = TestServer.StartAsync(Configure);
        var b = TestServer.StartAsync(Configure);
        return (await a, await b);

        void Configure(Server.ServerOptions o)
        {
            o.PostgresAddress = store;
            o.RankIndex = RankIndexKind.Shared;
            o.RedisAddress = engines.Redis!.Address;
            o.RedisPrefix = prefix;
            o.Secrets = secret;
            o.OperatorKey = Key;
        }
    }

    /// <summary>
    /// Builds a new message for each call, since an HttpRequestMessage can be sent only once. The
    /// body is declared as object, so its runtime type is passed for the JSON to hold its
    /// properties.
    /// </summary>
    private static HttpRequestMessage Operator(HttpMethod method, string path, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Add("X-Operator-Key", Key);
        if (body is not null) request.Content = System.Net.Http.Json.JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        return request;
    }

    /// <summary>
    /// RequireEngines skips at run time, which needs SkippableFact; under a plain Fact the skip
    /// would show up as a failure.
    /// </summary>
    [SkippableFact]
    public async Task Counts_sent_to_either_instance_add_up_in_the_shared_database()
    {
        var (a, b) = await StartPairAsync();
        await using var _a = a;
        await using var _b = b;
        using var onA = a.NewClient();
        using var onB = b.NewClient();
        await onA.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", new EventBatchRequest([new EventCount("game end", 2)]));
        await onB.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", new EventBatchRequest([new EventCount("game end", 3)]));
        // This third count goes to attribution, not analytics, so the analytics sum stays 2 + 3 =
        // 5.
        var values = new Dictionary<string, string> { ["af_level_achieved"] = "game end" };
        await onB.CallAsync<EventBatchResult>(HttpMethod.Post, "/attribution/events", new EventBatchRequest([new EventCount("game end", 1, values)], Installation));

        // The day is fixed because the servers count by the test clock. Single also fails if the
        // two instances left separate rows instead of one sum.
        var summary = await Client.OkAsync<EventSummaryResult>(await onB.Http.SendAsync(Operator(HttpMethod.Get, "/operator/events/summary?day=2026-06-01")));
        Assert.Equal(5, summary.Rows.Single(r => r.Service == "analytics" && r.Name == "game end").Count);
        // Sent through B and read through A, so the values must have come from the shared store.
        var own = await Client.OkAsync<AttributionEventsResult>(await onA.Http.SendAsync(Operator(HttpMethod.Get, "/operator/attribution/" + Installation)));
        Assert.Equal("game end", Assert.Single(own.Events).Values["af_level_achieved"]);
    }

    [SkippableFact]
    public async Task A_message_sent_through_one_instance_reaches_a_stream_held_by_the_other()
    {
        var (a, b) = await StartPairAsync();
        await using var _a = a;
        await using var _b = b;
        using var onA = a.NewClient();
        using var onB = b.NewClient();
        // Registered on one instance, streamed from the other: the token is in the shared database.
        var token = (await onA.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(Installation))).Token;
        using var streamRequest = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        streamRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The stream stays open, so the call must return after the headers; the default would wait
        // for the end of the body.
        using var response = await onB.Http.SendAsync(streamRequest, HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8);
        // Reading "ready" first makes sure the stream is open before the message is sent.
        Assert.Equal("event: ready", await reader.ReadLineAsync());

        var sent = await Client.OkAsync<PushSendResult>(await onA.Http.SendAsync(Operator(HttpMethod.Post, "/operator/push", new PushSendRequest("across", "ops", Installation))));
        // One stream is open, yet 2 is expected here, while the single-server test expects 1. The
        // number is therefore not a plain count of open streams.
        Assert.Equal(2, sent.Delivered);
        string? line;
        // Skips other lines up to the first JSON data. If the stream ends, line is null and the
        // assertion below fails instead of the loop going on.
        while ((line = await reader.ReadLineAsync()) is not null && !line.StartsWith("data: {", StringComparison.Ordinal))
        {
        }

        Assert.Equal("""data: {"sender":"ops","text":"across"}""", line);
    }

    // The older stream of an installation, and the stream of a replaced token, end on whichever instance holds them.
    [SkippableFact]
    public async Task A_stream_held_by_one_instance_ends_when_its_installation_opens_or_registers_again_on_the_other()
    {
        var (a, b) = await StartPairAsync();
        await using var _a = a;
        await using var _b = b;
        using var onA = a.NewClient();
        using var onB = b.NewClient();
        var installation = Guid.NewGuid().ToString("N");
        var token = (await onA.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(installation))).Token;

        // The order matters: the older stream is open on A before the same token opens one on B,
        // and that second opening must end the first.
        using var older = await OpenAsync(onA, token);
        using var newer = await OpenAsync(onB, token);
        await EndsAsync(older);

        // Registering again on A replaces the token, which must end the stream that B holds under
        // the old one.
        await onA.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(installation));
        await EndsAsync(newer);
    }

    /// <summary>An open stream past its "ready"; disposing the reader closes it.</summary>
    private static async Task<StreamReader> OpenAsync(Client client, string token)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The response is not disposed here, because that would close the stream the caller goes
        // on reading.
        var response = await client.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8);
        Assert.Equal("event: ready", await reader.ReadLineAsync());
        return reader;
    }

    /// <summary>Reads until the server ends the stream; a stream still open after 20 s fails the wait.</summary>
    private static async Task EndsAsync(StreamReader reader)
    {
        // The 20 s apply to each line read, so every line that arrives starts the wait anew.
        while (await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)) is not null)
        {
        }
    }
}
