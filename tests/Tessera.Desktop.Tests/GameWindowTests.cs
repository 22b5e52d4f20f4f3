using System.Globalization;
using System.Text.RegularExpressions;
using Tessera.Desktop.Tests.Harness;
using Tessera.Game.Rules;

namespace Tessera.Desktop.Tests;

/// <summary>The game scene in the real window, played with the mouse.</summary>
public class GameWindowTests
{
    private static WindowSession OpenGame(params string[] args)
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        return WindowSession.Start(["--scene", "Basic Mode", .. args]);
    }

    private static double ChangedFraction(Screenshot before, Screenshot after, (int X, int Y) centre, int half)
    {
        int changed = 0, total = 0;
        for (var y = centre.Y - half; y <= centre.Y + half; y++)
            for (var x = centre.X - half; x <= centre.X + half; x++)
            {
                if (x < 0 || y < 0 || x >= before.Width || y >= before.Height) continue;
                var (r0, g0, b0) = before[x, y];
                var (r1, g1, b1) = after[x, y];
                total++;
                if (Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1) > 60) changed++;
            }
        return total == 0 ? 0 : (double)changed / total;
    }

    [SkippableFact]
    public void A_dealt_piece_dragged_onto_the_empty_board_lands_there()
    {
        using var s = OpenGame("--seed", "3");
        var (w, h) = s.WindowSize();
        var view = new GameView(w, h);
        Thread.Sleep(500);
        var before = s.Screenshot();

        // Every piece of the set fits around the board's centre, so the first dealt piece lands whatever it is.
        s.Drag(view.StartingPoint(0), view.PointerFor(4, 4), steps: 16);
        Thread.Sleep(700);
        var after = s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-game-drag.png"));

        var tile = view.Tile(4, 4);
        var half = Math.Max(2, (view.Tile(5, 4).X - tile.X) * 2);
        Assert.True(ChangedFraction(before, after, tile, half) > 0.08, "the board around the drop point shows the placed cells");
        Assert.True(ChangedFraction(before, after, view.StartingPoint(0), half / 2) > 0.1, "the piece left its starting point");
    }

    [SkippableFact]
    public void A_seeded_game_played_with_the_keyboard_alone_ends_and_its_score_is_stored_as_the_best()
    {
        using var s = OpenGame("--seed", "5");
        Thread.Sleep(300);

        // No pointer at all: each turn takes the piece at a starting point, which waits where it first
        // fits, and drops it there; a point whose piece is gone ignores its key.
        string? over = null;
        var turns = 0;
        for (; turns < 900 && over is null; turns++)
        {
            s.Keys((turns % 3 + 1).ToString(CultureInfo.InvariantCulture), "Return");
            over = s.Program.Stdout.FirstOrDefault(l => l.Contains("Game over (", StringComparison.Ordinal));
        }
        Assert.True(over is not null, $"no game over after {turns} turns\n{s.Program.Output}");
        var score = int.Parse(Regex.Match(over!, @"score (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(score > 0, over);
        Thread.Sleep(600);
        s.Screenshot(Path.Combine(Path.GetTempPath(), "tessera-keyboard-game-over.png"));

        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(TimeSpan.FromSeconds(15)));
        Assert.Equal(score, s.StoredInt(GameSession.HIGHESTSCORECLASSICMODE));
        Assert.Contains("a new best", over, StringComparison.Ordinal);
    }
}
