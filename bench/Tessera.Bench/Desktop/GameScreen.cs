using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Scenes;

namespace Tessera.Bench.Desktop;

/// <summary>Where points of the game scene appear in a window of a given size: the scene's own camera, rebuilt here.</summary>
public sealed class GameScreen
{
    private readonly Camera _camera;

    public GameScreen(int windowWidth, int windowHeight)
    {
        var rt = new GameRuntime(new RuntimeOptions { ScreenWidth = windowWidth, ScreenHeight = windowHeight, Log = new Log() });
        var obj = rt.CreateObject("camera");
        obj.Transform.Position = new Vector3(0, BasicModeScene.CameraY, 0);
        _camera = obj.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = BasicModeScene.CameraHalfHeight;
            c.MinVisibleWidth = BasicModeScene.CameraMinWidth;
        });
        obj.AddComponent<Tessera.Game.Ads.BannerRoom>(b =>
        {
            b.contentCentreY = BasicModeScene.CameraY;
            b.contentHalfHeight = BasicModeScene.CameraHalfHeight;
            b.contentMinWidth = BasicModeScene.CameraMinWidth;
        }).Fit();
    }

    public float UnitPixels => _camera.PixelsPerUnit;

    private (int X, int Y) ToWindow(float worldX, float worldY)
    {
        var p = _camera.WorldToScreenPoint(new Vector3(worldX, worldY, 0));
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    public (int X, int Y) StartingPoint(int index) => ToWindow(BasicModeScene.StartingPointsX[index], BasicModeScene.StartingPointsY);

    /// <summary>Where to hold the pointer so that a dragged piece's origin sits over (column, row): pieces ride two units above the pointer.</summary>
    public (int X, int Y) PointerFor(float column, float row) =>
        ToWindow(column - (BasicModeScene.GridSize - 1) / 2f, row - (BasicModeScene.GridSize - 1) / 2f - 2f);
}
