/*
 * Measures the backend in two ways and prints latency and throughput relative to a baseline. The
 * load run starts the server in this process on loopback, fills a board through simulated players,
 * drives a health phase and then a mixed phase through one worker loop, and finally compares what
 * the server reports with what each player saw accepted. The rank run works without HTTP: it seeds
 * one database per player count and opens it once per index kind to time account, rank and page
 * calls. Phases run strictly one after another, because verification needs the updates to be
 * finished.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Storage;
using Tessera.Server;

namespace Tessera.Bench.Backend;

/// <summary>
/// Backend benchmarks. Figures are printed as ratios to a baseline measured in the same run:
/// the load run against the server's health endpoint, the rank run against an account-information call.
/// </summary>
public static class BackendBench
{
    private static readonly string[] Boards = [BackendOptions.ClassicHighScore, BackendOptions.SurvivalHighScore];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Many clients on loopback mixing log-ins, statistic updates, pages and rank queries for a bounded time.
    /// Returns 0 when no answer was a 5xx and every accepted update is visible afterwards.
    /// </summary>
    public static async Task<int> RunLoadAsync(TextWriter output, int seconds, int clients)
    {
        // Upper bound per phase, shared by the workers. It also limits how many latency samples a
        // long run can pile up in memory.
        const int maxRequests = 5_000_000;
        var folder = TempFolder();
        try
        {
            // The log-in limit is lifted so that thousands of log-ins from one address are not
            // throttled. The app is declared inside the try block, so it is disposed, and its
            // database released, before the finally block deletes the folder.
            await using var app = await ServerApp.BuildAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(folder, "backend.db"),
                Urls = "http://127.0.0.1:0",
                LoginPermitsPerMinute = int.MaxValue,
                MinimumLogLevel = LogLevel.Warning,
            });
            await app.StartAsync();
            // Port 0 lets the system choose a free port, so the real address is known only after
            // StartAsync. Single throws if the server listens on more than one URL.
            var baseAddress = new Uri(app.Urls.Single());
            // A worker has at most one request in flight, so twice as many connections as clients
            // keeps the load phases from queueing inside the HTTP client, which would be measured
            // as server latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = baseAddress,
                Timeout = TimeSpan.FromSeconds(30),
            };

            // A populated board, so pages and ranks are not trivially small.
            var players = new List<Player>();
            for (var i = 0; i < 2000; i++)
            {
                players.Add(new Player("bench-device-" + i.ToString(Inv)));
            }

            // Log-in must come before the update, which sends the ticket that the log-in stored.
            // Only the first board is filled here; the second gets its scores from the mixed
            // phase.
            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (p, ct) =>
            {
                await p.LoginAsync(http);
                await p.UpdateAsync(http, Boards[0], Random.Shared.Next(0, 5000));
            });

            // The warm-up passes an empty dictionary, so HealthAsync finds no "health" entry and
            // records nothing. Division is on integers: 10 seconds gives max(2, 1) = 2, and 30
            // seconds gives 3.
            var warmup = TimeSpan.FromSeconds(Math.Max(2, seconds / 10));
            await RunPhaseAsync(clients, warmup, maxRequests, (_, _) => HealthAsync(http, new Dictionary<string, Latencies>()));

            // Baseline: the health endpoint alone.
            var healthStats = new Dictionary<string, Latencies> { ["health"] = new() };
            // A quarter of the mixed time but at least 3 seconds: a 30 second run gives 7, a 10
            // second run gives 3.
            var healthTime = TimeSpan.FromSeconds(Math.Max(3, seconds / 4));
            var (healthCount, healthElapsed, health5xx) = await RunPhaseAsync(clients, healthTime, maxRequests, (_, _) => HealthAsync(http, healthStats));

            // The mix.
            var stats = new Dictionary<string, Latencies> { ["login"] = new(), ["update"] = new(), ["page"] = new(), ["rank"] = new() };
            var (mixCount, mixElapsed, mix5xx) = await RunPhaseAsync(clients, TimeSpan.FromSeconds(seconds), maxRequests, (worker, random) =>
            {
                var player = players[random.Next(players.Count)];
                // The roll is 0 to 99 and the arms are tried in order, so each limit is
                // cumulative: 0-4 is a log-in, 5-39 an update, 40-69 a page and 70-99 a rank
                // query. Changing one limit also shifts the share of the arm after it, and the
                // printed header states these shares as text. Page starts are multiples of 20 from
                // 0 to 1980, which matches 2000 players in pages of 20.
                var roll = random.Next(100);
                return roll switch
                {
                    < 5 => Timed(stats["login"], () => player.LoginAsync(http)),
                    < 40 => Timed(stats["update"], () => player.UpdateAsync(http, Boards[random.Next(2)], random.Next(0, 100_000))),
                    < 70 => Timed(stats["page"], () => player.PageAsync(http, Boards[random.Next(2)], random.Next(0, 100) * 20)),
                    _ => Timed(stats["rank"], () => player.RankAsync(http, Boards[random.Next(2)])),
                };
            });

            // Must wait until the mixed phase has returned: while workers still send updates, the
            // accepted maximum and the stored value can differ for a moment.
            var failures = await VerifyAsync(http, players);
            var healthP50 = healthStats["health"].Percentile(50);
            var healthP99 = healthStats["health"].Percentile(99);

            output.WriteLine($"Backend load: {clients} clients on loopback, {seconds} s mixed (5% log-in, 35% update, 30% page, 30% rank), 2000 players");
            output.WriteLine($"  baseline GET /health: {healthCount / healthElapsed.TotalSeconds:F0} req/s, p50 {healthP50:F3} ms, p99 {healthP99:F3} ms");
            output.WriteLine($"  mixed: {mixCount / mixElapsed.TotalSeconds:F0} req/s = {mixCount / mixElapsed.TotalSeconds / (healthCount / healthElapsed.TotalSeconds):F2} x health throughput");
            output.WriteLine("  operation   count     p50 ms   p99 ms   p50/health  p99/health");
            foreach (var (name, lat) in stats)
            {
                var p50 = lat.Percentile(50);
                var p99 = lat.Percentile(99);
                output.WriteLine($"  {name,-10} {lat.Count,7} {p50,9:F3} {p99,8:F3} {p50 / healthP50,10:F2} {p99 / healthP99,11:F2}");
            }

            // Answers from seeding, warm-up and verification are not part of this sum; it covers
            // the two measured phases.
            var fiveXx = health5xx + mix5xx;
            output.WriteLine($"  5xx answers: {fiveXx}");
            output.WriteLine($"  accepted updates not visible afterwards: {failures}");
            await app.StopAsync();
            return fiveXx == 0 && failures == 0 ? 0 : 1;
        }
        finally
        {
            DeleteFolder(folder);
        }
    }

    /// <summary>Rank query and middle page at each board size, for both rank implementations side by side.</summary>
    public static async Task<int> RunRanksAsync(TextWriter output, int[] playerCounts)
    {
        output.WriteLine("Backend ranks: in-process, through the backend facade (ticket check + rank + names)");
        output.WriteLine("  players    index   load s  baseline p50/p99 ms   rank p50/p99 ms (x base)          middle page p50/p99 ms (x base)");
        foreach (var count in playerCounts)
        {
            var folder = TempFolder();
            try
            {
                var path = Path.Combine(folder, "backend.db");
                // One set of secrets serves the seeding and both openings of the same database
                // file.
                var secrets = new Secrets(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64));
                await SeedAsync(path, secrets, count);
                foreach (var kind in new[] { RankIndexKind.Memory, RankIndexKind.Sql })
                {
                    // The load time covers opening the backend on the already seeded file, once
                    // per index kind, so the two kinds can be compared on the same data.
                    var load = Stopwatch.StartNew();
                    await using var backend = await BackendService.OpenAsync(new BackendOptions { DatabasePath = path, Secrets = secrets, RankIndex = kind });
                    load.Stop();
                    var ticket = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("bench-reader"))).Value.SessionTicket;
                    // The seed is fixed and the baseline draws nothing, so both index kinds start
                    // the rank measurement with the same sequence of players. The page draws
                    // continue where the rank draws stopped, so they match only if both kinds ran
                    // equally many rank calls.
                    var random = new Random(42);
                    var budget = TimeSpan.FromSeconds(kind == RankIndexKind.Sql ? 6 : 3);

                    var baseline = await MeasureAsync(budget, 20_000, async () => Check((await backend.GetAccountInfoAsync(ticket)).IsSuccess));
                    var rank = await MeasureAsync(budget, 20_000, async () =>
                    {
                        // Draws from the same index range that SeedAsync imported, so the player
                        // exists and exactly one row is expected back.
                        var player = PlayerId(random.Next(count));
                        var r = await backend.GetLeaderboardAroundPlayerAsync(ticket, new GetLeaderboardAroundPlayerRequest(BackendOptions.ClassicHighScore, 1, player));
                        Check(r.IsSuccess && r.Value.Leaderboard.Count == 1);
                    });
                    var page = await MeasureAsync(budget, 20_000, async () =>
                    {
                        // Starts spread over 1000 positions around the middle: with 10,000 players
                        // they run from 4500 to 5499. The board must hold clearly more than 1000
                        // players, because a page with fewer than 20 rows makes Check throw and
                        // ends the run.
                        var start = count / 2 - 500 + random.Next(1000);
                        var r = await backend.GetLeaderboardAsync(ticket, new GetLeaderboardRequest(BackendOptions.ClassicHighScore, start, 20));
                        Check(r.IsSuccess && r.Value.Leaderboard.Count == 20);
                    });

                    double b50 = baseline.Percentile(50), b99 = baseline.Percentile(99);
                    double r50 = rank.Percentile(50), r99 = rank.Percentile(99), g50 = page.Percentile(50), g99 = page.Percentile(99);
                    output.WriteLine(string.Create(Inv,
                        $"  {count,9} {kind,7} {load.Elapsed.TotalSeconds,7:F1}  {b50,7:F3} / {b99,7:F3}     {r50,8:F3} / {r99,8:F3} ({r50 / b50,6:F1} / {r99 / b99,6:F1})   {g50,8:F3} / {g99,8:F3} ({g50 / b50,6:F1} / {g99 / b99,6:F1})"));
                }
            }
            finally
            {
                DeleteFolder(folder);
            }
        }

        return 0;
    }

    /// <summary>
    /// Seeding and rank queries meet only through this format, so both must use it. The number is
    /// padded to 15 digits: 42 becomes P000000000000042.
    /// </summary>
    private static string PlayerId(int i) => "P" + i.ToString("D15", Inv);

    private static async Task SeedAsync(string path, Secrets secrets, int count)
    {
        // The block disposes the seeding backend before the caller opens the measured ones on the
        // same file.
        await using (var backend = await BackendService.OpenAsync(new BackendOptions { DatabasePath = path, Secrets = secrets, RankIndex = RankIndexKind.Sql }))
        {
            // The bulk import is called on the concrete SQLite store, so the cast throws if the
            // backend was opened over another kind of store.
            var store = (SqliteBackendStore)backend.Store;
            // The fixed seed gives the same scores for the same count. A score is -ln(1 - u) *
            // 2000: u = 0 gives 0 and u = 0.5 gives 1386. NextDouble stays below 1, so the
            // logarithm is finite. The sequence is lazy and draws while it is enumerated, so a
            // second enumeration would yield other scores.
            var random = new Random(7);
            var classic = backend.Statistics.Single(s => s.Name == BackendOptions.ClassicHighScore).Id;
            // Scores cluster like real ones: many ties low on the board, a long thin tail at the top.
            await store.ImportStatisticAsync(classic,
                Enumerable.Range(0, count).Select(i => (PlayerId(i), (string?)("Guest " + i.ToString(Inv)), (int)(-Math.Log(1 - random.NextDouble()) * 2000))),
                DateTimeOffset.UtcNow);
        }
    }

    /// <summary>
    /// Throws instead of counting, so a failed call, which may well return faster than a good one,
    /// cannot slip into the samples.
    /// </summary>
    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("A benchmark call failed.");
        }
    }

    /// <summary>
    /// Runs 20 untimed calls first, then times the calls one at a time, so the samples show latency
    /// without contention.
    /// </summary>
    private static async Task<Latencies> MeasureAsync(TimeSpan budget, int maxIterations, Func<Task> operation)
    {
        for (var i = 0; i < 20; i++)
        {
            await operation();
        }

        var samples = new List<long>();
        var total = Stopwatch.StartNew();
        // At least 30 samples are taken even after the budget is spent, unless maxIterations is
        // lower. A call that lasts 1 second therefore runs for about 30 seconds despite a 3 second
        // budget, and with 30 samples the 99th percentile is simply the slowest one.
        while (samples.Count < maxIterations && (total.Elapsed < budget || samples.Count < 30))
        {
            var t = Stopwatch.GetTimestamp();
            await operation();
            samples.Add(Stopwatch.GetTimestamp() - t);
        }

        var lat = new Latencies();
        lat.AddRange(samples);
        return lat;
    }

    /// <summary>
    /// Each worker sends its next request after the previous one is answered, so clients is also
    /// the number of requests in flight. Time is checked between steps, so a phase overruns by the
    /// requests still open, and the returned elapsed time includes that. An exception in a step
    /// ends its worker and is rethrown by WhenAll once the others finish.
    /// </summary>
    private static async Task<(long Count, TimeSpan Elapsed, long FiveXx)> RunPhaseAsync(int clients, TimeSpan duration, int maxRequests, Func<int, Random, Task<HttpStatusCode>> step)
    {
        long count = 0, fiveXx = 0;
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            // Random is not thread-safe, so each worker owns one. The seeds depend on the worker
            // number alone (1, 7920, 15839 and so on), which repeats the same choices in each
            // phase and run.
            var random = new Random(worker * 7919 + 1);
            while (watch.Elapsed < duration && Interlocked.Increment(ref count) <= maxRequests)
            {
                var status = await step(worker, random);
                if ((int)status >= 500)
                {
                    Interlocked.Increment(ref fiveXx);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        watch.Stop();
        return (Math.Min(Interlocked.Read(ref count) - clients, maxRequests), watch.Elapsed, fiveXx);
    }

    private static async Task<HttpStatusCode> Timed(Latencies into, Func<Task<HttpStatusCode>> call)
    {
        var t = Stopwatch.GetTimestamp();
        var status = await call();
        into.Add(Stopwatch.GetTimestamp() - t);
        return status;
    }

    /// <summary>
    /// The sample is taken after the body is read, so it covers the whole answer. Without a
    /// "health" entry the call is made but not recorded.
    /// </summary>
    private static async Task<HttpStatusCode> HealthAsync(HttpClient http, Dictionary<string, Latencies> stats)
    {
        var t = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync("/health");
        await response.Content.ReadAsByteArrayAsync();
        if (stats.TryGetValue("health", out var lat))
        {
            lat.Add(Stopwatch.GetTimestamp() - t);
        }

        return response.StatusCode;
    }

    // Every accepted update must show in the player's own statistics and in the rank query.
    private static async Task<int> VerifyAsync(HttpClient http, List<Player> players)
    {
        var failures = 0;
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, _) =>
        {
            var stored = await p.StatisticsAsync(http);
            foreach (var (board, best) in p.Accepted)
            {
                var rank = await p.RankValueAsync(http, board);
                // Compares for equality with the highest accepted value, so a lower and a higher
                // stored value both count. A missing rank is null, which differs from any number
                // and counts too. Failures are per player and board, so one player can add two.
                if (!stored.TryGetValue(board, out var value) || value != best || rank != best)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });
        return failures;
    }

    private static string TempFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// An I/O error, such as a file still in use, is swallowed so that it does not hide the result
    /// or an earlier exception; the folder then stays behind.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>One player of the load run, with the highest value the server accepted per statistic.</summary>
    private sealed class Player(string deviceId)
    {
        /// <summary>
        /// Volatile because several workers can act as the same player: one may store a new ticket
        /// while another builds a request.
        /// </summary>
        private volatile string _ticket = "";

        public ConcurrentDictionary<string, int> Accepted { get; } = new();

        public async Task<HttpStatusCode> LoginAsync(HttpClient http)
        {
            using var response = await http.PostAsJsonAsync("/auth/device", new DeviceLoginRequest(deviceId), BackendJson.Options);
            if (response.IsSuccessStatusCode)
            {
                // A refused log-in leaves the previous ticket in place, so the player can go on
                // with it.
                _ticket = (await response.Content.ReadFromJsonAsync<LoginResult>(BackendJson.Options))!.SessionTicket;
            }

            return response.StatusCode;
        }

        public async Task<HttpStatusCode> UpdateAsync(HttpClient http, string board, int value)
        {
            using var response = await SendAsync(http, HttpMethod.Post, "/statistics", new UpdateStatisticsRequest([new StatisticUpdate(board, value)]));
            if (response.IsSuccessStatusCode)
            {
                // Keeps the maximum, so the order in which concurrent answers arrive does not
                // matter: 300, 500 and 200 end as 500. Refused updates are left out, since the
                // server owes nothing for them.
                Accepted.AddOrUpdate(board, value, (_, old) => Math.Max(old, value));
            }

            return response.StatusCode;
        }

        public async Task<HttpStatusCode> PageAsync(HttpClient http, string board, int start)
        {
            using var response = await SendAsync(http, HttpMethod.Post, "/leaderboards/page", new GetLeaderboardRequest(board, start, 20));
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode;
        }

        public async Task<HttpStatusCode> RankAsync(HttpClient http, string board)
        {
            using var response = await SendAsync(http, HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(board, 1));
            // The body is read but not parsed, which keeps JSON decoding on the client out of the
            // timing. RankValueAsync sends the same request and parses it for verification.
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode;
        }

        public async Task<int?> RankValueAsync(HttpClient http, string board)
        {
            using var response = await SendAsync(http, HttpMethod.Post, "/leaderboards/around-player", new GetLeaderboardAroundPlayerRequest(board, 1));
            var result = await response.Content.ReadFromJsonAsync<LeaderboardResult>(BackendJson.Options);
            // Null stands for anything but exactly one row, and the verification treats it as a
            // mismatch.
            return result?.Leaderboard.Count == 1 ? result.Leaderboard[0].StatValue : null;
        }

        public async Task<Dictionary<string, int>> StatisticsAsync(HttpClient http)
        {
            using var response = await SendAsync(http, HttpMethod.Get, "/statistics", null);
            var result = await response.Content.ReadFromJsonAsync<PlayerStatisticsResult>(BackendJson.Options);
            return result!.Statistics.ToDictionary(s => s.StatisticName, s => s.Value);
        }

        private Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, object? body)
        {
            var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
            if (body is not null)
            {
                // The parameter is typed as object, so the runtime type is passed on to make the
                // serializer write the properties of the actual request.
                request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
            }

            return http.SendAsync(request);
        }
    }
}
