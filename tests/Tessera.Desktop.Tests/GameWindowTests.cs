using Tessera.Desktop.Tests.Harness;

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
}
