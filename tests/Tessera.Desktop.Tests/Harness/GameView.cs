using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Scenes;

namespace Tessera.Desktop.Tests.Harness;

/// <summary>Where world points of the game scene appear in a window of a given size: the scene's own camera, rebuilt here.</summary>
public sealed class GameView
{
    private readonly Camera _camera;

    public GameView(int windowWidth, int windowHeight)
    {
        var rt = new GameRuntime(new RuntimeOptions { ScreenWidth = windowWidth, ScreenHeight = windowHeight, Log = new Log() });
        var obj = rt.CreateObject("camera");
        obj.Transform.Position = new Vector3(0, BasicModeScene.CameraY, 0);
        _camera = obj.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = BasicModeScene.CameraHalfHeight;
            c.MinVisibleWidth = BasicModeScene.CameraMinWidth;
        });
        // The scene leaves the bottom strip to the banner.
        obj.AddComponent<Tessera.Game.Ads.BannerRoom>(b =>
        {
            b.contentCentreY = BasicModeScene.CameraY;
            b.contentHalfHeight = BasicModeScene.CameraHalfHeight;
            b.contentMinWidth = BasicModeScene.CameraMinWidth;
        }).Fit();
    }

    /// <summary>
    /// The seeded opening the save tests share: the first two waiting pieces dragged onto tiles (2, 5) and
    /// (5, 2) of a game that has just started. Returns the view of the session's window.
    /// </summary>
    public static GameView PlaceTheFirstTwoPieces(WindowSession s)
    {
        var (w, h) = s.WindowSize();
        var view = new GameView(w, h);
        Thread.Sleep(400);
        s.Drag(view.StartingPoint(0), view.PointerFor(2, 5), steps: 14);
        s.Drag(view.StartingPoint(1), view.PointerFor(5, 2), steps: 14);
        return view;
    }

    public (int X, int Y) ToWindow(float worldX, float worldY)
    {
        var p = _camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    /// <summary>The centre of board tile (column, row), counted from the bottom-left.</summary>
    public (int X, int Y) Tile(int column, int row) =>
        ToWindow(column - (BasicModeScene.GridSize - 1) / 2f, row - (BasicModeScene.GridSize - 1) / 2f);

    public (int X, int Y) StartingPoint(int index) => ToWindow(BasicModeScene.StartingPointsX[index], BasicModeScene.StartingPointsY);

    /// <summary>Where to hold the pointer so that a dragged piece's origin sits over the tile: pieces ride two units above the pointer.</summary>
    public (int X, int Y) PointerFor(int column, int row)
    {
        const float touchDistance = 2f;
        return ToWindow(column - (BasicModeScene.GridSize - 1) / 2f, row - (BasicModeScene.GridSize - 1) / 2f - touchDistance);
    }
}
