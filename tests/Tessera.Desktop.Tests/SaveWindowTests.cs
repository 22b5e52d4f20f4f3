/*
 * Drives two runs of the real program on one data folder to check that an unfinished classic board
 * survives a window close. The first run places two pieces, takes a picture and closes; the second
 * starts with the same arguments and must show the same board. The evidence is twofold: the
 * pictures are compared over the board area, and the record in the settings file is read after
 * each run has exited.
 */
using System.Text.Json;
using System.Xml.Linq;
using Tessera.Desktop.Tests.Harness;

namespace Tessera.Desktop.Tests;

/// <summary>Closing the window keeps the unfinished board: the next start shows it again.</summary>
public class SaveWindowTests
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Returns null when the settings hold no such key, which callers turn into an empty string.
    /// </summary>
    private static string? StoredText(string settingsPath, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(settingsPath));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
    }

    /// <summary>
    /// The record is XML held inside a JSON string. A missing element counts as zero, but text that
    /// is not XML throws, so a record that was never saved fails the test here.
    /// </summary>
    private static (int Cells, int Score) Summary(string record)
    {
        var root = XElement.Parse(record);
        var tiles = root.Element("gameBoardTiles")?.Elements().Count() ?? 0;
        var score = int.Parse(root.Element("currentScore")?.Value ?? "0", System.Globalization.CultureInfo.InvariantCulture);
        return (tiles, score);
    }

    /// <summary>
    /// Tile (0, 7) is the top left corner of the compared area and (7, 0) the bottom right, so
    /// changes outside the board do not count.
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

    private static void Run(string dataDir)
    {

        // These outlive the first session because the second run is judged against them; reusing
        // the view relies on both windows having the same size.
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
            firstRecord = StoredText(s.SettingsPath, "board_values_classic") ?? "";
        }
        var (cells, score) = Summary(firstRecord);
        Assert.True(cells >= 2, $"two placed pieces are in the saved board, found {cells} cells");
        Assert.True(score >= cells, "the saved score counts the placed cells");

        using (var s = WindowSession.StartWithData(dataDir, "--mode", "classic", "--seed", "5"))
        {
            Thread.Sleep(1200); // restored cells land and their bursts fade
            var again = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-save-after.png"));
            Assert.True(BoardDifference(firstBoard, again, view) < 12, "the board looks as it did before the close");
            s.RequestClose();
            Assert.Equal(0, s.WaitForExit(ExitTimeout));
            // Cell count and score are compared before the whole text, so a lost tile or point
            // fails with readable numbers.
            Assert.Equal(Summary(firstRecord), Summary(StoredText(s.SettingsPath, "board_values_classic") ?? ""));
            Assert.Equal(firstRecord, StoredText(s.SettingsPath, "board_values_classic"));
        }
    }
}
