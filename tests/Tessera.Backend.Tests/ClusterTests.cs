using System.Net;
using Tessera.Backend.Contracts;
using Tessera.Backend.Ranking;
using Tessera.Backend.Tests.Engines;
using Tessera.Server;

namespace Tessera.Backend.Tests;

/// <summary>Two server instances over one PostgreSQL database and one Redis, as behind a load balancer.</summary>
[Collection("Engines")]
public sealed class ClusterTests(EnginesFixture engines)
{
    private static readonly Secrets SharedSecret = new(Enumerable.Range(100, 64).Select(i => (byte)i).ToArray());

    private async Task<(TestServer A, TestServer B)> StartPairAsync(Action<ServerOptions>? more = null)
    {
        engines.RequireEngines();
        var store = await engines.Postgres!.CreateDatabaseAsync();
        var prefix = RedisEngine.NewPrefix();
        void Configure(ServerOptions o)
        {
            o.PostgresAddress = store;
            o.RankIndex = RankIndexKind.Shared;
            o.RedisAddress = engines.Redis!.Address;
            o.RedisPrefix = prefix;
            o.Secrets = SharedSecret;
            more?.Invoke(o);
        }

        var a = TestServer.StartAsync(Configure);
        var b = TestServer.StartAsync(Configure);
        return (await a, await b);
    }

    [SkippableFact]
    public async Task Two_players_served_round_robin_see_each_others_scores_and_ranks_at_once()
    {
        var (a, b) = await StartPairAsync();
        await using var _a = a;
        await using var _b = b;
        using var aliceOnA = a.NewClient();
        using var bobOnB = b.NewClient();
        await aliceOnA.LoginDeviceAsync("alice");
        await bobOnB.LoginDeviceAsync("bob");
        await aliceOnA.SetNameAsync("Alice");
        await bobOnB.SetNameAsync("Bob");

        // Each ticket, issued by one instance, works on the other.
        using var aliceOnB = b.NewClient();
        using var bobOnA = a.NewClient();
        aliceOnB.Ticket = aliceOnA.Ticket;
        bobOnA.Ticket = bobOnB.Ticket;
        Assert.Equal(aliceOnA.PlayerId, (await aliceOnB.AccountAsync()).PlayerId);

        var rounds = new[] { (Alice: 100, Bob: 50), (Alice: 100, Bob: 150), (Alice: 200, Bob: 200), (Alice: 90, Bob: 300) };
        var turn = 0;
        foreach (var (alice, bob) in rounds)
        {
            // Requests alternate between the instances, as round-robin balancing sends them.
            var (aliceClient, bobClient) = turn++ % 2 == 0 ? (aliceOnB, bobOnA) : (aliceOnA, bobOnB);
            await aliceClient.UpdateAsync(Boards.Classic, alice);
            await bobClient.UpdateAsync(Boards.Classic, bob);

            var page = await bobOnB.PageAsync(Boards.Classic, 0);
            var expected = ExpectedBoard(rounds.Take(turn));
            Assert.Equal(expected, page.Select(e => (e.DisplayName!, e.Position, e.StatValue)));
            Assert.Equal(expected, (await aliceOnA.PageAsync(Boards.Classic, 0)).Select(e => (e.DisplayName!, e.Position, e.StatValue)));
            Assert.Equal(expected.Single(e => e.Name == "Alice").Position, Assert.Single(await aliceOnB.AroundAsync(Boards.Classic, null, 1)).Position);
        }

        // A name changed on one instance shows on the other's pages at once, though that one kept the old name.
        await aliceOnA.SetNameAsync("Alicia");
        Assert.Contains(await bobOnB.PageAsync(Boards.Classic, 0), e => e.DisplayName == "Alicia");

        // A ticket revoked on one instance is refused by the other at once, though that one kept its session.
        Assert.Equal(HttpStatusCode.OK, (await aliceOnA.SendAsync(HttpMethod.Delete, "/auth/session")).StatusCode);
        await Client.ProblemAsync(await aliceOnB.SendAsync(HttpMethod.Get, "/account"), HttpStatusCode.Unauthorized);
    }

