/*
 * Runs the game with its real reporting clients, against a backend in the same process and against
 * a server on loopback. Start composes the services, loads the menu and steps frames until the
 * push token and stream are ready. The tests then play a game, send push messages or turn
 * analytics off. The batch interval is infinite, so they dispose the services before reading what
 * the intake counted.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Tessera.Backend;
using Tessera.Backend.Contracts;
using Tessera.Backend.Embedded;
using Tessera.Backend.Push;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Reporting;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Online;

namespace Tessera.Game.Tests.Reporting;

/// <summary>
/// The real event, push and remote-configuration clients of a run, against the embedded backend and against
/// the server on loopback: what the game reports arrives with its counts, and a push message reaches the game.
/// </summary>
public sealed class ReportingEndToEndTests : IDisposable
{
    /// <summary>
    /// Both server starts and the operator client's header use this one value, so the client keeps
    /// working after the restart.
    /// </summary>
    private const string OperatorKey = "test-operator-key-of-24-chars";
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh GUID gives each one its own folder
    /// and no events left from another.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tessera-reporting-tests", Guid.NewGuid().ToString("N"));

    public ReportingEndToEndTests() => Directory.CreateDirectory(_dataDir);

    /// <summary>
    /// The day is taken in UTC, and the invariant culture keeps the machine's own calendar out of
    /// the year.
    /// </summary>
    private static string Today => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The service factory runs inside the game and fills the two captured locals, which is how the
    /// caller gets hold of the real clients. An embedded run passes no URL; the HTTP run passes the
    /// server's address both here and in its event server.
    /// </summary>
    private (HeadlessGame Game, GameServices Services, ReportingServices Reporting) Start(IEventServer events, Func<string, EmbeddedBackend> openEmbedded, Uri? backendUrl)
    {
        GameServices? services = null;
        ReportingServices? reporting = null;
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 9).WithServices(rt =>
        {
            var online = OnlineServices.Create(_dataDir, backendUrl, rt, openEmbedded, withSocialNetwork: false);
            reporting = ReportingServices.Create(_dataDir, events, online.Social, rt.Settings, rt.Log, [RemoteConfigs.cohortName], Timeout.InfiniteTimeSpan);
            return services = reporting.ComposeInto(rt, online);
        });
        game.Load(GameScenes.MenuName);
        // The token comes with the registration, before the stream is open: messages need the stream.
        WaitUntil(game, () => ServicesInit.isServicesInitialized && reporting!.Push.IsConnected, "the push token and stream");
        // The social network is left out of this composition, so the flag is set by hand. It comes
        // last, so the menu event starts with the frames a test steps afterwards.
        SocialAuth.isSocialInitialized = true;
        return (game, services!, reporting!);
    }

    /// <summary>
    /// Polls the condition, stepping one frame a turn because some conditions change only as the
    /// game runs. The 5 ms sleep gives sockets and workers real time to progress. The condition is
    /// tested first, so one that already holds costs no frame, and a timeout fails with the game's
    /// whole log.
    /// </summary>
    private static void WaitUntil(HeadlessGame game, Func<bool> condition, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"Waited {seconds} s for {what}. Log:\n" + string.Join("\n", game.LogSink.Entries.Select(e => e.Message)));
            game.StepFrames(1);
            Thread.Sleep(5);
        }
    }

    /// <summary>Wall-clock time from sending until the game's log has the message's line.</summary>
    private static TimeSpan TimeToLogLine(HeadlessGame game, Action send, string sender)
    {
        // The search covers the whole log, so a sender name must be new in the run; a repeated one
        // would match its earlier line at once and report a time near zero.
        var line = "Received a new message from: " + sender;
        var clock = Stopwatch.StartNew();
        send();
        WaitUntil(game, () => game.LogSink.Contains(LogLevel.Info, line), "the push message");
        return clock.Elapsed;
    }

    /// <summary>
    /// Clears the block setups to end the game quickly, then asserts that it is over, so that a
    /// later missing "game end" points to the reporting and not to the play.
    /// </summary>
    private static void PlayAGameToItsEnd(HeadlessGame game)
    {
        game.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        game.StepFrames(3);
        game.Find<Tessera.Game.Rules.SetupStartingPointsBlocks>().ClearAvailableBlockSetups();
        game.StepFrames(5);
        Assert.True(game.Find<Tessera.Game.Rules.SetupStartingPointsBlocks>().isGameOver);
    }

    [Fact]
    public async Task Embedded_the_events_land_with_their_counts_the_cohort_goes_to_the_ads_and_a_message_arrives()
    {
        // The game's opener returns this same backend, so the game and the test's reads share one
        // store.
        var (backend, events) = EmbeddedEvents.Open(_dataDir);
        var (game, services, reporting) = Start(events, _ => backend, null);
        game.StepFrames(10);
        var attributionId = reporting.Attribution.AttributionId;

        // The message is addressed by attribution id, and Delivered must be 1, so it went to this
        // game's one open stream. The measured time includes the send itself.
        var took = TimeToLogLine(game, () => Assert.Equal(1, events.Hub.SendAsync(new PushSendRequest("hello", "tester", attributionId)).GetAwaiter().GetResult().Value.Delivered), "tester");
        Assert.True(took < TimeSpan.FromSeconds(1), $"took {took}");
        Assert.Contains(("keywords", "default"), ((RecordingAdExtraData)services.AdExtraData).Calls);

        // With no timed sends, closing the services is what hands over the waiting counts; the
        // intake has to be read after this.
        await services.DisposeAsync();
        // A second close (the host's and a test's) once threw on a disposed token source.
        await reporting.DisposeAsync();
        var intake = await events.IntakeAsync();
        var summary = (await intake.SummaryAsync(Today)).Rows;
        foreach (var service in new[] { "analytics", "social", "attribution" })
        {
            var counted = Assert.Single(summary, r => r.Service == service && r.Name == EventsLogger.MainMenuOpen).Count;
            // The ten frames stepped after Start give the lower bound. Waiting for the push
            // message stepped an unknown number more, for which 600 are allowed.
            Assert.InRange(counted, 10, 10 + 600);
        }

        // The menu events share one name and one value map, so the intake returns a single row
        // however many frames reported.
        var own = (await intake.AttributionEventsAsync(attributionId)).Value.Events;
        Assert.Equal(new Dictionary<string, string> { ["af_level"] = EventsLogger.MainMenuOpen }, Assert.Single(own).Values);
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Message.Contains(attributionId, StringComparison.Ordinal));
    }

    /// <summary>
    /// No frame runs between Start setting the social flag and the click, and a complete game is
    /// played afterwards, so both the menu event and the game events are covered by the empty
    /// summary.
    /// </summary>
    [Fact]
    public async Task With_analytics_switched_off_in_the_menu_nothing_reaches_any_intake()
    {
        var (backend, events) = EmbeddedEvents.Open(_dataDir);
        var (game, services, _) = Start(events, _ => backend, null);
        var analyticsSwitch = game.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == AnalyticsUi.SwitchName);
        analyticsSwitch.Click();
        game.StepFrames(10);
        Assert.Equal("ANALYTICS OFF", analyticsSwitch.GetComponentInChildren<UiText>()!.Text);
        Assert.Equal(1, game.Settings.GetInt(AnalyticsSwitch.ANALYTICSOFF));
        PlayAGameToItsEnd(game);

        await services.DisposeAsync();
        Assert.Empty((await (await events.IntakeAsync()).SummaryAsync(null)).Rows);
    }

    [Fact]
    public async Task Over_http_a_game_shows_in_the_operator_summary_push_arrives_within_a_second_and_survives_a_server_restart()
    {
        var server = await LoopbackServer.StartAsync(operatorKey: OperatorKey);
        try
        {
            var (game, services, reporting) = Start(new HttpEventServer(server.BaseUrl), EmbeddedBackends.Open, server.BaseUrl);
            PlayAGameToItsEnd(game);
            var id = reporting.Attribution.AttributionId;
            using var op = new HttpClient { BaseAddress = server.BaseUrl };
            op.DefaultRequestHeaders.Add("X-Operator-Key", OperatorKey);

            // Sends through the operator route and returns the server's answer, whose Delivered is
            // the number of streams reached.
            async Task<PushSendResult> Push(string sender) =>
                (await (await op.PostAsJsonAsync("/operator/push", new PushSendRequest("hi", sender, id), BackendJson.Options)).Content
                    .ReadFromJsonAsync<PushSendResult>(BackendJson.Options))!;

            var took = TimeToLogLine(game, () => Assert.Equal(1, Push("before restart").GetAwaiter().GetResult().Delivered), "before restart");
            Assert.True(took < TimeSpan.FromSeconds(1), $"took {took}");

            // The second server takes the same address, key and folder, so the running game can
            // reconnect without new settings and its registration is still known.
            await server.StopKeepingFilesAsync();
            server = await LoopbackServer.StartAsync(server.BaseUrl, OperatorKey, server.Folder);
            // IsConnected alone might still describe the old stream just after the stop; a second
            // connection proves that the client came back. The limit is 20 s instead of 10 because
            // the client has to notice the loss and try again.
            WaitUntil(game, () => reporting.Push.Connections >= 2 && reporting.Push.IsConnected, "the reconnection", 20);
            TimeToLogLine(game, () => Assert.Equal(1, Push("after restart").GetAwaiter().GetResult().Delivered), "after restart");
            Assert.True(game.LogSink.Contains(LogLevel.Info, "The push connection is back."));

            await services.DisposeAsync();
            var summary = (await op.GetFromJsonAsync<EventSummaryResult>("/operator/events/summary?day=" + Today, BackendJson.Options))!.Rows;
            // Exactly one start and one end are expected although the server was replaced in
            // between, so the restart neither loses nor doubles an event.
            Assert.Equal(1, summary.Single(r => r.Service == "analytics" && r.Name == "game start").Count);
            Assert.Equal(1, summary.Single(r => r.Service == "analytics" && r.Name == "game end").Count);
            var own = (await op.GetFromJsonAsync<AttributionEventsResult>("/operator/attribution/" + id, BackendJson.Options))!.Events;
            Assert.Contains(own, e => e.Name == "game end" && e.Values["af_level_achieved"] == "game end" && e.Count == 1);
            Assert.Contains(own, e => e.Name == "game start" && e.Values["af_level"] == "game start");
        }
        finally
        {
            // The variable was reassigned at the restart, so this closes the server now running,
            // or the first one if a step failed before that.
            await server.DisposeAsync();
        }
    }

    /// <summary>
    /// A folder that cannot be removed, for example because a file is still open, stays in the temp
    /// directory and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
