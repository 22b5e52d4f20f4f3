/*
 * Drives an HTTP server with many concurrent workers and reports throughput and latency relative
 * to its health route. RunAsync runs one server over SQLite first, because its mixed rate is the
 * yardstick handed to the optional cluster run. Each run seeds players, warms up, then passes step
 * delegates to RunPhaseAsync, which turns the status codes they return into a PhaseResult that can
 * be summed over turns. Players and FullMix remember what the server acknowledged while the load
 * runs, and the two VerifyAsync methods compare that with what is stored afterwards. FullMix reads
 * the database file directly, so its check comes after the server has stopped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Events;

namespace Tessera.Bench.Backend;

/// <summary>
/// Many clients on loopback against the server, as ratios to its health endpoint measured in the same run.
/// </summary>
public static class LoadBench
{
    /// <summary>
    /// The steps pick an entry with random.Next(2), so those calls must change together with the
    /// length of this array. SeedAsync fills only the first entry; the second gets its scores from
    /// the mixed runs.
    /// </summary>
    private static readonly string[] Boards = [BackendOptions.ClassicHighScore, BackendOptions.SurvivalHighScore];

    /// <summary>
    /// Used where text must not follow the machine's language: device ids and the figures parsed
    /// from wrk, where "12345.67" would read wrongly under a culture with a decimal comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// A ceiling on one phase, shared by its workers together rather than granted to each.
    /// </summary>
    private const int MaxRequests = 5_000_000;
    /// <summary>
    /// The page steps depend on this value: they start at random.Next(0, 100) * 20, which is 0 to
    /// 1980, so with 20 entries a page the last one ends exactly at player 2000. Change the number
    /// and those ranges need changing too.
    /// </summary>
    private const int PlayerCount = 2000;

    /// <summary>
    /// Many clients on loopback for a bounded time: the health endpoint alone (the baseline), pages alone, own ranks
    /// alone, then a mix of log-ins, statistic updates, pages and rank queries, then the full mix with the intakes and push
    /// registrations, against one instance over SQLite (the server as it ships, in a process of its own); with
    /// <paramref name="cluster"/> the same mix against three instances over PostgreSQL and Redis behind nginx, once
    /// as it is and once with one instance killed halfway. Returns 0 when no answer was a 5xx outside the kill run
    /// and every accepted update is visible afterwards, in every run.
    /// </summary>
    public static async Task<int> RunAsync(TextWriter output, int seconds, int clients, bool cluster)
    {
        // The shares in this heading are plain text, not computed. They have to be kept in step
        // with the switch in MixAsync.
        output.WriteLine($"Backend load: {clients} clients on loopback, {seconds} s per mixed run (5% log-in, 35% update, 30% page, 30% rank), {PlayerCount} players");
        output.WriteLine("Client: one HttpClient, its sockets' completions "
            + (Environment.GetEnvironmentVariable(ServerProcess.ClientSocketsVariable) == "1" ? "run on the runtime's event threads" : "handed to the thread pool")
            + $" ({ServerProcess.ClientSocketsVariable}={Environment.GetEnvironmentVariable(ServerProcess.ClientSocketsVariable) ?? "unset"})");
        // The single run goes first since the cluster run divides its own mixed rates by this one.
        var (singleRate, singleOk) = await RunSingleAsync(output, seconds, clients);
        if (!cluster)
        {
            return singleOk ? 0 : 1;
        }

        var clusterOk = await RunClusterAsync(output, seconds, clients, singleRate);
        // A failed single run does not stop the cluster run; both are reported, and either failure
        // alone makes the result 1.
        return singleOk && clusterOk ? 0 : 1;
    }

    /// <summary>
    /// Returns the rate of the game mix, not of the full mix, because the cluster run repeats the
    /// game mix and needs a like figure to divide by. Ok covers the whole run, including the clean
    /// stop and the check of the database file.
    /// </summary>
    private static async Task<(double MixRate, bool Ok)> RunSingleAsync(TextWriter output, int seconds, int clients)
    {
        var folder = BenchFolder.Create();
        try
        {
            // The file lies in a folder created for this run. FullMix.VerifyAsync relies on that:
            // it compares totals over whole tables with its own counters, so rows from an earlier
            // run would show up as failures.
            var database = Path.Combine(folder, "backend.db");
            // Its clients send high scores without move records, as old clients do.
            await using var server = await ServerProcess.StartAsync(folder, [.. BenchServerOptions.RaisedLimits, "--db", database, "--rank-unverified"], TimeSpan.FromMinutes(1));
            output.WriteLine("Server: " + server.Description);
            using var http = NewClient(server.Address, clients);
            // Seeding also logs each player in, which the later steps need, as they send the
            // ticket the login stored.
            var players = await SeedAsync(http, clients);

            // A warm-up whose result is thrown away. It lasts a tenth of the run and at least 2 s:
            // 30 s gives 3 s, while 10 s would give 1 and is raised to 2.
            await RunPhaseAsync(clients, TimeSpan.FromSeconds(Math.Max(2, seconds / 10)), (_, _) => HealthAsync(http, null));
            // The baseline and the read-only runs take turns, so a machine busy with other work weighs on all three alike.
            var health = new Latencies();
            // The latency sets live outside the loop, so the percentiles cover all the rounds
            // together and not just the last.
            var page = new Latencies();
            var rank = new Latencies();
            PhaseResult healthRun = PhaseResult.None, pageRun = PhaseResult.None, rankRun = PhaseResult.None;
            var turn = TimeSpan.FromSeconds(3);
            // A round is three turns of 3 s. With seconds = 30 the integer division gives 3
            // rounds, 27 s in all; below 24 s the minimum of two rounds applies.
            for (var round = 0; round < Math.Max(2, seconds / 8); round++)
            {
                healthRun += await RunPhaseAsync(clients, turn, (_, _) => HealthAsync(http, health));
                pageRun += await RunPhaseAsync(clients, turn, (_, random) => Timed(page, () => players[random.Next(players.Count)].PageAsync(http, Boards[random.Next(2)], random.Next(0, 100) * 20)));
                rankRun += await RunPhaseAsync(clients, turn, (_, random) => Timed(rank, () => players[random.Next(players.Count)].RankAsync(http, Boards[random.Next(2)])));
            }
            var (mixRun, stats) = await MixAsync(http, players, clients, TimeSpan.FromSeconds(seconds), null);
            // Checked before the full mix begins, because that mix raises the same players'
            // accepted values. A loss found here therefore belongs to the seeding or the game mix.
            var failures = await VerifyAsync(http, players);
            // Given the same players as the game mix, so its updates land in the same Accepted
            // records, and the later VerifyAsync call covers both mixes.
            var full = new FullMix(http, players);
            // Taking turns with the baseline again, so the ratio holds whatever else the machine is doing meanwhile.
            PhaseResult fullRun = PhaseResult.None, fullHealthRun = PhaseResult.None;
            // Each turn's figures with the cores the server and this process used (and the machine in all), and this
            // process's GC pauses and allocations: the client's own cost, which weighs on both figures.
            var rounds = new List<string>();
            // Where the server's processor time went, by its threads: the writer, the GC's, the thread pool's.
            var (healthThreads, fullThreads) = (new ThreadCores(), new ThreadCores());
            // A round is a 4 s health turn and a 4 s mix turn, so seconds = 30 gives 7 rounds and
            // 56 s.
            for (var round = 0; round < Math.Max(2, seconds / 4); round++)
            {
                var before = Turn.Sample(server);
                var h = await RunPhaseAsync(clients, TimeSpan.FromSeconds(4), (_, _) => HealthAsync(http, null));
                // One sample serves as the end of the health turn and the start of the mix turn,
                // so no processor time falls between the two or is counted twice.
                var between = Turn.Sample(server);
                var f = await RunPhaseAsync(clients, TimeSpan.FromSeconds(4), full.StepAsync);
                var after = Turn.Sample(server);
                healthThreads.Add(before.Threads, between.Threads, h.Elapsed);
                fullThreads.Add(between.Threads, after.Threads, f.Elapsed);
                rounds.Add($"    {h.Rate,7:F0} ({Turn.Describe(before, between, h)}) / {f.Rate,6:F0} ({Turn.Describe(between, after, f)}) = {f.Rate / h.Rate:F2}");
                fullHealthRun += h;
                fullRun += f;
            }

            // Needs the server still running, so it comes before the stop, as does the check of
            // the statistics, which goes through the API.
            var (clientCheck, wrkRefused) = await CompareClientAsync(server.Address, http, clients);
            var fullFailures = await VerifyAsync(http, players);
            // The intakes' and registrations' writes are read from the file itself once the server has stopped: what a
            // clean stop leaves behind.
            var stopWatch = Stopwatch.StartNew();
            var cleanStop = await server.StopAsync();
            var stopped = stopWatch.Elapsed;
            // Must follow StopAsync, as it opens the file itself. Adding to fullFailures joins the
            // two checks of the full mix, statistics through the API and intake writes from the
            // file, into one number.
            fullFailures += await full.VerifyAsync(database);

            output.WriteLine("One instance, SQLite, in-memory ranks (the server in its own process, as it ships):");
            output.WriteLine($"  baseline GET /health: {healthRun.Rate:F0} req/s, p50 {health.Percentile(50):F3} ms, p99 {health.Percentile(99):F3} ms");
            output.WriteLine($"  page alone: {pageRun.Rate:F0} req/s = {pageRun.Rate / healthRun.Rate:F2} x health; p50 {page.Percentile(50):F3} ms, p99 {page.Percentile(99):F3} ms");
            output.WriteLine($"  own rank alone: {rankRun.Rate:F0} req/s = {rankRun.Rate / healthRun.Rate:F2} x health; p50 {rank.Percentile(50):F3} ms, p99 {rank.Percentile(99):F3} ms");
            output.WriteLine($"  mixed: {mixRun.Rate:F0} req/s = {mixRun.Rate / healthRun.Rate:F2} x health throughput");
            WriteOperations(output, stats, health);
            output.WriteLine($"  full mix (5% log-in, 20% update, 30% page, 30% rank, 5% analytics event, 3% analytics batch, 5% attribution, 2% push registration): "
                + $"{fullRun.Rate:F0} req/s = {fullRun.Rate / fullHealthRun.Rate:F2} x health throughput in turns with it ({fullHealthRun.Rate:F0} req/s)");
            // The full mix is set against the latencies from the earlier read-only rounds, since
            // the health turns beside it pass null and record none. Its throughput ratio, in
            // contrast, uses those neighbouring turns.
            WriteOperations(output, full.Stats, health);
            output.WriteLine("  full mix turns, health / full mix req/s (cores used by the server, by this bench and by the whole machine; this bench's GC pauses and bytes allocated a request):");
            foreach (var line in rounds)
            {
                output.WriteLine(line);
            }

            output.WriteLine("  " + clientCheck);
            output.WriteLine("  server cores by thread, health turns / full mix turns: " + string.Join(", ",
                ThreadCores.Groups.Select(g => $"{g} {healthThreads.Cores(g):F2} / {fullThreads.Cores(g):F2}")));

            // Warnings and errors are printed for the reader, the first three in full, and do not
            // decide the result.
            var complaints = server.Complaints();
            output.WriteLine($"  server stopped by SIGTERM: {(cleanStop ? "exit 0" : "NOT cleanly")} in {stopped.TotalSeconds:F1} s; warnings and errors in its log: {complaints.Count}"
                + string.Concat(complaints.Take(3).Select(c => Environment.NewLine + "    " + c)));
            output.WriteLine($"  full mix: {full.Acknowledged} acknowledged intake and registration writes, read from the database file after the stop; not found: {fullFailures} (statistics included, read before it)");
            // The warm-up and the turns against wrk are left out of this list, so the sums below
            // do not include their 5xx answers or failed connections.
            PhaseResult[] all = [healthRun, pageRun, rankRun, mixRun, fullRun, fullHealthRun];
            var fiveXx = all.Sum(r => r.FiveXx);
            var errors = all.Sum(r => r.Errors);
            output.WriteLine($"  5xx answers: {fiveXx}; other refusals (4xx): {all.Sum(r => r.Refused)}; failed connections: {errors}; accepted updates not visible afterwards: {failures}");
            // 4xx answers from the phases are reported above but do not fail the run, whereas one
            // answer to wrk other than 2xx does.
            return (mixRun.Rate, cleanStop && fiveXx == 0 && errors == 0 && wrkRefused == 0 && failures == 0 && fullFailures == 0);
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this runs,
            // whether the run ended normally or threw. Its files are deleted only after that.
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>
    /// The health route from this bench's client and from wrk, a client that costs far less a request, in turns with
    /// the same connections: how much of the baseline is the bench's own client. Returns the line to print and wrk's
    /// answers other than 2xx.
    /// </summary>
    private static async Task<(string Line, long Refused)> CompareClientAsync(Uri address, HttpClient http, int clients)
    {
        // A missing wrk is no failure: the zero returned as refused leaves the run's result
        // untouched.
        if (!LocalCluster.OnPath("wrk"))
        {
            return ("health from wrk: skipped (wrk is not installed)", 0);
        }

        // wrk will not start with fewer connections than threads, hence the Math.Max with this
        // number where its arguments are built. With 4 clients wrk gets 8 connections while the
        // bench's own client keeps to 4 workers.
        const int threads = 8;
        var ours = PhaseResult.None;
        double wrkRequests = 0, wrkSeconds = 0;
        long refused = 0;
        for (var round = 0; round < 3; round++)
        {
            ours += await RunPhaseAsync(clients, TimeSpan.FromSeconds(3), (_, _) => HealthAsync(http, null));
            var info = new ProcessStartInfo("wrk") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { $"-t{threads}", $"-c{Math.Max(clients, threads)}", "-d3s", "--timeout", "5s", new Uri(address, BackendRoutes.Health).AbsoluteUri })
            {
                info.ArgumentList.Add(arg);
            }

            using var wrk = Process.Start(info)!;
            // Both pipes are read from the start, before waiting for the exit; a full pipe that
            // nobody reads would block wrk and the wait would run into its 30 s limit.
            var text = wrk.StandardOutput.ReadToEndAsync();
            _ = wrk.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await wrk.WaitForExitAsync(cts.Token);
            var lines = (await text).Split('\n');
            // Finds the first line that starts with the name, leading blanks aside, and parses
            // what follows the colon. A line that is absent yields 0, which the refusal count
            // needs, since wrk prints that line only when there was such an answer.
            double Field(string name) => lines.FirstOrDefault(l => l.TrimStart().StartsWith(name, StringComparison.Ordinal)) is { } l
                ? double.Parse(l[(l.IndexOf(':') + 1)..].Trim(), Inv)
                : 0;
            // wrk prints a rate, so it is turned back into requests by the 3 s that "-d3s" asks
            // for. Rates of 90000, 100000 and 110000 become 900000 requests over 9 s, a rate of
            // 100000. The factor, the 3 added below and the argument must agree.
            wrkRequests += Field("Requests/sec:") * 3;
            wrkSeconds += 3;
            refused += (long)Field("Non-2xx or 3xx responses:");
        }

        var wrkRate = wrkRequests / wrkSeconds;
        return ($"health from this bench's client {ours.Rate:F0} req/s, from wrk ({Math.Max(clients, threads)} connections, {threads} threads) {wrkRate:F0} req/s, in turns: "
            + $"this client = {ours.Rate / wrkRate:F2} x wrk; wrk's answers other than 2xx: {refused}", refused);
    }

    /// <summary>What one turn of the full mix cost: processor time of the server, of this process and of the machine.</summary>
    private readonly record struct Turn(TimeSpan Server, TimeSpan Bench, TimeSpan Machine, TimeSpan BenchPauses, long BenchBytes, Dictionary<int, (string Name, TimeSpan Time)> Threads)
    {
        /// <summary>
        /// The figures are running totals and mean nothing alone; only the difference between two
        /// samples describes a turn. Threads are keyed by id, so that ThreadCores can match them
        /// between samples.
        /// </summary>
        public static Turn Sample(ServerProcess server) =>
            new(server.ProcessorTime, ProcStat.ProcessTime(Environment.ProcessId), ProcStat.MachineBusyTime(), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes(), ProcStat.ThreadTimes(server.Id));

        /// <summary>
        /// Processor time divided by elapsed time gives cores: 12 s spent in a turn of 4 s reads as
        /// 3.0. Pauses are a share of the turn in the same way, 0.08 s of 4 s being 2%. The
        /// Math.Max keeps a turn without requests from dividing by zero.
        /// </summary>
        public static string Describe(Turn a, Turn b, PhaseResult run) =>
            $"server {(b.Server - a.Server) / run.Elapsed:F1}, bench {(b.Bench - a.Bench) / run.Elapsed:F1}, machine {(b.Machine - a.Machine) / run.Elapsed:F1} cores; "
            + $"bench GC {(b.BenchPauses - a.BenchPauses) / run.Elapsed:P0}, {(b.BenchBytes - a.BenchBytes) / Math.Max(1, run.Count):F0} B";
    }

    private static async Task<bool> RunClusterAsync(TextWriter output, int seconds, int clients, double singleRate)
    {
        // One instance over PostgreSQL and Redis, then three, each behind nginx and against the health route through
        // nginx; the three are also measured against the one and against the single instance over SQLite.
        string[] args = [.. BenchServerOptions.RaisedLimits, "--rank-unverified"];
        var ok = true;
        double oneRate = 0;
        // The order matters: the pass with one instance sets oneRate, which the pass with three
        // divides by. The cluster is disposed at the end of each pass, so each starts its own and
        // seeds it anew.
        foreach (var instances in new[] { 1, 3 })
        {
            await using var cluster = await LocalCluster.StartAsync(args, instances);
            if (cluster is null)
            {
                // A machine without the needed programs gets a line saying why, and the answer
                // true, so the skip itself does not make the bench fail.
                output.WriteLine("PostgreSQL and Redis instances: skipped (" + LocalCluster.MissingReason() + ").");
                return true;
            }

            using var http = NewClient(cluster.Address, clients);
            var players = await SeedAsync(http, clients);
            await RunPhaseAsync(clients, TimeSpan.FromSeconds(Math.Max(2, seconds / 10)), (_, _) => HealthAsync(http, null));
            var health = new Latencies();
            // The baseline lasts a quarter of the run and at least 3 s: 30 s gives 7 s. It goes
            // through nginx like the mix, so the proxy's cost is on both sides of the ratio.
            var healthRun = await RunPhaseAsync(clients, TimeSpan.FromSeconds(Math.Max(3, seconds / 4)), (_, _) => HealthAsync(http, health));
            var (mixRun, stats) = await MixAsync(http, players, clients, TimeSpan.FromSeconds(seconds), null);
            var failures = await VerifyAsync(http, players);

            output.WriteLine(instances == 1
                ? "One instance, PostgreSQL, Redis ranks and limits, behind nginx (separate processes):"
                : "Three instances, PostgreSQL, Redis ranks and limits, behind nginx (separate processes):");
            output.WriteLine($"  GET /health through nginx: {healthRun.Rate:F0} req/s, p50 {health.Percentile(50):F3} ms, p99 {health.Percentile(99):F3} ms");
            var against = instances == 1 ? "" : $", {mixRun.Rate / oneRate:F2} x one instance over PostgreSQL and Redis";
            output.WriteLine($"  mixed: {mixRun.Rate:F0} req/s = {mixRun.Rate / healthRun.Rate:F2} x health through nginx{against}, {mixRun.Rate / singleRate:F2} x one instance over SQLite");
            WriteOperations(output, stats, health);
            output.WriteLine($"  5xx answers: {healthRun.FiveXx + mixRun.FiveXx}; failed connections: {healthRun.Errors + mixRun.Errors}; accepted updates not visible afterwards: {failures}");
            // The &= keeps an earlier failure: once a pass has made ok false, later good results
            // cannot turn it back.
            ok &= healthRun.FiveXx + mixRun.FiveXx + healthRun.Errors + mixRun.Errors == 0 && failures == 0;
            if (instances == 1)
            {
                // Kept for the next pass, and the continue then skips the kill run, which would
                // leave nothing to answer with a single instance.
                oneRate = mixRun.Rate;
                continue;
            }

            // The same mix again; halfway through one instance is killed with SIGKILL.
            var (killRun, _) = await MixAsync(http, players, clients, TimeSpan.FromSeconds(seconds), cluster.KillOne);
            // The players' accepted values build up over both mixes, so this also finds updates
            // that were accepted before the kill and lost with it.
            var killFailures = await VerifyAsync(http, players);
            output.WriteLine($"  kill -9 of one instance halfway through a second mixed run: {killRun.Rate:F0} req/s; answered after the kill: {killRun.AnsweredAfterMidway}; "
                + $"5xx answers: {killRun.FiveXx}; failed connections: {killRun.Errors}; accepted updates not visible afterwards: {killFailures}");
            // The kill run is held to the same rules as the others, no 5xx and no failed
            // connection included. It must also have successes after the kill, or a cluster that
            // stopped answering altogether could pass on its zeros.
            ok &= killRun.FiveXx == 0 && killRun.Errors == 0 && killFailures == 0 && killRun.AnsweredAfterMidway > 0;
        }

        return ok;
    }

    /// <summary>
    /// A worker has one request in flight at a time, so twice as many connections as clients means
    /// the workers do not wait for one another's. A request that exceeds the 30 s timeout ends in a
    /// TaskCanceledException, which RunPhaseAsync counts as a failed connection.
    /// </summary>
    internal static HttpClient NewClient(Uri address, int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        };

    // A populated board, so pages and ranks are not trivially small.
    private static async Task<List<Player>> SeedAsync(HttpClient http, int clients)
    {
        var players = Enumerable.Range(0, PlayerCount).Select(i => new Player("bench-device-" + i.ToString(Inv))).ToList();
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = clients }, async (p, ct) =>
        {
            // Login has to come first, because the update is sent with the ticket it stores. The
            // seeded scores stay below 5000 while the mixes send up to 99999, so later updates
            // will often raise a player's best and move ranks.
            await p.LoginAsync(http);
            await p.UpdateAsync(http, Boards[0], Random.Shared.Next(0, 5000));
        });
        return players;
    }

    /// <summary>
    /// Sends the game's mix for the given time and returns the latencies by operation. The
    /// dictionary is filled before the workers start and is only looked up while they run. A midway
    /// step, when given, goes straight on to RunPhaseAsync.
    /// </summary>
    private static async Task<(PhaseResult Run, Dictionary<string, Latencies> Stats)> MixAsync(HttpClient http, List<Player> players, int clients, TimeSpan duration, Func<Task>? midway)
    {
        var stats = new Dictionary<string, Latencies> { ["login"] = new(), ["update"] = new(), ["page"] = new(), ["rank"] = new() };
        var run = await RunPhaseAsync(clients, duration, (_, random) =>
        {
            var player = players[random.Next(players.Count)];
            // One draw from 0 to 99, with the arms tried from the top, so each bound is the sum of
            // the shares so far: 5, 35, 30 and 30. A draw of 39 is an update, 40 a page and 70 a
            // rank query.
            return random.Next(100) switch
            {
                < 5 => Timed(stats["login"], () => player.LoginAsync(http)),
                < 40 => Timed(stats["update"], () => player.UpdateAsync(http, Boards[random.Next(2)], random.Next(0, 100_000))),
                < 70 => Timed(stats["page"], () => player.PageAsync(http, Boards[random.Next(2)], random.Next(0, 100) * 20)),
                _ => Timed(stats["rank"], () => player.RankAsync(http, Boards[random.Next(2)])),
            };
        }, midway);
        return (run, stats);
    }

    /// <summary>
    /// The mix with the intakes and push registrations beside the game's own requests. Every write it sees
    /// acknowledged is looked for afterwards: statistics through the API, events and registrations in the store.
    /// </summary>
    private sealed class FullMix(HttpClient http, List<Player> players)
    {
        /// <summary>
        /// Acknowledged events per installation. The store is compared for each key, so a loss at
        /// one installation cannot be hidden by a surplus at another.
        /// </summary>
        private readonly ConcurrentDictionary<string, long> _attribution = new();
        private readonly ConcurrentBag<(string Installation, string Token)> _registrations = [];
        /// <summary>
        /// The sum of the counts inside acknowledged batches, whereas _analyticsEvents below counts
        /// single events. They are checked against two different tables.
        /// </summary>
        private long _analyticsCounts;
        private long _analyticsEvents;
        private long _acknowledged;

        public Dictionary<string, Latencies> Stats { get; } = new()
        {
            ["login"] = new(),
            ["update"] = new(),
            ["page"] = new(),
            ["rank"] = new(),
            ["event"] = new(),
            ["batch"] = new(),
            ["attribution"] = new(),
            ["register"] = new(),
        };

        /// <summary>Intake and registration requests answered with success.</summary>
        public long Acknowledged => Interlocked.Read(ref _acknowledged);

        /// <summary>
        /// A step for RunPhaseAsync, called by many workers at once, which is why the counters are
        /// changed through Interlocked and the collections are concurrent ones. The worker number
        /// is not used.
        /// </summary>
        public Task<HttpStatusCode> StepAsync(int worker, Random random)
        {
            var player = players[random.Next(players.Count)];
            // The bounds add up the shares 5, 20, 30, 30, 5, 3, 5 and 2: a draw of 24 is an
            // update, 91 a batch, 99 a registration. The report's heading in RunSingleAsync spells
            // out the same shares and must follow any change here.
            return random.Next(100) switch
            {
                // The game mix's share of writes (40%), a third of it given to the intakes and registrations.
                < 5 => Timed(Stats["login"], () => player.LoginAsync(http)),
                < 25 => Timed(Stats["update"], () => player.UpdateAsync(http, Boards[random.Next(2)], random.Next(0, 100_000))),
                < 55 => Timed(Stats["page"], () => player.PageAsync(http, Boards[random.Next(2)], random.Next(0, 100) * 20)),
                < 85 => Timed(Stats["rank"], () => player.RankAsync(http, Boards[random.Next(2)])),
                < 90 => Timed(Stats["event"], EventAsync),
                < 93 => Timed(Stats["batch"], BatchAsync),
                < 98 => Timed(Stats["attribution"], () => AttributionAsync(player.Installation)),
                _ => Timed(Stats["register"], RegisterAsync),
            };
        }

        private async Task<HttpStatusCode> EventAsync()
        {
            using var response = await http.PostAsJsonAsync(BackendRoutes.AnalyticsEvents, new AnalyticsEventRequest("game start"), BackendJson.Options);
            if (response.IsSuccessStatusCode)
            {
                Interlocked.Increment(ref _analyticsEvents);
                Interlocked.Increment(ref _acknowledged);
            }

            return response.StatusCode;
        }

        private async Task<HttpStatusCode> BatchAsync()
        {
            using var response = await http.PostAsJsonAsync("/analytics/batch", new EventBatchRequest([new EventCount("main menu_open", 60), new EventCount("game end", 1)]), BackendJson.Options);
            if (response.IsSuccessStatusCode)
            {
                // 60 + 1, the two counts in the request above. Change one without the other and
                // VerifyAsync reports a difference even though nothing was lost.
                Interlocked.Add(ref _analyticsCounts, 61);
                Interlocked.Increment(ref _acknowledged);
            }

            return response.StatusCode;
        }

        private async Task<HttpStatusCode> AttributionAsync(string installation)
        {
            using var response = await http.PostAsJsonAsync("/attribution/events", new EventBatchRequest([new EventCount("game start", 1)], installation), BackendJson.Options);
            if (response.IsSuccessStatusCode)
            {
                _attribution.AddOrUpdate(installation, 1, (_, n) => n + 1);
                Interlocked.Increment(ref _acknowledged);
            }

            return response.StatusCode;
        }

        /// <summary>
        /// Each call registers a new installation, so every acknowledged registration should have a
        /// row of its own. The token appears only in the reply, so it is kept here for looking that
        /// row up later.
        /// </summary>
        private async Task<HttpStatusCode> RegisterAsync()
        {
            var installation = Guid.NewGuid().ToString("N");
            using var response = await http.PostAsJsonAsync("/push/register", new PushRegisterRequest(installation), BackendJson.Options);
            if (response.IsSuccessStatusCode)
            {
                _registrations.Add((installation, (await response.Content.ReadFromJsonAsync<PushRegisterResult>(BackendJson.Options))!.Token));
                Interlocked.Increment(ref _acknowledged);
            }

            return response.StatusCode;
        }

        /// <summary>How many acknowledged writes are missing or differ in the database file, read once the server has stopped.</summary>
        public async Task<int> VerifyAsync(string database)
        {
            // Read-only, so the check cannot alter what the server left behind. Without pooling,
            // disposing the connection closes the file instead of keeping it open for reuse, which
            // matters as the folder is deleted soon after.
            await using var c = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
            await c.OpenAsync();
            var failures = 0;
            var attribution = new Dictionary<string, long>();
            await foreach (var (subject, count) in RowsAsync(c, "SELECT subject, SUM(count) FROM event_counts WHERE service = @s GROUP BY subject", EventServices.Attribution))
            {
                attribution[subject] = count;
            }

            // An installation with no row reads as 0, and the expected count is at least 1, so
            // missing and wrong counts both register. Subjects found only in the file are not
            // counted.
            failures += _attribution.Count(a => attribution.GetValueOrDefault(a.Key) != a.Value);

            // A registration keeps the SHA-256 of its token, never the token.
            var registered = new Dictionary<string, string>();
            await foreach (var (hash, installation) in TextRowsAsync(c, "SELECT token_hash, installation_id FROM push_registrations"))
            {
                registered[hash] = installation;
            }

            // The key must be built exactly as stored: SHA-256 over the token's UTF-8 bytes, in
            // lowercase hex. Uppercase digits would match no row and make each registration look
            // lost.
            failures += _registrations.Count(r => registered.GetValueOrDefault(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(r.Token)))) != r.Installation);

            // SUM over no rows is NULL in SQL, which the cast to long in ScalarAsync could not
            // take; COALESCE turns it into 0.
            var analytics = await ScalarAsync(c, "SELECT COALESCE(SUM(count), 0) FROM event_counts WHERE service = @s", EventServices.Analytics);
            // Only totals are known for analytics, so a difference adds one failure however many
            // events it stands for.
            failures += analytics == Interlocked.Read(ref _analyticsCounts) ? 0 : 1;
            failures += await ScalarAsync(c, "SELECT COUNT(*) FROM analytics_events", null) == Interlocked.Read(ref _analyticsEvents) ? 0 : 1;
            return failures;
        }

        private static async Task<long> ScalarAsync(SqliteConnection c, string sql, string? service)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            if (service is not null)
            {
                cmd.Parameters.AddWithValue("@s", service);
            }

            return (long)(await cmd.ExecuteScalarAsync())!;
        }

        private static async IAsyncEnumerable<(string Key, long Count)> RowsAsync(SqliteConnection c, string sql, string service)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.Parameters.AddWithValue("@s", service);
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                yield return (reader.GetString(0), reader.GetInt64(1));
            }
        }

        private static async IAsyncEnumerable<(string A, string B)> TextRowsAsync(SqliteConnection c, string sql)
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            await using var reader = await cmd.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                yield return (reader.GetString(0), reader.GetString(1));
            }
        }
    }

    /// <summary>The server's processor time by the kind of thread that spent it, over the turns added.</summary>
    private sealed class ThreadCores
    {
        /// <summary>
        /// These names are both the keys of _time and the order of the printed line. Whatever
        /// GroupOf can return has to be listed, or the lookup in Add throws.
        /// </summary>
        public static readonly string[] Groups = ["SQLite writer", "GC", "thread pool", "sockets", "other"];

        private readonly Dictionary<string, TimeSpan> _time = Groups.ToDictionary(g => g, _ => TimeSpan.Zero);
        private TimeSpan _elapsed;

        /// <summary>
        /// Adds one turn. Called again for each round, it sums processor time and elapsed time
        /// separately, so Cores averages over the turns added.
        /// </summary>
        public void Add(Dictionary<int, (string Name, TimeSpan Time)> before, Dictionary<int, (string Name, TimeSpan Time)> after, TimeSpan elapsed)
        {
            // Goes by the threads alive at the end of the turn. One that showed 2.0 s before and
            // 3.5 s after adds 1.5 s to its group; one that ended during the turn is no longer
            // listed and adds nothing.
            foreach (var (id, (name, time)) in after)
            {
                // A thread started during the turn spent all it shows in it.
                _time[GroupOf(name)] += time - (before.TryGetValue(id, out var b) ? b.Time : TimeSpan.Zero);
            }

            _elapsed += elapsed;
        }

        /// <summary>
        /// Needs at least one turn added, since it divides by the elapsed time. 6 s of processor
        /// time over 24 s of turns is 0.25 cores.
        /// </summary>
        public double Cores(string group) => _time[group] / _elapsed;

        // The runtime's and the writer's thread names, as the kernel keeps them (at most 15 characters).
        private static string GroupOf(string name) => name switch
        {
            "SQLite writer" => "SQLite writer",
            _ when name.StartsWith(".NET Server GC", StringComparison.Ordinal) || name.StartsWith(".NET BGC", StringComparison.Ordinal) => "GC",
            _ when name.StartsWith(".NET TP Worker", StringComparison.Ordinal) => "thread pool",
            _ when name.StartsWith(".NET Sockets", StringComparison.Ordinal) => "sockets",
            _ => "other",
        };
    }

    /// <summary>
    /// Prints each operation's percentiles and their ratio to the same percentile of the health
    /// route: a p50 of 0.9 ms against 0.3 ms gives 3.00. The median is divided by the median and
    /// the p99 by the p99.
    /// </summary>
    private static void WriteOperations(TextWriter output, Dictionary<string, Latencies> stats, Latencies health)
    {
        var healthP50 = health.Percentile(50);
        var healthP99 = health.Percentile(99);
        output.WriteLine("  operation   count     p50 ms   p99 ms   p50/health  p99/health");
        foreach (var (name, lat) in stats)
        {
            var p50 = lat.Percentile(50);
            var p99 = lat.Percentile(99);
            output.WriteLine($"  {name,-10} {lat.Count,7} {p50,9:F3} {p99,8:F3} {p50 / healthP50,10:F2} {p99 / healthP99,11:F2}");
        }
    }

    /// <summary>Requests answered, 5xx answers, other refusals (4xx), failed connections and successes after the midway step.</summary>
    internal sealed record PhaseResult(long Count, TimeSpan Elapsed, long FiveXx, long Refused, long Errors, long AnsweredAfterMidway)
    {
        /// <summary>
        /// The starting value for summing turns, as adding it changes nothing. It has no usable
        /// Rate of its own, its elapsed time being zero.
        /// </summary>
        public static readonly PhaseResult None = new(0, TimeSpan.Zero, 0, 0, 0, 0);

        /// <summary>
        /// Since + adds counts and times separately, the rate of a sum is weighted by time: 30000
        /// requests in 3 s plus 10000 in 2 s give 8000 a second, not the mean of 10000 and 5000.
        /// </summary>
        public double Rate => Count / Elapsed.TotalSeconds;

        public static PhaseResult operator +(PhaseResult a, PhaseResult b) =>
            new(a.Count + b.Count, a.Elapsed + b.Elapsed, a.FiveXx + b.FiveXx, a.Refused + b.Refused, a.Errors + b.Errors, a.AnsweredAfterMidway + b.AnsweredAfterMidway);
    }

    /// <summary>Runs the step on every client until the time is up; <paramref name="midway"/>, when given, runs halfway.</summary>
    internal static async Task<PhaseResult> RunPhaseAsync(int clients, TimeSpan duration, Func<int, Random, Task<HttpStatusCode>> step, Func<Task>? midway = null)
    {
        // Shared by the workers, who change them only through Interlocked; a plain increment would
        // lose counts.
        long count = 0, fiveXx = 0, refused = 0, errors = 0, afterMidway = 0;
        var pastMidway = 0;
        var watch = Stopwatch.StartNew();
        // Runs beside the workers, so the load goes on while the midway step works. The flag is
        // set only once that step has finished, so answers that arrive during the kill are not
        // taken as proof of life after it.
        var halfway = midway is null ? Task.CompletedTask : Task.Run(async () =>
        {
            await Task.Delay(duration / 2);
            await midway();
            Volatile.Write(ref pastMidway, 1);
        });
        var workers = Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
        {
            // A fixed seed for each worker, 1 for worker 0 and 7920 for worker 1, so a phase draws
            // the same choices per worker on each run, and workers do not all draw the same.
            var random = new Random(worker * 7919 + 1);
            // A request takes its number before it is sent, so refused and failed ones are part of
            // the count. The time is tested only between requests: one in flight at the end is
            // allowed to finish, and the phase lasts slightly longer than asked.
            while (watch.Elapsed < duration && Interlocked.Increment(ref count) <= MaxRequests)
            {
                try
                {
                    var status = await step(worker, random);
                    if ((int)status >= 500)
                    {
                        Interlocked.Increment(ref fiveXx);
                    }
                    else if ((int)status >= 400)
                    {
                        Interlocked.Increment(ref refused);
                    }
                    else if (Volatile.Read(ref pastMidway) == 1 && (int)status < 300)
                    {
                        Interlocked.Increment(ref afterMidway);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // A failed or timed-out request is counted and the worker carries on. Other
                    // exceptions are not caught; they end that worker and surface at Task.WhenAll.
                    Interlocked.Increment(ref errors);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        // Awaited so that an exception from the midway step fails the phase instead of going
        // unseen.
        await halfway;
        watch.Stop();
        return new PhaseResult(Math.Min(Interlocked.Read(ref count) - clients, MaxRequests), watch.Elapsed, fiveXx, refused, errors, afterMidway);
    }

    /// <summary>
    /// Records an answer whatever its status, refusals included. A call that throws leaves no
    /// latency behind; RunPhaseAsync counts it as an error instead.
    /// </summary>
    private static async Task<HttpStatusCode> Timed(Latencies into, Func<Task<HttpStatusCode>> call)
    {
        var t = Stopwatch.GetTimestamp();
        var status = await call();
        into.Add(Stopwatch.GetTimestamp() - t);
        return status;
    }

    /// <summary>
    /// The baseline step. The time covers the whole body as well as the headers, and passing null
    /// for into skips the recording, for warm-ups and for turns where only the rate is wanted.
    /// </summary>
    internal static async Task<HttpStatusCode> HealthAsync(HttpClient http, Latencies? into)
    {
        var t = Stopwatch.GetTimestamp();
        using var response = await http.GetAsync(BackendRoutes.Health);
        await response.Content.ReadAsByteArrayAsync();
        into?.Add(Stopwatch.GetTimestamp() - t);
        return response.StatusCode;
    }

    // Every accepted update must show in the player's own statistics and in the rank query.
    private static async Task<int> VerifyAsync(HttpClient http, List<Player> players)
    {
        var failures = 0;
        // Players are checked 32 at a time, while within a player the boards go one by one. Run it
        // only when no phase is running, as an update between the two reads would look like a
        // mismatch.
        await Parallel.ForEachAsync(players, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (p, _) =>
        {
            var stored = await p.StatisticsAsync(http);
            foreach (var (board, best) in p.Accepted)
            {
                var rank = await p.RankValueAsync(http, board);
                // Three ways to fail, counted once per player and board: the statistic is missing,
                // it differs from the highest accepted value, or the rank query disagrees. A null
                // rank also fails, as it never equals a number.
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
        /// <summary>
        /// Volatile because a login by one worker replaces it while others send requests for the
        /// same player; they then see the new ticket.
        /// </summary>
        private volatile string _ticket = "";

        /// <summary>The attribution id of the player's installation.</summary>
        public string Installation { get; } = Guid.NewGuid().ToString("N");

        /// <summary>
        /// Holds only boards with an accepted update, so VerifyAsync asks nothing about a board
        /// this player never scored on.
        /// </summary>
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
                // Keeps the highest value, not the latest. Two workers may update one player at
                // once and hear back in either order: after 700 and then 300 the record stays 700,
                // which is what VerifyAsync expects to find stored.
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

        /// <summary>
        /// Sends the same query as RankAsync but reads the value, for VerifyAsync rather than for
        /// load.
        /// </summary>
        public async Task<int?> RankValueAsync(HttpClient http, string board)
        {
            using var response = await SendAsync(http, HttpMethod.Post, BackendRoutes.LeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest(board, 1));
            var result = await response.Content.ReadFromJsonAsync<LeaderboardResult>(BackendJson.Options);
            // The query asks for a single entry around the player. Anything but exactly one gives
            // null, which the caller counts as a mismatch.
            return result?.Leaderboard.Count == 1 ? result.Leaderboard[0].StatValue : null;
        }

        /// <summary>
        /// ToDictionary throws if a name comes twice, so a duplicated statistic stops the check
        /// instead of being overwritten quietly.
        /// </summary>
        public async Task<Dictionary<string, int>> StatisticsAsync(HttpClient http)
        {
            using var response = await SendAsync(http, HttpMethod.Get, BackendRoutes.Statistics, null);
            var result = await response.Content.ReadFromJsonAsync<PlayerStatisticsResult>(BackendJson.Options);
            return result!.Statistics.ToDictionary(s => s.StatisticName, s => s.Value);
        }

        /// <summary>
        /// Attaches the ticket as it is at the moment of sending, so a player must have logged in
        /// before. The body is optional: the statistics query is a GET and passes null.
        /// </summary>
        private Task<HttpResponseMessage> SendAsync(HttpClient http, HttpMethod method, string path, object? body)
        {
            var request = new HttpRequestMessage(method, path);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ticket);
            if (body is not null)
            {
                // The body is declared as object, so its runtime type is passed along to make the
                // serializer write the properties of the actual request.
                request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
            }

            return http.SendAsync(request);
        }
    }
}
