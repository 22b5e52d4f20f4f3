using System.Text.Json;
using System.Xml.Linq;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Game.Save;

namespace Tessera.Desktop.Tests;

/// <summary>
/// A kill loses nothing played. Before, only the pause step saved: a killed program lost every move
/// since launch, and a kill after the game over brought back the board before the final move.
/// </summary>
public class KillWindowTests
{
    private const int SIGKILL = 9;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    private const string RecordKey = "board_values_classic";
    private static readonly string HandKey = WaitingPieces.KeyOf(false);

    private static string? Stored(string settingsPath, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsPath));
            return doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    private static void Kill(WindowSession s)
    {
        s.Program.Signal(SIGKILL);
        Assert.True(s.Program.WaitForExit(Timeout), "the killed program is gone");
        Assert.Equal(128 + SIGKILL, s.Program.ExitCode);
    }

    private static string Shot(string name) => Path.Combine(Path.GetTempPath(), $"tessera-kill-{name}.png");

    /// <summary>Runs the steps over a data folder of their own that outlives each session, then removes it.</summary>
    private static void InDataFolder(Action<string> steps)
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-kill-" + Guid.NewGuid().ToString("N"));
        try { steps(dataDir); }
        finally { Directory.Delete(dataDir, recursive: true); }
    }

    [SkippableFact]
    public void Two_placements_then_a_kill_come_back_with_their_score_and_the_same_waiting_pieces() => InDataFolder(dataDir =>
    {
        string record, hand;
        Screenshot before;
        GameView view;
        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            view = GameView.PlaceTheFirstTwoPieces(s);
            // No pause, no close: what is on disk now is what the placements saved.
            Assert.True(Tools.WaitUntil(() => Stored(s.SettingsPath, HandKey)?.StartsWith(";;", StringComparison.Ordinal) == true, Timeout),
                $"both placements reached the disk; the stored hand is '{Stored(s.SettingsPath, HandKey)}'");
            Thread.Sleep(900); // placement animations settle
            before = s.Screenshot(Shot("before"));
            record = Stored(s.SettingsPath, RecordKey)!;
            hand = Stored(s.SettingsPath, HandKey)!;
            Kill(s);
        }
        var root = XElement.Parse(record);
        var cells = root.Element("gameBoardTiles")!.Elements().Count();
        Assert.True(cells >= 2, $"two placed pieces are in the saved board, found {cells} cells");
        Assert.Equal(cells, int.Parse(root.Element("currentScore")!.Value, System.Globalization.CultureInfo.InvariantCulture));

        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            Thread.Sleep(1200); // restored cells land and their bursts fade
            var after = s.Screenshot(Shot("after"));
            Assert.True(before.MeanDifference(after, view.Tile(0, 7), view.Tile(7, 0)) < 12, "the board looks as it did before the kill");
            // The third starting point holds the same piece in the same colour; the other two are empty.
            Assert.True(before.MeanDifference(after, view.StartingPoint(0), view.StartingPoint(2)) < 12, "the waiting pieces look as they did");
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(Timeout));
            Assert.Equal(record, Stored(s.SettingsPath, RecordKey));
            Assert.Equal(hand, Stored(s.SettingsPath, HandKey));
        }
    });

    [SkippableFact]
    public void A_kill_after_the_game_over_starts_the_next_run_on_a_fresh_board() => InDataFolder(dataDir =>
    {
        // A checkerboard with no full line, and a hand of one cell and two 3x3 squares: once the
        // cell is down, neither square fits and the game is over.
        var store = new JsonFileSettingsStore(dataDir, new Log());
        var checkerboard = from x in Enumerable.Range(0, 8) from y in Enumerable.Range(0, 8) where (x + y) % 2 == 1 select (new Tessera.Game.Board.Point(x, y), Color.FromBytes(90, 170, 250));
        var board = BoardSaving.UpdateStatus(BoardSnapshot.From(8, checkerboard, []), isClear: false, new FixedScore(40));
        store.SetString(RecordKey, BoardValuesXml.Write(board));
        store.SetString(HandKey, "Dot#0;O3#1;O3#2");
        store.Save();

        GameView view;
        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            var (w, h) = s.WindowSize();
            view = new GameView(w, h);
            Thread.Sleep(600);
            s.Drag(view.StartingPoint(0), view.PointerFor(0, 0), steps: 14);
            Assert.True(Tools.WaitUntil(() => Stored(s.SettingsPath, RecordKey) is { } r && XElement.Parse(r).Element("gameBoardTiles") is null, Timeout),
                "the game over stored a cleared board at once");
            Thread.Sleep(600);
            s.Screenshot(Shot("over"));
            Kill(s);
        }

        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            Thread.Sleep(900);
            var shot = s.Screenshot(Shot("fresh"));
            // Every tile looks like every other: no cell of the finished game came back.
            var centres = from x in Enumerable.Range(0, 8) from y in Enumerable.Range(0, 8) select shot[view.Tile(x, y).X, view.Tile(x, y).Y];
            var first = shot[view.Tile(0, 0).X, view.Tile(0, 0).Y];
            Assert.All(centres, c => Assert.True(Math.Abs(c.R - first.R) + Math.Abs(c.G - first.G) + Math.Abs(c.B - first.B) < 30, $"tile colour {c} against {first}"));
            Kill(s);
        }
    });

    private sealed class FixedScore(int score) : IRunningScore
    {
        public int GetScore() => score;
        public void SetScore(int value) => score = value;
    }
}
