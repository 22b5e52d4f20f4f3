/*
 * Checks that a board, its bombs, the score and the bomb turn count survive pausing, restarting,
 * switching modes and closing the window, and that an ended game does not come back. The usual
 * path is to set up a board through ModeGame, call Pause to store it, read the stored record, then
 * restart and compare what the new game shows. Some tests write a record into the settings store
 * first and start the game on it. The score and other game state are static, so tests that build
 * their own games reset them first and Dispose resets them afterwards.
 */
using Tessera.Engine;
using Tessera.Game.Board;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Game.Tests.Save;

public sealed class SaveAndRestoreTests : IDisposable
{
    /// <summary>
    /// The digit in each name is the countdown the tests give that bomb. BombAt6 lies in row 5,
    /// which the line-clearing test fills, and BombAt2 lies outside it.
    /// </summary>
    private static readonly Point BombAt6 = new(2, 5);
    private static readonly Point BombAt2 = new(6, 1);
    private readonly List<string> _dirs = new();
    private readonly List<ISettingsStore> _stores = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so the two lists hold just the folders and
    /// stores of the case that has ended.
    /// </summary>
    public void Dispose()
    {
        GameStatics.ResetAll();
        // A store may still be writing in the background; its folder goes once it is done.
        foreach (var store in _stores) store.WaitForSaves(TimeSpan.FromSeconds(10));
        foreach (var dir in _dirs) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Exclusions are applied before counting, so leaving out a tile moves on to the next one
    /// instead of returning fewer.
    /// </summary>
    private static IEnumerable<Point> Spread(int count, params Point[] except) =>
        ModeGame.SpreadTiles.Where(p => !except.Contains(p)).Take(count);

    private static IEnumerable<Point> Row(int y, params int[] exceptX) =>
        Enumerable.Range(0, 8).Where(x => !exceptX.Contains(x)).Select(x => new Point(x, y));

    /// <summary>
    /// A cleared record has no tile array at all, but its bomb flags and bomb turns must still be
    /// present: a null there fails the check.
    /// </summary>
    private static void AssertCleared(BoardValues record)
    {
        Assert.Null(record.gameBoardTiles);
        Assert.Equal(0, record.currentScore);
        Assert.DoesNotContain(true, record.isBomb!);
        Assert.Empty(record.bombValues!.bombTurns!);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)] // the game scene opened first, without the menu or the mode shortcut
    public void The_board_and_score_come_back_after_the_application_restarts(bool survival, bool throughShortcut)
    {
        var g = new ModeGame(survival).Started();
        // The dropped dot and 13 placed cells make 14; its tile is left out of the spread so that
        // none is filled twice.
        g.DropDot(new Point(7, 7)).PutCells(Spread(13, new Point(7, 7)));
        if (survival)
        {
            g.PutBomb(BombAt6, 6);
            g.PutBomb(BombAt2, 2);
        }
        GameSession.SetScore(230);
        var cells = g.Cells();
        var bombs = g.Bombs();
        Assert.Equal(14, cells.Count);

        g.Pause();

        var record = g.StoredRecord(survival);
        // Bombs take up tiles too, so survival stores 14 + 2 = 16, while the turns list has one
        // entry per bomb.
        Assert.Equal(survival ? 16 : 14, record.gameBoardTiles!.Length);
        Assert.Equal(230, record.currentScore);
        Assert.Equal(survival ? [6, 2] : [], record.bombValues!.bombTurns!);

        // A single frame brings back the tiles and bombs, but not yet the score or the bomb list,
        // which the checks below expect only after a physics step.
        var again = g.RestartApplication(throughShortcut).StepFrames(1);

        Assert.Equal(cells.Keys.Concat(bombs.Keys).ToHashSet(), again.FilledTiles());
        Assert.Equal(cells, again.Cells());
        Assert.Equal(bombs, again.Bombs());
        Assert.Equal(14, again.Runtime.FindObjectsOfType<PrepareBlockParticle>().Length);
        Assert.Equal(0, again.Score);
        Assert.Empty(again.Logic.bombsOnBoard);

        again.StepFrames(1); // the first physics step

        Assert.Equal(230, again.Score);
        Assert.Equal(bombs.Count, again.Logic.bombsOnBoard.Count);
        if (survival)
        {
            // The list keeps the stored order [6, 2]: the bomb with 6 turns left is calm and the
            // one with 2 already warns.
            Assert.False(again.Logic.bombsOnBoard[0].GetComponent<Bomb>()!.isWarning);
            Assert.True(again.Logic.bombsOnBoard[1].GetComponent<Bomb>()!.isWarning);
        }
    }

