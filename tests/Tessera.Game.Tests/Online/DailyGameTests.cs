using Tessera.Backend.Contracts;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game.Online;
using Tessera.Game.Platform;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Rules;
using Tessera.Rules;

namespace Tessera.Game.Tests.Online;

/// <summary>The daily challenge as a player meets it: the menu control, the ranked run and practice, the saved board, the share text.</summary>
public sealed class DailyGameTests
{
    // 12:00 UTC on 1 June 2026: Daily #152, twelve hours left.
    private static readonly DateTimeOffset Noon = new(2026, 6, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task The_first_run_of_the_day_ranks_when_left_by_a_restart_and_later_runs_are_practice_that_leave_the_board_alone()
    {
        var clock = new TestClock(Noon);
        await using var folder = await BackendFolder.OpenAsync(time: clock);
        await using var g = OnlineGame.Embedded(folder.Embedded, seed: null).Load(GameScenes.MenuName);
        g.Settle();
        g.Game.StepFrames(2);
        var control = g.Game.Find<DailyButton>();
        Assert.Equal("Daily #152 · next in 12 h 0 min", control.caption!.Text);
        var seed = g.GameServices.Daily.Seed!.Value;

        Press(g, MenuScene.DailyButtonName);
        var logic = g.Game.Find<GameLogic>();
        Assert.Equal((seed, false, 152, true), (logic.record!.Seed, logic.record.IsSurvival, logic.dailyDay, logic.isRankedDaily));
        Assert.Equal("DAILY #152 · ranked run", g.Game.Find<ModeLine>().GetComponent<UiText>()!.Text);
        Play(g.Game, moves: 4);
        var leftWith = GameSession.score;
        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "New Game Button").Click();
        Assert.Equal($"Your ranked run ends here with {leftWith} points", g.Game.Find<RestartConfirm>().pointsText!.Text);

        // Left by a restart: the ranked run ends with its score so far.
        logic.RestartGame();
        g.Game.StepFrames(3);
        g.Settle();
        logic = g.Game.Find<GameLogic>();
        Assert.Equal((seed, false), (logic.record!.Seed, logic.isRankedDaily));
        Assert.Equal("DAILY #152 · practice: not ranked", g.Game.Find<ModeLine>().GetComponent<UiText>()!.Text);
        Assert.Equal(leftWith, Assert.Single(await BoardAsync(folder)).Score);

        // Practice to the end: it shows its score and says so, and the day's board keeps the ranked run.
        Play(g.Game);
        g.Settle();
        Assert.True(GameSession.score > 0);
        var panel = g.Game.Find<DailyEndPanel>();
        Assert.Equal("Daily #152 · practice: not ranked", panel.line!.Text);
        Assert.Equal(leftWith, Assert.Single(await BoardAsync(folder)).Score);
    }

    [Fact]
    public async Task A_killed_daily_game_comes_back_on_its_own_key_and_the_next_day_starts_fresh()
    {
        var clock = new TestClock(Noon);
        var settings = new MemorySettingsStore();
        await using var folder = await BackendFolder.OpenAsync(time: clock);
        int score;
        string saved;
        await using (var first = OnlineGame.Embedded(folder.Embedded, seed: null, settings: settings).Load(GameScenes.MenuName))
        {
            first.Settle();
            Press(first, MenuScene.DailyButtonName);
            Play(first.Game, moves: 5);
            first.Game.StepFrames(3);
            score = GameSession.score;
            saved = settings.GetString(SaveProgress.boardValuesDailyKey);
            Assert.NotEmpty(saved);
            // The Classic board is not the daily's.
            Assert.Empty(settings.GetString(SaveProgress.boardValuesClassicKey));
        }

        // Killed without a pause: a new run over the same stored settings brings the same board back, still the ranked run.
        await using (var again = OnlineGame.Embedded(folder.Embedded, seed: null, settings: settings).Load(GameScenes.MenuName))
        {
            again.Settle();
            Press(again, MenuScene.DailyButtonName);
            again.Game.StepFrames(5);
            var logic = again.Game.Find<GameLogic>();
            Assert.Equal((score, 5, true), (GameSession.score, logic.record!.MoveCount, logic.isRankedDaily));
            // Started over, then left for the menu before a move: a practice board of today's seed stays saved.
            logic.RestartGame();
            again.Game.StepFrames(3);
            again.Settle();
            again.Game.Find<SaveProgress>().SaveValues(false);
            Assert.NotEmpty(settings.GetString(MoveRecords.dailyKey));
        }

        clock.Advance(TimeSpan.FromDays(1));
        await using var tomorrow = OnlineGame.Embedded(folder.Embedded, seed: null, settings: settings).Load(GameScenes.MenuName);
        tomorrow.Settle();
        Press(tomorrow, MenuScene.DailyButtonName);
        tomorrow.Game.StepFrames(5);
        var next = tomorrow.Game.Find<GameLogic>();
        Assert.Equal((153, true, 0, 0), (next.dailyDay, next.isRankedDaily, next.record!.MoveCount, GameSession.score));
        // Tomorrow's deal, not yesterday's saved one.
        Assert.Equal(tomorrow.GameServices.Daily.Seed, next.record.Seed);
    }

