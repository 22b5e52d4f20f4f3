/*
 * Runs one continuous session: a server on a temporary database, the windowed game started with
 * that server's address, and an HttpClient acting as the operator. The test saves a full board,
 * clicks the menu button whose position a headless copy of the menu supplies, and follows progress
 * through the game's output lines. It then pushes a message, restarts the server on the same
 * address and database, and pushes again. The operator endpoints are queried only after the game
 * has exited, because closing flushes its last batches.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Reporting;
using Tessera.Game.Scenes;
using Tessera.Server;

namespace Tessera.Desktop.Tests;

/// <summary>
/// The game in its window against the server on loopback: a game played to its end shows in the operator's
/// summary and the attribution intake, an operator's push message reaches the running game within a second,
/// and the game reconnects to a restarted server.
/// </summary>
public class AnalyticsWindowTests
{
    /// <summary>
    /// Given to the server as its option and sent by the operator client as a header, so both sides
    /// must use this one value.
    /// </summary>
    private const string OperatorKey = "window-test-operator-key";
    private static readonly TimeSpan OnlineTimeout = TimeSpan.FromSeconds(20);

    [SkippableFact]
    public async Task A_game_reaches_the_intakes_and_the_operators_push_reaches_the_game_across_a_server_restart()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);

        var root = Path.Combine(Path.GetTempPath(), "tessera-analytics-window-" + Guid.NewGuid().ToString("N"));
        var dataDir = Path.Combine(root, "player");
        var database = Path.Combine(root, "server", "backend.db");
        Directory.CreateDirectory(root);
        WebApplication? server = null;
        try
        {
            // Port 0 lets the system pick a free port. The real address is then read from the
            // server's Urls, and the restart below binds that same address, since the running game
            // knows no other.
            server = await StartServerAsync(database, "http://127.0.0.1:0");
            var backend = server.Urls.Single();
            using var op = new HttpClient { BaseAddress = new Uri(backend) };
            op.DefaultRequestHeaders.Add("X-Operator-Key", OperatorKey);

            // A full saved board: the game opened from the menu ends on its first deal.
            SavedBoards.WriteFullClassic(dataDir, 40);
            using var s = WindowSession.StartWithData(dataDir, "--backend", backend, "--seed", "7");
            // The registration line shows that the game has reached the server; only then is its
            // installation id read from the data folder.
            WaitForLine(s, "Received a push registration token.");
            Thread.Sleep(400);
            s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-analytics-menu.png"));
            var installation = File.ReadAllText(Path.Combine(dataDir, AttributionId.FileName)).Trim();

            var classic = MenuButton(s.WindowSize(), "Classic Button");
            s.Click(classic.X, classic.Y);
            WaitForLine(s, "Stats Updated");

            var took = PushAndWait(s, op, installation, "before the restart");
            Assert.True(took < TimeSpan.FromSeconds(1), $"the message took {took.TotalMilliseconds:0} ms");

            // The old server must be stopped first to release the port. Reusing the database file
            // keeps the events stored before the restart, which the summary checks at the end rely
            // on.
            await server.StopAsync();
            await server.DisposeAsync();
            server = await StartServerAsync(database, backend);
            WaitForLine(s, "The push connection is back.");
            PushAndWait(s, op, installation, "after the restart");
            s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-analytics-game-over.png"));

            // Closing sends the last batches.
            s.RequestClose();
            // Waiting for a clean exit puts the queries below after the final flush; asked
            // earlier, they could miss events still held by the game.
            Assert.Equal(0, s.WaitForExit(TimeSpan.FromSeconds(15)));

            var today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            var summary = (await op.GetFromJsonAsync<EventSummaryResult>("operator/events/summary?day=" + today, BackendJson.Options))!.Rows;
            Assert.Contains(summary, r => r.Service == "analytics" && r.Name == "game start" && r.Count >= 1);
            // Exactly one end is expected because one game was played; a higher count would mean a
            // batch was stored twice, for example around the restart.
            Assert.Contains(summary, r => r.Service == "analytics" && r.Name == "game end" && r.Count == 1);
            Assert.Contains(summary, r => r.Service == "social" && r.Name == "game end" && r.Count == 1);
            var own = (await op.GetFromJsonAsync<AttributionEventsResult>("operator/attribution/" + installation, BackendJson.Options))!.Events;
            Assert.Contains(own, e => e.Name == "game start" && e.Values["af_level"] == "game start");
            Assert.Contains(own, e => e.Name == "game end" && e.Values["af_level_achieved"] == "game end" && e.Count == 1);
            Assert.Contains(own, e => e.Name == "main menu_open" && e.Count > 1);

            var log = File.ReadAllText(Path.Combine(dataDir, "tessera.log"));
            Assert.DoesNotContain(installation, log, StringComparison.Ordinal);
            Assert.DoesNotContain("pt1.", log, StringComparison.Ordinal);
        }
        finally
        {
            if (server is not null)
            {
                await server.StopAsync();
                await server.DisposeAsync();
            }
            // The window session and the operator client are declared inside the try block, so
            // they are disposed before this runs. A folder that is still locked does not fail the
            // test.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns once the server has started, so Urls can be read at once. The caller has to stop and
    /// dispose it.
    /// </summary>
    private static async Task<WebApplication> StartServerAsync(string database, string urls)
    {
        var app = await ServerApp.BuildAsync(new ServerOptions
        {
            DatabasePath = database,
            Urls = urls,
            OperatorKey = OperatorKey,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        await app.StartAsync();
        return app;
    }

    /// <summary>
    /// Sends a message to the installation and waits for the game's line; the time from the send that reached
    /// its open connection to the line. A send while the game is still connecting reaches nobody and is repeated.
    /// </summary>
    private static TimeSpan PushAndWait(WindowSession s, HttpClient op, string installation, string sender)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            // Restarted on each attempt, so the time returned leaves out earlier sends that
            // reached nobody.
            var clock = Stopwatch.StartNew();
            var answer = op.PostAsJsonAsync("operator/push", new PushSendRequest("hello", sender, installation), BackendJson.Options).GetAwaiter().GetResult();
            var sent = answer.Content.ReadFromJsonAsync<PushSendResult>(BackendJson.Options).GetAwaiter().GetResult();
            if (sent!.Delivered == 1)
            {
                WaitForLine(s, "Received a new message from: " + sender);
                return clock.Elapsed;
            }

            // The ten seconds limit only the wait for a delivered send; the game's output line
            // then has its own timeout.
            Assert.True(DateTime.UtcNow < until, "the game's push connection never opened");
            Thread.Sleep(100);
        }
    }

    /// <summary>
    /// Matches a case-sensitive part of a line and, on timeout, throws with the program's whole
    /// output so that the failure can be read.
    /// </summary>
    private static void WaitForLine(WindowSession s, string text)
    {
        if (!s.Program.WaitForLine(l => l.Contains(text, StringComparison.Ordinal), OnlineTimeout))
            throw new TimeoutException($"no line '{text}' in {OnlineTimeout.TotalSeconds} s\n{s.Program.Output}");
    }

    /// <summary>
    /// Loads the same menu scene headless at the window's size, steps two frames, and takes the
    /// centre of the named button, cut to whole pixels. Single throws if the name is missing or
    /// used twice.
    /// </summary>
    private static (int X, int Y) MenuButton((int Width, int Height) size, string name)
    {
        var g = new HeadlessGame(GameScenes.BuildList(), screenWidth: size.Width, screenHeight: size.Height).WithServices().Load(GameScenes.MenuName);
        g.StepFrames(2);
        var c = g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == name).GetComponent<UiRect>()!.ScreenRect.Center;
        return ((int)c.X, (int)c.Y);
    }
}