    [Fact]
    public void Restored_bombs_count_on_keep_their_tiles_and_are_cleared_with_their_line()
    {
        var g = new ModeGame(survival: true).Started().PutCells(Row(5, exceptX: [2, 7]));
        g.PutBomb(BombAt6, 6);
        g.PutBomb(BombAt2, 2);
        var again = g.Pause().RestartApplication().Started();
        var filled = again.FilledTiles();

        // The tile is taken by a bomb, so the drop is refused. Nothing moves and no countdown goes
        // down, because no turn was played.
        again.DropDot(BombAt2);

        Assert.Equal(filled, again.FilledTiles());
        Assert.Equal(new Dictionary<Point, int> { [BombAt6] = 6, [BombAt2] = 2 }, again.Bombs());

        // Six cells, the bomb at x = 2 and this dot fill row 5. The bomb goes with the line, and
        // the other one counts from 2 to 1.
        again.DropDot(new Point(7, 5));

        Assert.Equal(new Dictionary<Point, int> { [BombAt2] = 1 }, again.Bombs());
        Assert.All(Row(5), p => Assert.True(again.IsFree(p)));
        Assert.False(again.Dealer.isGameOver);
    }

    [Fact]
    public void Each_mode_keeps_its_own_record_across_the_menu()
    {
        var g = new ModeGame(survival: false).Started().PutCells(Spread(5)).Pause();
        var classic = g.StoredText(survival: false);

        g.PlayFromMenu(survival: true).Started();
        Assert.Empty(g.Cells());
        g.PutCells(Spread(3));
        g.PutBomb(new Point(0, 3), 7);
        g.Pause();

        // Compares the raw text, so a survival save that touched the classic record in any way
        // would show.
        Assert.Equal(classic, g.StoredText(survival: false));
        Assert.Equal([7], g.StoredRecord(survival: true).bombValues!.bombTurns!);

        g.PlayFromMenu(survival: false).Started();
        Assert.Equal(Spread(5).ToHashSet(), g.Cells().Keys.ToHashSet());
        Assert.Empty(g.Bombs());
        // Trips through the menu must not leave a second Mode object behind.
        Assert.Single(g.Runtime.FindObjectsOfType<Mode>());
    }

    [Fact]
    public void Once_the_game_is_over_pause_resume_and_restart_store_a_cleared_board()
    {
        var g = new ModeGame(survival: true).Started().PutCells(Spread(4));
        // One turn is left, so the next move that does not clear this bomb ends the game.
        g.PutBomb(new Point(3, 0), 1);
        GameSession.SetScore(57);
        g.DropDotAnywhere();
        Assert.True(g.Dealer.isGameOver);
        g.StepFrames(90); // the explosion plays before the pop-up rises

        g.Pause();
        AssertCleared(g.StoredRecord(survival: true));
        Assert.Equal(0, g.Score);

        g.Runtime.Pause(false);
        AssertCleared(g.StoredRecord(survival: true));

        // Set by hand so that the check after the restart means something: the button must leave
        // it true, and the board must still come up empty.
        Mode.isLoadingSave = true;
        g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Restart Button").Click();
        g.StepFrames(3);
        Assert.Empty(g.FilledTiles());
        Assert.Equal(0, g.Score);
        Assert.True(Mode.isLoadingSave);
        AssertCleared(g.StoredRecord(survival: true));
        Assert.Empty(g.RestartApplication().Started().FilledTiles());
    }