    [Fact]
    public async Task A_ranked_run_left_unfinished_before_midnight_is_sent_with_its_score_when_the_next_day_starts()
    {
        var clock = new TestClock(Noon.AddHours(11.5));
        var settings = new MemorySettingsStore();
        await using var folder = await BackendFolder.OpenAsync(time: clock);
        int score;
        await using (var before = OnlineGame.Embedded(folder.Embedded, seed: null, settings: settings).Load(GameScenes.MenuName))
        {
            before.Settle();
            Press(before, MenuScene.DailyButtonName);
            Play(before.Game, moves: 3);
            before.Game.StepFrames(3);
            score = GameSession.score;
        }

        clock.Advance(TimeSpan.FromMinutes(40));
        await using var after = OnlineGame.Embedded(folder.Embedded, seed: null, settings: settings).Load(GameScenes.MenuName);
        after.Settle();
        Press(after, MenuScene.DailyButtonName);
        after.Settle();
        Assert.Equal(153, after.Game.Find<GameLogic>().dailyDay);
        var ticket = (await folder.Service.LoginWithDeviceAsync(new DeviceLoginRequest("someone else"))).Value!.SessionTicket;
        var board = (await folder.Service.GetDailyBoardAsync(ticket, new DailyBoardRequest(152))).Value!;
        Assert.Equal(score, Assert.Single(board.Entries).Score);
    }

    [Fact]
    public async Task Share_copies_the_day_the_score_the_rank_and_the_final_board_and_nothing_of_the_player()
    {
        var clock = new TestClock(Noon);
        await using var folder = await BackendFolder.OpenAsync(time: clock);
        await using var g = OnlineGame.Embedded(folder.Embedded, seed: null).Load(GameScenes.MenuName);
        g.Settle();
        Press(g, MenuScene.DailyButtonName);
        Play(g.Game);
        g.Settle();
        g.Game.StepFrames(2);
        var logic = g.Game.Find<GameLogic>();
        var final = Replay.Run(logic.record!, RuleSet.Standard).Game;
        var panel = g.Game.Find<DailyEndPanel>();
        Assert.Equal("Daily #152 · ranked #1 of 1", panel.line!.Text);

        panel.share!.Click();
        var text = ((KeptClipboard)g.GameServices.Clipboard).Text!;
        Assert.Equal(DailyRuns.ShareText(152, final.Score, (1, 1), final.Board), text);
        Assert.StartsWith($"Tessera Daily #152 · {final.Score:N0} · #1 of 1\n", text);
        Assert.DoesNotContain(AccountLogin.playerID!, text);
        Assert.Equal(9, text.Split('\n').Length);
    }

    [Fact]
    public async Task The_days_best_run_is_watched_only_after_ones_own_ranked_run_and_ends_on_its_board_and_score()
    {
        var clock = new TestClock(Noon);
        await using var folder = await BackendFolder.OpenAsync(time: clock);
        Tessera.Rules.GameState best;
        await using (var a = OnlineGame.Embedded(folder.Embedded, deviceId: "device-of-ann-00000000000000000", seed: null).Load(GameScenes.MenuName))
        {
            a.Settle();
            Press(a, MenuScene.DailyButtonName);
            Play(a.Game);
            a.Settle();
            best = Replay.Run(a.Game.Find<GameLogic>().record!, RuleSet.Standard).Game;
        }

        await using var b = OnlineGame.Embedded(folder.Embedded, seed: null).Load(GameScenes.MenuName);
        b.Settle();
        OpenDailyTab(b);
        // Before the player's own ranked run, no row can be watched.
        Assert.NotEmpty(Rows(b));
        Assert.DoesNotContain(Rows(b), r => r.GetComponent<UiButton>() is not null);

        Press(b, MenuScene.DailyButtonName);
        Play(b.Game, moves: 2);
        b.Game.Find<GameLogic>().RestartGame();
        b.Game.StepFrames(3);
        b.Settle();
        b.Game.Load(GameScenes.MenuName);
        b.Settle();
        OpenDailyTab(b);
        var sent = b.Backend.Sent.Count(s => s.Operation == "game");
        Rows(b)[0].GetComponent<UiButton>()!.Click();
        b.Settle();
        b.Game.StepFrames(3);

        var playback = b.Game.Find<RunPlayback>();
        playback.Faster();
        playback.Faster();
        var dealer = b.Game.Find<SetupStartingPointsBlocks>();
        b.Game.StepUntil(() => dealer.isGameOver, 60 * 60 * 5);
        var logic = b.Game.Find<GameLogic>();
        Assert.Equal((best.Score, best.Moves), (GameSession.score, playback.MovesPlayed));
        Assert.Equal(best.Board, logic.TakenTiles());
        // The watched run is nobody's new game: nothing sent, the player's practice board untouched.
        b.Settle();
        Assert.Equal(sent, b.Backend.Sent.Count(s => s.Operation == "game"));
        Assert.Contains("The watched run ends", b.LogText);
    }

