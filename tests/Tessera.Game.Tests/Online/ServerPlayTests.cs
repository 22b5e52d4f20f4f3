/*
 * Plays whole games through HTTP against a loopback server, so that scores, ranks and names have
 * to survive from one installation to the next. Each installation is an OnlineGame with its own
 * device ID, and games that run in turn share nothing but the server. Scores are posted by ending
 * a game in the play scene and read back from the leaderboard's rows and the personal score
 * display. The sign-in tests add a social network served by the same server, whose session file is
 * kept in the fixture's data folder.
 */
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

/// <summary>Two installations, one after the other, against one backend server on loopback.</summary>
public sealed class ServerPlayTests
{
    /// <summary>
    /// The first eight characters differ between the two IDs and appear in the guest names, such as
    /// "Guest 11111111".
    /// </summary>
    private const string DeviceA = "11111111aaaaaaaa0123456789abcdef";
    private const string DeviceB = "22222222bbbbbbbb0123456789abcdef";

    /// <summary>
    /// Returns once the player is logged in and the menu's first requests are answered. The server
    /// stays with the caller and must outlive the game.
    /// </summary>
    private static OnlineGame Start(LoopbackServer server, string deviceId)
    {
        var g = new OnlineGame(rt => new HttpBackendClient(server.BaseUrl, rt.MainThread), deviceId).Load(GameScenes.MenuName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();
        return g;
    }

    [Fact]
    public async Task Each_player_sees_both_scores_in_order_and_their_own_rank()
    {
        await using var server = await LoopbackServer.StartAsync(rankVerifiedOnly: false);
        // The lower score is posted first, so the board's order must come from the scores and not
        // from the order of arrival.
        foreach (var (device, score) in new[] { (DeviceB, 200), (DeviceA, 300) })
        {
            // Declared inside the loop so that each game is disposed, and the static state reset,
            // before the next starts; Start waits on the static player ID, which a leftover value
            // would satisfy at once.
            await using var g = Start(server, device);
            g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
            // Gives the new scene frames to start, since EndGameWith looks up an object in it.
            g.Game.StepFrames(3);
            g.EndGameWith(score).Settle();
            Assert.Contains("Stats Updated", g.LogText);
        }

        // Fresh games with the same device IDs: the scores they show can only come from the
        // server.
        foreach (var (device, rank, ownRow) in new[] { (DeviceA, "Rank: 1", 0), (DeviceB, "Rank: 2", 1) })
        {
            await using var g = Start(server, device);
            g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Click();
            g.Settle();

            var rows = g.Board.listingContainer!.Children.Select(t => t.Owner.GetComponent<LeaderboardListing>()!)
                .Select(l => (l.playerNumber!.Text, l.playerNameText!.Text, l.playerScoreText!.Text));
            Assert.Equal([("1", "Guest 11111111", "300"), ("2", "Guest 22222222", "200")], rows);
            var personal = g.Game.Find<HandlePersonalScore>();
            Assert.Equal((rank, ownRow == 0 ? "300" : "200"), (personal.rankText!.Text, personal.highscoreText!.Text));
            // Pairs each row's highlight flag with its position; Single then demands exactly one
            // highlighted row, at index 0 for the first player and 1 for the second.
            var own = g.Board.listingContainer.Children.Select((t, i) => (t.Owner.GetComponent<LeaderboardRowStyle>()!.IsPlayer, i)).Where(x => x.IsPlayer);
            Assert.Equal(ownRow, Assert.Single(own).i);
        }
    }

    [Fact]
    public async Task With_a_server_the_sign_in_goes_to_its_social_network_and_names_the_account_there()
    {
        await using var server = await LoopbackServer.StartAsync(rankVerifiedOnly: false);
        // Owns the data folder, which must outlive the game below because its session file is read
        // after that game has ended.
        using var fixture = new OnlineFixture();
        // The block ends the game before the kept file is read, so what follows depends only on
        // the file and the server.
        await using (var g = new OnlineGame(rt => new HttpBackendClient(server.BaseUrl, rt.MainThread), DeviceA,
            makeSocial: rt => new RecordingSocialNetwork(SocialNetworkClient.Http(server.BaseUrl, rt.MainThread, new FixedNamePrompt("Ann Lee"), fixture.DataDir, rt.Log))))
        {
            g.Load(GameScenes.MenuName).Started().PressLogin();
            Assert.True(SocialAuth.isLoggedIn);
            Assert.Contains("Account Linked", g.LogText);
        }

        // The server's network issued the kept token, and its backend knows the account by the social name.
        var kept = Directory.GetFiles(fixture.DataDir, SocialNetworkClient.SessionFileName + "-*").Single();
        // The token goes to a new client that knows nothing of the game, so the server itself has
        // to accept it.
        var token = System.Text.Json.JsonDocument.Parse(File.ReadAllText(kept)).RootElement.GetProperty("AccessToken").GetString()!;
        await using var client = new HttpBackendClient(server.BaseUrl, fixture.Runtime.MainThread);
        fixture.Ok<PlayerLogin>((ok, fail) => client.LoginWithSocialToken(new Tessera.Backend.Contracts.SocialLoginRequest(token), ok, fail));
        var info = fixture.Ok<Tessera.Backend.Contracts.AccountInfoResult>(client.GetAccountInfo);
        Assert.Equal(("Ann Lee", true), (info.DisplayName, info.HasSocialLink));
    }

    // Signing in for the first time started a new player: YOUR BEST showed "-", and the guest's scores
    // stayed with the guest.
    [Fact]
    public async Task A_guest_signing_in_for_the_first_time_keeps_their_best_and_rank_on_the_server()
    {
        await using var server = await LoopbackServer.StartAsync(rankVerifiedOnly: false);
        using var fixture = new OnlineFixture();
        // Another player's 400 makes the right rank 2, which a signed-in player alone on the board
        // could not show.
        await using (var other = Start(server, DeviceB))
        {
            other.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
            other.Game.StepFrames(3);
            other.EndGameWith(400).Settle();
        }

        await using var g = new OnlineGame(rt => new HttpBackendClient(server.BaseUrl, rt.MainThread), DeviceA,
            makeSocial: rt => new RecordingSocialNetwork(SocialNetworkClient.Http(server.BaseUrl, rt.MainThread, new FixedNamePrompt("Ann Lee"), fixture.DataDir, rt.Log)));
        g.Load(GameScenes.MenuName).StepUntil(() => AccountLogin.playerID is not null).Settle();
        // Taken before signing in, to prove below that the account is linked to the same player
        // and not replaced by a new one.
        var guest = AccountLogin.playerID;
        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Game.StepFrames(3);
        g.EndGameWith(250).Settle();
        // The login control is on the menu, so the game returns there from the play scene first.
        g.Load(GameScenes.MenuName).Started().PressLogin();
        Assert.True(SocialAuth.isLoggedIn);
        Assert.Equal(guest, AccountLogin.playerID);

        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Leaderboard Button").Click();
        g.Settle();

        var personal = g.Game.Find<HandlePersonalScore>();
        Assert.Equal(("Rank: 2", "250"), (personal.rankText!.Text, personal.highscoreText!.Text));
        var rows = g.Board.listingContainer!.Children.Select(t => t.Owner.GetComponent<LeaderboardListing>()!)
            .Select(l => (l.playerNameText!.Text, l.playerScoreText!.Text));
        // Exactly two rows: the guest's row now carries the social name, and no row is left under
        // the old one.
        Assert.Equal([("Guest 22222222", "400"), ("Ann Lee", "250")], rows);
    }
}
