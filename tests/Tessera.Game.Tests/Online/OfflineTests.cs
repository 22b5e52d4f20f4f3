/*
 * Runs the game with no server to answer, with one that comes up later, and with no online
 * services at all. A closed loopback port stands for the absent server, and a real server can
 * later be started at the same address. The tests check that failures end up in the log while
 * local play, scores and scene changes carry on. They also check that the log-in is sent again on
 * a new start or when the network returns, not over and over.
 */
using System.Net;
using System.Net.Sockets;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Rules;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class OfflineTests
{
    // A loopback port with nothing listening on it: connections are refused at once.
    private static Uri NoServer()
    {
        // Port 0 lets the system pick a free port. It must be read while the listener is open;
        // stopping the listener then frees the port for a server started later at this address.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}");
    }

    [Fact]
    public async Task Without_a_server_every_failure_is_logged_and_the_game_plays_on()
    {
        var url = NoServer();
        // The two-second timeout limits how long a request without an answer can hold up the test.
        await using var g = new OnlineGame(rt => new HttpBackendClient(url, rt.MainThread, TimeSpan.FromSeconds(2))).Load(GameScenes.MenuName);
        g.Settle();

        Assert.False(AccountLogin.isLoggedIn);
        Assert.Contains("[Error] Failure on Android Anonymous Login", g.LogText);
        Assert.Contains("[Error] Device log-in failed:", g.LogText);
        var button = g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button");
        Assert.False(button.Interactable);
        // The network check finds the network all along: no log-in is sent again and again.
        g.Game.StepFrames(60 * 25);
        // 1500 frames are 25 seconds at 60 frames a second; the one request counted is the first
        // attempt.
        Assert.Equal(1, g.Backend.Count("device log-in"));

        // A play button asks for the rank, then a game is played and beats the stored best.
        g.Game.Settings.SetInt(GameSession.HIGHESTSCORECLASSICMODE, 100);
        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Classic Button").Click();
        g.Settle();
        // The rank request fails, yet the play button must still lead to the game scene.
        Assert.Equal(GameScenes.BasicModeName, g.Runtime.Scenes.ActiveSceneName);
        g.EndGameWith(120).Settle();

        // The new best is kept locally although its upload fails: 120 replaces the stored 100.
        Assert.Equal(120, g.Game.Settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
        Assert.Equal(120, GameSession.classicScore);
        // A failed rank request or server function is logged as information, a failed score upload
        // as an error.
        Assert.Contains("[Info] Leaderboard around player failed: not logged in", g.LogText);
        Assert.Contains("[Error] Statistics update failed: not logged in", g.LogText);
        UpdateHighScore.StartCloudUpdateClassicHighScore(g.GameServices);
        g.Settle();
        Assert.Contains("[Info] Server function failed: not logged in", g.LogText);

        // The game goes on: a restart loads a fresh game scene.
        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Game.StepFrames(5);
        // The score is static and would carry over from the finished game if the new scene did not
        // clear it.
        Assert.Equal(0, GameSession.score);
        Assert.NotNull(g.Game.Find<SetupStartingPointsBlocks>());
    }

    [Fact]
    public async Task With_the_server_back_the_next_start_logs_in()
    {
        var url = NoServer();
        // This game is disposed before the server starts, so the log-in below comes from a fresh
        // start and not from a retry.
        await using (var offline = new OnlineGame(rt => new HttpBackendClient(url, rt.MainThread, TimeSpan.FromSeconds(2))).Load(GameScenes.MenuName))
        {
            offline.Settle();
            Assert.False(AccountLogin.isLoggedIn);
        }

        await using var server = await LoopbackServer.StartAsync(at: url);
        await using var g = new OnlineGame(rt => new HttpBackendClient(url, rt.MainThread)).Load(GameScenes.MenuName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();

        Assert.True(AccountLogin.isLoggedIn);
        Assert.True(g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Interactable);
    }

    // Offline, the menu greyed LEADERBOARD and dropped the "Playing as" line with no word of why.
    [Fact]
    public async Task Offline_the_menu_says_why_and_the_name_and_the_leaderboard_come_back_with_the_server()
    {
        var url = NoServer();
        var network = new SwitchedReachability { Current = Reachability.NotReachable };
        await using var g = new OnlineGame(rt => new HttpBackendClient(url, rt.MainThread, TimeSpan.FromSeconds(2)), reachability: network).Load(GameScenes.MenuName);
        g.Settle();
        // The label and button are looked up once and checked again after the log-in, so they must
        // change in place, without the menu being reloaded.
        var line = g.Runtime.FindObjectsOfType<UiText>().Single(t => t.Name == SocialUi.MenuNameLabel);
        var button = g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button");
        Assert.Equal(LoginLeaderboard.OfflineText, line.Text);
        Assert.False(button.Interactable);

        g.Game.StepFrames(60 * 15); // the network check still finds nothing: no log-in is sent
        Assert.Equal(1, g.Backend.Count("device log-in"));

        // The server is up before the network is reported back, so the log-in set off by that
        // change finds something to answer it.
        await using var server = await LoopbackServer.StartAsync(at: url);
        network.Current = Reachability.LocalNetwork;
        g.StepUntil(() => line.Text.StartsWith(LoginLeaderboard.Prefix + "Guest ", StringComparison.Ordinal)).Settle();

        Assert.True(AccountLogin.isLoggedIn);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// The value can be switched while the game runs, which lets a test bring the network back
    /// between frames.
    /// </summary>
    private sealed class SwitchedReachability : INetworkReachability
    {
        public Reachability Current { get; set; }
    }

    [Fact]
    public void Without_online_services_the_components_only_log()
    {
        GameStatics.ResetAll();
        // Services are attached but their online part is not set, so each call below must end in a
        // log entry rather than an exception.
        var game = new Tessera.Engine.Testing.HeadlessGame(OnlineGame.Scenes()).WithServices();
        game.Load(GameScenes.MenuName).StepFrames(3);
        // The button, the board, the player's rank and the score upload are separate ways into the
        // online code, so each is tried.
        game.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Click();
        game.Find<OnlineLeaderBoard>().GetLeaderboard("Classic Mode High Score");
        game.Find<GameSession>().GetLeaderboardPlayer(null);
        UpdateHighScore.SetNewHighScore(GameServices.Of(game.Runtime), 5, "Classic Mode High Score");
        game.StepFrames(3);

        Assert.False(AccountLogin.isLoggedIn);
        Assert.True(game.LogSink.Contains(LogLevel.Warning, "No online services are set up"));
        GameStatics.ResetAll();
    }
}
