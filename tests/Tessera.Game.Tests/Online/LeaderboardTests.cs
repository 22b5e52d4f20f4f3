/*
 * Drives the leaderboard panel as a player would and checks both what it asks of the backend and
 * what it shows. Most tests fill a backend folder with players, open a logged-in menu, click a
 * button and settle until the answer is on screen. The helpers read rows, the personal row and
 * button visibility from the live scene objects. Others cover where the button is placed in a
 * menu, when it can be used, and an answer that comes too late. Log-in state is static, so the
 * tests that build a game by hand reset it before and after.
 */
using Tessera.Backend.Contracts;
using Tessera.Backend.Embedded;
using Tessera.Engine;
using Tessera.Game.Online;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Online;

public sealed class LeaderboardTests
{
    private const string Classic = "Classic Mode High Score";
    private const string Survival = "Survival Mode High Score";

    /// <summary>
    /// Waits for the device log-in, since the leaderboard button cannot be used before it.
    /// </summary>
    private static OnlineGame LoggedInMenu(BackendFolder folder)
    {
        var g = OnlineGame.Embedded(folder.Embedded).Load(GameScenes.MenuName);
        g.StepUntil(() => AccountLogin.playerID is not null).Settle();
        return g;
    }

    /// <summary>
    /// Single makes a missing or doubled button name fail at once instead of clicking the wrong
    /// one.
    /// </summary>
    private static UiButton Button(OnlineGame g, string name) => g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == name);

    /// <summary>
    /// Reads the rows in the order of the container's children, so a comparison with this list
    /// checks order as well as text. A child without a listing component throws and fails the test.
    /// </summary>
    private static List<(string Number, string Name, string Score)> Rows(OnlineGame g) =>
        g.Board.listingContainer!.Children.Select(t => t.Owner.GetComponent<LeaderboardListing>()!)
            .Select(l => (l.playerNumber!.Text, l.playerNameText!.Text, l.playerScoreText!.Text)).ToList();

    private static (string Rank, string Score) PersonalRow(OnlineGame g)
    {
        var p = g.Game.Find<HandlePersonalScore>();
        return (p.rankText!.Text, p.highscoreText!.Text);
    }

    private static bool Shown(UiButton? button) => button!.SceneObject.ActiveSelf;

    /// <summary>
    /// The start is page times page size, and the request is for 20 rows whatever the page size.
    /// Page 1 of 25 starts at 25, so 40 players leave 15 rows numbered from 26. Next shows when the
    /// rows fill the page: 20 of 20 do, 7 of 20 do not, and 20 of 25 cannot.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 0, 1, 20, true, false, 0)]
    [InlineData(27, 20, 1, 21, 7, false, true, 20)]
    [InlineData(40, 20, 1, 21, 20, true, true, 20)]  // a full last page still shows next
    [InlineData(40, 20, 2, 41, 0, false, true, 40)]  // ... which then comes back empty
    [InlineData(40, 10, 0, 1, 10, true, false, 0)]   // 20 asked for, only 10 shown
    [InlineData(40, 10, 1, 11, 10, true, true, 10)]
    [InlineData(40, 25, 0, 1, 20, false, false, 0)]  // never more than 20 rows, so never next
    [InlineData(40, 25, 1, 26, 15, false, true, 25)]
    public async Task A_page_numbers_its_rows_from_the_page_start_and_shows_the_controls_it_allows(
        int players, int perPage, int page, int firstNumber, int rowCount, bool next, bool previous, int start)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await folder.AddPlayersAsync(players, Classic);
        await using var g = LoggedInMenu(folder);
        g.Board.numberOfRecordsPerPage = perPage;
        // Page and size are set before the panel opens, because opening requests the current page.
        g.Board.SetNextPage(page);

        Button(g, "Leaderboard Button").Click();
        g.Settle();

        Assert.Equal(new GetLeaderboardRequest(Classic, start, 20), g.Backend.SentOf<GetLeaderboardRequest>().Last());
        Assert.True(g.Board.leaderboardPanel!.ActiveSelf);
        // The best player comes first and scores fall by 10: with 27 players, number 21 has (27 -
        // 21 + 1) * 10 = 70.
        var expected = Enumerable.Range(firstNumber, rowCount)
            .Select(n => (n.ToString(), $"Player {n}", ((players - n + 1) * 10).ToString())).ToList();
        Assert.Equal(expected, Rows(g));
        Assert.Equal(next, Shown(g.Board.nextButton));
        Assert.Equal(previous, Shown(g.Board.previousButton));
    }

    [Fact]
    public async Task The_controls_page_through_close_reopen_on_the_same_page_and_switch_boards()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await folder.AddPlayersAsync(40, Classic);
        await folder.AddPlayerAsync("survivor", "Survivor", Survival, 99);
        await using var g = LoggedInMenu(folder);
        var panel = g.Board.leaderboardPanel!;
        Assert.False(panel.ActiveSelf);

        Button(g, "Leaderboard Button").Click();
        g.Settle();
        Button(g, "Next Button").Click();
        g.Settle();
        Button(g, "Next Button").Click();
        g.Settle();
        // Page 2 starts at 40, just past the last of the 40 players, so it has no rows and no next
        // control.
        Assert.Equal(2, g.Board.pageNumber);
        Assert.Empty(Rows(g));
        Assert.False(Shown(g.Board.nextButton));

        Button(g, "Close Button").Click();
        g.Game.StepFrames();
        Assert.False(panel.ActiveSelf);
        Button(g, "Leaderboard Button").Click();
        g.Settle();
        // The page number outlives closing: reopening asks from 2 * 20 = 40, not from 0.
        Assert.Equal(new GetLeaderboardRequest(Classic, 40, 20), g.Backend.SentOf<GetLeaderboardRequest>().Last());

        Button(g, "Previous Button").Click();
        g.Settle();
        // One page back is page 1, which starts at 20, so its first row is number 21.
        Assert.Equal("21", Rows(g)[0].Number);

        Button(g, "SURVIVAL Tab").Click();
        g.Settle();
        // Changing boards goes back to the first page; keeping page 1 would ask from 20 and miss
        // the only survivor.
        Assert.Equal(new GetLeaderboardRequest(Survival, 0, 20), g.Backend.SentOf<GetLeaderboardRequest>().Last());
        Assert.Equal([("1", "Survivor", "99")], Rows(g));
        Assert.Equal(Survival, g.Board.GetLeadearboardName());

        // The keys work the panel: it opens with the close control chosen.
        Assert.Same(Button(g, "Close Button"), g.Runtime.Ui.Focused);
        // Enter presses the focused close control. Closing must also clear the rows and hand the
        // focus back to the button that opened the panel.
        g.Game.PressKey(Key.Enter).StepFrames(2);
        Assert.False(panel.ActiveSelf);
        Assert.Empty(Rows(g));
        Assert.Same(Button(g, "Leaderboard Button"), g.Runtime.Ui.Focused);
    }

    [Fact]
    public async Task Installing_the_online_services_puts_one_leaderboard_in_the_games_own_menu()
    {
        GameStatics.ResetAll();
        var game = new Tessera.Engine.Testing.HeadlessGame(GameScenes.BuildList());
        var dir = Path.Combine(Path.GetTempPath(), "tessera-online-tests", Guid.NewGuid().ToString("N"));
        // The services are in place before the menu loads, so that the button can be added to that
        // scene.
        var services = new GameServices(game.Runtime) { Online = OnlineServices.Create(dir, null, game.Runtime, EmbeddedBackends.Open) }.StartRun();
        try
        {
            // One run, one set of services: a second one is the host's mistake, refused before any scene is built.
            Assert.Throws<InvalidOperationException>(() => new GameServices(game.Runtime).StartRun());
            game.Load(GameScenes.MenuName).StepFrames();
            var button = Assert.Single(game.Runtime.FindObjectsOfType<HandleLeaderboardButton>());
            Assert.Equal(LeaderboardUi.OnlineControlsName, button.Transform.Parent!.Owner.Name);
            // The limit is in real time because the log-in is not tied to the frame count; the
            // short sleep gives other threads room to work. A timeout only ends the loop, and the
            // assertion after it fails the test.
            var stop = DateTime.UtcNow.AddSeconds(20);
            while (!AccountLogin.isLoggedIn && DateTime.UtcNow < stop)
            {
                game.StepFrames();
                Thread.Sleep(1);
            }

            Assert.True(AccountLogin.isLoggedIn);
        }
        finally
        {
            // The services go first, so that files they hold open do not stop the folder from
            // being deleted.
            await services.DisposeAsync();
            GameStatics.ResetAll();
            foreach (var d in new[] { dir, dir + "-again" })
            {
                // A folder that does not exist raises DirectoryNotFoundException, which is an
                // IOException, so it is passed over here.
                try { Directory.Delete(d, recursive: true); } catch (IOException) { }
            }
        }
    }

    [Fact]
    public void The_button_takes_the_menus_room_for_online_controls_when_there_is_one()
    {
        GameStatics.ResetAll();
        UiButton? open = null;
        // The recipe runs when the scene is loaded, so the captured button is null until then. The
        // slot is made before AddTo, which has to find it under the canvas.
        var game = new Tessera.Engine.Testing.HeadlessGame([new SceneRecipe(GameScenes.MenuName, rt =>
        {
            var canvas = rt.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            var slot = rt.CreateObject(LeaderboardUi.OnlineControlsName, canvas.Transform);
            slot.AddComponent<UiRect>(r => { r.Position = new System.Numerics.Vector2(0, 320); r.Size = new System.Numerics.Vector2(460, 132); });
            open = LeaderboardUi.AddTo(rt, canvas.Transform).OpenButton;
        })]).WithServices();
        game.Load(GameScenes.MenuName).StepFrames();

        Assert.Equal(LeaderboardUi.OnlineControlsName, open!.Transform.Parent!.Owner.Name);
        var slotRect = open.Transform.Parent.Owner.GetComponent<UiRect>()!.ScreenRect;
        var rect = open.GetComponent<UiRect>()!.ScreenRect;
        // The button must lie within the first half of the slot's height, measured from its Y,
        // with one unit of slack.
        Assert.True(rect.Y >= slotRect.Y && rect.Y + rect.Height <= slotRect.Y + slotRect.Height / 2f + 1f, $"{rect} in {slotRect}");
        GameStatics.ResetAll();
    }

    /// <summary>
    /// Against 50, 40, 30, 20 and 10, a score of 35 comes third and 60 comes first.
    /// </summary>
    [Theory]
    [InlineData(35, "Rank: 3", 3)]
    [InlineData(60, "Rank: 1", 1)]
    public async Task The_personal_row_shows_the_players_rank_and_score_and_their_row_stands_out(int score, string rank, int ownRow)
    {
        await using var folder = await BackendFolder.OpenAsync();
        await folder.AddPlayersAsync(5, Classic); // 50, 40, 30, 20, 10
        await using var g = LoggedInMenu(folder);
        // The score is sent through the game's own client, so it belongs to the logged-in player;
        // it must be settled before the board is opened.
        g.Backend.UpdatePlayerStatistics(new UpdateStatisticsRequest([new StatisticUpdate(Classic, score)]), _ => { }, e => Assert.Fail(e.ErrorReport));
        g.Settle();

        Button(g, "Leaderboard Button").Click();
        g.Settle();

        Assert.Equal((rank, score.ToString()), PersonalRow(g));
        var around = g.Backend.SentOf<GetLeaderboardAroundPlayerRequest>().Last();
        // One entry around the player is the player's own row, which is all the personal row
        // needs.
        Assert.Equal(new GetLeaderboardAroundPlayerRequest(Classic, 1, AccountLogin.playerID), around);
        var styles = g.Board.listingContainer!.Children.Select(t => t.Owner.GetComponent<LeaderboardRowStyle>()!).ToList();
        Assert.Equal(6, styles.Count);
        // Ranks count from 1 and list positions from 0. Comparing with a one-item list also proves
        // that no other row is marked.
        Assert.Equal([ownRow - 1], styles.Select((s, i) => (s, i)).Where(x => x.s.IsPlayer).Select(x => x.i));
        Assert.Equal(("Guest 12345678", score.ToString()), (Rows(g)[ownRow - 1].Name, Rows(g)[ownRow - 1].Score));
        Assert.Equal("Playing as Guest 12345678", g.Runtime.FindObjectsOfType<UiText>().Single(t => t.Name == "Player Name").Text);

        // No Survival score yet: the row does not keep the Classic rank.
        Button(g, "SURVIVAL Tab").Click();
        g.Settle();
        Assert.Equal(("Rank: -", "-"), PersonalRow(g));
    }

    [Fact]
    public async Task The_leaderboard_button_works_only_once_the_device_log_in_has_succeeded()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await folder.AddPlayersAsync(3, Classic);
        await using var g = OnlineGame.Embedded(folder.Embedded);
        // The hold must come before the menu loads, since loading it starts the log-in.
        g.Backend.HoldLogins();
        g.Load(GameScenes.MenuName);
        g.Game.StepFrames(3);
        var button = Button(g, "Leaderboard Button");
        var centre = button.GetComponent<UiRect>()!.ScreenRect.Center;

        Assert.False(button.Interactable);
        // The click goes through the screen position, as a pointer's would, so the disabled state
        // has to stop it.
        g.Game.ClickScreen(centre);
        g.Game.StepFrames(3);
        Assert.Equal(0, g.Backend.Count("leaderboard"));

        g.Backend.ReleaseLogins();
        g.StepUntil(() => AccountLogin.isLoggedIn).Settle();
        Assert.True(button.Interactable);
        g.Game.ClickScreen(centre);
        g.Settle();
        // A count of 1 shows that the earlier click was not kept and sent after the log-in.
        Assert.Equal(1, g.Backend.Count("leaderboard"));
        Assert.True(g.Board.leaderboardPanel!.ActiveSelf);
        Assert.Equal(3, Rows(g).Count);

        // Later scenes do not turn it off again.
        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Game.StepFrames(2);
        g.Runtime.Scenes.LoadScene(GameScenes.MenuName);
        g.Game.StepFrames(2);
        // The button is looked up again because the reloaded menu has a new one.
        Assert.True(Button(g, "Leaderboard Button").Interactable);
    }

    [Fact]
    public async Task A_page_that_arrives_after_the_menu_was_left_is_dropped()
    {
        await using var folder = await BackendFolder.OpenAsync();
        await folder.AddPlayersAsync(3, Classic);
        await using var g = LoggedInMenu(folder);

        Button(g, "Leaderboard Button").Click();
        // No frame is stepped between the click and the scene change, so the answer can only be
        // delivered once the menu is gone.
        g.Runtime.Scenes.LoadScene(GameScenes.BasicModeName);
        g.Settle();

        Assert.Null(g.Runtime.FindObjectOfType<LeaderboardListing>());
        Assert.DoesNotContain("[Error]", g.LogText);
    }
}