    // Behind a balancer the operator's next request lands on another instance: its cookie must hold there, and
    // a ban made on one instance must hold on every other (log-ins, tickets and the shared board).
    [SkippableFact]
    public async Task A_console_session_and_a_ban_made_on_one_instance_hold_on_the_other()
    {
        var (a, b) = await StartPairAsync(o => o.OperatorKey = Console.ConsoleClient.Key);
        await using var _a = a;
        await using var _b = b;
        using var aliceOnB = b.NewClient();
        await aliceOnB.LoginDeviceAsync("alice");
        await aliceOnB.UpdateAsync(Boards.Classic, 100);
        using var bobOnB = b.NewClient();
        await bobOnB.LoginDeviceAsync("bob");
        await bobOnB.UpdateAsync(Boards.Classic, 50);

        using var consoleOnA = new Console.ConsoleClient(a.BaseAddress);
        await consoleOnA.SignInAsync();
        using var consoleOnB = new Console.ConsoleClient(b.BaseAddress);
        foreach (Cookie cookie in consoleOnA.Cookies.GetCookies(new Uri(a.BaseAddress, "/console")))
        {
            consoleOnB.Cookies.Add(new Uri(b.BaseAddress, "/console"), new Cookie(cookie.Name, cookie.Value, cookie.Path));
        }

        // The cookie signed by A reads B's pages; the ban goes through A while B holds Alice's session.
        Assert.Equal(HttpStatusCode.OK, (await consoleOnB.GetAsync("/console/players/" + aliceOnB.PlayerId)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await aliceOnB.SendAsync(HttpMethod.Get, "/account")).StatusCode);
        var banned = await consoleOnA.PostFormAsync("/console/players/" + aliceOnB.PlayerId, "ban", [new("length", "forever")]);
        Assert.Equal(HttpStatusCode.OK, banned.StatusCode);

        await Client.ProblemAsync(await aliceOnB.SendAsync(HttpMethod.Get, "/account"), HttpStatusCode.Unauthorized);
        using var aliceOnA = a.NewClient();
        await Client.ProblemAsync(await aliceOnA.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("alice", true)), HttpStatusCode.Forbidden);
        Assert.Equal([bobOnB.PlayerId], (await bobOnB.PageAsync(Boards.Classic, 0)).Select(e => e.PlayerId));
        using var bobOnA = a.NewClient();
        bobOnA.Ticket = bobOnB.Ticket;
        Assert.Equal([bobOnB.PlayerId], (await bobOnA.PageAsync(Boards.Classic, 0)).Select(e => e.PlayerId));

