/*
 * Measures the price of replaying submitted games, first in the library alone and then through the
 * server. RunAsync has GreedyPlayer produce the records, and ReplayAll runs their bytes repeatedly
 * on the calling thread to get moves per second and bytes allocated. The same records then go to a
 * server in this process as base64 text, in turns that alternate with health requests through
 * LoadBench, so that the two rates can be compared. Refused games, 5xx answers or connection
 * errors make the result 1.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Rules;
using Tessera.Rules.Testing;
using Tessera.Server;

namespace Tessera.Bench.Backend;

/// <summary>
/// What checking a score costs: moves replayed per second on one core by the rules library, and the
/// verification route's requests per second as a ratio to the health route of the same server.
/// </summary>
public static class VerifyBench
{
    public static async Task<int> RunAsync(TextWriter output, int seconds, int clients, int games)
    {
        output.WriteLine($"Verification: {games} greedy games per mode, replays on one thread for {seconds} s, then {clients} clients on loopback");
        // The seeds run from 1 to the number of games, each played in both modes, so 50 games give
        // 100 records and a repeated run uses the same seeds.
        var records = Enumerable.Range(1, games).SelectMany(i => new[] { GreedyPlayer.Play((ulong)i, false), GreedyPlayer.Play((ulong)i, true) }).ToList();
        var bytes = records.Select(r => r.ToBytes()).ToArray();
        var moves = records.Sum(r => (long)r.MoveCount);
        output.WriteLine($"  {records.Count} records, {moves} moves, {bytes.Sum(b => (long)b.Length) / (double)moves:F2} bytes a move");
        // An untimed pass, so that first-use costs such as JIT compilation stay out of the
        // measurement.
        ReplayAll(bytes, out _);

        var watch = Stopwatch.StartNew();
        // This counter belongs to the current thread, so no await may come between here and the
        // second reading.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        long replayed = 0, passes = 0, checksum = 0;
        // The time is checked between passes, so the last one runs to its end; the rate therefore
        // uses the time really elapsed and not the seconds asked for.
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            replayed += ReplayAll(bytes, out var scores);
            checksum += scores;
            passes++;
        }
        var elapsed = watch.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        output.WriteLine($"  replay: {replayed / elapsed:F0} moves/s on one thread ({replayed / elapsed / 1e6:F2} x the goal of 1,000,000); {allocated / (double)(passes * bytes.Length):F0} bytes allocated a game (checksum {checksum})");

        var folder = BenchFolder.Create();
        try
        {
            await using var app = await ServerApp.BuildAsync(BenchServerOptions.Unlimited(Path.Combine(folder, "backend.db")));
            await app.StartAsync();
            using var http = LoadBench.NewClient(new Uri(app.Urls.Single()), clients);
            // One login for each client; the worker number handed to the phase's callback indexes
            // this array, so it must stay below the number of clients.
            var tickets = new string[clients];
            for (var i = 0; i < clients; i++)
            {
                using var login = await http.PostAsJsonAsync(BackendRoutes.AuthDevice, new DeviceLoginRequest($"verify-bench-{i}"), BackendJson.Options);
                tickets[i] = (await login.Content.ReadFromJsonAsync<LoginResult>(BackendJson.Options))!.SessionTicket;
            }
            var texts = bytes.Select(Convert.ToBase64String).ToArray();
            // Shared by the workers and increased before use, so the first request takes index 0.
            var next = -1;
            // Two seconds of health requests whose result is dropped, to warm up server and
            // connections before the phases that count.
            await LoadBench.RunPhaseAsync(clients, TimeSpan.FromSeconds(2), (_, _) => LoadBench.HealthAsync(http, null));
            LoadBench.PhaseResult health = LoadBench.PhaseResult.None, verify = LoadBench.PhaseResult.None;
            long refused = 0;
            var turn = TimeSpan.FromSeconds(3);
            // Health and verification take turns of 3 s, so a drift in the machine's speed touches
            // both sides of the ratio. Ten seconds give 10 / 3 = 3 rounds, and there are at least
            // two.
            for (var round = 0; round < Math.Max(2, seconds / 3); round++)
            {
                health += await LoadBench.RunPhaseAsync(clients, turn, (_, _) => LoadBench.HealthAsync(http, null));
                // New games first, then the same ones again (each is replayed again and found counted).
                verify += await LoadBench.RunPhaseAsync(clients, turn, async (worker, _) =>
                {
                    // The unsigned casts keep the index in range even if the counter overflows to
                    // a negative number.
                    var text = texts[(int)((uint)Interlocked.Increment(ref next) % (uint)texts.Length)];
                    using var request = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.Games) { Content = JsonContent.Create(new SubmitGameRequest(text), options: BackendJson.Options) };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tickets[worker]);
                    using var response = await http.SendAsync(request);
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref refused);
                    return response.StatusCode;
                });
            }
            output.WriteLine($"  baseline GET /health: {health.Rate:F0} req/s");
            output.WriteLine($"  POST /games (replay, count once, rank): {verify.Rate:F0} req/s = {verify.Rate / health.Rate:F2} x health; answers other than 200: {refused}; 5xx: {health.FiveXx + verify.FiveXx}; failed connections: {health.Errors + verify.Errors}");
            await app.StopAsync();
            return refused == 0 && health.FiveXx + verify.FiveXx + health.Errors + verify.Errors == 0 ? 0 : 1;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Replays each record from its bytes and returns the total of moves; the summed scores go out
    /// as the checksum, which makes use of the replay's results.
    /// </summary>
    private static long ReplayAll(byte[][] records, out long scores)
    {
        long moves = 0;
        scores = 0;
        foreach (var r in records)
        {
            var outcome = Replay.Run(r, RuleSet.Standard);
            moves += outcome.Game.Moves;
            scores += outcome.Game.Score;
        }
        return moves;
    }
}
