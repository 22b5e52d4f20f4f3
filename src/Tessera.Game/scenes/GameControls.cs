using System.Numerics;
using Tessera.Engine;
using Tessera.Game.Presentation;
using Tessera.Game.Presentation.Art;
using Tessera.Game.Rules;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game scene's way out and its restarts: a back button (top left) that saves the board and
/// opens the menu, a new-game button (top right), Escape as the back button, and the actions of
/// the end-of-game pop-up's two buttons, which get the keyboard focus when the pop-up shows.
/// </summary>
public static class GameControls
{
    private const float ChipSize = 64f;

    public static void Add(GameRuntime rt, SceneObject losePopUp, UiButton popUpRestart, UiButton popUpMenu)
    {
        // The menu's music plays on; this one is for a game opened directly, and steps aside otherwise.
        AudioObjects.CreateMusic(rt);

        // Drawn under the game's own canvas, so the pop-up covers these and takes their clicks.
        var canvas = UiKit.Canvas(rt, "Game Controls", sortOrder: -1).Transform;
        var back = MenuUi.IconButton(rt, "Back Button", canvas, PictureCache.Back, new Vector2(0f, 0f), new Vector2(48, 52), ChipSize, out _);
        var newGame = MenuUi.IconButton(rt, "New Game Button", canvas, PictureCache.Restart, new Vector2(1f, 0f), new Vector2(-48, 52), ChipSize, out _);
        back.AddListener(() => SaveAndOpenMenu(rt, losePopUp));
        AnalyticsUi.AddToGame(rt, back);
        newGame.AddListener(() => Restart(rt));

        popUpRestart.AddListener(() => Restart(rt));
        popUpMenu.AddListener(() => SaveAndOpenMenu(rt, losePopUp));
        var radius = popUpRestart.GetComponent<UiRect>()!.Size.Y / 2f;
        MenuUi.RingBehind(rt, popUpRestart, radius);
        MenuUi.RingBehind(rt, popUpMenu, popUpMenu.GetComponent<UiRect>()!.Size.Y / 2f);
        losePopUp.AddComponent<FocusOnShow>(f => f.button = popUpRestart);

        rt.CreateObject("Back Key").AddComponent<BackKey>(k => k.backButton = back);
    }

    private static void Restart(GameRuntime rt) => rt.FindObjectOfType<GameLogic>()?.RestartGame();

    /// <summary>
    /// Saves the board, then opens the menu. Once the game is over a cleared record is stored, as the
    /// pause step does, so the next game of this mode does not bring the finished board back.
    /// </summary>
    public static void SaveAndOpenMenu(GameRuntime rt, SceneObject losePopUp)
    {
        if (!GameServices.Of(rt).Flow.SaveValues(rt, losePopUp.ActiveSelf))
            rt.Log.Warning("No board saver in this scene: the board is not saved on the way to the menu.");
        rt.FindObjectOfType<LevelManager>()?.LoadSceneByName(GameScenes.MenuName);
    }
}