    // A pause in the 0.9 s between a bomb's game over and its pop-up (minimise, or the pause step of a
    // close) stored the live board over the cleared one, and the next start played the ended game on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_a_bomb_ended_stays_over_whatever_pause_or_close_comes_before_its_pop_up(bool close)
    {
        var framesTried = 0;
        // Each round pauses k frames after the game over, on a new game because the round uses it
        // up. The loop ends at the first k for which the pop-up is already showing.
        for (var k = 0; ; k++)
        {
            GameStatics.ResetAll();
            var g = new ModeGame(survival: true).Started().PutCells(Spread(4));
            g.PutBomb(new Point(3, 0), 1);
            GameSession.SetScore(57);
            // With no settling frames, StepUntil stops on the first frame of the game over, and k
            // is counted from there.
            g.DropDot(ModeGame.SpreadTiles.First(g.IsFree), settleFrames: 0);
            g.Game.StepUntil(() => g.Dealer.isGameOver);
            var score = g.Score;
            var popUp = g.Dealer.losePopUp!;
            g.StepFrames(k);
            if (popUp.ActiveSelf) break;
            framesTried++;

            g.Pause();
            AssertCleared(g.StoredRecord(survival: true));
            // A resumed game must still reach its pop-up; a closed one goes straight from the
            // pause to the restart.
            if (!close)
            {
                g.Runtime.Pause(false);
                g.Game.StepUntil(() => popUp.ActiveSelf);
                Assert.Equal(score, g.Score); // the pop-up still shows the ended game's score
                AssertCleared(g.StoredRecord(survival: true));
            }

            var again = g.RestartApplication().Started();
            Assert.True(again.FilledTiles().Count == 0, $"a pause {k} frames after the bomb brought the board back");
            Assert.False(again.Dealer.isGameOver);
            Assert.Equal(0, again.Score);
        }
        // 0.9 s × 60 = 54 frames. The range also fails the test if the loop ended early and tried
        // too few pauses.
        Assert.InRange(framesTried, 50, 60); // every frame of the 0.9 s at 60 frames a second
    }

    // "next bomb after 1 move" read "after 4 moves" once the game was reopened: the turn counter was not kept.
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // a record stored before the count was kept: it starts at 0, as it did
    public void Survival_counts_on_to_the_next_bomb_from_where_the_saved_game_stood(bool kept)
    {
        var g = new ModeGame(survival: true).Started();
        // The bomb is due on the fourth move: after three, the count is 3 and one move remains.
        // Without the stored count the restored game waits four moves again.
        g.DropDotAnywhere().DropDotAnywhere().DropDotAnywhere();
        Assert.Equal(1, g.Logic.MovesUntilNextBomb);
        g.Pause();
        Assert.Equal(3, g.StoredRecord(survival: true).turnNumber);
        if (!kept)
        {
            var old = g.StoredRecord(survival: true);
            old.turnNumber = null;
            g.Settings.SetString(SaveProgress.KeyOf(true), BoardValuesXml.Write(old));
        }

        var again = g.RestartApplication().Started();

        Assert.Equal(3, again.Cells().Count);
        Assert.Equal(kept ? 1 : 4, again.Logic.MovesUntilNextBomb);
        // This is the fourth move if the count was kept, so a bomb appears; otherwise it is only
        // the first.
        again.DropDotAnywhere();
        Assert.Equal(kept ? 1 : 0, again.Bombs().Count);
    }

    [Fact]
    public void DontSaveValues_skips_one_restore_and_keeps_the_record()
    {
        var g = new ModeGame(survival: false).Started().PutCells(Spread(3)).Pause();

        // The skip works once: the first reload starts empty without touching the stored three
        // tiles, and the second restores them.
        g.Saver.DontSaveValues();
        g.ReloadGameScene().Started();

        Assert.Empty(g.Cells());
        Assert.Equal(3, g.StoredRecord(survival: false).gameBoardTiles!.Length);
        Assert.Equal(3, g.ReloadGameScene().Started().Cells().Count);
    }

    // A restored board on which nothing fits ends the game at once; on a fast display that came before the
    // restored score was back, so the game ended at 0 and its high score was lost.
    [Fact]
    public void A_restored_board_that_leaves_no_move_ends_the_game_with_its_restored_score()
    {
        GameStatics.ResetAll();
        var settings = new MemorySettingsStore();
        // All 64 tiles are filled, so no piece can fit. Colours and bomb flags run parallel to the
        // tiles, one entry for each.
        var every = (from x in Enumerable.Range(0, 8) from y in Enumerable.Range(0, 8) select new Point(x, y)).ToArray();
        settings.SetString(SaveProgress.boardValuesClassicKey, BoardValuesXml.Write(new BoardValues
        {
            gameBoardTiles = every,
            blockColor = [.. Enumerable.Repeat(GameStyle.Palette[2], every.Length)],
            isBomb = new bool[every.Length],
            currentScore = 300,
            bombValues = new BombValues { bombTurns = [] },
        }));

        var g = new ModeGame(survival: false, settings);
        g.Game.Delta = 1f / 144f; // more frames pass before the first physics step
        g.StepFrames(10);

        Assert.True(g.Dealer.isGameOver);
        // The store held no high score beforehand, so 300 can only come from the restored score.
        Assert.Equal(300, settings.GetInt(GameSession.HIGHESTSCORECLASSICMODE));
    }