    private static void OpenDailyTab(OnlineGame g)
    {
        var board = g.Board;
        board.CleanLeaderboardPanel();
        board.SetNextPage(-board.pageNumber);
        board.GetLeaderboard(OnlineLeaderBoard.dailyBoardName);
        g.Settle();
        g.Game.StepFrames(2);
    }

    private static List<SceneObject> Rows(OnlineGame g) =>
        [.. g.Runtime.FindObjectsOfType<LeaderboardListing>().Select(l => l.SceneObject).Where(o => !o.IsDestroyed)];

    [Fact]
    public void The_share_text_and_the_controls_words_are_exact()
    {
        var board = new Tessera.Rules.Board(4);
        board.Take(0, 0);
        board.Take(1, 0);
        board.Take(3, 3);
        Assert.Equal("Tessera Daily #12 · 1,240 · #37 of 512\n□□□■\n□□□□\n□□□□\n■■□□", DailyRuns.ShareText(12, 1240, (37, 512), board));
        Assert.Equal("Tessera Daily #12 · 0\n□□□■\n□□□□\n□□□□\n■■□□", DailyRuns.ShareText(12, 0, null, board));
        Assert.Equal("Daily #12 · next in 5 h 12 min", DailyRuns.Heading(12, 5 * 3600 + 11 * 60 + 1));
        Assert.Equal("Daily #12 · next in 1 min", DailyRuns.Heading(12, 1));
    }

    [Fact]
    public void Without_a_server_the_control_says_why_and_the_other_modes_play_on()
    {
        var g = new HeadlessGame(GameScenes.BuildList(), seed: null).WithServices();
        g.Load(GameScenes.MenuName);
        g.StepFrames(3);
        var control = g.Find<DailyButton>();
        Assert.Equal(DailyRuns.UnavailableText, control.caption!.Text);
        Assert.False(control.GetComponent<UiButton>()!.Interactable);
        control.GetComponent<UiButton>()!.Click();
        g.StepFrames(2);
        Assert.Null(g.Runtime.FindObjectOfType<GameLogic>());

        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Classic Button").Click();
        g.StepFrames(3);
        Assert.Equal(0, g.Find<GameLogic>().dailyDay);
    }

    private static void Press(OnlineGame g, string button)
    {
        g.StepUntil(() => g.GameServices.Daily.IsReady);
        g.Game.StepFrames();
        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == button).Click();
        g.Game.StepFrames(3);
    }

    private static void Play(HeadlessGame game, int moves = 2000)
    {
        var logic = game.Find<GameLogic>();
        var dealer = game.Find<SetupStartingPointsBlocks>();
        var bot = new Random(5);
        var start = logic.record!.MoveCount;
        for (var attempt = 0; attempt < 2000 && !dealer.isGameOver && logic.record!.MoveCount - start < moves; attempt++)
        {
            var now = Replay.Run(logic.record!, RuleSet.Standard).Game;
            if (DifferentialGame.Choose(now, bot) is not { } move) break;
            DifferentialGame.Drop(game, move);
            game.StepFrames(3);
        }
        if (moves == 2000) game.StepUntil(() => dealer.isGameOver, 30);
    }

    private static async Task<IReadOnlyList<DailyBoardEntry>> BoardAsync(BackendFolder folder)
    {
        var ticket = (await folder.Service.LoginWithDeviceAsync(new DeviceLoginRequest("someone else"))).Value!.SessionTicket;
        return (await folder.Service.GetDailyBoardAsync(ticket, new DailyBoardRequest())).Value!.Entries;
    }

    private sealed class TestClock(DateTimeOffset start) : TimeProvider
    {
        private long _ticks = start.UtcTicks;

        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
