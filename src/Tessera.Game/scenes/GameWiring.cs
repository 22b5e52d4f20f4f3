using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Rules;
using Tessera.Game.Save;

namespace Tessera.Game.Scenes;

/// <summary>Connects the presentation's hooks to the rules and saved games, and opens a game directly.</summary>
public static class GameWiring
{
    /// <summary>Sets the presentation hooks for the mode, the saved board and the score; safe to call again.</summary>
    public static void Install()
    {
        PresentationHooks.SetIsLoadingSave = static v => Mode.isLoadingSave = v;
        PresentationHooks.SaveValues = static (rt, isClear) =>
        {
            if (rt.FindObjectOfType<SaveProgress>() is not { } saver) return false;
            saver.SaveValues(isClear);
            return true;
        };
        PresentationHooks.SetMode = static (rt, survival) =>
        {
            if (rt.FindObjectOfType<Mode>() is not { } holder) return false;
            holder.SetMode(survival);
            return true;
        };
        PresentationHooks.IsSurvivalMode = static () => GameLogic.isSurvivalMode;
        PresentationHooks.GetScore = GameSession.GetScore;
    }

    /// <summary>
    /// Opens the game scene in the given mode, restoring that mode's saved board as a play button of
    /// the menu would. For a host that starts without the menu.
    /// </summary>
    public static void StartIn(GameRuntime runtime, bool survival)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Install();
        Mode.isSurvivalMode = survival;
        Mode.isLoadingSave = true;
        runtime.Scenes.LoadSceneNow(GameScenes.BasicModeName);
    }
}
