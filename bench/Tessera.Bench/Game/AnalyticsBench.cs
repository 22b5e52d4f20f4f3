/*
 * Compares the menu scene with its outside services connected to a local server against the same
 * menu without them. RunAsync starts the server, measures both menus, and sets their difference in
 * allocations against the cost of one small dictionary. It then steps the connected menu for a
 * stretch of real time and divides the requests made by the frames stepped. The server and the
 * reporting services are disposed before the temporary folder they use is deleted.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Tessera.Bench.Backend;
using Tessera.Bench.Frame;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Online;
using Tessera.Game.Reporting;
using Tessera.Game.Scenes;
using Tessera.Server;

namespace Tessera.Bench.Game;

/// <summary>
/// The menu with the analytics and push services ready, over the server on loopback: its logic frame and
/// allocations against the menu without outside services and against the one map an event makes, and the
/// requests a stretch of wall-clock time in the menu costs.
/// </summary>
public static class AnalyticsBench
{
    public static async Task<int> RunAsync(TextWriter output, int frames, int seconds)
    {
        var folder = BenchFolder.Create();
        try
        {
            await using var app = await ServerApp.BuildAsync(new ServerOptions
            {
                DatabasePath = Path.Combine(folder, "backend.db"),
                Urls = "http://127.0.0.1:0",
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            await app.StartAsync();
            // Port 0 lets the system pick a free port, so the real address can be read only after
            // StartAsync. Single requires exactly one.
            var server = new Uri(app.Urls.Single());

            // Measured before MenuWithServicesAsync sets the static social flag, which stays set
            // for the rest of the process.
            var bare = MeasureMenu(MenuWithout(), frames);
            var (game, reporting) = await MenuWithServicesAsync(server, folder);
            // Covers the paths where something below throws. On the normal path the explicit
            // DisposeAsync further down runs first, so the services are disposed twice.
            await using var owned = reporting;
            var ready = MeasureMenu(game, frames);
            var map = MapBytes();
            var call = CallBytes(GameServices.Of(game.Runtime));

            output.WriteLine("Menu frame with analytics, social app events, attribution and push ready (baseline: the menu without outside services, same run)");
            output.WriteLine($"  logic frame                median {ready.MedianNs / bare.MedianNs:0.00}x  p99 {ready.P99Ns / bare.P99Ns:0.00}x");
            // With 1000 B a frame against 600 B for the bare menu and a 200 B map, this prints 400
            // B and 2.00x.
            output.WriteLine($"  allocated per frame        {ready.BytesPerFrame - bare.BytesPerFrame:0} B more than the bare menu = {(ready.BytesPerFrame - bare.BytesPerFrame) / map:0.00}x the one event map ({map:0} B)");
            output.WriteLine($"  one SendLogs call          {call:0} B = {call / map:0.00}x the one event map");

            // Requests counted up to here, during set-up and the measurements above, drop out of
            // the difference taken after the loop.
            var before = Requests(reporting);
            var clock = Stopwatch.StartNew();
            var stepped = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                game.StepFrames();
                stepped++;
                // The sleep comes on top of the step itself, so the loop runs at somewhat under 62
                // frames a second. The report takes each stepped frame as one event.
                Thread.Sleep(16);
            }

            // Disposed before the second count so that the closing batches are in it; counting
            // first would make the menu look cheaper than it is.
            await reporting.DisposeAsync();
            var requests = Requests(reporting) - before;
            output.WriteLine($"  {seconds} s in the menu          {requests} requests (batches and the stream's reconnects, the closing batches included) for {stepped} \"main menu_open\" events = {(double)requests / stepped:0.0000} requests per event");
            output.WriteLine($"  start-up                   {before} requests (push registration, stream, remote value)");
            return 0;
        }
        finally
        {
            BenchFolder.Delete(folder);
        }
    }

    /// <summary>
    /// The 1 is a fixed addend, not a counter. It cancels out in the difference and shows only in
    /// the start-up figure.
    /// </summary>
    private static int Requests(ReportingServices r) =>
        r.EventRequests + r.Push.Registrations + r.Push.Connections + 1;

    /// <summary>
    /// Warms up for 300 frames or FrameStats.WarmUp, whichever takes longer, then samples the given
    /// number of frames.
    /// </summary>
    private static FrameStats MeasureMenu(HeadlessGame game, int frames) => FrameStats.Measure(() => game.StepFrames(), 300, frames);

    private static HeadlessGame MenuWithout()
    {
        // Scene list, seed and settling frames match MenuWithServicesAsync, so the two menus
        // differ in their services alone. Change both together.
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 11, rethrow: false).WithServices();
        game.Load(GameScenes.MenuName);
        game.StepFrames(3);
        return game;
    }

    private static async Task<(HeadlessGame, ReportingServices)> MenuWithServicesAsync(Uri server, string folder)
    {
        ReportingServices? reporting = null;
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 11, rethrow: false).WithServices(rt =>
        {
            // The callback hands the services out through the captured local, because WithServices
            // returns only the game.
            reporting = ReportingServices.Create(folder, new HttpEventServer(server), null, rt.Settings, rt.Log, [RemoteConfigs.cohortName]);
            return reporting.ComposeInto(rt, null);
        });
        game.Load(GameScenes.MenuName);
        var clock = Stopwatch.StartNew();
        // Both conditions are needed: the services initialised and the push stream connected.
        // Stepping frames lets the game advance, and the delay gives the network work time to
        // finish.
        while (!ServicesInit.isServicesInitialized || !reporting!.Push.IsConnected)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new InvalidOperationException("The push token did not arrive; the figures would measure a menu that sends nothing.");
            game.StepFrames();
            await Task.Delay(10);
        }

        // Set by hand instead of waited for; the three frames after it run the menu with the flag
        // on before anything is measured.
        SocialAuth.isSocialInitialized = true;
        game.StepFrames(3);
        return (game, reporting!);
    }

    private static double CallBytes(GameServices services)
    {
        const int n = 10_000;
        // One call before the counter is read keeps first-use allocations out of the average. The
        // counter sees this thread only, so work SendLogs causes on other threads is not included.
        LogEventsHandler.SendLogs(services, EventsLogger.MainMenuOpen, "af_level");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < n; i++) LogEventsHandler.SendLogs(services, EventsLogger.MainMenuOpen, "af_level");
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }

    // What SendLogs allocates per call, measured the same way as the frames.
    private static double MapBytes()
    {
        const int n = 10_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Holding the last map, with KeepAlive after the loop, stops the JIT from treating the
        // allocations as unused and removing them.
        object? keep = null;
        // One dictionary with one entry per pass; its average size is the unit the report's ratios
        // divide by.
        for (var i = 0; i < n; i++) keep = new Dictionary<string, string>(1) { ["af_level"] = EventsLogger.MainMenuOpen };
        GC.KeepAlive(keep);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / n;
    }
}
