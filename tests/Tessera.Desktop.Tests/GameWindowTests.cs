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

    // The window draws only when the picture changes: a held piece, the landing's burst and floating
    // points, and the points fading away must each still reach the screen, and the rest must stay put.
    [SkippableFact]
    public void What_moves_is_drawn_as_it_moves_and_the_picture_settles_after()
    {
        using var s = OpenGame("--seed", "3");
        var (w, h) = s.WindowSize();
        var view = new GameView(w, h);
        Thread.Sleep(500);
        var idle = s.Screenshot();
        Thread.Sleep(400);
        Assert.True(ChangedFraction(idle, s.Screenshot(), (w / 2, h / 2), Math.Min(w, h) / 2) < 0.001, "nothing changes while nobody plays");

        var from = view.StartingPoint(0);
        var to = view.PointerFor(4, 4);
        s.MouseMove(from.X, from.Y);
        Thread.Sleep(50);
        s.MouseDown();
        Thread.Sleep(60);
        for (var i = 1; i <= 12; i++)
        {
            s.MouseMove(from.X + (to.X - from.X) * i / 12, from.Y + (to.Y - from.Y) * i / 12);
            Thread.Sleep(20);
        }
        Thread.Sleep(250);
        var held = s.Screenshot();
        var tile = view.Tile(4, 4);
        var half = Math.Max(2, (view.Tile(5, 4).X - tile.X) * 2);
        Assert.True(ChangedFraction(idle, held, tile, half) > 0.08, "the held piece is drawn over the board while the button is down");

        s.MouseUp();
        // Several looks while the landing plays, so a slow frame on a busy machine cannot hide it.
        var landing = new List<Screenshot>();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 600) landing.Add(s.Screenshot());
        Thread.Sleep(1500);
        var settled = s.Screenshot();
        Assert.True(landing.Max(l => ChangedFraction(l, settled, tile, half * 2)) > 0.002, "the burst and the floating points are drawn while they play, and gone after");
        Thread.Sleep(400);
        Assert.True(ChangedFraction(settled, s.Screenshot(), (w / 2, h / 2), Math.Min(w, h) / 2) < 0.001, "the picture stays put once everything has played");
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
