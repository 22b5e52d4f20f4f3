/*
 * Drives a headless game whose analytics, social and attribution services are one recorder, and
 * checks which named events reach which service and with what values. Start attaches the recorder,
 * a push fake, a fixed remote value and a fixed dependency status, then loads the scene. Tests of
 * the start-up and the menu event wait for the dependency check before they send a push token,
 * because the push handlers exist only after a check that succeeded. The assertions read the
 * recorder's queue, the calls to the ads and the game's log.
 */
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Reporting;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Reporting;

/// <summary>The game's named events, the services' start-up and the push callbacks, headless over recording services.</summary>
public sealed class AnalyticsEventsTests
{
    /// <summary>
    /// The keyword test searches the log for the part "secret-token". If this value changes without
    /// that search, the test passes without checking anything.
    /// </summary>
    private const string Token = "pt1.secret-token-value";

    /// <summary>
    /// One object serves as all three event services, so their order relative to one another can be
    /// read from a single queue.
    /// </summary>
    private readonly RecordingEventServices _events = new();
    private readonly FakePush _push = new();
    private readonly RecordingAdExtraData _ads = new();

    /// <summary>
    /// A test passes just the value it examines; the defaults give a dependency check that
    /// succeeds. The services are attached before Load, so the scene starts with them in place.
    /// </summary>
    private HeadlessGame Start(string scene, DependencyStatus status = DependencyStatus.Available, string remoteValue = "cohort-b")
    {
        var game = new HeadlessGame(GameScenes.BuildList(), seed: 5).WithServices(rt => new GameServices(rt)
        {
            Analytics = _events,
            SocialAppEvents = _events,
            Attribution = _events,
            Push = _push,
            RemoteConfiguration = new FixedRemoteConfiguration(remoteValue),
            ServiceDependencies = new FixedDependencies(status),
            AdExtraData = _ads,
        });
        game.Load(scene);
        return game;
    }

    // Its start-up step runs with the first frame; the check completes on a worker.
    private static void WaitForCheck(HeadlessGame game) => Assert.True(game.StepFrames(1).Find<ServicesInit>().Completion.Wait(TimeSpan.FromSeconds(5)));

    /// <summary>
    /// The end is forced by clearing the block setups instead of playing. The frames stepped after
    /// it also show that the end is not reported again while the finished game keeps running.
    /// </summary>
    [Fact]
    public void A_game_reports_one_start_and_one_end_to_all_three_services_with_its_attribution_value()
    {
        var game = Start(GameScenes.BasicModeName).StepFrames(2);
        game.Find<Tessera.Game.Rules.SetupStartingPointsBlocks>().ClearAvailableBlockSetups();
        game.StepFrames(5);

        foreach (var service in new[] { "analytics", "social", "attribution" })
        {
            Assert.Equal(1, _events.Count(service, "game start"));
            Assert.Equal(1, _events.Count(service, "game end"));
        }

        // The attribution key differs by event: the start uses af_level, the end
        // af_level_achieved. Single fails on a second event of the same name as well as on a
        // missing one.
        var attribution = _events.Events.Where(e => e.Service == "attribution").ToList();
        Assert.Equal(new Dictionary<string, string> { ["af_level"] = "game start" }, attribution.Single(e => e.Name == "game start").Values);
        Assert.Equal(new Dictionary<string, string> { ["af_level_achieved"] = "game end" }, attribution.Single(e => e.Name == "game end").Values);
        // The order of the fan-out: analytics, the social network, attribution.
        Assert.Equal(["analytics", "social", "attribution"], _events.Events.Where(e => e.Name == "game start").Select(e => e.Service));
    }

    /// <summary>
    /// The expected 6 is one event for each of the six frames stepped once both conditions hold.
    /// With either one missing the count stays 0, which shows that neither is enough alone.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 6)]
    public void The_menu_reports_itself_on_every_frame_only_after_the_token_and_the_social_start(bool token, bool social, int expected)
    {
        var game = Start(GameScenes.MenuName);
        WaitForCheck(game);
        game.StepFrames(3);
        // The check has completed by now, so this zero shows that a finished check alone does not
        // start the menu event, and that the later counts come from the six frames below.
        Assert.Equal(0, _events.Count("analytics", EventsLogger.MainMenuOpen));

        // SendToken returns after the handlers have run, so the token has taken effect before the
        // next frame. The social flag is static and is therefore written in the false rows too,
        // not left at whatever it held.
        if (token) _push.SendToken(Token);
        SocialAuth.isSocialInitialized = social;
        game.StepFrames(6);

        foreach (var service in new[] { "analytics", "social", "attribution" })
        {
            Assert.Equal(expected, _events.Count(service, EventsLogger.MainMenuOpen));
        }

        // Assert.All passes on an empty sequence, so this has an effect just in the row that
        // expects six events.
        Assert.All(_events.Events.Where(e => e.Service == "attribution" && e.Name == EventsLogger.MainMenuOpen),
            e => Assert.Equal(new Dictionary<string, string> { ["af_level"] = EventsLogger.MainMenuOpen }, e.Values));
    }

