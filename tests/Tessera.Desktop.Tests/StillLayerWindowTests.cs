using System.Globalization;
using System.Text.RegularExpressions;
using Tessera.Desktop.Tests.Harness;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Desktop.Tests;

/// <summary>
/// While something moves, the window draws the rest from a texture kept between frames. With the
/// drawing check on, the program draws every such frame again whole and compares the two pixel for
/// pixel, so a stale or missing item anywhere on the screen shows as a difference.
/// </summary>
public class StillLayerWindowTests
{
    private static readonly Regex Summary = new(@"Drawing check: (\d+) layered frames compared with a whole redraw, (\d+) differed\.");

    [SkippableFact]
    public void A_drag_placements_cleared_lines_score_changes_and_a_panel_over_the_board_all_match_a_whole_redraw()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        using var s = WindowSession.StartWithEnvironment(
            new Dictionary<string, string> { [DesktopHost.CheckDrawingVariable] = "1" }, null, "--scene", "Basic Mode", "--seed", "5");
        var (w, h) = s.WindowSize();
        var view = new GameView(w, h);
        Thread.Sleep(400);

        // A piece held and circled over the board: it and its shading move over still tiles.
        var from = view.StartingPoint(0);
        var centre = view.PointerFor(4, 4);
        var radius = view.Tile(5, 4).X - view.Tile(4, 4).X;
        s.MouseMove(from.X, from.Y);
        Thread.Sleep(50);
        s.MouseDown();
        Thread.Sleep(60);
        for (var i = 0; i <= 40; i++)
        {
            var a = Math.PI * i / 10;
            s.MouseMove(centre.X + (int)(radius * 1.5 * Math.Cos(a)), centre.Y + (int)(radius * 1.5 * Math.Sin(a)));
            Thread.Sleep(15);
            if (i == 25) s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-still-layer-drag.png"));
        }
        s.MouseUp();
        // The drag's piece lands and the move is stored.
        var movesKey = MoveRecords.KeyOf(isSurvivalMode: false);
        Assert.True(Tools.WaitUntil(() => !string.IsNullOrEmpty(s.StoredString(movesKey)), TimeSpan.FromSeconds(20)), $"the dragged piece did not land\n{s.Program.Output}");

        // The pause panel opens over the board and closes again.
        s.Keys("Escape");
        Thread.Sleep(300);
        s.Keys("Escape");
        Thread.Sleep(300);

        // Placements from the keyboard to the end of the game: scores change and lines clear.
        string? over = null;
        // Each turn waits for its move to be stored: the next hand is dealt only once the last piece has
        // landed, and a number pressed before that finds no piece, so a busy machine played another game.
        // A turn whose piece is gone or does not fit stores nothing, and the wait for it runs out.
        for (var turn = 0; turn < 900 && over is null; turn++)
        {
            var before = s.StoredString(movesKey);
            s.Keys((turn % 3 + 1).ToString(CultureInfo.InvariantCulture), "Return");
            Tools.WaitUntil(() => s.StoredString(movesKey) != before || s.Program.HasExited, TimeSpan.FromSeconds(3));
            over = s.Program.Stdout.FirstOrDefault(l => l.Contains("Game over (", StringComparison.Ordinal));
        }
        Assert.True(over is not null, $"no game over\n{s.Program.Output}");
        Thread.Sleep(600);

        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(s.StoredInt(GameStatistics.ClassicLinesKey) > 0, $"the game cleared lines\n{s.Program.Output}");
        var summary = s.Program.Stdout.Select(l => Summary.Match(l)).FirstOrDefault(m => m.Success);
        Assert.True(summary is not null, $"no drawing check summary\n{s.Program.Output}");
        var differing = string.Join('\n', s.Program.Stdout.Where(l => l.Contains("Drawing check: layered frame", StringComparison.Ordinal)));
        Assert.True(summary!.Groups[2].Value == "0", $"layered frames differ from a whole redraw:\n{differing}");
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) >= 30, $"too few frames were drawn over the layer to tell: {summary.Value}");
    }
}
