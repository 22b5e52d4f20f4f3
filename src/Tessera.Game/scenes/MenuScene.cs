/*
 * Builds the menu from code: a camera and backdrop, the session and level objects, then a canvas
 * whose play button asks the level manager made here to load the game scene.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>The first menu: the title and a play button that opens the game scene.</summary>
public static class MenuScene
{
    public static void Build(GameRuntime rt)
    {
        GameScenes.DefineLayers(rt);
        var camera = rt.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 8f;
            c.MinVisibleWidth = 9f;
            c.BackgroundColor = Look.BackgroundColor;
        });
        var background = rt.CreateObject("Background");
        background.AddComponent<SpriteRenderer>(s =>
        {
            s.Sprite = Pictures.Background;
            s.Size = new Vector2(32f, 32f);
            // Far below the other sorting orders, so that sprites with higher ones draw over the
            // backdrop.
            s.SortingOrder = -100;
        });
        rt.CreateObject("Game Session").AddComponent<GameSession>(g => g.pointsPerBlock = Look.PointsPerBlock);
        // Created before the button because its click handler captures this reference.
        var levels = rt.CreateObject("Level Manager").AddComponent<LevelManager>();

        var canvas = UiKit.Canvas(rt, "Canvas").Transform;
        // Title and subtitle share this anchor and differ only in offset: y grows downward, so -60
        // puts the title 70 units above the subtitle at 10.
        var top = new Vector2(0.5f, 0.38f);
        UiKit.Text(rt, "Title", canvas, "TESSERA", top, new Vector2(0, -60), new Vector2(500, 100), 88, Look.TextColor, bold: true);
        UiKit.Text(rt, "Subtitle", canvas, "fill the lines, clear the board", top, new Vector2(0, 10), new Vector2(500, 40), 26, Look.LabelColor);
        UiKit.Button(rt, "Play Button", canvas, "PLAY", new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(300, 88), Look.PlayColor, 40,
            () => levels.LoadSceneByName(GameScenes.BasicModeName));

        SavedGames.AddModeHolder(rt);
    }
}
