using Tessera.Engine;

namespace Tessera.Game.Scenes;

/// <summary>The scenes of the game, in build order.</summary>
public static class GameScenes
{
    public const string MenuName = "Menu";
    public const string BasicModeName = "Basic Mode";
    /// <summary>The scene a normal start opens.</summary>
    public const string FirstSceneName = MenuName;

    public const int TileLayer = 8;
    public const int BlockLayer = 9;

    public static IReadOnlyList<SceneRecipe> BuildList() =>
    [
        Recipe(MenuName, MenuScene.Build),
        Recipe(BasicModeName, BasicModeScene.Build),
    ];

    /// <summary>A scene recipe that gets the services of the run it is built in.</summary>
    public static SceneRecipe Recipe(string name, Action<GameRuntime, GameServices> build) =>
        new(name, rt => build(rt, GameServices.Of(rt)));

    internal static void DefineLayers(GameRuntime rt)
    {
        rt.Layers.Define(TileLayer, "Tile");
        rt.Layers.Define(BlockLayer, "Block");
    }
}
