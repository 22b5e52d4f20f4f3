using Tessera.Engine;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Game.Scenes;

/// <summary>The scene data of Survival and of saved games: the bomb, the board saver and the mode holder.</summary>
public static class SavedGames
{
    /// <summary>
    /// Adds to the game scene, after its rules and templates exist: the bomb on the rules, the board
    /// saver with the same cell and bomb as play makes, and a mode holder.
    /// </summary>
    public static void AddToGameScene(GameRuntime rt)
    {
        var bomb = BombTemplates.BombOnTile(BombTemplates.WarningSparks(), BombTemplates.Boom());
        if (rt.FindObjectOfType<GameLogic>() is { } logic) logic.bomb = bomb;
        else rt.Log.Error("The game scene has no rules component: Survival has no bombs.");
        var restoredCell = rt.FindObjectOfType<SceneTemplates>()?.restoredCell;
        rt.CreateObject("Save Progress").AddComponent<SaveProgress>(s =>
        {
            s.blockTemplate = restoredCell;
            s.bombTemplate = bomb;
        });
        AddModeHolder(rt);
    }

    /// <summary>A mode holder; the first one of the run stays.</summary>
    public static void AddModeHolder(GameRuntime rt) => rt.CreateObject("Mode").AddComponent<Mode>();
}
