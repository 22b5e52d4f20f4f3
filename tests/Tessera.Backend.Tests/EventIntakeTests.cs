/*
 * Tests event counting, the operator routes and push delivery against one server reached over
 * HTTP. Each test starts its own server, so totals begin at zero and can be compared exactly.
 * Events go in through the batch routes and are read back through the operator routes, which need
 * the key that StartAsync gave the server. Days come from the server's test clock, which a test
 * moves forward by hand. The last test does the same work through OperatorCommand and checks its
 * exit codes and text.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tessera.Backend.Contracts;
using Tessera.Server;

namespace Tessera.Backend.Tests;

/// <summary>The event intakes, the operator routes and the push stream over real HTTP.</summary>
public sealed class EventIntakeTests
{
    private const string Key = "operator-key-for-the-event-tests";
    /// <summary>
    /// A well-formed id of 32 hex digits; the bad batches below use a missing id and a path
    /// instead.
    /// </summary>
    private const string Installation = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A null key starts a server without an operator key, the case that must answer 403.
    /// </summary>
    private static Task<TestServer> StartAsync(string? key = Key) => TestServer.StartAsync(o => o.OperatorKey = key);

    /// <summary>
    /// A null key leaves the header out altogether, which is a different case from sending a wrong
    /// one. The default is the right key, so tests about other things need not name it.
    /// </summary>
    private static HttpRequestMessage Operator(HttpMethod method, string path, string? key = Key, object? body = null)
    {
        var request = new HttpRequestMessage(method, path);
        if (key is not null) request.Headers.Add("X-Operator-Key", key);
        if (body is not null) request.Content = System.Net.Http.Json.JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        return request;
    }

    /// <summary>
    /// Builds counts without values or an installation id, which is enough for the analytics and
    /// social routes; attribution events need the full request.
    /// </summary>
    private static EventBatchRequest Batch(params (string Name, int Count)[] events) =>
        new([.. events.Select(e => new EventCount(e.Name, e.Count))]);

    [Fact]
    public async Task Batches_add_up_per_event_and_day_and_the_operator_summary_shows_them()
    {
        await using var server = await StartAsync();
        using var client = server.NewClient();
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", Batch(("game start", 1), ("main menu_open", 300)));
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", Batch(("main menu_open", 200)));
        // Moving the clock one day on makes the next "game start" open a new row instead of adding
        // to the first day's count of 1.
        server.Clock.Advance(TimeSpan.FromDays(1));
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", Batch(("game start", 2)));
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/social/app-events", Batch(("game start", 1)));

        var all = await Client.OkAsync<EventSummaryResult>(await client.Http.SendAsync(Operator(HttpMethod.Get, "/operator/events/summary")));
        // The comparison covers the order too: newer day first, then service, then name. The 300
        // and 200 sent for "main menu_open" must come back as one row of 500.
        Assert.Equal(
            [("2026-06-02", "analytics", "game start", 2L), ("2026-06-02", "social", "game start", 1L),
             ("2026-06-01", "analytics", "game start", 1L), ("2026-06-01", "analytics", "main menu_open", 500L)],
            all.Rows.Select(r => (r.Day, r.Service, r.Name, r.Count)));
        var oneDay = await Client.OkAsync<EventSummaryResult>(await client.Http.SendAsync(Operator(HttpMethod.Get, "/operator/events/summary?day=2026-06-01")));
        Assert.All(oneDay.Rows, r => Assert.Equal("2026-06-01", r.Day));
    }

    [Fact]
    public async Task Attribution_events_are_kept_per_installation_with_their_values()
    {
        await using var server = await StartAsync();
        using var client = server.NewClient();
        var values = new Dictionary<string, string> { ["af_level"] = "game start" };
        // The two batches have the same installation, name and values, so they must merge into one
        // row with 2 + 1 = 3. Assert.Single fails if they are kept apart.
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/attribution/events", new EventBatchRequest([new EventCount("game start", 2, values)], Installation));
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/attribution/events", new EventBatchRequest([new EventCount("game start", 1, values)], Installation));

        var own = await Client.OkAsync<AttributionEventsResult>(await client.Http.SendAsync(Operator(HttpMethod.Get, "/operator/attribution/" + Installation)));
        var row = Assert.Single(own.Events);
        Assert.Equal(("game start", 3L, "game start"), (row.Name, row.Count, row.Values["af_level"]));
    }

    [Fact]
    public async Task A_social_app_event_belongs_to_the_user_of_a_valid_token_and_a_bad_token_is_refused()
    {
        await using var server = await StartAsync();
        using var client = server.NewClient();
        var token = await client.SocialSignInAsync("Ada");
        // From here on the client sends the social token with its calls, so the first event is
        // posted as that user.
        client.Ticket = token;
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/social/app-events", Batch(("game end", 1)));
        // The ticket given here takes the place of the client's own for this call. The body is the
        // one just accepted, so the refusal can only come from the token.
        var refused = await client.SendAsync(HttpMethod.Post, "/social/app-events", Batch(("game end", 1)), ticket: "sn1.forged");
        await Client.ProblemAsync(refused, HttpStatusCode.Unauthorized);
    }

    /// <summary>
    /// Each row breaks one rule: no events, an empty name, a count of 0, a count of 1000001, a line
    /// break in the name, no installation id, and an id that is a path. In a raw string the \n
    /// stays two characters, so it is the server's JSON reader that turns it into a line break.
    /// </summary>
    public static TheoryData<string, string> BadBatches => new()
    {
        { "/analytics/batch", """{"events":[]}""" },
        { "/analytics/batch", """{"events":[{"name":"","count":1}]}""" },
        { "/analytics/batch", """{"events":[{"name":"game start","count":0}]}""" },
        { "/analytics/batch", """{"events":[{"name":"game start","count":1000001}]}""" },
        { "/analytics/batch", """{"events":[{"name":"bad\nname","count":1}]}""" },
        { "/attribution/events", """{"events":[{"name":"game start","count":1}]}""" },
        { "/attribution/events", """{"events":[{"name":"game start","count":1}],"installationId":"../../etc"}""" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_with_a_reason_and_nothing_is_stored(string route, string body)
    {
        await using var server = await StartAsync();
        using var client = server.NewClient();
        // The body is sent as raw text, so that it reaches the server exactly as written in the
        // table.
        await Client.ProblemAsync(await client.SendRawAsync(HttpMethod.Post, route, body), HttpStatusCode.BadRequest);

        var all = await Client.OkAsync<EventSummaryResult>(await client.Http.SendAsync(Operator(HttpMethod.Get, "/operator/events/summary")));
        Assert.Empty(all.Rows);
    }

    /// <summary>
    /// A server without a key answers 403 whatever the caller sends. With a key, a missing or wrong
    /// one gives 401. The last row adds one character to the right key, so a check of only its
    /// beginning would not pass.
    /// </summary>
    [Theory]
    [InlineData(null, "no key", HttpStatusCode.Forbidden)]
    [InlineData(Key, null, HttpStatusCode.Unauthorized)]
    [InlineData(Key, "wrong", HttpStatusCode.Unauthorized)]
    [InlineData(Key, Key + "x", HttpStatusCode.Unauthorized)]
    public async Task The_operator_routes_need_the_servers_operator_key(string? serverKey, string? given, HttpStatusCode status)
    {
        await using var server = await StartAsync(serverKey);
        using var client = server.NewClient();
        // The push request is otherwise valid, with a text and one target, so its refusal comes
        // from the key and not from the body.
        foreach (var request in new[]
        {
            Operator(HttpMethod.Get, "/operator/events/summary", given),
            Operator(HttpMethod.Get, "/operator/attribution/" + Installation, given),
            Operator(HttpMethod.Post, "/operator/push", given, new PushSendRequest("hi", All: true)),
        })
        {
            await Client.ProblemAsync(await client.Http.SendAsync(request), status);
        }
    }

    [Fact]
    public async Task A_push_message_reaches_the_open_stream_of_its_installation_only_and_a_replaced_token_is_refused()
    {
        await using var server = await StartAsync();
        using var client = server.NewClient();
        // Registering the same installation twice replaces its token: the first one must then be
        // refused, and the stream below opens with the second.
        var first = await client.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(Installation));
        var token = (await client.CallAsync<PushRegisterResult>(HttpMethod.Post, "/push/register", new PushRegisterRequest(Installation))).Token;
        await Client.ProblemAsync(await client.SendAsync(HttpMethod.Get, "/push/stream", ticket: first.Token), HttpStatusCode.Unauthorized);

        using var streamRequest = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
        streamRequest.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // Returns once the headers are in; waiting for the whole body would hang, as the stream
        // stays open.
        using var response = await client.Http.SendAsync(streamRequest, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal("text/event-stream", response.Content.Headers.ContentType?.MediaType);
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(), Encoding.UTF8);
        Assert.Equal("event: ready", await reader.ReadLineAsync());

        // Sends with the right key and returns the number of deliveries the server reports.
        async Task<int> Send(PushSendRequest request) =>
            (await Client.OkAsync<PushSendResult>(await client.Http.SendAsync(Operator(HttpMethod.Post, "/operator/push", body: request)))).Delivered;

        // Another installation's message counts 0 deliveries, while the own one and the one to all
        // count 1 each. All three go out before the stream is read further, so the lines below
        // must show the last two in this order.
        Assert.Equal(0, await Send(new PushSendRequest("not yours", InstallationId: "ffffffffffffffffffffffffffffffff")));
        Assert.Equal(1, await Send(new PushSendRequest("hello", "ops", Installation)));
        Assert.Equal(1, await Send(new PushSendRequest("to all", All: true)));

        // Reads on until two JSON messages have come, keeping the other lines of the stream as
        // well. Had "not yours" been delivered, it would be the first of them and the comparison
        // would fail.
        var lines = new List<string>();
        while (lines.Count(l => l.StartsWith("data: {", StringComparison.Ordinal)) < 2) lines.Add((await reader.ReadLineAsync())!);
        // The second message was sent without a sender and must arrive with "operator" in its
        // place.
        Assert.Equal(["""data: {"sender":"ops","text":"hello"}""", """data: {"sender":"operator","text":"to all"}"""],
            lines.Where(l => l.StartsWith("data: {", StringComparison.Ordinal)));
        // An installation and All together name two targets, which the server must refuse rather
        // than choose one.
        await Client.ProblemAsync(await client.Http.SendAsync(Operator(HttpMethod.Post, "/operator/push", body: new PushSendRequest("both", null, Installation, All: true))),
            HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task The_operator_command_sends_and_summarises_through_a_running_server()
    {
        await using var server = await StartAsync();
        using var client = server.NewClient();
        await client.CallAsync<EventBatchResult>(HttpMethod.Post, "/analytics/batch", Batch(("game end", 4)));

        // All three commands write to the same two writers, so the checks look for a piece of text
        // and not for the whole output.
        var output = new StringWriter();
        var error = new StringWriter();
        // Exit code 0 means success. The summary prints day, service, name and count with tabs
        // between them, so the 4 events sent above end their line.
        Assert.Equal(0, await OperatorCommand.RunAsync(["summary", "--server", server.BaseAddress.ToString(), "--day", "2026-06-01"], output, error, operatorKey: Key));
        Assert.Contains("2026-06-01\tanalytics\tgame end\t4", output.ToString(), StringComparison.Ordinal);
        // No stream is open, so the message reaches nobody; the command still counts as successful
        // and reports 0.
        Assert.Equal(0, await OperatorCommand.RunAsync(["push", "--all", "--text", "hi", "--server", server.BaseAddress.ToString()], output, error, operatorKey: Key));
        Assert.Contains("Delivered to 0 open connection(s).", output.ToString(), StringComparison.Ordinal);
        // A refusal by the server becomes exit code 1 with the HTTP status in the error text, not
        // an exception.
        Assert.Equal(1, await OperatorCommand.RunAsync(["summary", "--server", server.BaseAddress.ToString()], output, error, operatorKey: "wrong"));
        Assert.Contains("401", error.ToString(), StringComparison.Ordinal);
    }
}
