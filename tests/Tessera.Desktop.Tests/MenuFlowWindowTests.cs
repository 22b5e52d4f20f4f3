using Tessera.Desktop.Tests.Harness;
using Tessera.Engine;
using Tessera.Engine.Testing;
using Tessera.Game;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests;

/// <summary>The menu and the game in the real window: each mode keeps its own board across the menu.</summary>
public class MenuFlowWindowTests
{
    [SkippableFact]
    public void Each_mode_comes_back_with_its_own_board_after_the_menu()
    {
        var why = Tools.WhyNoWindows();
        Skip.If(why is not null, why);
        using var s = WindowSession.Start("--seed", "11");
        var (w, h) = s.WindowSize();
        var layout = new Layout(w, h);
        var shots = Path.GetTempPath();

        s.Click(layout.Survival.X, layout.Survival.Y);
        var emptySurvival = Board(s, layout, Path.Combine(shots, "tessera-menu-flow-1-survival.png"));

        // A piece from the left starting point, dropped in the middle of the board.
        s.Drag(layout.StartingPoint, layout.DropPointer, steps: 16);
        var played = Board(s, layout, Path.Combine(shots, "tessera-menu-flow-2-played.png"));
        Assert.InRange(Differs(emptySurvival, played), 0.008, 1.0); // the dropped piece shows

        // Escape pauses; the pause panel's third control, MENU, leaves for the menu.
        s.Keys("Escape", "Down", "Down", "Return");
        Thread.Sleep(600);
        s.Click(layout.Classic.X, layout.Classic.Y);
        var classic = Board(s, layout, Path.Combine(shots, "tessera-menu-flow-3-classic.png"));
        Assert.InRange(Differs(emptySurvival, classic), 0.0, 0.002); // Classic does not show the Survival board

        // Escape pauses; the pause panel's third control, MENU, leaves for the menu.
        s.Keys("Escape", "Down", "Down", "Return");
        Thread.Sleep(600);
        s.Click(layout.Survival.X, layout.Survival.Y);
        var restored = Board(s, layout, Path.Combine(shots, "tessera-menu-flow-4-restored.png"));
        Assert.InRange(Differs(played, restored), 0.0, 0.002); // Survival comes back with the piece where it was dropped

        s.RequestClose();
        Assert.Equal(0, s.WaitForExit(TimeSpan.FromSeconds(15)));
    }

    /// <summary>Where the menu's buttons (from the menu scene itself) and the game's board are in a window of this size.</summary>
    private sealed class Layout
    {
        public readonly (int X, int Y) Classic, Survival, StartingPoint, DropPointer;
        public readonly (int X, int Y, int W, int H) BoardRect;

        public Layout(int width, int height)
        {
            var menu = new HeadlessGame(GameScenes.BuildList(), screenWidth: width, screenHeight: height).WithServices().Load(GameScenes.MenuName);
            Classic = Centre(menu, "Classic Button");
            Survival = Centre(menu, "Survival Button");
            var view = new GameView(width, height);
            var (left, top) = view.Tile(0, 7);
            var (right, bottom) = view.Tile(7, 0);
            BoardRect = (left, top, right - left, bottom - top);
            StartingPoint = view.StartingPoint(0);
            DropPointer = view.PointerFor(3, 3);
        }

        private static (int X, int Y) Centre(HeadlessGame g, string button)
        {
            var c = g.Runtime.FindObjectsOfType<UiButton>().Single(b => b.Name == button).GetComponent<UiRect>()!.ScreenRect.Center;
            return ((int)c.X, (int)c.Y);
        }
    }

    // After the scene change, and the landing animations and bursts of restored cells: the board once it
    // holds still (a busy machine can stretch the animations past any fixed wait).
    private static (Screenshot Shot, (int X, int Y, int W, int H) Rect) Board(WindowSession s, Layout layout, string png)
    {
        Thread.Sleep(1500);
        var last = (s.Screenshot(), layout.BoardRect);
        for (var tries = 0; tries < 20; tries++)
        {
            Thread.Sleep(250);
            var next = (s.Screenshot(), layout.BoardRect);
            var still = Differs(last, next) == 0;
            last = next;
            if (still) break;
        }
        return (s.Screenshot(png), layout.BoardRect);
    }

    /// <summary>The share of the board's pixels that differ clearly between two pictures.</summary>
    private static double Differs((Screenshot Shot, (int X, int Y, int W, int H) Rect) a, (Screenshot Shot, (int X, int Y, int W, int H) Rect) b)
    {
        var r = a.Rect;
        var n = 0;
        for (var y = r.Y; y < r.Y + r.H; y++)
            for (var x = r.X; x < r.X + r.W; x++)
            {
                var (p, q) = (a.Shot[x, y], b.Shot[x, y]);
                if (Math.Abs(p.R - q.R) > 24 || Math.Abs(p.G - q.G) > 24 || Math.Abs(p.B - q.B) > 24) n++;
            }
        return (double)n / (r.W * r.H);
    }
}
