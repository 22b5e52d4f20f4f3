using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Game.Scenes;

/// <summary>Opens a game directly, for a host that starts without the menu.</summary>
public static class GameWiring
{
    /// <summary>
    /// Opens the game scene in the given mode, restoring that mode's saved board as a play button of
    /// the menu would. For a host that starts without the menu.
    /// </summary>
    public static void StartIn(GameRuntime runtime, bool survival)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Mode.isSurvivalMode = survival;
        Mode.isLoadingSave = true;
        runtime.Scenes.LoadSceneNow(GameScenes.BasicModeName);
    }
}