    /// <summary>
    /// The social flag is set and a token is sent on purpose: with both in place, the failed check
    /// is what holds the menu event back. The token reaches nobody, as nothing has subscribed.
    /// </summary>
    [Fact]
    public void A_failing_dependency_check_logs_its_status_and_leaves_push_analytics_and_keywords_alone()
    {
        var game = Start(GameScenes.MenuName, DependencyStatus.UnavailableUpdaterequired);
        WaitForCheck(game);
        SocialAuth.isSocialInitialized = true;
        _push.SendToken(Token);
        game.StepFrames(5);

        Assert.False(_push.HasSubscribers);
        Assert.False(_events.IsCollecting);
        Assert.False(ServicesInit.isServicesInitialized);
        Assert.Equal(0, _events.Count("analytics", EventsLogger.MainMenuOpen));
        Assert.Empty(_ads.Calls);
        // Single looks through the whole log, so an unrelated error during start-up fails the test
        // as well.
        var error = Assert.Single(game.LogSink.Entries, e => e.Level == LogLevel.Error);
        Assert.EndsWith("UnavailableUpdaterequired", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value padded with spaces would reveal a trim on the way from the remote configuration to
    /// the ads.
    /// </summary>
    [Theory]
    [InlineData("cohort-b")]
    [InlineData("")]
    [InlineData("  odd value, kept as it is  ")]
    public void Every_token_hands_the_remote_cohort_to_the_ads_as_keywords_unchanged(string remote)
    {
        var game = Start(GameScenes.MenuName, remoteValue: remote);
        WaitForCheck(game);
        Assert.True(_events.IsCollecting);

        _push.SendToken(Token);
        // Two tokens must give two keyword calls; a handler that unsubscribed or remembered the
        // first token would leave one.
        _push.SendToken(Token + "-renewed");

        Assert.Equal([("keywords", remote), ("keywords", remote)], _ads.Calls);
        Assert.True(ServicesInit.isServicesInitialized);
        // Both tokens share the prefix that contains the searched text, so one search covers the
        // first and the renewed one.
        Assert.DoesNotContain(game.LogSink.Entries, e => e.Message.Contains("secret-token", StringComparison.Ordinal));
    }

    /// <summary>
    /// Opening the menu again runs its start-up again. A second subscription beside the first would
    /// write the sender line twice, which the comparison with a one-line list catches.
    /// </summary>
    [Fact]
    public void A_push_message_writes_only_its_sender_line_once_in_a_game_and_after_the_menu_was_opened_again()
    {
        var game = Start(GameScenes.MenuName);
        WaitForCheck(game);
        game.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        game.StepFrames(2);
        // The subscription was made in the menu, so this shows that it still works after another
        // scene has been loaded.
        Assert.Equal(["Received a new message from: during a game"], LinesOf(game, () => _push.SendMessage("during a game", "text")));

        game.Runtime.Scenes.LoadScene(GameScenes.MenuName);
        game.StepFrames(2);
        WaitForCheck(game);
        Assert.Equal(["Received a new message from: operator"], LinesOf(game, () => _push.SendMessage("operator", "the text is for the player, not the log")));
    }

    /// <summary>
    /// Returns the log lines that the action added, at any level, by skipping those that were there
    /// before. This works because SendMessage waits for its handlers; an action that returned early
    /// could lose its lines.
    /// </summary>
    private static List<string> LinesOf(HeadlessGame game, Action act)
    {
        var before = game.LogSink.Entries.Count;
        act();
        return game.LogSink.Entries.Skip(before).Select(e => e.Message).ToList();
    }

    [Fact]
    public void The_pause_panel_and_the_leaderboard_button_send_their_events()
    {
        var game = Start(GameScenes.BasicModeName).StepFrames(2);
        var pauseButton = game.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Pause Button");
        pauseButton.Click();
        game.StepFrames(2);
        Assert.True(game.Find<Tessera.Game.Presentation.PausePanel>().IsOpen);
        // Pressed again (Escape presses it too) while the panel is open: nothing opens, nothing is sent.
        pauseButton.Click();
        // The count is read after both clicks, so 1 covers the first press and the ignored second
        // one.
        Assert.Equal(1, _events.Count("analytics", EventsLogger.PauseMenuOpen));
        Assert.Equal(new Dictionary<string, string> { ["af_level"] = EventsLogger.PauseMenuOpen },
            _events.Events.Single(e => e.Service == "attribution" && e.Name == EventsLogger.PauseMenuOpen).Values);

        var logger = game.Find<EventsLogger>();
        // The operation is called on the logger directly, not through a button click. Its
        // attribution key is af_event_start, unlike the af_level of the pause event.
        logger.OpenLeaderboards();
        Assert.Equal(new Dictionary<string, string> { ["af_event_start"] = EventsLogger.OpenLeaderboardsEvent },
            _events.Events.Single(e => e.Service == "attribution" && e.Name == EventsLogger.OpenLeaderboardsEvent).Values);
    }

    /// <summary>
    /// SendLogsAnalytics reaches analytics and the social network but not attribution;
    /// SendLogsAttribution reaches attribution alone.
    /// </summary>
    [Fact]
    public void The_single_service_operations_reach_only_their_services()
    {
        var game = Start(GameScenes.MenuName);
        var services = GameServices.Of(game.Runtime);

        LogEventsHandler.SendLogsAnalytics(services, "only counted");
        LogEventsHandler.SendLogsAttribution(services, "only attributed", "af_revenue", "3");

        // Both names begin with "only", so the filter keeps out whatever the menu scene itself may
        // have reported.
        Assert.Equal([("analytics", "only counted"), ("social", "only counted"), ("attribution", "only attributed")],
            _events.Events.Where(e => e.Name.StartsWith("only", StringComparison.Ordinal)).Select(e => (e.Service, e.Name)));
        // Last is the attribution event because it was sent second and no frame has been stepped
        // since.
        Assert.Equal(new Dictionary<string, string> { ["af_revenue"] = "3" }, _events.Events.Last().Values);
    }
}