        // The dashboard's counts read the shared database.
        await bobOnA.SendAsync(HttpMethod.Post, "/attribution/events", new EventBatchRequest([new EventCount("game start", 3)], "cccccccccccccccccccccccccccccccc"));
        var dashboard = await (await consoleOnB.GetAsync("/console?from=2026-06-01&to=2026-06-01")).Content.ReadAsStringAsync();
        Assert.Contains("data-label=\"2026-06-01\" data-value=\"2\"", dashboard[dashboard.IndexOf("id=\"new-players\"", StringComparison.Ordinal)..]);
        Assert.Contains("data-label=\"2026-06-01\" data-value=\"1\"", dashboard[dashboard.IndexOf("id=\"installations\"", StringComparison.Ordinal)..]);
        Assert.Contains("data-series=\"attribution/game start\" data-label=\"2026-06-01\" data-value=\"3\"", dashboard);
    }

    [SkippableFact]
    public async Task Every_way_a_session_ends_on_one_instance_is_refused_by_the_other_that_kept_it()
    {
        var (a, b) = await StartPairAsync();
        await using var _a = a;
        await using var _b = b;
        using var onA = a.NewClient();
        using var onB = b.NewClient();

        // Refreshed on A: the old ticket, kept by B, is refused there at once.
        var first = await onA.LoginDeviceAsync("carol");
        await Client.OkAsync<AccountInfoResult>(await onB.SendAsync(HttpMethod.Get, "/account", ticket: first.SessionTicket));
        var refreshed = await Client.OkAsync<LoginResult>(await onA.SendAsync(HttpMethod.Post, "/auth/session/refresh", ticket: first.SessionTicket));
        await Client.ProblemAsync(await onB.SendAsync(HttpMethod.Get, "/account", ticket: first.SessionTicket), HttpStatusCode.Unauthorized);

        // Logged out everywhere on A: every ticket B kept is refused there at once.
        var second = await onA.LoginDeviceAsync("carol");
        foreach (var ticket in new[] { refreshed.SessionTicket, second.SessionTicket })
        {
            await Client.OkAsync<AccountInfoResult>(await onB.SendAsync(HttpMethod.Get, "/account", ticket: ticket));
        }

        await Client.OkAsync<RevokeAllSessionsResult>(await onA.SendAsync(HttpMethod.Delete, "/auth/sessions", ticket: second.SessionTicket));
        foreach (var ticket in new[] { refreshed.SessionTicket, second.SessionTicket })
        {
            await Client.ProblemAsync(await onB.SendAsync(HttpMethod.Get, "/account", ticket: ticket), HttpStatusCode.Unauthorized);
        }
    }

    [SkippableFact]
    public async Task Rate_limits_are_counted_across_the_instances()
    {
        var (a, b) = await StartPairAsync(o =>
        {
            o.LoginPermitsPerMinute = 3;
            o.ReadPermitsPerMinute = 2;
        });
        await using var _a = a;
        await using var _b = b;
        using var onA = a.NewClient();
        using var onB = b.NewClient();

        await onA.LoginDeviceAsync("d1");
        await onB.LoginDeviceAsync("d2");
        await onA.LoginDeviceAsync("d3");
        var limited = await onB.SendAsync(HttpMethod.Post, "/auth/device", new DeviceLoginRequest("d4"));

        await Client.ProblemAsync(limited, HttpStatusCode.TooManyRequests);
        Assert.InRange(limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);

        // One ticket's reads, counted per ticket and per address in one step, whichever instance serves them.
        onB.Ticket = onA.Ticket;
        await onA.AccountAsync();
        await onB.StatisticsAsync();
        var read = await onA.SendAsync(HttpMethod.Post, "/leaderboards/page", new GetLeaderboardRequest(Boards.Classic, 0, 10));
        await Client.ProblemAsync(read, HttpStatusCode.TooManyRequests);
        Assert.NotNull(read.Headers.RetryAfter);
    }

    [SkippableFact]
    public async Task A_write_committed_but_never_ranked_is_ranked_by_its_retry_or_the_next_start()
    {
        var (a, b) = await StartPairAsync();
        await using var _a = a;
        await using var _b = b;
        using var early = b.NewClient();
        using var late = b.NewClient();
        await early.LoginDeviceAsync("early");
        await late.LoginDeviceAsync("late");
        await early.UpdateAsync(Boards.Classic, 10);
        await late.UpdateAsync(Boards.Classic, 10);

        // As when an instance dies between the commit and Redis: the store holds the rise, the ranks do not.
        var classic = a.Backend.Statistics.Single(s => s.Name == Boards.Classic);
        await a.Backend.Store.UpdateStatisticsAsync(late.PlayerId!, [(classic, 50)], a.Clock.GetUtcNow());
        Assert.Equal([10, 10], (await early.PageAsync(Boards.Classic, 0)).Select(e => e.StatValue));

        // The client sends it again through the other instance: the value is unchanged, and the rank put right.
        await late.UpdateAsync(Boards.Classic, 50);
        Assert.Equal([(late.PlayerId!, 50), (early.PlayerId!, 10)], (await early.PageAsync(Boards.Classic, 0)).Select(e => (e.PlayerId, e.StatValue)));

        // Without a retry, the next start brings Redis up to the store.
        await a.Backend.Store.UpdateStatisticsAsync(early.PlayerId!, [(classic, 70)], a.Clock.GetUtcNow());
        await b.RestartAsync();
        using var reader = b.NewClient();
        reader.Ticket = early.Ticket;
        Assert.Equal([(early.PlayerId!, 70), (late.PlayerId!, 50)], (await reader.PageAsync(Boards.Classic, 0)).Select(e => (e.PlayerId, e.StatValue)));
    }

    // Higher value first; equal values in the order reached, which a max statistic only moves on a rise.
    private static List<(string Name, int Position, int StatValue)> ExpectedBoard(IEnumerable<(int Alice, int Bob)> rounds)
    {
        var best = new Dictionary<string, (int Value, int ReachedAt)>();
        var step = 0;
        foreach (var (alice, bob) in rounds)
        {
            foreach (var (name, value) in new[] { ("Alice", alice), ("Bob", bob) })
            {
                step++;
                if (!best.TryGetValue(name, out var old) || value > old.Value)
                {
                    best[name] = (value, step);
                }
            }
        }

        return [.. best.OrderByDescending(p => p.Value.Value).ThenBy(p => p.Value.ReachedAt).Select((p, i) => (p.Key, i, p.Value.Value))];
    }
}
