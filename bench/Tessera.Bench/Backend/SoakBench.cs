/*
 * Measures whether the server grows or slows under a long steady load. RunAsync starts the server
 * in its own process, takes its idle CPU, then uses StartLoad to run the same executable again
 * with the LoadCommand argument and the values RunLoadAsync takes. While that child lives, a
 * polling loop calls Take at fixed intervals; afterwards Slope turns the samples into growth per
 * minute and IdleCoresAsync repeats the idle measurement. The child's workers and push streams
 * share one stop token and a set of counters, and its exit code becomes the benchmark's result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.Extensions.Logging;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Server;

namespace Tessera.Bench.Backend;

/// <summary>
/// A long run of the server at a steady mix: fresh devices log in, play and read the boards, fresh installations
/// register and report, and a set of push streams stays open throughout. The server runs in this process and
/// the load in a child process, so what is sampled here (RSS, the GC heap after a full collection, threads,
/// handles, the database's size) is the server's alone. Growth per minute is fitted to the samples after the
/// warm-up; the idle CPU after the load is compared with the same server's idle CPU before it.
/// </summary>
public static class SoakBench
{
    public const string LoadCommand = "soak-load";

    /// <summary>
    /// Numbers cross to the child process as text, so they are written culture-free: half a minute
    /// is "0.5" even where the decimal sign is a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static async Task<int> RunAsync(TextWriter output, double minutes, int streams, int rate, TimeSpan sampleEvery, TimeSpan heartbeat)
    {
        var folder = BenchFolder.Create();
        try
        {
            var database = Path.Combine(folder, "backend.db");
            var options = BenchServerOptions.Unlimited(database);
            // Its clients send high scores without move records, as old clients do.
            options.RankVerifiedScoresOnly = false;
            // The streams come from one client process, so the cap per address has to be as high
            // as the overall one; the 100 on top leave room beyond the streams held.
            options.MaxPushStreams = options.MaxPushStreamsPerAddress = streams + 100;
            options.PushHeartbeat = heartbeat;
            await using var app = await ServerApp.BuildAsync(options);
            await app.StartAsync();
            var url = app.Urls.Single();

            output.WriteLine($"Soak: {minutes:F1} min at about {rate} req/s of fresh devices and installations, {streams} push streams held open, "
                + $"a ping every {heartbeat.TotalSeconds:F0} s; server in this process, load in a child process");
            var idle = TimeSpan.FromSeconds(20);
            // Has to come before StartLoad, because it is the baseline that the idle CPU after the
            // load is divided by.
            var freshCpu = await IdleCoresAsync(idle);
            output.WriteLine($"  idle CPU of the fresh server over {idle.TotalSeconds:F0} s: {freshCpu:F4} cores");

            using var load = StartLoad(url, minutes, streams, rate);
            var samples = new List<Sample>();
            var watch = Stopwatch.StartNew();
            // Zero makes the first sample fall due on the first pass of the loop, so the table
            // begins near minute 0.
            var nextSample = TimeSpan.Zero;
            var hub = (Tessera.Backend.Push.PushHub)app.Services.GetService(typeof(Tessera.Backend.Push.PushHub))!;
            var backend = (BackendService)app.Services.GetService(typeof(BackendService))!;
            // With another kind of limiter this is null, and the table and the closing line print
            // -1 for the windows held.
            var limiter = app.Services.GetService(typeof(Tessera.Server.Limits.IRequestLimiter)) as Tessera.Server.Limits.MemoryRequestLimiter;
            output.WriteLine("  minute   RSS MB   GC heap MB   threads   handles   database MB   cores   stream reads   ranked rows   limit windows");
            var lastCpu = Process.GetCurrentProcess().TotalProcessorTime;
            var lastWall = watch.Elapsed;
            // The child's life sets the length of the run. Its output waits in the pipe until it
            // exits, which works because RunLoadAsync writes a single line at its end.
            while (!load.HasExited)
            {
                if (watch.Elapsed >= nextSample)
                {
                    var sample = Take(watch.Elapsed, database);
                    var cpu = Process.GetCurrentProcess().TotalProcessorTime;
                    // CPU seconds spent since the previous row divided by the wall seconds between
                    // them: 3 CPU seconds over 10 s give 0.30 cores. The CPU is read after Take,
                    // so the forced collections of this sample are part of the figure. The floor
                    // of 0.001 s keeps the divisor above zero.
                    var cores = (cpu - lastCpu).TotalSeconds / Math.Max(0.001, (watch.Elapsed - lastWall).TotalSeconds);
                    (lastCpu, lastWall) = (cpu, watch.Elapsed);
                    samples.Add(sample);
                    var ranked = await backend.Ranks.CountAsync(1) + await backend.Ranks.CountAsync(2);
                    output.WriteLine($"  {sample.Minute,6:F1} {sample.RssMb,8:F1} {sample.HeapMb,12:F2} {sample.Threads,9} {sample.Handles,9} {sample.DatabaseMb,13:F1} {cores,7:F2} "
                        + $"{hub.OutstandingReads,14} {ranked,13} {limiter?.KeysHeld ?? -1,15}");
                    // Advances from the planned time and not from now, so a slow sample doesn't
                    // push the later ones back; after a long delay the overdue samples follow on
                    // successive polls.
                    nextSample += sampleEvery;
                }

                await Task.Delay(250);
            }

            var loadOutput = await load.StandardOutput.ReadToEndAsync();
            await load.WaitForExitAsync();
            output.Write(loadOutput);

            // The warm-up is a fifth of the run but at most two minutes: a 5-minute run drops
            // samples before minute 1, a 30-minute run those before minute 2.
            var warm = samples.Where(s => s.Minute >= Math.Min(2, minutes / 5)).ToList();
            // A slope needs two points; with fewer warm samples the growth lines are left out.
            if (warm.Count >= 2)
            {
                output.WriteLine($"  growth per minute after {warm[0].Minute:F1} min (least-squares slope over {warm.Count} samples):");
                output.WriteLine($"    RSS {Slope(warm, s => s.RssMb):+0.00;-0.00} MB, GC heap {Slope(warm, s => s.HeapMb):+0.000;-0.000} MB, "
                    + $"threads {Slope(warm, s => s.Threads):+0.00;-0.00}, handles {Slope(warm, s => s.Handles):+0.00;-0.00}, database {Slope(warm, s => s.DatabaseMb):+0.00;-0.00} MB");
                // One step in ten of each worker is a device login, so 200 requests a second mean
                // 200 * 60 / 10 = 1200 devices a minute. This uses the requested rate, not the
                // rate the child reports.
                var devicesPerMinute = rate * 60.0 / 10;
                // Megabytes per minute become bytes per device: a slope of 0.12 MB at 1200 devices
                // a minute is 0.12 * 1048576 / 1200, about 105 bytes.
                output.WriteLine($"    GC heap per fresh device ({devicesPerMinute:F0} a minute): {Slope(warm, s => s.HeapMb) * 1048576 / devicesPerMinute:F0} bytes; "
                    + $"database per fresh device: {Slope(warm, s => s.DatabaseMb) * 1048576 / devicesPerMinute:F0} bytes");
            }

            // The child has exited by now; the pause gives the server time to deal with its closed
            // connections before idle CPU and open streams are read.
            await Task.Delay(TimeSpan.FromSeconds(5));
            var afterCpu = await IdleCoresAsync(idle);
            var after = Take(watch.Elapsed, database);
            output.WriteLine($"  after the load: {hub.OpenStreams} streams open, {hub.OutstandingReads} outstanding reads, {limiter?.KeysHeld ?? -1} rate-limit windows held; "
                + $"GC heap {after.HeapMb:F2} MB, threads {after.Threads}, handles {after.Handles}");
            // The lower bound on the divisor covers a fresh server whose CPU time did not advance
            // at all during the idle span.
            output.WriteLine($"  idle CPU after the load over {idle.TotalSeconds:F0} s: {afterCpu:F4} cores = {afterCpu / Math.Max(freshCpu, 1e-6):F2} x the fresh server's");
            await app.StopAsync();
            // Zero when the child saw no 5xx answer and no failure. The growth and idle figures
            // are printed for a reader and don't affect the result.
            return load.ExitCode;
        }
        finally
        {
            // The app is declared inside the try block, so it has been disposed by the time its
            // database folder is deleted.
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>
    /// Minute counts from the start of the load, and the sizes are in units of 1048576 bytes. Slope
    /// takes Minute as x and one of the other values as y.
    /// </summary>
    private sealed record Sample(double Minute, double RssMb, double HeapMb, int Threads, int Handles, double DatabaseMb);

    private static Sample Take(TimeSpan at, string database)
    {
        // The first collection queues unreachable objects that have finalizers, the wait lets
        // those run, and the second collection frees them. What remains is memory still
        // referenced, so a rising heap column means something is being kept.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        var heap = GC.GetTotalMemory(forceFullCollection: false);
        using var self = Process.GetCurrentProcess();
        // Where /proc exists, open descriptors are counted from its listing; elsewhere the
        // process's handle count is used.
        var handles = Directory.Exists("/proc/self/fd") ? Directory.GetFileSystemEntries("/proc/self/fd").Length : self.HandleCount;
        // Recent writes may still sit in the write-ahead log beside the database, so both files
        // are added up; one that doesn't exist counts as nothing.
        var bytes = new[] { database, database + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
        return new Sample(at.TotalMinutes, self.WorkingSet64 / 1048576.0, heap / 1048576.0, self.Threads.Count, handles, bytes / 1048576.0);
    }

    /// <summary>
    /// Returns average cores in use over the span: 0.1 CPU seconds in 20 s give 0.005. It divides
    /// by the measured time, since the delay may run longer than asked.
    /// </summary>
    private static async Task<double> IdleCoresAsync(TimeSpan span)
    {
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var watch = Stopwatch.StartNew();
        await Task.Delay(span);
        // A Process object caches what it has read, so without the refresh the second reading
        // could repeat the first.
        self.Refresh();
        return (self.TotalProcessorTime - cpu).TotalSeconds / watch.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Least-squares slope: the summed products of both deviations from their means, over the
    /// summed squares of the minute's deviation. Minutes 1, 2, 3 with values 100, 102, 104 give 4 /
    /// 2 = 2 a minute. If the samples share one minute the divisor is zero and the slope is given
    /// as 0. The list must not be empty, which the caller ensures.
    /// </summary>
    private static double Slope(List<Sample> samples, Func<Sample, double> value)
    {
        var mx = samples.Average(s => s.Minute);
        var my = samples.Average(value);
        var sxx = samples.Sum(s => (s.Minute - mx) * (s.Minute - mx));
        return sxx == 0 ? 0 : samples.Sum(s => (s.Minute - mx) * (value(s) - my)) / sxx;
    }

    private static Process StartLoad(string url, double minutes, int streams, int rate)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the process path names the host and not this program,
        // so the assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(SoakBench).Assembly.Location);
        }

        // The order after the command name is that of RunLoadAsync's parameters; change both
        // together.
        foreach (var arg in new[] { LoadCommand, url, minutes.ToString(Inv), streams.ToString(Inv), rate.ToString(Inv) })
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info)!;
    }

    /// <summary>The child process: holds the streams and sends the steady mix, then reports what it saw.</summary>
    public static async Task<int> RunLoadAsync(string url, double minutes, int streams, int rate)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(url),
            Timeout = TimeSpan.FromSeconds(30),
        };
        // An open stream occupies its connection for the whole run. With a client of their own,
        // the streams can't use up the 256 connections that the request mix draws on.
        using var streamHttp = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = streams + 10 })
        {
            BaseAddress = new Uri(url),
            Timeout = Timeout.InfiniteTimeSpan,
        };
        var duration = TimeSpan.FromMinutes(minutes);
        // The clock starts here, so the streams' registration counts towards the run. The same
        // token ends both the streams and the workers.
        using var stop = new CancellationTokenSource(duration);
        // Many tasks update these at once, hence Interlocked throughout; they are read plainly
        // after both groups of tasks have finished.
        long requests = 0, fiveXx = 0, failures = 0, pings = 0, devices = 0, installations = 0;

        // Each task registers a new installation, then holds one stream with the token it got.
        // Registration lies outside the try block, so an exception there surfaces at the await of
        // these tasks instead of adding to the failures.
        var held = Enumerable.Range(0, streams).Select(i => Task.Run(async () =>
        {
            var installation = Guid.NewGuid().ToString("N");
            var token = (await (await http.PostAsJsonAsync("/push/register", new PushRegisterRequest(installation), BackendJson.Options)).Content
                .ReadFromJsonAsync<PushRegisterResult>(BackendJson.Options))!.Token;
            using var request = new HttpRequestMessage(HttpMethod.Get, "/push/stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            try
            {
                // Returns as soon as the headers arrive. Waiting for the full body, as the default
                // does, would not finish while the stream stays open.
                using var response = await streamHttp.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
                while (await reader.ReadLineAsync(stop.Token) is { } line)
                {
                    if (line == "event: ping")
                    {
                        Interlocked.Increment(ref pings);
                    }
                }
            }
            catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException)
            {
                // Only the end of the run may end a stream.
                if (!stop.IsCancellationRequested)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })).ToArray();

        // A fixed number of workers, each pacing itself, so the rate stays steady whatever the answers cost.
        const int workers = 16;
        // Time between two requests of one worker: at 200 a second, 16 / 200 = 0.08 s, so each
        // sends 12.5 a second and the 16 together 200. A rate below 1 is treated as 1.
        var perWorker = TimeSpan.FromSeconds(workers / (double)Math.Max(1, rate));
        var mix = Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
        {
            // A fixed seed for each worker, so its sequence of scores and board pages repeats from
            // run to run.
            var random = new Random(w * 7919 + 3);
            var next = Stopwatch.GetTimestamp();
            string? ticket = null;
            var installation = "";
            var step = 0;
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    HttpStatusCode status;
                    // Each worker plays a fresh device for ten steps, then a new one arrives.
                    var phase = step++ % 10;
                    if (phase == 0)
                    {
                        Interlocked.Increment(ref devices);
                        Interlocked.Increment(ref installations);
                        installation = Guid.NewGuid().ToString("N");
                        using var login = await http.PostAsJsonAsync(BackendRoutes.AuthDevice, new DeviceLoginRequest("soak-" + Guid.NewGuid().ToString("N")), BackendJson.Options);
                        // The ticket serves the next nine steps. After a refused login it is null,
                        // and SendAsync then leaves out the Authorization header.
                        ticket = login.IsSuccessStatusCode ? (await login.Content.ReadFromJsonAsync<LoginResult>(BackendJson.Options))!.SessionTicket : null;
                        status = login.StatusCode;
                    }
                    else
                    {
                        // Steps 1 and 8 use the installation made in step 0, which ties the
                        // registration to the later report; steps 1, 7 and 8 carry no ticket. The
                        // board pages in step 4 start at multiples of 20 from 0 to 980.
                        status = phase switch
                        {
                            1 => await SendAsync(http, HttpMethod.Post, "/push/register", new PushRegisterRequest(installation), null),
                            2 or 3 => await SendAsync(http, HttpMethod.Post, BackendRoutes.Statistics,
                                new UpdateStatisticsRequest([new StatisticUpdate(BackendOptions.ClassicHighScore, random.Next(1, 100_000))]), ticket),
                            4 => await SendAsync(http, HttpMethod.Post, BackendRoutes.LeaderboardPage, new GetLeaderboardRequest(BackendOptions.ClassicHighScore, random.Next(0, 50) * 20, 20), ticket),
                            5 => await SendAsync(http, HttpMethod.Post, BackendRoutes.LeaderboardAroundPlayer, new GetLeaderboardAroundPlayerRequest(BackendOptions.ClassicHighScore, 1), ticket),
                            // A fresh installation id on every event: the case that kept a limiter a day for each.
                            6 => await SendAsync(http, HttpMethod.Post, BackendRoutes.AnalyticsEvents, new AnalyticsEventRequest("game start", null, Guid.NewGuid().ToString("N")), ticket),
                            7 => await SendAsync(http, HttpMethod.Post, "/analytics/batch", new EventBatchRequest([new EventCount("main menu_open", 60)]), null),
                            8 => await SendAsync(http, HttpMethod.Post, "/attribution/events", new EventBatchRequest([new EventCount("game end", 1)], installation), null),
                            _ => await SendAsync(http, HttpMethod.Get, BackendRoutes.Account, null, ticket),
                        };
                    }

                    // Reached when an answer came, whatever its status; a request that threw is
                    // counted under failures instead.
                    Interlocked.Increment(ref requests);
                    if ((int)status >= 500)
                    {
                        Interlocked.Increment(ref fiveXx);
                    }
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The requests don't take the stop token, so a cancellation during the run
                    // means the client's 30-second timeout expired.
                    Interlocked.Increment(ref failures);
                }

                // The next send is planned from the last planned time, not from now. With 0.08 s
                // between requests, an answer that takes 0.2 s leaves the worker 0.12 s behind, so
                // it sends without waiting until it has caught up.
                next += (long)(perWorker.TotalSeconds * Stopwatch.Frequency);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), next);
                if (wait > TimeSpan.Zero)
                {
                    try
                    {
                        await Task.Delay(wait, stop.Token);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                }
            }
        })).ToArray();

        // Workers and streams both end through the stop token; waiting for both makes the counters
        // final before the report is written.
        await Task.WhenAll(mix);
        await Task.WhenAll(held);
        Console.WriteLine($"  load: {requests} requests ({requests / duration.TotalSeconds:F0} req/s), {devices} fresh devices, {installations} fresh installations "
            + $"(and {requests / 10} fresh ids on analytics events), {pings} pings on {streams} streams; 5xx answers: {fiveXx}; failed requests or streams: {failures}");
        // RunAsync hands this exit code on as its own result.
        return fiveXx == 0 && failures == 0 ? 0 : 1;
    }

    private static async Task<HttpStatusCode> SendAsync(HttpClient http, HttpMethod method, string path, object? body, string? ticket)
    {
        using var request = new HttpRequestMessage(method, path);
        if (ticket is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        }

        if (body is not null)
        {
            // The parameter is typed as object, so the runtime type is passed for the serializer
            // to write the request's own properties.
            request.Content = JsonContent.Create(body, body.GetType(), options: BackendJson.Options);
        }

        using var response = await http.SendAsync(request);
        // Reading the body to its end lets the connection go back to the pool for the next
        // request.
        await response.Content.ReadAsByteArrayAsync();
        return response.StatusCode;
    }
}