    /// <summary>
    /// The number is how many cells come back. Restoring stops at the first bad entry: with (8, 2)
    /// second of three tiles, only (1, 1) returns, although (3, 3) is valid.
    /// </summary>
    public static TheoryData<string, string, int> BadRecords() => new()
    {
        { "not a saved board", "this is not a saved board", 0 },
        { "fewer colours than tiles", Text(tiles: [new(1, 1), new(2, 2), new(3, 3)], colours: 2), 2 },
        { "a tile off the board", Text(tiles: [new(1, 1), new(8, 2), new(3, 3)], colours: 3), 1 },
        { "a bomb without a counter", Text(tiles: [new(1, 1), new(2, 2)], colours: 2, bombAt: 1), 1 },
    };

    /// <summary>
    /// The turns list stays empty, so a bomb asked for here lacks its counter; the default of -1
    /// matches no tile. The score of 99 would show up if a bad record's score were restored.
    /// </summary>
    private static string Text(Point[] tiles, int colours, int bombAt = -1) => BoardValuesXml.Write(new BoardValues
    {
        gameBoardTiles = tiles,
        blockColor = [.. Enumerable.Repeat(GameStyle.Palette[2], colours)],
        isBomb = [.. tiles.Select((_, k) => k == bombAt)],
        currentScore = 99,
        bombValues = new BombValues { bombTurns = [] },
    });

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void A_bad_stored_record_is_reported_restores_what_it_can_and_is_replaced_at_the_next_save(string name, string stored, int restored)
    {
        GameStatics.ResetAll();
        var settings = new MemorySettingsStore();
        settings.SetString(SaveProgress.boardValuesClassicKey, stored);

        var g = new ModeGame(survival: false, settings).Started();

        Assert.True(g.Cells().Count == restored, name);
        Assert.Equal(0, g.Score);
        Assert.Contains(g.Game.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("saved board", StringComparison.Ordinal));
        // Loading leaves the bad text as it was; only the pause after the next move replaces it,
        // with the restored cells plus the new dot.
        Assert.Equal(stored, g.StoredText(survival: false));
        g.DropDotAnywhere().Pause();
        Assert.Equal(restored + 1, g.StoredRecord(survival: false).gameBoardTiles!.Length);
    }

    // Closing the window runs the pause step before the process ends: the board of that moment must
    // come back, also when the window closes during a line clear or before a restored score is in.
    [Fact]
    public void Closing_the_window_keeps_the_unfinished_board_for_the_next_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-save-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        // Each call opens a new store on the same folder, so a later run sees only what the
        // earlier one wrote to disk.
        JsonFileSettingsStore Store()
        {
            var store = new JsonFileSettingsStore(dir, new Log());
            _stores.Add(store);
            return store;
        }

        var first = new ModeGame(survival: true, Store()).Started().PutCells(Row(3, exceptX: 7)).PutCells(Spread(3, new Point(3, 3), new Point(7, 3)));
        first.PutBomb(new Point(5, 6), 6);
        first.DropDot(new Point(7, 3)); // the row's cells are still fading out when the window closes
        var cells = first.Cells();
        var score = first.Score;
        // The full row no longer counts as cells even while it fades, so only the three spread
        // cells are left to save.
        Assert.Equal(3, cells.Count);
        first.Pause();

        var second = new ModeGame(survival: true, Store());
        second.Runtime.Pause(false); // the window opens: the resume step comes before the first frame
        // Pausing after one frame catches the game before its restored score is in; saving 0 at
        // that point would lose the score.
        second.StepFrames(1).Pause();

        var third = new ModeGame(survival: true, Store()).Started();
        Assert.Equal(cells, third.Cells());
        // The drop in the first run took the bomb from 6 to 5, and the second run played no move,
        // so it stays at 5.
        Assert.Equal(new Dictionary<Point, int> { [new Point(5, 6)] = 5 }, third.Bombs());
        Assert.Equal(score, third.Score);
    }
}
