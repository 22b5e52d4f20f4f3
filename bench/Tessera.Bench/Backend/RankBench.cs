/*
 * Measures how much a leaderboard lookup costs compared with a plain account call, for several
 * board sizes and rank index kinds. For each size RunAsync seeds one database in a temporary
 * folder, then opens it anew for each kind and times the account call, the rank of a random player
 * and a page from the middle. MeasureAsync runs the calls one after another and collects their
 * durations; Check turns an unexpected answer into an exception that ends the run. The seeded ids
 * and the queried ids both come from PlayerId, so the two must stay in step.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Ranking;
using Tessera.Backend.Storage;
using Tessera.Backend.Tests.Engines;

namespace Tessera.Bench.Backend;

/// <summary>
/// Rank query and middle page at each board size, in-process through the backend facade, as ratios to an
/// account-information call measured in the same run.
/// </summary>
public static class RankBench
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Rank query and middle page at each board size, for the rank implementations side by side (Redis where it is installed).</summary>
    public static async Task<int> RunAsync(TextWriter output, int[] playerCounts)
    {
        // One Redis serves the whole run, and each board size connects with a new prefix. When it
        // is null, disposal does nothing.
        await using var redis = LocalEngines.FindOnPath("redis-server") is null ? null : await RedisEngine.StartAsync();
        output.WriteLine("Backend ranks: in-process, through the backend facade (ticket check + rank + names)" + (redis is null ? "; Redis skipped: redis-server is not installed" : "; Redis on loopback"));
        output.WriteLine("  players    index   load s  baseline p50/p99 ms   rank p50/p99 ms (x base)          middle page p50/p99 ms (x base)");
        foreach (var count in playerCounts)
        {
            var folder = BenchFolder.Create();
            try
            {
                var path = Path.Combine(folder, "backend.db");
                var secrets = new Secrets(System.Security.Cryptography.RandomNumberGenerator.GetBytes(64));
                await SeedAsync(path, secrets, count);
                RankIndexKind[] kinds = redis is null ? [RankIndexKind.Memory, RankIndexKind.Sql] : [RankIndexKind.Memory, RankIndexKind.Shared, RankIndexKind.Sql];
                foreach (var kind in kinds)
                {
                    // The redis! holds because Shared is in the list only when Redis was started.
                    // The link is declared before the backend so that it is disposed after it.
                    await using var link = kind == RankIndexKind.Shared ? await RedisLink.ConnectAsync(redis!.Address, RedisEngine.NewPrefix()) : null;
                    // Load time covers opening the backend only; the Redis connection is already
                    // made.
                    var load = Stopwatch.StartNew();
                    await using var backend = await BackendService.OpenAsync(new BackendOptions { DatabasePath = path, Secrets = secrets, RankIndex = kind, OpenRankIndex = link is null ? null : store => new RedisRankIndex(link, store) });
                    load.Stop();
                    var ticket = (await backend.LoginWithDeviceAsync(new DeviceLoginRequest("bench-reader"))).Value.SessionTicket;
                    // The fixed seed gives each kind the same sequence of draws, though a faster
                    // kind gets further along it. The rank and page measurements share the
                    // generator.
                    var random = new Random(42);
                    // Applies to each measurement separately, not to the kind as a whole.
                    var budget = TimeSpan.FromSeconds(kind == RankIndexKind.Sql ? 6 : 3);

                    var baseline = await MeasureAsync(budget, 20_000, async () => Check((await backend.GetAccountInfoAsync(ticket)).IsSuccess));
                    var rank = await MeasureAsync(budget, 20_000, async () =>
                    {
                        var player = PlayerId(random.Next(count));
                        var r = await backend.GetLeaderboardAroundPlayerAsync(ticket, new GetLeaderboardAroundPlayerRequest(BackendOptions.ClassicHighScore, 1, player));
                        Check(r.IsSuccess && r.Value.Leaderboard.Count == 1);
                    });
                    var page = await MeasureAsync(budget, 20_000, async () =>
                    {
                        // Starts fall between count / 2 - 500 and count / 2 + 499: for 100,000
                        // players, 49,500 to 50,499. The board must hold clearly more than 1,000
                        // players, because the start must not be negative and Check demands a full
                        // page of 20.
                        var start = count / 2 - 500 + random.Next(1000);
                        var r = await backend.GetLeaderboardAsync(ticket, new GetLeaderboardRequest(BackendOptions.ClassicHighScore, start, 20));
                        Check(r.IsSuccess && r.Value.Leaderboard.Count == 20);
                    });

                    // Ratios compare like with like, p50 to p50 and p99 to p99: a rank p50 of
                    // 0.060 against a baseline p50 of 0.020 prints as 3.0.
                    double b50 = baseline.Percentile(50), b99 = baseline.Percentile(99);
                    double r50 = rank.Percentile(50), r99 = rank.Percentile(99), g50 = page.Percentile(50), g99 = page.Percentile(99);
                    output.WriteLine(string.Create(Inv,
                        $"  {count,9} {(kind == RankIndexKind.Shared ? "Redis" : kind.ToString()),7} {load.Elapsed.TotalSeconds,7:F1}  {b50,7:F3} / {b99,7:F3}     {r50,8:F3} / {r99,8:F3} ({r50 / b50,6:F1} / {r99 / b99,6:F1})   {g50,8:F3} / {g99,8:F3} ({g50 / b50,6:F1} / {g99 / b99,6:F1})"));
                    if (kind == RankIndexKind.Shared)
                    {
                        // The index alone: one script round trip to Redis per rank.
                        var statistic = backend.Statistics.Single(d => d.Name == BackendOptions.ClassicHighScore).Id;
                        // Goes to the index directly, without ticket check or names; a null rank
                        // counts as a failure, as all the ids drawn were seeded.
                        var alone = await MeasureAsync(budget, 20_000, async () => Check(await backend.Ranks.GetRankAsync(statistic, PlayerId(random.Next(count))) is not null));
                        output.WriteLine(string.Create(Inv,
                            $"  {count,9}   Redis index alone: rank p50 {alone.Percentile(50):F3} ms, p99 {alone.Percentile(99):F3} ms ({alone.Percentile(50) / b50:F1} / {alone.Percentile(99) / b99:F1} x base)"));
                    }
                }
            }
            finally
            {
                // By now the backend and link of the inner loop are disposed, so the database is
                // no longer open through them.
                BenchFolder.Delete(folder);
            }
        }

        return 0;
    }

    /// <summary>
    /// Fixed width: 42 becomes P000000000000042.
    /// </summary>
    private static string PlayerId(int i) => "P" + i.ToString("D15", Inv);

    private static async Task SeedAsync(string path, Secrets secrets, int count)
    {
        // The inner block closes this backend before the method returns, so seeding is over when
        // the timed ones open the file.
        await using (var backend = await BackendService.OpenAsync(new BackendOptions { DatabasePath = path, Secrets = secrets, RankIndex = RankIndexKind.Sql }))
        {
            var store = (SqliteBackendStore)backend.Store;
            // Fixed seed, so a given count yields the same scores on each run. 1 - NextDouble()
            // lies above 0 and up to 1, which keeps the logarithm finite: a draw of 0 scores 0,
            // 0.5 scores 1386 and 0.99 scores 9210.
            var random = new Random(7);
            var classic = backend.Statistics.Single(s => s.Name == BackendOptions.ClassicHighScore).Id;
            // Scores cluster like real ones: many ties low on the board, a long thin tail at the top.
            await store.ImportStatisticAsync(classic,
                Enumerable.Range(0, count).Select(i => (PlayerId(i), (string?)("Guest " + i.ToString(Inv)), (int)(-Math.Log(1 - random.NextDouble()) * 2000))),
                DateTimeOffset.UtcNow);
        }
    }

    private static void Check(bool ok)
    {
        if (!ok)
        {
            throw new InvalidOperationException("A benchmark call failed.");
        }
    }

    private static async Task<Latencies> MeasureAsync(TimeSpan budget, int maxIterations, Func<Task> operation)
    {
        // Twenty unrecorded calls first, so that JIT compilation and cold caches weigh less on the
        // samples.
        for (var i = 0; i < 20; i++)
        {
            await operation();
        }

        var samples = new List<long>();
        var total = Stopwatch.StartNew();
        // Ends at maxIterations, or once the budget is spent and 30 samples exist. A 200 ms call
        // with a 3 s budget has about 15 samples by then and goes on to 30, taking some 6 s.
        while (samples.Count < maxIterations && (total.Elapsed < budget || samples.Count < 30))
        {
            var t = Stopwatch.GetTimestamp();
            await operation();
            // Raw Stopwatch ticks, handed to Latencies only after the loop so that its work stays
            // out of the timing.
            samples.Add(Stopwatch.GetTimestamp() - t);
        }

        var lat = new Latencies();
        lat.AddRange(samples);
        return lat;
    }

}
