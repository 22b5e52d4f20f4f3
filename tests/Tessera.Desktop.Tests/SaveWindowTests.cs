/*
 * Plays the game in a real window, closes it, and checks through the settings file and screenshots
 * what the next start finds. Each test skips where no window can be shown and works in a data
 * folder of its own, deleted at the end. Within a test two sessions run one after the other over
 * that folder, and the first has to exit before its stored record is read or the second starts.
 * The two survival tests write a board and the waiting pieces into the store before the first
 * session.
 */
using System.Text.Json;
using System.Xml.Linq;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Game.Save;

namespace Tessera.Desktop.Tests;

/// <summary>Closing the window keeps the unfinished board: the next start shows it again.</summary>
public class SaveWindowTests
{
    /// <summary>
    /// Bounds the wait for the bomb's game-over line as well as the waits for the process to end.
    /// </summary>
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Opens the file anew on each call, so a call made after the exit sees what the close wrote.
    /// An absent key gives null; a number under the key makes GetString throw.
    /// </summary>
    private static string? StoredText(string settingsPath, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
    }

    /// <summary>
    /// Counts the child elements of gameBoardTiles and reads currentScore. A missing element counts
    /// as 0, so a record with neither gives (0, 0) instead of an exception.
    /// </summary>
    private static (int Cells, int Score) Summary(string record)
    {
        var root = XElement.Parse(record);
        var tiles = root.Element("gameBoardTiles")?.Elements().Count() ?? 0;
        var score = int.Parse(root.Element("currentScore")?.Value ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        return (tiles, score);
    }

    /// <summary>
    /// Board rows count upwards and pixels downwards, so Tile(0, 7) is the upper left corner and
    /// Tile(7, 0) the lower right; the rest of the window stays out of the mean.
    /// </summary>
    private static double BoardDifference(Screenshot a, Screenshot b, GameView view) => a.MeanDifference(b, view.Tile(0, 7), view.Tile(7, 0));

    [SkippableFact]
    public void Pieces_placed_then_the_window_closed_come_back_on_the_same_tiles_with_the_same_score()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-save-window-" + Guid.NewGuid().ToString("N"));
        try { Run(dataDir); }
        // A run that failed before the program made the folder must report its own error, not this one.
        finally { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
    }

    /// <summary>
    /// The view worked out in the first session also frames the comparison in the second, which
    /// therefore needs a window of the same size.
    /// </summary>
    private static void Run(string dataDir)
    {

        string firstRecord;
        Screenshot firstBoard;
        GameView view;
        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            view = GameView.PlaceTheFirstTwoPieces(s);
            Thread.Sleep(900); // placement animations settle
            firstBoard = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-save-before.png"));
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(ExitTimeout));
            // Read after the exit, so that what the close stores is already in the file.
            firstRecord = StoredText(s.SettingsPath, "board_values_classic") ?? "";
        }
        var (cells, score) = Summary(firstRecord);
        // Two pieces cover at least one tile each, hence the lower bound of 2; the exact number
        // depends on the shapes dealt.
        Assert.True(cells >= 2, $"two placed pieces are in the saved board, found {cells} cells");
        Assert.True(score >= cells, "the saved score counts the placed cells");

        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            Thread.Sleep(1200); // restored cells land and their bursts fade
            var again = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-save-after.png"));
            // Pictures taken after a fixed wait need not match exactly, so a mean below 12 passes;
            // the exact comparison is made on the stored record below.
            Assert.True(BoardDifference(firstBoard, again, view) < 12, "the board looks as it did before the close");
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(ExitTimeout));
            // No move is made in this session, so its close has to leave the same board stored.
            // The counts come first because their mismatch is easier to read than two differing
            // XML texts.
            Assert.Equal(Summary(firstRecord), Summary(StoredText(s.SettingsPath, "board_values_classic") ?? ""));
            Assert.Equal(firstRecord, StoredText(s.SettingsPath, "board_values_classic"));
        }
    }

    // The window closed while the bomb's explosion plays, before the end-of-game pop-up: the close's
    // pause step stored the live board over the cleared one, and the next start played the ended game on.
    [SkippableFact]
    public void A_window_closed_just_after_a_bomb_ended_the_game_starts_the_next_run_on_a_fresh_board()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-save-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The store is filled and saved before the program starts, so the first session
            // already finds a game in progress.
            var store = new JsonFileSettingsStore(dataDir, new Log());
            var cells = new[] { (new Tessera.Game.Board.Point(3, 3), Color.FromBytes(90, 170, 250)), (new Tessera.Game.Board.Point(5, 1), Color.FromBytes(250, 170, 90)) };
            // The bomb at (7, 7) has a count of 1, so the single drop below sets it off. No seeded
            // cell lies on (0, 0), where that drop goes.
            var board = BoardSaving.UpdateStatus(BoardSnapshot.From(8, cells, [(new Tessera.Game.Board.Point(7, 7), 1)]), isClear: false, new FixedScore(40));
            store.SetString(SaveProgress.boardValuesSurvivalKey, BoardValuesXml.Write(board));
            // Naming the three waiting pieces keeps the move independent of what the seed would
            // deal.
            store.SetString(WaitingPieces.KeyOf(true), "Dot#0;Dot#1;Dot#2");
            store.Save();

            GameView view;
            using (var s = WindowSession.StartWithData(dataDir, "--mode", "survival", "--seed", "5"))
            {
                var (w, h) = s.WindowSize();
                view = new GameView(w, h);
                Thread.Sleep(600);
                s.Drag(view.StartingPoint(0), view.PointerFor(0, 0), steps: 14);
                // Polls at a short step, because the close has to be sent while the explosion
                // still plays.
                Assert.True(Tools.WaitUntil(() => s.Program.Stdout.Any(l => l.Contains("Game over (a bomb went off)", StringComparison.Ordinal)), ExitTimeout, 5),
                    s.Program.Output);
                s.RequestClose(); // well inside the 0.9 s the explosion plays before the pop-up
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
                var record = XElement.Parse(StoredText(s.SettingsPath, SaveProgress.boardValuesSurvivalKey)!);
                // A cleared board is kept as a record without tiles: the record must exist, but
                // lack this element.
                Assert.Null(record.Element("gameBoardTiles"));
            }

            using (var s = WindowSession.StartWithData(dataDir, "--mode", "survival", "--seed", "5"))
            {
                Thread.Sleep(900);
                var shot = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-save-after-bomb.png"));
                // Tile (0, 0) serves as the empty colour. The limit is on the sum of the three
                // channels: differences of 10, 10 and 9 pass, three of 10 do not. Had the dropped
                // piece survived, the reference itself would change and the empty tiles would
                // differ from it.
                var first = shot[view.Tile(0, 0).X, view.Tile(0, 0).Y];
                foreach (var (x, y) in new[] { (3, 3), (5, 1), (7, 7), (0, 0) })
                {
                    var c = shot[view.Tile(x, y).X, view.Tile(x, y).Y];
                    Assert.True(Math.Abs(c.R - first.R) + Math.Abs(c.G - first.G) + Math.Abs(c.B - first.B) < 30, $"tile ({x}, {y}) is {c}, an empty tile {first}");
                }
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
            }
        }
        finally { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
    }

    // "next bomb after 1 move" read "after 4 moves" once the game was reopened: the turn counter was not
    // kept with the saved game, so the bomb came three moves late.
    [SkippableFact]
    public void Survival_reopened_drops_its_bomb_after_the_moves_it_had_left()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-save-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new JsonFileSettingsStore(dataDir, new Log());
            // One cell, no bomb and no turn counted yet, so the three moves below bring the stored
            // turnNumber to 3.
            var board = BoardSaving.UpdateStatus(BoardSnapshot.From(8, [(new Tessera.Game.Board.Point(0, 0), Color.FromBytes(90, 170, 250))], []), isClear: false, new FixedScore(0));
            store.SetString(SaveProgress.boardValuesSurvivalKey, BoardValuesXml.Write(board));
            store.SetString(WaitingPieces.KeyOf(true), "Dot#0;Dot#1;Dot#2");
            store.Save();

            using (var s = WindowSession.StartWithData(dataDir, "--mode", "survival", "--seed", "5"))
            {
                Thread.Sleep(800);
                s.Keys("1", "Return", "2", "Return", "3", "Return"); // three moves: the bomb comes after the fourth
                Thread.Sleep(600);
                s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-survival-before-close.png"));
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
                Assert.Equal("3", XElement.Parse(StoredText(s.SettingsPath, SaveProgress.boardValuesSurvivalKey)!).Element("turnNumber")?.Value);
            }

            using (var s = WindowSession.StartWithData(dataDir, "--mode", "survival", "--seed", "5"))
            {
                Thread.Sleep(900);
                s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-survival-reopened.png"));
                // This is move 3 + 1 = 4, the one that brings the bomb. Had the count restarted at
                // 0, it would stand at 1 now and no bomb would be due.
                s.Keys("1", "Return");
                Thread.Sleep(800);
                s.RequestClose();
                Assert.Equal(0, s.WaitForExit(ExitTimeout));
                var record = XElement.Parse(StoredText(s.SettingsPath, SaveProgress.boardValuesSurvivalKey)!);
                // One true flag is enough; the test does not care on which tile the bomb landed.
                Assert.Contains("true", record.Element("isBomb")!.Elements().Select(e => e.Value));
            }
        }
        finally { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
    }

    /// <summary>
    /// Hands BoardSaving.UpdateStatus a chosen score without a running game. SetScore overwrites
    /// the captured constructor parameter, so the score stays as given only until it is set.
    /// </summary>
    private sealed class FixedScore(int score) : IRunningScore
    {
        public int GetScore() => score;
        public void SetScore(int value) => score = value;
    }
}
