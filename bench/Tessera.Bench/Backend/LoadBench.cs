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
/// Many clients on loopback against the server, as ratios to its health endpoint measured in the same run.
/// </summary>
public static class LoadBench
{
    private static readonly string[] Boards = [BackendOptions.ClassicHighScore, BackendOptions.SurvivalHighScore];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Many clients on loopback mixing log-ins, statistic updates, pages and rank queries for a bounded time.
    /// Returns 0 when no answer was a 5xx and every accepted update is visible afterwards.
    /// </summary>
    public static async Task<int> RunAsync(TextWriter output, int seconds, int clients)
    {
        const int maxRequests = 5_000_000;
        var folder = BenchFolder.Create();
        try
        {
            await using var app = await ServerApp.BuildAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(folder, "backend.db"),
                Urls = "http://127.0.0.1:0",
                LoginPermitsPerMinute = int.MaxValue,
                MinimumLogLevel = LogLevel.Warning,
            });
            await app.StartAsync();
            var baseAddress = new Uri(app.Urls.Single());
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

            await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (p, ct) =>
            {
                await p.LoginAsync(http);
                await p.UpdateAsync(http, Boards[0], Random.Shared.Next(0, 5000));
            });

            var warmup = TimeSpan.FromSeconds(Math.Max(2, seconds / 10));
            await RunPhaseAsync(clients, warmup, maxRequests, (_, _) => HealthAsync(http, new Dictionary<string, Latencies>()));

            // Baseline: the health endpoint alone.
            var healthStats = new Dictionary<string, Latencies> { ["health"] = new() };
            var healthTime = TimeSpan.FromSeconds(Math.Max(3, seconds / 4));
            var (healthCount, healthElapsed, health5xx) = await RunPhaseAsync(clients, healthTime, maxRequests, (_, _) => HealthAsync(http, healthStats));

            // The mix.
            var stats = new Dictionary<string, Latencies> { ["login"] = new(), ["update"] = new(), ["page"] = new(), ["rank"] = new() };
            var (mixCount, mixElapsed, mix5xx) = await RunPhaseAsync(clients, TimeSpan.FromSeconds(seconds), maxRequests, (worker, random) =>
            {
                var player = players[random.Next(players.Count)];
                var roll = random.Next(100);
                return roll switch
                {
                    < 5 => Timed(stats["login"], () => player.LoginAsync(http)),
                    < 40 => Timed(stats["update"], () => player.UpdateAsync(http, Boards[random.Next(2)], random.Next(0, 100_000))),
                    < 70 => Timed(stats["page"], () => player.PageAsync(http, Boards[random.Next(2)], random.Next(0, 100) * 20)),
                    _ => Timed(stats["rank"], () => player.RankAsync(http, Boards[random.Next(2)])),
                };
            });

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

            var fiveXx = health5xx + mix5xx;
            output.WriteLine($"  5xx answers: {fiveXx}");
            output.WriteLine($"  accepted updates not visible afterwards: {failures}");
            await app.StopAsync();
            return fiveXx == 0 && failures == 0 ? 0 : 1;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    private static async Task<(long Count, TimeSpan Elapsed, long FiveXx)> RunPhaseAsync(int clients, TimeSpan duration, int maxRequests, Func<int, Random, Task<HttpStatusCode>> step)
    {
        long count = 0, fiveXx = 0;
        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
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

    private static async Task<HttpStatusCode> HealthAsync(HttpClient http, Dictionary<string, Latencies> stats)
    {
        var t = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(BackendRoutes.Health);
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
                if (!stored.TryGetValue(board, out var value) || value != best || rank != best)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        });
        return failures;
    }

    /// <summary>One player of the load run, with the highest value the server accepted per statistic.</summary>
    private sealed class Player(string deviceId)
    {
        private volatile string _ticket = "";

        public ConcurrentDictionary<string, int> Accepted { get; } = new();

        public async Task<HttpStatusCode> LoginAsync(HttpClient http)
        {
            using var response = await http.PostAsJsonAsync(BackendRoutes.AuthDevice, new DeviceLoginRequest(deviceId), BackendJson.Options);
            if (response.IsSuccessStatusCode)
            {
                _ticket = (await response.Content.ReadFromJsonAsync<LoginResult>(BackendJson.Options))!.SessionTicket;
            }

            return response.StatusCode;
        }

        public async Task<HttpStatusCode> UpdateAsync(HttpClient http, string board, int value)
        {
            using var response = await SendAsync(http, HttpMethod.Post, BackendRoutes.Statistics, new UpdateStatisticsRequest([new StatisticUpdate(board, value)]));
            if (response.IsSuccessStatusCode)
            {
                Accepted.AddOrUpdate(board, value, (_, old) => Math.Max(old, value));
            }

            return response.StatusCode;
        }

        public async Task<HttpStatusCode> PageAsync(HttpClient http, string board, int start)
        {
            using var response = await SendAsync(http, HttpMethod.Post, BackendRoutes.LeaderboardPage, new GetLeaderboardRequest(board, start, 20));
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode;
        }

        public async Task<HttpStatusCode> RankAsync(HttpClient http, string board)
        {
            using var response = await SendAsync(http, HttpMethod.Post, BackendRoutes.LeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest(board, 1));
            await response.Content.ReadAsByteArrayAsync();
            return response.StatusCode;
        }

        public async Task<int?> RankValueAsync(HttpClient http, string board)
        {
            using var response = await SendAsync(http, HttpMethod.Post, BackendRoutes.LeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest(board, 1));
            var result = await response.Content.ReadFromJsonAsync<LeaderboardResult>(BackendJson.Options);
            return result?.Leaderboard.Count == 1 ? result.Leaderboard[0].StatValue : null;
        }

        public async Task<Dictionary<string, int>> StatisticsAsync(HttpClient http)
        {
            using var response = await SendAsync(http, HttpMethod.Get, BackendRoutes.Statistics, null);
            var result = await response.Content.ReadFromJsonAsync<PlayerStatisticsResult>(BackendJson.Options);
            return result!.Statistics.ToDictionary(s => s.StatisticName, s => s.Value);
        }

        private Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, object? body)
        {
            var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
            if (body is not null)
            {
                request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
            }

            return http.SendAsync(request);
        }
    }
}
