using System.Globalization;
using System.Xml.Linq;
using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Save;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>Every click and every key press counts, however short or close together they come.</summary>
public class InputWindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    // A press and release that came between two frames were lost (6 of 6 on the sound switch): the
    // window library keeps only the button's last state. Touchpads' taps and automation click so.
    [SkippableFact]
    public void Clicks_whose_press_and_release_come_at_once_all_count()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        using var s = WindowSession.Start();
        var (w, h) = s.WindowSize();
        var menu = new HeadlessGame(GameScenes.BuildList(), screenWidth: w, screenHeight: h).WithServices().Load(GameScenes.MenuName);
        var rect = menu.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == "Sound Switch").GetComponent<UiRect>()!.ScreenRect;
        var corner = ((int)rect.X + 2, (int)rect.Y + 2);
        var opposite = ((int)(rect.X + rect.Width) - 2, (int)(rect.Y + rect.Height) - 2);
        s.MouseMove((int)rect.Center.X, (int)rect.Center.Y);
        Thread.Sleep(400);

        var before = s.Screenshot();
        for (var i = 1; i <= 6; i++)
        {
            // Press and release in one go, nothing between them.
            Assert.Equal(0, s.X("xdotool", "mousedown", "1", "mouseup", "1").ExitCode);
            Thread.Sleep(400);
            var after = s.Screenshot(i == 1 ? Path.Combine(Path.GetTempPath(), "tessera-input-click.png") : null);
            Assert.True(before.MeanDifference(after, corner, opposite) > 8, $"click {i} turned the sound switch over");
            before = after;
        }
        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(Timeout));
        // Six turns: back where it began, which a fresh start has as off.
        Assert.Equal(0, s.StoredInt("sfx") ?? 0);
    }

    // Four Right presses 12 ms apart moved the piece three tiles: a frame that gathered two counted one.
    [SkippableFact]
    public void Arrow_presses_ten_milliseconds_apart_each_move_the_taken_piece()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            OneCellAndThreeDots(dataDir);

            using var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5");
            Thread.Sleep(800);
            var window = s.WindowId.ToString(CultureInfo.InvariantCulture);
            s.Keys("1"); // the piece goes to the first free tile from the top left: (0, 7)
            Thread.Sleep(200);
            Assert.Equal(0, s.X("xdotool", "key", "--window", window, "--delay", "10", "Right", "Right", "Right", "Right").ExitCode);
            Thread.Sleep(300);
            s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-input-keys.png"));
            s.Keys("Return");

            string? placed = null;
            Assert.True(Tools.WaitUntil(() => (placed = Cells(s.SettingsPath)) is { } c && c.Contains(';'), Timeout), $"the drop was saved: {placed}");
            Assert.Equal("0,0;4,7", placed);
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(Timeout));
        }
        finally { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
    }

    // A piece taken with 1/2/3 covered the tiles it would land on, so their shading could not be seen,
    // and it looked exactly like a placed piece.
    [SkippableFact]
    public void A_taken_piece_shows_its_target_shading_and_looks_apart_from_a_placed_one()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        var dataDir = Path.Combine(Path.GetTempPath(), "tessera-input-" + Guid.NewGuid().ToString("N"));
        try
        {
            OneCellAndThreeDots(dataDir);
            using var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5");
            var (w, h) = s.WindowSize();
            var tile = new GameView(w, h).Tile(0, 7);
            var (corner, opposite) = ((tile.X - 8, tile.Y - 8), (tile.X + 8, tile.Y + 8));
            Thread.Sleep(800);
            var empty = s.Screenshot();
            s.Keys("1"); // over (0, 7), the first free tile from the top left
            Thread.Sleep(400);
            var taken = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-taken-piece.png"));
            s.Keys("Return");
            Thread.Sleep(1200);
            var placed = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-placed-piece.png"));

            Assert.True(taken.MeanDifference(placed, corner, opposite) > 20, "the taken piece looks unlike the placed one");
            Assert.True(taken.MeanDifference(empty, corner, opposite) > 20, "the taken piece shows over its tile");
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(Timeout));
        }
        finally { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true); }
    }

    /// <summary>A saved Classic game: one cell in a corner, and three one-cell pieces waiting.</summary>
    private static void OneCellAndThreeDots(string dataDir)
    {
        var store = new JsonFileSettingsStore(dataDir, new Log());
        var board = BoardSaving.UpdateStatus(BoardSnapshot.From(8, [(new Tessera.Game.Board.Point(0, 0), Color.FromBytes(90, 170, 250))], []), isClear: false, new NoScore());
        store.SetString(SaveProgress.boardValuesClassicKey, BoardValuesXml.Write(board));
        store.SetString(WaitingPieces.KeyOf(false), "Dot#0;Dot#1;Dot#2");
        store.Save();
    }

    /// <summary>The saved Classic board's tiles, "x,y" in order, or null while none can be read.</summary>
    private static string? Cells(string settingsPath)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(settingsPath));
            if (!doc.RootElement.TryGetProperty(SaveProgress.boardValuesClassicKey, out var v)) return null;
            var tiles = XElement.Parse(v.GetString()!).Element("gameBoardTiles")?.Elements() ?? [];
            return string.Join(";", tiles.Select(t => $"{t.Element("x")?.Value},{t.Element("y")?.Value}").Order(StringComparer.Ordinal));
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or System.Xml.XmlException) { return null; }
    }

    private sealed class NoScore : IRunningScore
    {
        private int _score;
        public int GetScore() => _score;
        public void SetScore(int value) => _score = value;
    }
}
